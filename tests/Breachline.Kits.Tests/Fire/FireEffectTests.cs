/*
 * Follows a fire through burning, stopping, dying out and being lit again, using the summed
 * particle count of its systems as the measure. Stopping ends the supply but leaves live particles
 * to fade, so a fire is out only some time after the stop. The random seed is fixed, which keeps
 * the counts the same from run to run.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Fire;

namespace Breachline.Kits.Tests.Fire;

public class FireEffectTests
{
    [Fact]
    public void A_stopped_fire_dies_down_instead_of_vanishing()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 2 }));
        var fire = FireEffect.Build(host.Engine, Vector3.Zero);
        host.StepSeconds(2f);
        var burning = fire.Systems.Sum(s => s.ParticleCount);
        Assert.True(burning > 50, "particles " + burning);
        Assert.True(fire.Crackle!.IsPlaying);
        fire.Stop();
        host.Step();
        Assert.False(fire.IsOut);
        // One frame after the stop at least a third of the particles must remain, which tells a
        // fade from a sudden clear.
        Assert.InRange(fire.Systems.Sum(s => s.ParticleCount), burning / 3, burning);
        host.StepSeconds(3f);
        Assert.True(fire.IsOut);
        Assert.False(fire.Crackle.IsPlaying);
        Assert.False(fire.Glow!.Enabled);
    }

    [Fact]
    public void The_particle_limit_caps_every_flame_system()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 2 }));
        var fire = FireEffect.Build(host.Engine, Vector3.Zero, size: 2f);
        host.StepSeconds(1.5f);
        fire.SetParticleLimit(20);
        host.StepSeconds(1f);
        // The lower bound of 1 matters as much as the cap: a limit must thin the flames without
        // putting any system out.
        Assert.All(fire.Systems, s => Assert.InRange(s.ParticleCount, 1, 20));
        Assert.True(fire.IsBurning);
    }

    [Fact]
    public void A_limit_set_after_the_stop_leaves_the_dying_flames_and_holds_for_the_next_lighting()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 2 }));
        var fire = FireEffect.Build(host.Engine, Vector3.Zero);
        host.StepSeconds(1.5f);
        fire.Stop();
        var live = fire.Systems.Sum(s => s.ParticleCount);
        // A limit of 0 is the strictest case: applied at once it would wipe the dying flames, yet
        // after relighting it must keep the count at 0.
        fire.SetParticleLimit(0);
        Assert.Equal(live, fire.Systems.Sum(s => s.ParticleCount));
        host.StepSeconds(3f);
        Assert.True(fire.IsOut);
        fire.Ignite();
        host.StepSeconds(1f);
        Assert.Equal(0, fire.Systems.Sum(s => s.ParticleCount));
    }
}
