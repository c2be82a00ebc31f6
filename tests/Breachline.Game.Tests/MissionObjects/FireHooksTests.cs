/*
 * Checks how fires answer extinguisher hits, which reach them only as increases of the static
 * GlobalConstant.smokeShoot. A hit takes effect 3 seconds later, when a fire adds a kill and
 * either limits its particles or, at its last hit, goes out. World resets the statics, builds the
 * fires with their hooks and runs one step, so a test must raise the counter after calling it. The
 * last test attaches hooks to a running engine instead.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Fire;

namespace Breachline.Game.Tests.MissionObjects;

public class FireHooksTests : GameTest
{
    private static (HeadlessHost Host, FireEffect[] Fires, FireHooks[] Hooks) World(int fires, int extinguishers)
    {
        GameTestState.Reset();
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 1 }));
        var e = host.Engine;
        var list = new FireEffect[fires];
        var hooks = new FireHooks[fires];
        // Built as a scene is: the fields are set before the fires wake.
        e.SuspendWake();
        for (var i = 0; i < fires; i++)
        {
            list[i] = FireEffect.Build(e, new Vector3(i * 5f, 0f, 0f));
            hooks[i] = FireHooks.AttachTo(list[i], extinguishers);
        }
        e.ResumeWake();
        host.Step();
        return (host, list, hooks);
    }

    [Fact]
    public void Each_extinguisher_hit_counts_a_kill_3_seconds_later_and_the_last_puts_the_fire_out()
    {
        GlobalConstant.smokeShoot = 7;
        var (host, fires, hooks) = World(1, 3);
        var fire = fires[0];
        // The 7 written before World must not count as hits. The particle share is 500 divided by
        // the number of extinguishers and rounded down, so 3 gives 166.
        Assert.Equal((0, 166, 0), (GlobalConstant.smokeShoot, hooks[0].avrageDecParticl, hooks[0].TempCountSmoke));

        for (var hit = 1; hit <= 3; hit++)
        {
            GlobalConstant.smokeShoot++;
            // 2.9 seconds is just short of the delay and the 0.2 below takes it past, which pins
            // the effect to about 3 seconds after the hit.
            host.StepSeconds(2.9f);
            Assert.Equal(hit - 1, GlobalConstant.totalKill);
            Assert.True(fire.IsBurning);
            host.StepSeconds(0.2f);
            Assert.Equal(hit, GlobalConstant.totalKill);
            // The limit is set to the share and not lowered by it step by step: it reads 166 after
            // the first and second hits, then 0 after the third.
            Assert.Equal(hit < 3 ? 166 : 0, fire.ParticleLimit);
            if (hit < 3) Assert.All(fire.Systems, s => Assert.Equal(166, s.MaxParticles));
        }
        Assert.False(fire.IsBurning);
        // Put out, it burns down rather than vanishing.
        Assert.False(fire.IsOut);
        host.StepSeconds(2f);
        Assert.True(fire.IsOut);
    }

    [Fact]
    public void Two_fires_both_answer_every_hit()
    {
        var (host, fires, _) = World(2, 2);
        GlobalConstant.smokeShoot++;
        host.StepSeconds(3.2f);
        // Each fire adds its own kill for the same hit, so two fires make 2 after one hit and 4
        // after two.
        Assert.Equal(2, GlobalConstant.totalKill);
        GlobalConstant.smokeShoot++;
        host.StepSeconds(3.2f);
        Assert.Equal(4, GlobalConstant.totalKill);
        Assert.All(fires, f => Assert.False(f.IsBurning));
    }

    [Fact]
    public void A_fire_set_to_need_no_extinguisher_is_refused_with_an_error_and_needs_one()
    {
        // Capture has to start before World, since the error is written while the fire is being
        // set up.
        using var cap = Log.Capture();
        var (host, fires, hooks) = World(1, 0);
        Assert.Single(cap.Errors, l => l.Contains("numberFireExtinguisher") && l.Contains("Fire"));
        Assert.Equal((1, 500), (hooks[0].numberFireExtinguisher, hooks[0].avrageDecParticl));
        GlobalConstant.smokeShoot++;
        host.StepSeconds(3.2f);
        Assert.False(fires[0].IsBurning);
        Assert.Equal(1, GlobalConstant.totalKill);
    }

    [Fact]
    public void A_fire_hooked_during_play_uses_the_count_it_was_given()
    {
        GameTestState.Reset();
        var host = new HeadlessHost(new GameEngine());
        host.Step();
        var fire = FireEffect.Build(host.Engine, Vector3.Zero);
        var hooks = FireHooks.AttachTo(fire, 4);
        // Read without a step in between, so the count and its share, 500 / 4 = 125, must be in
        // place as soon as AttachTo returns.
        Assert.Equal((4, 125), (hooks.numberFireExtinguisher, hooks.avrageDecParticl));
    }
}
