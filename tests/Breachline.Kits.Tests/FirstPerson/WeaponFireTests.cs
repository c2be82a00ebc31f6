/*
 * Fires guns through simulated input in a headless fixture and checks the results: hits on a
 * target, rounds left, reload rules, tracer flight and bullet holes. Tests set up a KitFixture,
 * let it settle, place targets or walls ahead, then tap or hold "Fire" and step the host. Settling
 * comes before the shots, since weapon handling is ignored just after the start. The gun records
 * are copies with spread and kick set to zero, so that a shot's path can be worked out from the
 * camera alone.
 */
using System.Numerics;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Tests.FirstPerson;

public class WeaponFireTests
{
    /// <summary>
    /// With no spread and no kick, repeated shots follow the same line, so hit counts depend on
    /// timing and ammunition and not on chance.
    /// </summary>
    private static readonly WeaponData Rifle = WeaponData.AssaultRifle with { Spread = 0f, ZoomSpread = 0f, Kick = 0f };

    /// <summary>
    /// Gives a settled fixture with the rifle in hand. The slot check makes a failed setup show up
    /// here and not as a puzzling miss later.
    /// </summary>
    private static KitFixture Armed()
    {
        var f = new KitFixture(WeaponData.Slots([Rifle]));
        f.Settle();
        Assert.Equal(1, f.Rig.Weapons.HeldSlot);
        return f;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_shot_hits_what_is_ahead_and_never_passes_through_a_wall(bool wall, int expectedHits)
    {
        var f = Armed();
        var target = f.Target(10f);
        // The wall stands at 5 m, halfway to the target at 10 m, and is tall and wide enough to
        // cover the line of fire.
        if (wall) f.Box("Wall", new Vector3(0f, 1.5f, 5f), new Vector3(4f, 3f, 0.3f));

        f.Tap("Fire");

        Assert.Equal(expectedHits, target.Hits.Count);
        // The round is spent whether or not the wall stops the shot, so this holds for both cases.
        Assert.Equal(Rifle.MagazineSize - 1, f.Rig.Weapons.Held!.Magazine);
        if (expectedHits == 1)
        {
            Assert.Equal(Rifle.Damage, target.Hits[0].Amount);
            Assert.True(target.Hits[0].FromPlayer);
            Assert.Same(f.Rig.Player.Transform, target.Hits[0].Attacker);
        }
    }

    [Fact]
    public void Holding_fire_shoots_at_the_fire_rate_and_an_empty_magazine_stops_it()
    {
        var f = Armed();
        var target = f.Target(10f);
        var gun = f.Rig.Weapons.Held!;
        gun.Magazine = 5;
        // With no reserve, nothing can refill the magazine, so the count of hits must stop at the
        // five loaded rounds.
        gun.Reserve = 0;

        f.Hold("Fire");
        f.Host.StepSeconds(0.25f);
        // 0.1 s between shots: shots at 0, 0.1 and 0.2 s.
        Assert.Equal(3, target.Hits.Count);
        // Two rounds remain after the first three shots. One more second has time for about ten,
        // so a total of 5 shows that the magazine set the limit.
        f.Host.StepSeconds(1f);
        Assert.Equal(5, target.Hits.Count);
        Assert.Equal(0, gun.Magazine);
    }

    [Fact]
    public void Reload_fills_the_magazine_from_the_reserve_after_the_reload_time_and_not_while_fire_is_held()
    {
        var f = Armed();
        var gun = f.Rig.Weapons.Held!;
        gun.Magazine = 10;
        gun.Reserve = 15;

        f.Hold("Fire");
        f.Host.Step(3);
        // Fire is still down here, so the request must be refused even though the magazine has
        // room and the reserve has rounds.
        f.Tap("Reload");
        Assert.False(gun.IsReloading);
        f.Hold("Fire", false);
        f.Host.StepSeconds(0.2f);

        // Read now and not assumed to be 10, because holding fire above has already spent rounds.
        var before = gun.Magazine;
        f.Tap("Reload");
        Assert.True(gun.IsReloading);
        // Rounds move over when the reload ends, not when it starts, so the count is unchanged
        // straight after the tap.
        Assert.Equal(before, gun.Magazine);
        f.Host.StepSeconds(Rifle.ReloadTime + 0.05f);
        Assert.False(gun.IsReloading);
        // The magazine takes what fits and the reserve loses exactly that many. With 9 rounds left
        // and 15 in reserve, for example, the sum is 24, capped at MagazineSize.
        Assert.Equal(Math.Min(Rifle.MagazineSize, before + 15), gun.Magazine);
        Assert.Equal(15 - (gun.Magazine - before), gun.Reserve);
    }

    [Fact]
    public void A_full_magazine_or_an_empty_reserve_does_not_reload()
    {
        var f = Armed();
        var gun = f.Rig.Weapons.Held!;
        f.Tap("Reload");
        Assert.False(gun.IsReloading);
        gun.Magazine = 3;
        // The magazine now has room, so the empty reserve is what blocks this second attempt.
        gun.Reserve = 0;
        f.Tap("Reload");
        Assert.False(gun.IsReloading);
    }

    [Fact]
    public void Every_pellet_of_a_shotgun_is_a_hit_of_its_own()
    {
        // Without spread the pellets share one line, so none can miss the target and the hit count
        // must equal the pellet count.
        var shotgun = WeaponData.Shotgun with { Spread = 0f, Kick = 0f };
        var f = new KitFixture(WeaponData.Slots([shotgun]));
        f.Settle();
        var target = f.Target(5f);
        f.Tap("Fire");
        Assert.Equal(shotgun.Pellets, target.Hits.Count);
    }

    [Fact]
    public void A_dead_player_does_not_shoot()
    {
        var f = Armed();
        var target = f.Target(10f);
        // The damage is far above what the player can survive, and no attacker is given.
        f.Rig.Health.ApplyDamage(1000f, null, false);
        f.Hold("Fire");
        f.Host.StepSeconds(0.5f);
        // Held input was tried above. This calls the gun directly, so the rule must also hold when
        // the input path is bypassed.
        f.Rig.Weapons.Held!.Fire();
        Assert.Empty(target.Hits);
    }
}

/// <summary>
/// Follows one tracer from Show until it stops flying, measuring its transform at each step. The
/// object's scale is the streak's size: Z is its length and X its width.
/// </summary>
public class TracerTests
{
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, 0f, 60f)]   // the player's own shot, out from the gun
    [InlineData(0f, 0f, 60f, 0f, -0.2f, 0f)]  // a soldier's shot at the player
    public void A_tracer_flies_as_a_short_streak_and_never_comes_near_the_eye(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var f = new KitFixture();
        f.Host.Step();
        var eye = f.Rig.Camera.Transform.Position;
        var o = f.Engine.CreateObject("Tracer");
        o.AddComponent<Breachline.Engine.Rendering.MeshRenderer>();
        var tracer = o.AddComponent<Tracer>();
        tracer.Show(eye + new Vector3(fx, fy, fz), eye + new Vector3(tx, ty, tz));
        Assert.True(tracer.IsFlying);
        var frames = 0;
        // The cap of 120 frames ends the loop for a tracer that fails to stop, which then fails
        // the range check below instead of hanging the run.
        for (; tracer.IsFlying && frames < 120; frames++)
        {
            var s = o.Transform.LocalScale;
            Assert.InRange(s.Z, 0f, tracer.Length + 1e-3f);
            Assert.InRange(s.X, 0f, tracer.MaxWidth);
            // A streak of zero length draws nothing and has no ends to measure, so those frames
            // skip the distance checks.
            if (s.Z > 0f)
            {
                // Neither end of the streak is within the clearance of the eye.
                var p = o.Transform.Position;
                // The position is the middle of the streak, so half its length along Forward,
                // added and subtracted, gives the two ends.
                var d = o.Transform.Forward * (s.Z * 0.5f);
                Assert.True(Vector3.Distance(p + d, eye) >= tracer.EyeClearance - 0.01f);
                Assert.True(Vector3.Distance(p - d, eye) >= tracer.EyeClearance - 0.01f);
            }
            f.Host.Step();
        }
        // 60 m at 320 m/s: about a fifth of a second, not a flash that fills the line at once.
        Assert.InRange(frames, 8, 20);
        // A finished tracer shrinks to nothing, so no streak is left hanging in the air.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
    }
}

