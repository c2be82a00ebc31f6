/*
 * Checks the shape and placement of a soldier's aiming laser on level ground, from other
 * directions, from a raised ledge and at a larger body scale. The test steps the world until the
 * soldier aims, then compares the beam's ends, worked out by Beam from the laser's world matrix,
 * with the muzzle and the target's aim point on up to 20 frames.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tests.Soldiers;

public class SoldierLaserTests
{
    /// <summary>The laser box's two end faces' centres and its widest cross-section, from its world matrix.</summary>
    private static (Vector3 A, Vector3 B, float Thickness) Beam(SceneObject laser)
    {
        var m = laser.Transform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(0f, 0f, -0.5f), m);
        var b = Vector3.Transform(new Vector3(0f, 0f, 0.5f), m);
        var c = Vector3.Transform(Vector3.Zero, m);
        var x = (Vector3.Transform(new Vector3(0.5f, 0f, 0f), m) - c).Length() * 2f;
        var y = (Vector3.Transform(new Vector3(0f, 0.5f, 0f), m) - c).Length() * 2f;
        return (a, b, MathF.Max(x, y));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 1f)]
    [InlineData(6f, 0f, 8f, 0f, 1f)]
    [InlineData(0f, 0f, 14f, 3f, 1f)]
    [InlineData(-9f, 0f, -4f, 0f, 1f)]
    [InlineData(0f, 0f, 10f, 0f, 1.3f)]
    public void While_aiming_the_laser_is_a_thin_beam_from_the_muzzle_along_the_aim_to_the_target(float x, float y, float z, float standOn, float size)
    {
        var f = new SoldierFixture();
        // The ledge is centred at half its height, so its top is at standOn: for 3 the centre is
        // at 1.5 and the soldier starts at 3.
        if (standOn > 0f) f.Box("Ledge", new Vector3(x, standOn / 2f, z), new Vector3(3f, standOn, 3f));
        var soldier = f.Soldier(new Vector3(x, y + standOn, z));
        soldier.Transform.LocalScale = new Vector3(size);
        var checkedFrames = 0;
        for (var frame = 0; frame < 400 && checkedFrames < 20; frame++)
        {
            f.Host.Step();
            if (!soldier.IsAiming || !soldier.Laser!.ActiveSelf) continue;
            checkedFrames++;
            var (a, b, thickness) = Beam(soldier.Laser);
            var muzzle = soldier.Muzzle!.Position;
            // Either end of the box may be the one at the muzzle, so the nearer is taken as the
            // start.
            var (near, far) = Vector3.Distance(a, muzzle) < Vector3.Distance(b, muzzle) ? (a, b) : (b, a);
            Assert.True(Vector3.Distance(near, muzzle) < 0.05f, "the beam starts " + Vector3.Distance(near, muzzle) + " m from the muzzle");
            var target = soldier.Target!.AimPoint;
            // It runs along the line from the muzzle to the target, all the way up to it.
            var along = Vector3.Normalize(target - muzzle);
            // A dot product of 0.999 allows about 2.6 degrees between beam and aim.
            Assert.True(Vector3.Dot(Vector3.Normalize(far - near), along) > 0.999f, "the beam points off the aim");
            Assert.True(Vector3.Distance(far, target) < 0.5f, "the beam ends " + Vector3.Distance(far, target) + " m from the target");
            // The same limits hold for the soldier scaled by 1.3.
            Assert.InRange(thickness, 0.002f, 0.01f);
        }
        // Without this the test would pass when no frame was ever checked.
        Assert.True(checkedFrames > 0, "the soldier never aimed");
    }
}
