/*
 * Checks what the hooks on soldiers report to the mission: hit markers, partner deaths, kills, and
 * silence once the game is over. Each test puts soldiers into a SoldierWorld, attaches
 * SoldierHooks or SoldierHooksTactical, and steps the host before it damages them or lets them
 * fight. The outcome is read from the static GlobalConstant counters and flags, the shots fired
 * and the hits recorded by the dummy player. SoldierWorld resets the game state when it is built,
 * so flags must be set after that.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.MissionObjects;

public class SoldierHooksTests : GameTest
{
    [Theory]
    [InlineData(20f, true, false, true)]   // the player's hit, survived: a marker
    [InlineData(20f, false, false, false)] // someone else's hit
    [InlineData(20f, true, true, false)]   // a backstab shows none
    [InlineData(500f, true, false, false)] // a killing hit shows none
    public void A_survived_hit_from_the_player_raises_the_hit_marker(float damage, bool fromPlayer, bool fromBehind, bool marker)
    {
        var w = new SoldierWorld();
        var s = w.Soldier(new Vector3(0f, 0f, 30f));
        SoldierHooks.AttachTo(s);
        w.Host.Step();
        var forward = s.Transform.Forward;
        // A blow travelling along the soldier's own forward comes from behind, and with IsMelee it
        // makes the backstab case. The other rows strike head-on.
        s.ApplyDamage(new DamageInfo(damage)
        {
            FromPlayer = fromPlayer, IsMelee = fromBehind, Direction = fromBehind ? forward : -forward, HitCollider = SoldierWorld.Body(s),
        });
        Assert.Equal(marker, GlobalConstant.isHited);
    }

    [Fact]
    public void Partner_deaths_count_and_the_second_one_sets_the_flag_without_touching_kills()
    {
        var w = new SoldierWorld();
        var a = w.Soldier(new Vector3(-20f, 0f, 30f), Side.Ally);
        var b = w.Soldier(new Vector3(20f, 0f, 30f), Side.Ally);
        var enemy = w.Soldier(new Vector3(0f, 0f, 40f));
        // This lookup has to reach soldier a, because b and the enemy are hooked separately below
        // and a's death must count. Both ways of attaching are covered by that.
        SoldierHooks.AttachAll(w.Engine.FindByName("Partner")!.Transform.Root.Object);
        SoldierHooks.AttachTo(b);
        SoldierHooks.AttachTo(enemy);
        w.Host.Step();
        GlobalConstant.totalKill = 4;
        using var cap = Log.Capture();

        a.ApplyDamage(new DamageInfo(500f));
        // A second lethal hit on the same body must not count as another partner.
        a.ApplyDamage(new DamageInfo(500f));
        Assert.Equal((1, false), (GlobalConstant.deathCountPartner, GlobalConstant.isPartnerDie));
        enemy.ApplyDamage(new DamageInfo(500f));
        Assert.Equal((1, false), (GlobalConstant.deathCountPartner, GlobalConstant.isPartnerDie));
        b.ApplyDamage(new DamageInfo(500f));
        Assert.Equal((2, true), (GlobalConstant.deathCountPartner, GlobalConstant.isPartnerDie));

        Assert.Equal(4, GlobalConstant.totalKill);
        // Three soldiers died and each death logs the kill total once, still 4. The extra hit on a
        // adds no fourth entry.
        Assert.Equal(["4 Kill", "4 Kill", "4 Kill"], cap.Infos.Where(l => l.EndsWith(" Kill")).ToArray());
    }

    [Fact]
    public void A_kit_soldier_holds_fire_and_taunts_once_the_mission_is_over()
    {
        var w = new SoldierWorld();
        var s = w.Soldier(new Vector3(0f, 0f, 10f));
        SoldierHooks.AttachTo(s);
        // A chance of 1 makes taunts certain, so silence later cannot be put down to luck.
        s.TauntChance = 1f;
        w.Host.StepSeconds(3f);
        Assert.True(s.ShotsFired > 0);
        Assert.True(w.Engine.Audio.StartedCount > 0);

        GlobalConstant.isGameOver = true;
        var shots = s.ShotsFired;
        var hits = w.Player.Hits.Count;
        // A line that was already playing is cut off here, so a voice heard at the end could only
        // be a new taunt.
        s.Voice!.Stop();
        w.Host.StepSeconds(6f);
        Assert.Equal(shots, s.ShotsFired);
        Assert.Equal(hits, w.Player.Hits.Count);
        Assert.False(s.Voice.IsPlaying);
    }

    [Fact]
    public void A_tactical_soldier_counts_once_however_often_its_body_is_hit()
    {
        var w = new SoldierWorld();
        var t = Breachline.Kits.Tactical.TacticalSoldier.Create(w.Engine, new Vector3(0f, 0f, 30f), 180f);
        var hooks = SoldierHooksTactical.AttachTo(t);
        w.Host.Step();
        var body = SoldierWorld.Body(t);
        t.Health!.ApplyDamage(new DamageInfo(60f) { HitCollider = body });
        Assert.Equal((0, false), (GlobalConstant.totalKill, hooks.isDeathCount));
        // One hit of 60 left the soldier alive. These three finish it and go on striking the dead
        // body, and the total still has to stop at 1.
        for (var i = 0; i < 3; i++) t.Health.ApplyDamage(new DamageInfo(60f) { HitCollider = body });
        Assert.Equal((1, true), (GlobalConstant.totalKill, hooks.isDeathCount));
        // Attaching again returns the hooks already present, so a soldier cannot get a second
        // counter.
        Assert.Same(hooks, SoldierHooksTactical.AttachTo(t));
    }

    [Fact]
    public void A_tactical_fire_routine_started_after_the_mission_ended_fires_nothing()
    {
        var w = new SoldierWorld();
        var t = Breachline.Kits.Tactical.TacticalSoldier.Create(w.Engine, new Vector3(0f, 0f, 10f), 180f);
        SoldierHooksTactical.AttachTo(t);
        w.Host.StepSeconds(0.5f);
        GlobalConstant.isGameOver = true;
        // Fire is called directly after the flag is up, so the routine itself has to notice the
        // end of the mission. The soldier's own decision to shoot is bypassed.
        t.Gun!.Fire(w.Player.GetComponent<ICombatant>()!, 5, 1f);
        w.Host.StepSeconds(5f);
        Assert.Equal(0, t.ShotsFired);
        Assert.Empty(w.Player.Hits);
    }
}
