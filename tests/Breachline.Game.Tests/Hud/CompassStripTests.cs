/*
 * Checks where the compass strip puts its marks, using a bare engine with one player transform.
 * Each test turns the player or places objectives and enemies, steps a frame so the strip updates,
 * then reads a mark's horizontal offset from the middle or the bearing to the enemies.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;

namespace Breachline.Game.Tests.Hud;

public class CompassStripTests : GameTest
{
    private sealed class World
    {
        public readonly HeadlessHost Host = new(new GameEngine());
        public readonly CompassStrip Compass;
        public readonly Transform Player;

        public World()
        {
            var e = Host.Engine;
            Player = e.CreateObject("Player").Transform;
            var canvas = UiBuilder.Canvas(e, "HUD");
            Compass = CompassStrip.Build(canvas, 10f, Color.White, new Color(0.5f, 0.5f, 0.5f), new Color(1f, 0.8f, 0.2f), Color.Red, Color.Black);
            Compass.Player = Player;
        }

        /// <summary>
        /// Appends to the compass's list; the position in that list gives the mark its name, so the
        /// first one added is "Objective 0".
        /// </summary>
        public Transform Objective(Vector3 at)
        {
            var o = Host.Engine.CreateObject("Objective", at).Transform;
            Compass.Objectives.Add(o);
            return o;
        }

        public float X(string name) => Compass.Object.Transform.Find(name)!.Object.Rect().AnchoredPosition.X;
    }

    /// <summary>
    /// Strip units per degree: the full width covers HalfSpan degrees to either side of the middle.
    /// </summary>
    private const float PerDegree = CompassStrip.Width / (2f * CompassStrip.HalfSpan);

    /// <summary>
    /// A point's offset is its bearing minus the heading, so facing 90, north lies at 0 - 90 = -90
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, "Point N", 0f)]
    [InlineData(90f, "Point E", 0f)]
    [InlineData(90f, "Point N", -90f)]    // off the strip to the left (faded out there)
    [InlineData(-45f, "Point NW", 0f)]
    [InlineData(180f, "Point S", 0f)]
    public void The_scale_slides_with_the_heading(float yaw, string point, float degreesFromMiddle)
    {
        var w = new World();
        w.Player.Rotation = MathUtil.Euler(0f, yaw, 0f);
        w.Host.Step();
        Assert.Equal(degreesFromMiddle * PerDegree, w.X(point), 2);
    }

    [Fact]
    public void Each_open_objective_is_marked_at_its_bearing_one_off_the_strip_waits_at_its_end_and_a_done_one_goes()
    {
        var w = new World();
        w.Objective(new Vector3(10f, 0f, 10f));          // 45 degrees right
        var behind = w.Objective(new Vector3(-1f, 0f, -10f));  // behind, a little to the left
        var done = w.Objective(new Vector3(0f, 0f, 5f));
        done.Object.SetActive(false);
        w.Host.Step();
        Assert.Equal(2, w.Compass.ObjectiveMarksShown);
        Assert.Equal(45f * PerDegree, w.X("Objective 0"), 1);
        // A bearing beyond the strip is held 3 degrees inside the end on the nearer side, here the
        // left.
        Assert.Equal(-(CompassStrip.HalfSpan - 3f) * PerDegree, w.X("Objective 1"), 1);
        Assert.False(w.Compass.Object.Transform.Find("Objective 2")!.Object.ActiveSelf);

        // Turning round brings the one behind to the middle.
        w.Player.Rotation = MathUtil.Euler(0f, 180f + 5.7f, 0f);
        w.Host.Step();
        // The objective at (-1, -10) bears about 185.7 degrees, which is the new heading, so its
        // mark lands near 0.
        Assert.InRange(w.X("Objective 1"), -2f * PerDegree, 2f * PerDegree);
        behind.Object.SetActive(false);
        w.Host.Step();
        Assert.Equal(1, w.Compass.ObjectiveMarksShown);
    }

    [Fact]
    public void The_enemy_mark_points_at_the_middle_of_the_enemies_still_alive()
    {
        var w = new World();
        w.Host.Step();
        Assert.False(w.Compass.EnemyMarkShown);
        Breachline.Kits.Tactical.TacticalSoldier.Create(w.Host.Engine, new Vector3(20f, 0f, 0f));
        var second = Breachline.Kits.Tactical.TacticalSoldier.Create(w.Host.Engine, new Vector3(20f, 0f, 20f));
        w.Host.Step();
        Assert.True(w.Compass.EnemyMarkShown);
        // The middle of (20, 0) and (20, 20) is (20, 10), bearing about 63 degrees. Averaging the
        // two bearings, 90 and 45, would give 67.5 and fail.
        Assert.Equal(MathF.Atan2(20f, 10f) * MathUtil.Rad2Deg, w.Compass.EnemyBearing, 0);
        second.Health!.ApplyDamage(new Breachline.Kits.Combat.DamageInfo(1000f));
        w.Host.Step();
        // With the second soldier dead, the one at (20, 0) is left, due east.
        Assert.Equal(90f, w.Compass.EnemyBearing, 0);
    }
}
