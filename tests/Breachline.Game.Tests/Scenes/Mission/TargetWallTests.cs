using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class TargetWallTests : GameTest
{
    private static List<RigidBody> Bodies(SceneObject wall) => wall.GetComponentsInChildren<RigidBody>(includeInactive: true).ToList();

    [Fact]
    public void The_wall_stands_as_kinematic_blocks_until_its_charge_goes_off_then_collapses()
    {
        // Mission 1 has one charge point and its wall; the bot plants the charge.
        using var run = new MissionRun(1, bot: true, seed: 12);
        var wall = Assert.Single(run.Controller.levelHandler!.Current!.destructiveObject)!;
        var bodies = Bodies(wall);
        Assert.True(bodies.Count >= 12, "blocks: " + bodies.Count);
        var start = bodies.Select(b => b.Transform.Position).ToArray();

        Assert.True(run.Host.RunUntil(() => GlobalConstant.C4DestroyTime > 0f, 60 * 120), "no charge was planted");
        run.Host.StepSeconds(5f);
        // Armed but not yet blown: the wall has not moved.
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(start, bodies.Select(b => b.Transform.Position).ToArray());

        Assert.True(run.Host.RunUntil(() => GlobalConstant.totalc4exploded == 1, 60 * 30), "the fuse never ran out");
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        run.Host.StepSeconds(4f);

        var moved = bodies.Where((b, i) => Vector3.Distance(b.Transform.Position, start[i]) > 0.5f).Count();
        Assert.True(moved > bodies.Count / 2, moved + " of " + bodies.Count + " blocks moved");
        // Fallen, not just shaken: the blocks lie lower on average (a few may land on the walls beside).
        var before = start.Average(p => p.Y);
        var after = bodies.Average(b => b.Transform.Position.Y);
        Assert.True(after < before * 0.7f, "blocks average " + after + " m high (was " + before + ")");
        // Nothing flies off for ever or sinks through the ground.
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, -0.3f, 6f));
    }
}