public class BulletHoleTests
{
    /// <summary>
    /// The very short fire interval lets each tap in quick succession fire a shot, without waits
    /// between them.
    /// </summary>
    private static readonly WeaponData Rifle = WeaponData.AssaultRifle with { Spread = 0f, ZoomSpread = 0f, Kick = 0f, FireInterval = 0.01f };

    /// <summary>
    /// Builds a world with a pool and its stock, then lowers the hole cap to 5 so that a few shots
    /// are enough to pass it. The stock goes in before Settle, because the holes are made as the
    /// scene starts.
    /// </summary>
    private static (KitFixture F, BulletHoles Holes) Range()
    {
        var f = new KitFixture(WeaponData.Slots([Rifle]));
        var pool = f.Engine.CreateObject("Pool").AddComponent<Breachline.Kits.Pooling.ObjectPool>();
        KitPool.InstallStock(pool);
        f.Settle();
        var holes = pool.Object.GetComponent<BulletHoles>()!;
        holes.Capacity = 5;
        return (f, holes);
    }

    [Fact]
    public void Shots_into_a_wall_leave_holes_on_its_face_and_the_oldest_is_reused_past_the_cap()
    {
        var (f, holes) = Range();
        f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(6f, 3f, 0.3f));
        f.Host.Step();
        for (var i = 0; i < 8; i++)
        {
            // Yaw runs from -10 to 11 degrees in steps of 3. At about 5.85 m, 11 degrees is some
            // 1.1 m sideways, well inside the wall's 3 m half width, so the eight shots land apart
            // on the same face.
            f.Rig.Camera.Transform.Rotation = Breachline.Engine.Core.MathUtil.Euler(0f, -10f + i * 3f, 0f);
            f.Tap("Fire");
        }
        // Placed counts the shots that left a hole, including those whose hole was reused since,
        // while Showing counts the holes visible now.
        Assert.Equal(8, holes.Placed);
        Assert.Equal(5, holes.Showing);
        // Idle pool stock sits under the same parent but is inactive, so the filter on ActiveSelf
        // leaves the visible holes.
        var quads = holes.Object.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(5, quads.Count);
        Assert.All(quads, q =>
        {
            // On the wall's near face (z = 5.85), just off it, facing the shooter.
            Assert.InRange(q.Transform.Position.Z, 5.83f, 5.85f);
            Assert.True(Vector3.Dot(q.Transform.Forward, Vector3.UnitZ) > 0.99f);
        });
    }

    [Fact]
    public void The_holes_are_made_hidden_as_the_scene_starts_so_the_first_hit_makes_nothing_and_a_smaller_cap_lets_the_rest_go()
    {
        var f = new KitFixture(WeaponData.Slots([Rifle]));
        var pool = f.Engine.CreateObject("Pool").AddComponent<Breachline.Kits.Pooling.ObjectPool>();
        KitPool.InstallStock(pool);
        f.Settle();
        var holes = pool.Object.GetComponent<BulletHoles>()!;
        // The holes live beside the pool's own stock, under the same object.
        List<SceneObject> Holes() => holes.Object.Transform.Children.Select(c => c.Object).Where(o => o.Name.StartsWith("Bullet Hole", StringComparison.Ordinal)).ToList();
        var made = Holes();
        Assert.Equal(holes.Capacity, made.Count);
        Assert.All(made, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal("bullet-hole", o.GetComponent<MeshRenderer>()!.Material.Texture?.Key);
        });

        f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(6f, 3f, 0.3f));
        f.Host.Step();
        // Counted after the wall exists, so that the only thing left that could raise the number
        // is the shot itself.
        var objects = f.Engine.AllObjects.Count;
        f.Tap("Fire");
        Assert.Equal(1, holes.Showing);
        Assert.Equal(objects, f.Engine.AllObjects.Count);

        // Lowering the cap takes effect by the next shot and step: the surplus objects go, while
        // the two holes placed so far still count.
        holes.Capacity = 5;
        f.Tap("Fire");
        f.Host.Step();
        Assert.Equal(5, Holes().Count);
        Assert.Equal(2, holes.Placed);
    }

    [Fact]
    public void No_hole_is_left_on_a_soldier_and_a_hole_on_a_prop_goes_when_the_prop_starts_to_fall()
    {
        var (f, holes) = Range();
        f.Target(5f);
        f.Host.Step();
        f.Tap("Fire");
        Assert.Equal(0, holes.Placed);

        // A second, separate world, so the soldier's target from the first cannot stand in the way
        // of the crate.
        var (g, crateHoles) = Range();
        var crate = g.Box("Crate", new Vector3(0f, 1.62f, 5f), Vector3.One);
        var body = crate.AddComponent<Breachline.Engine.Physics.RigidBody>();
        // Kinematic keeps the crate hanging in place while it is shot. Clearing the flag below
        // hands it to physics, and its hole must be gone after one step, or it would float where
        // the crate was.
        body.IsKinematic = true;
        g.Host.Step();
        g.Tap("Fire");
        Assert.Equal(1, crateHoles.Showing);
        body.IsKinematic = false;
        g.Host.Step();
        Assert.Equal(0, crateHoles.Showing);
    }
}
