/*
 * Checks a single tactical soldier in a simulated engine: how damage passes through shields to
 * health, how death is reported, when the gun fires and how a hidden player is hunted. Damage is
 * applied directly through Health, while recharging, firing and movement need the host to be
 * stepped.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Tactical;
using Breachline.Kits.Tests.Soldiers;

namespace Breachline.Kits.Tests.Tactical;

public class TacticalSoldierTests
{
    [Fact]
    public void Shields_soak_hits_first_and_recharge_after_a_quiet_spell()
    {
        var f = new SoldierFixture();
        var s = TacticalSoldier.Create(f.Engine, new Vector3(30f, 0f, 30f), 0f);
        // A dodged hit would upset the exact sums below.
        s.Health!.DodgeChance = 0f;
        f.Host.Step();
        var torso = SoldierFixture.HitBody(s, "HitBox Torso");
        s.Health.ApplyDamage(new DamageInfo(15f) { HitCollider = torso });
        // 15 damage comes off 25 shield points, so health is untouched.
        Assert.Equal((10f, 100f), (s.Health.Shields, s.Health.Health));
        s.Health.ApplyDamage(new DamageInfo(30f) { HitCollider = torso });
        // The remaining 10 points absorb part of the 30 and the other 20 reach health: 100 becomes
        // 80.
        Assert.Equal((0f, 80f), (s.Health.Shields, s.Health.Health));
        f.Host.StepSeconds(3f);
        // Three quiet seconds are not enough to start recharging; after seven in total the shields
        // must be full again at 25.
        Assert.Equal(0f, s.Health.Shields);
        f.Host.StepSeconds(4f);
        Assert.Equal(25f, s.Health.Shields);
    }

    [Fact]
    public void Hits_on_a_dead_body_are_still_reported_but_it_dies_once()
    {
        var f = new SoldierFixture();
        var s = TacticalSoldier.Create(f.Engine, new Vector3(30f, 0f, 30f), 0f);
        f.Host.Step();
        var reported = 0;
        var deaths = 0;
        s.Health!.Damaged += (_, _) => reported++;
        s.Health.Died += (_, _) => deaths++;
        var head = SoldierFixture.HitBody(s, "HitBox Head");
        // All three hits land without a frame between them, so death must be recorded at once for
        // Died to be raised a single time.
        for (var i = 0; i < 3; i++) s.Health.ApplyDamage(new DamageInfo(60f) { HitCollider = head });
        f.Host.StepSeconds(1f);
        Assert.Equal(3, reported);
        Assert.Equal(1, deaths);
        Assert.False(s.IsAlive);
        // The body lies there and can still be hit.
        Assert.True(SoldierFixture.HitBody(s, "HitBox Torso").IsRegistered);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void The_fire_routine_shoots_only_while_allowed(bool allowed, int expectedShots)
    {
        var f = new SoldierFixture();
        var s = TacticalSoldier.Create(f.Engine, new Vector3(0f, 0f, 10f), 180f);
        s.Gun!.FireAllowed = _ => allowed;
        // Longer than the 1.5 seconds simulated here, so the shots counted come from the burst
        // requested below.
        s.AimTime = 100f;
        f.Host.StepSeconds(0.5f);
        Assert.True(s.TargetVisible);
        var target = f.Player.GetComponent<Breachline.Kits.Soldiers.ICombatant>()!;
        s.Gun.Fire(target, 3, 1f);
        f.Host.StepSeconds(1f);
        Assert.Equal(expectedShots, s.ShotsFired);
        // Holds in both cases: a burst that was refused must end too, not stay pending.
        Assert.False(s.Gun.IsFiring);
    }

    [Fact]
    public void A_lone_tactical_soldier_hunts_down_a_player_it_lost_behind_a_wall()
    {
        var f = new SoldierFixture();
        f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(8f, 3f, 0.4f));
        var s = TacticalSoldier.Create(f.Engine, new Vector3(0f, 0f, 14f), 180f);
        f.Host.Step();
        // Shot from behind the wall: it knows where from and comes round.
        s.Health!.ApplyDamage(new DamageInfo(5f) { Attacker = f.Player.Transform, Direction = -Vector3.UnitZ });
        f.Host.StepSeconds(10f);
        Assert.True(s.ShotsFired > 0);
        // Shots alone could all have struck the wall; a recorded hit shows the soldier found a
        // line to the player.
        Assert.NotEmpty(f.Player.Hits);
    }
}
