/*
 * Puts soldiers into a small headless world and checks how they fight: sight, aiming, hit odds,
 * damage by body part, death, following and answering fire. Each test builds its own
 * SoldierFixture, whose dummy player records the hits it takes, so no state passes between tests.
 * A test places its soldiers, moves simulated time on with Host.Step or Host.StepSeconds, then
 * reads the soldier's public state and the player's Hits. HitRate is the exception in style: it
 * calls Shoot directly, so that hit odds are measured without waiting for aims.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tests.Soldiers;

public class KitSoldierTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_soldier_fires_at_the_player_only_with_a_clear_line_of_sight(bool wallBetween)
    {
        var f = new SoldierFixture();
        // Centred at height 1.5 and 3 m tall, the wall stands on the floor and covers x from -3 to
        // 3, halfway between the player at z = 0 and the soldier at z = 12.
        if (wallBetween) f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(6f, 3f, 0.4f));
        var soldier = f.Soldier(new Vector3(0f, 0f, 12f));
        f.Host.StepSeconds(6f);
        if (wallBetween)
        {
            Assert.Equal(0, soldier.ShotsFired);
            Assert.Empty(f.Player.Hits);
        }
        else
        {
            Assert.True(soldier.ShotsFired >= 3, "shots: " + soldier.ShotsFired);
            Assert.NotEmpty(f.Player.Hits);
            Assert.All(f.Player.Hits, h => Assert.Same(soldier.Transform, h.Attacker));
        }
    }

    [Fact]
    public void The_laser_is_on_for_the_whole_aim_before_the_first_shot()
    {
        var f = new SoldierFixture();
        var soldier = f.Soldier(new Vector3(0f, 0f, 10f));
        var laserFrames = 0;
        var firstShotFrame = -1;
        for (var frame = 0; frame < 300 && firstShotFrame < 0; frame++)
        {
            f.Host.Step();
            // The frame that fires is not counted as a laser frame, so laserFrames holds just the
            // frames before the shot.
            if (soldier.ShotsFired > 0) firstShotFrame = frame;
            else if (soldier.Laser!.ActiveSelf) laserFrames++;
        }
        // Rejects both -1, when no shot came within the 300 frames, and 0, a shot in the very
        // first frame with no aim before it.
        Assert.True(firstShotFrame > 0);
        // The aim lasts AimTime (0.75 s = 45 frames at 60 Hz) with the laser showing.
        Assert.InRange(laserFrames, 43, 50);
    }

    [Fact]
    public void The_laser_fades_in_while_the_soldier_aims_and_dies_away_after_the_shot()
    {
        var f = new SoldierFixture();
        var soldier = f.Soldier(new Vector3(0f, 0f, 10f));
        var strengths = new List<float>();
        var material = soldier.Laser!.GetComponent<Breachline.Engine.Rendering.MeshRenderer>()!.Material;
        var alpha = 0f;
        for (var frame = 0; frame < 300 && soldier.ShotsFired == 0; frame++)
        {
            f.Host.Step();
            // Frames before the aim are skipped, so strengths[0] is the first aimed frame and
            // alpha ends up as the colour of the last one.
            if (!soldier.IsAiming) continue;
            strengths.Add(soldier.LaserStrength);
            alpha = material.Color.A;
        }
        Assert.True(strengths.Count > 20);
        Assert.InRange(strengths[0], 0.01f, 0.2f);
        // ShotsFired is tested before each step, so the last sample can come from the frame that
        // fired. The one before it is surely still part of the aim.
        Assert.Equal(1f, strengths[^2]);
        // The beam is see-through as it fades, and nearly solid at full strength.
        Assert.True(alpha > 0.75f, "alpha " + alpha);
        // Firing ends the aim: the beam fades and goes.
        f.Host.StepSeconds(0.4f);
        // After 0.4 s the soldier may already be aiming again. That is allowed as long as the new
        // beam is not near full strength; if it is not aiming, the laser must be off.
        Assert.False(soldier.IsAiming && soldier.LaserStrength > 0.9f);
        if (!soldier.IsAiming) Assert.False(soldier.Laser.ActiveSelf);
    }

    [Fact]
    public void A_soldier_told_not_to_attack_aims_but_never_fires()
    {
        var f = new SoldierFixture();
        var soldier = f.Soldier(new Vector3(0f, 0f, 10f));
        soldier.CanAttack = static _ => false;
        var aimed = false;
        for (var i = 0; i < 360; i++)
        {
            f.Host.Step();
            // Gathered over all the frames, because an aim may have ended by the time the loop
            // does.
            aimed |= soldier.IsAiming;
        }
        Assert.True(aimed);
        Assert.Equal(0, soldier.ShotsFired);
        Assert.Empty(f.Player.Hits);
    }

    [Fact]
    public void Shots_hit_less_often_from_far_away()
    {
        var near = HitRate(6f);
        var mid = HitRate(18f);
        var far = HitRate(38f);
        // 400 seeded shots each: 0.7 up to 5 m falling to 0.04 at 32 m, so about 0.68 at 6 m and 0.38 at 18 m,
        // within sampling noise.
        Assert.InRange(near, 0.68 - 0.08, 0.68 + 0.08);
        // Traced for 18 m: 0.7 - 0.66 * 13 / 27 is about 0.38. The standard deviation over 400
        // shots is about 0.024, so the margin of 0.08 is more than three of them.
        Assert.InRange(mid, 0.38 - 0.08, 0.38 + 0.08);
        // 38 m lies beyond the 32 m end of the falloff, so only the floor of 0.04 is left.
        Assert.InRange(far, 0.0, 0.1);
        Assert.True(near > mid && mid > far);
    }

    /// <summary>
    /// Fires 400 shots with no step between them, so the distance stays fixed, and returns the
    /// share that struck. The fixed seed makes the result repeatable.
    /// </summary>
    private static double HitRate(float distance)
    {
        var f = new SoldierFixture(seed: 11);
        var soldier = f.Soldier(new Vector3(0f, 0f, distance));
        f.Host.Step();
        var target = f.Player.GetComponent<ICombatant>()!;
        var struck = 0;
        soldier.Fired += (_, hit) => { if (hit) struck++; };
        const int shots = 400;
        for (var i = 0; i < shots; i++) soldier.Shoot(target, 1f);
        // The flag passed to Fired and the damage that reaches the player must agree, or the rate
        // would measure only what the soldier claims.
        Assert.Equal(struck, f.Player.Hits.Count);
        return struck / (double)shots;
    }

    [Theory]
    [InlineData("HitBox Head", 25f)]
    [InlineData("HitBox Torso", 10f)]
    [InlineData("HitBox Legs", 7f)]
    public void A_hit_counts_by_the_body_it_strikes(string body, float expectedLoss)
    {
        var f = new SoldierFixture();
        var soldier = f.Soldier(new Vector3(0f, 0f, 10f));
        f.Host.Step();
        soldier.ApplyDamage(new DamageInfo(10f) { HitCollider = SoldierFixture.HitBody(soldier, body), FromPlayer = true });
        // Each case deals 10 damage, so the expected losses stand for factors of 2.5, 1 and 0.7.
        // The sum relies on a soldier starting with 100 hit points.
        Assert.Equal(100f - expectedLoss, soldier.HitPoints, 3);
    }

    [Fact]
    public void A_killed_soldier_falls_over_once_and_stops_blocking_shots()
    {
        var f = new SoldierFixture();
        var soldier = f.Soldier(new Vector3(0f, 0f, 20f));
        f.Host.Step();
        var deaths = 0;
        soldier.Died += _ => deaths++;
        var torso = SoldierFixture.HitBody(soldier, "HitBox Torso");
        soldier.ApplyDamage(new DamageInfo(150f) { HitCollider = torso });
        // A second deadly hit on the same body must not raise Died again.
        soldier.ApplyDamage(new DamageInfo(150f) { HitCollider = torso });
        f.Host.StepSeconds(1.2f);
        Assert.Equal(1, deaths);
        Assert.False(soldier.IsAlive);
        Assert.False(soldier.Agent!.Enabled);
        // Lying on its back: the body's up now points along the ground.
        Assert.True(MathF.Abs(soldier.Body!.Up.Y) < 0.05f, "up " + soldier.Body.Up);
        // The ray runs at chest height from z = 10 to z = 30, through the spot at z = 20 where the
        // soldier stood. It starts beyond the player, who therefore cannot be what it strikes.
        Assert.False(f.Engine.Physics.Raycast(new Vector3(0f, 1.2f, 10f), Vector3.UnitZ, 20f, out _));
    }

    [Fact]
    public void A_partner_switched_to_follow_walks_to_the_player_and_stays_near()
    {
        var f = new SoldierFixture();
        var partner = f.Soldier(new Vector3(15f, 0f, 15f), Side.Ally);
        f.Host.StepSeconds(2f);
        Assert.True(Vector3.Distance(partner.Transform.Position, new Vector3(15f, 0f, 15f)) < 6.5f);
        partner.FollowPlayer = true;
        f.Host.StepSeconds(12f);
        // The player stands at the origin, so the length of the flat position is the distance to
        // the player. It starts at about 21 m.
        var d = new Vector3(partner.Transform.Position.X, 0f, partner.Transform.Position.Z).Length();
        Assert.InRange(d, 0.5f, 3.5f);
        Assert.Equal(0, partner.ShotsFired);
    }

    [Fact]
    public void A_partner_fights_enemies_and_enemies_fight_the_partner()
    {
        // The player is moved about 57 m from the partner, leaving the two soldiers, 12 m apart,
        // to fight each other.
        var f = new SoldierFixture(playerAt: new Vector3(-40f, 0f, -40f));
        var partner = f.Soldier(new Vector3(0f, 0f, 0f), Side.Ally);
        var enemy = f.Soldier(new Vector3(0f, 0f, 12f));
        // The fixture turns soldiers towards the origin, which means nothing for one standing on
        // it. Yaw 0 looks along +Z, at the enemy.
        partner.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        f.Host.StepSeconds(8f);
        Assert.True(partner.ShotsFired > 0);
        Assert.True(enemy.ShotsFired > 0);
        Assert.Same(enemy, partner.Target);
        Assert.True(enemy.HitPoints < enemy.MaxHitPoints || !enemy.IsAlive);
    }

    [Fact]
    public void A_soldier_shot_from_behind_turns_and_answers()
    {
        var f = new SoldierFixture();
        // Created directly because the fixture would turn it towards the player. With yaw 0 at z =
        // 10 it looks away from the origin.
        var soldier = KitSoldier.Create(f.Engine, new Vector3(0f, 0f, 10f), yawDegrees: 0f);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(0, soldier.ShotsFired);
        soldier.ApplyDamage(new DamageInfo(5f) { Attacker = f.Player.Transform, FromPlayer = true, Direction = Vector3.UnitZ });
        f.Host.StepSeconds(3f);
        Assert.True(soldier.ShotsFired > 0);
    }
}
