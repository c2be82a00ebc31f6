/*
 * Checks the life of particles in a ParticleSystem: emission, limits, bursts, stopping, world
 * space and repeatability. Fixture builds a system that emits 100 particles a second, each living
 * 1 s, and steps it in frames of 0.05 s, so a full frame emits 5 and a particle lasts about 20
 * frames. Tests change the settings through the setup callback and then count particles after a
 * number of steps. The random seed comes from the engine options, so equal seeds must give equal
 * particles.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static (HeadlessHost Host, ParticleSystem Ps) Fixture(int seed = 1, Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = seed }), 0.05f);
        var obj = host.Engine.CreateObject("fire");
        // The object stays inactive while it is configured, so that playback starts on activation
        // with the final settings rather than the defaults.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 100f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 1f;
        ps.MaxParticles = 30;
        setup?.Invoke(ps);
        obj.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void Emission_fills_up_to_the_particle_limit_and_no_further()
    {
        var (host, ps) = Fixture();
        Assert.True(ps.IsPlaying);
        host.Step(2);
        Assert.Equal(10, ps.ParticleCount);
        // Twelve frames would emit 60, and none has lived long enough to die, so the limit of 30
        // is what holds the count.
        host.Step(10);
        Assert.Equal(30, ps.ParticleCount);
        ps.MaxParticles = 12;
        // Lowering the limit removes the surplus at once, without waiting for a frame.
        Assert.Equal(12, ps.ParticleCount);
        host.Step(5);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_live_particles_die_down_and_stop_with_clear_empties_at_once()
    {
        var (host, ps) = Fixture();
        host.Step(10);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        var before = ps.ParticleCount;
        // The 30 particles were born in frames 1 to 6. By frame 24 the earliest have outlived
        // their second and the last have not; by frame 36 all are gone.
        host.Step(14);
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        host.Step(12);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        host.Step(4);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Nothing_moves_or_emits_at_time_scale_zero()
    {
        var (host, ps) = Fixture(setup: p => p.StartSpeedMin = p.StartSpeedMax = 3f);
        host.Step(4);
        var before = ps.Particles.ToArray();
        host.Engine.Clock.TimeScale = 0f;
        host.Step(30);
        // Compares whole particles, so a change of age counts as much as a change of position.
        Assert.Equal(before, ps.Particles.ToArray());
        host.Engine.Clock.TimeScale = 1f;
        host.Step(1);
        Assert.NotEqual(before, ps.Particles.ToArray());
    }

    [Fact]
    public void A_seed_repeats_the_same_particles()
    {
        Particle[] Run(int seed)
        {
            var (host, ps) = Fixture(seed, p => { p.Shape = ParticleShape.Sphere; p.StartSpeedMin = 1f; p.StartSpeedMax = 4f; });
            host.Step(8);
            return ps.Particles.ToArray();
        }
        Assert.Equal(Run(5), Run(5));
        // Guards against a seed that is ignored, which the comparison above would not notice.
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void A_system_that_does_not_loop_runs_its_duration_and_bursts_once_then_ends_and_plays_again_on_request()
    {
        var (host, ps) = Fixture(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 0f;
            p.AddBurst(0f, 5);
            p.AddBurst(0.3f, 4);
            p.MaxParticles = 100;
        });
        host.Step(1);
        Assert.Equal(5, ps.ParticleCount);
        // Seven frames reach 0.35 s, past the second burst at 0.3, so 5 and 4 make 9.
        host.Step(6);
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        // At 0.55 s the duration of 0.5 is over and emission ends, but the system counts as
        // playing while its particles live.
        host.Step(4);
        Assert.Equal(9, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Playing again restarts the bursts without clearing: the first burst adds 5 to the 9
        // still alive.
        ps.Play();
        host.Step(1);
        Assert.Equal(14, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        host.Step(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_gravity_pulls_them_down()
    {
        var (host, ps) = Fixture(setup: p =>
        {
            p.Space = ParticleSpace.World;
            p.Shape = ParticleShape.Point;
            p.StartSpeedMin = p.StartSpeedMax = 0f;
            p.GravityModifier = 1f;
            p.EmissionRate = 0f;
            // With no automatic start and no emission rate, Emit creates the only particle.
            p.PlayOnAwake = false;
        });
        ps.Emit(1);
        // Moved after the particle was emitted: in world space its X must stay 0, where local
        // space would carry it along to 50. Its start speed is 0, so gravity alone moves it down.
        ps.Transform.Position = new Vector3(50, 0, 0);
        host.Step(10);
        var p = ps.WorldPosition(0);
        Assert.Equal(0f, p.X, 3);
        Assert.True(p.Y < -1f);
    }

    [Fact]
    public void Hiding_the_object_clears_it_and_showing_it_plays_again()
    {
        var (host, ps) = Fixture();
        host.Step(5);
        ps.Object.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Object.SetActive(true);
        // Playback resumes on activation itself, before any frame runs.
        Assert.True(ps.IsPlaying);
    }
}
