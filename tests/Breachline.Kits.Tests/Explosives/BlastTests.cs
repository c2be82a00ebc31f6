/*
 * Checks one blast at the origin against boxes placed around it: how damage fades with distance,
 * how walls shield, and how bodies made of several colliders are counted. Victims carry a recorder
 * that stores each hit, so tests read damage from there, while Apply returns how many were hurt.
 * Damage is recorded during the call itself; the push on a loose body is read after a step.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.Tests.FirstPerson;

namespace Breachline.Kits.Tests.Explosives;

public class BlastTests
{
    private static (HeadlessHost Host, GameEngine Engine) World()
    {
        var host = new HeadlessHost();
        return (host, host.Engine);
    }

    private static DamageRecorder Victim(GameEngine e, Vector3 at)
    {
        var o = e.CreateObject("Victim");
        o.Transform.Position = at;
        // The box reaches 0.25 m from its centre, which is the gap between a victim's position and
        // its near face.
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return o.AddComponent<DamageRecorder>();
    }

    /// <summary>
    /// Damage falls linearly to the near face: 100 * (1 - 1/4) = 75 at 1 m and 100 * (1 - 3/4) = 25
    /// at 3 m. At 4.5 m the face is 4.25 m away, past the 4 m radius, so nothing is hurt.
    /// </summary>
    [Theory]
    // Distance of the victim's near face from the centre (centre at 1.25 m puts the face at 1 m).
    [InlineData(1.25f, true, 75f)]
    [InlineData(3.25f, true, 25f)]
    [InlineData(4.5f, false, 0f)]
    public void Damage_falls_off_with_distance_and_ends_at_the_radius(float x, bool hurt, float expected)
    {
        var (_, e) = World();
        var v = Victim(e, new Vector3(x, 0f, 0f));
        var n = Blast.Apply(e, Vector3.Zero, radius: 4f, damage: 100f, force: 0f);
        Assert.Equal(hurt ? 1 : 0, n);
        Assert.Equal(expected, v.Total, 2);
        if (hurt) Assert.True(v.Hits[0].IsExplosion);
    }

    [Fact]
    public void A_wall_between_the_blast_and_a_victim_shields_it()
    {
        var (_, e) = World();
        // Both victims stand 2 m away, so distance cannot explain why only one is hit. The wall
        // crosses the x axis and leaves the line along z open.
        var open = Victim(e, new Vector3(0f, 0f, 2f));
        var shielded = Victim(e, new Vector3(2f, 0f, 0f));
        var wall = e.CreateObject("Wall");
        wall.Transform.Position = new Vector3(1f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3f, 3f);

        Blast.Apply(e, Vector3.Zero, 5f, 100f, 0f);

        Assert.Single(open.Hits);
        Assert.Empty(shielded.Hits);
    }

    [Fact]
    public void A_body_with_several_colliders_is_hurt_once_and_loose_bodies_are_pushed_away()
    {
        var (host, e) = World();
        var soldier = e.CreateObject("Soldier");
        soldier.Transform.Position = new Vector3(0f, 0f, 2f);
        // The recorder sits on the parent and the three colliders on its children, so the blast
        // has to trace each collider to the same owner and hurt it once.
        var rec = soldier.AddComponent<DamageRecorder>();
        for (var i = 0; i < 3; i++)
        {
            var part = e.CreateObject("Part" + i, soldier.Transform);
            part.Transform.LocalPosition = new Vector3(0f, i * 0.4f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        }
        var crate = e.CreateObject("Crate");
        crate.Transform.Position = new Vector3(-2f, 0f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var body = crate.AddComponent<RigidBody>();
        // With gravity off, the blast is what sets the crate moving. It stands at negative x, so a
        // push away from the origin gives a negative x velocity.
        body.UseGravity = false;

        Blast.Apply(e, Vector3.Zero, 5f, 100f, 10f);
        host.Step();

        Assert.Single(rec.Hits);
        Assert.True(body.Velocity.X < 0f, "the crate is pushed away from the blast");
    }
}
