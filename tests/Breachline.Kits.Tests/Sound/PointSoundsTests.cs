/*
 * Checks sounds that belong to a place in the world: how many may sound at once, where they come
 * from and when they stop. Tests that need the PointSounds component add it with Install, then
 * cause sounds by calling it directly, by letting a soldier walk or by tapping the player's
 * inputs. What was heard is read from the VoiceStarted event, the playing voices or the
 * component's own counters.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Sound;
using Breachline.Kits.Tests.FirstPerson;
using Breachline.Kits.Tests.Soldiers;

namespace Breachline.Kits.Tests.Sound;

public class PointSoundsTests
{
    private static PointSounds Install(GameEngine e)
    {
        var sounds = e.CreateObject("World Sounds").AddComponent<PointSounds>();
        return sounds;
    }

    /// <summary>
    /// Returns a list that goes on growing as voices start, so it must be called before the action
    /// under test. Name, position and blend are copied at the start of each voice, before its
    /// source can move.
    /// </summary>
    private static List<(string Clip, Vector3 At, float Blend)> Recorded(GameEngine e)
    {
        var started = new List<(string, Vector3, float)>();
        e.Audio.VoiceStarted += v => started.Add((v.Clip.Name, v.Source.Transform.Position, v.Source.SpatialBlend));
        return started;
    }

    [Fact]
    public void Footsteps_keep_to_the_nearest_few_and_leave_out_what_is_out_of_earshot_while_impacts_have_their_own_share()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 3 }));
        var e = host.Engine;
        // The listener sits at the origin, so the x of each sound below is also its distance.
        e.CreateObject("Ears").AddComponent<AudioListener>();
        var sounds = Install(e);
        host.Step();
        var clip = WorldSounds.Footstep(Surface.Sand, 0);
        // The order matters, since each case meets the voices left by those before it. The first
        // four fill the cap, 5 m pushes out 16 m, then 29 m is in range but farther than all that
        // play, and 40 m is beyond the 30 m reach.
        var cases = new (float Distance, bool Heard)[]
        {
            (10f, true), (12f, true), (14f, true), (16f, true),
            (20f, false),   // the cap is full of nearer steps
            (5f, true),     // nearer than the farthest: takes its place
            (29f, false), (40f, false),
        };
        foreach (var (distance, heard) in cases)
            Assert.True(heard == sounds.Play(PointSoundKind.Footstep, clip, new Vector3(distance, 0f, 0f), 0.5f, 2f, 30f), distance + " m");
        Assert.Equal(sounds.MaxFootsteps, sounds.Sounding(PointSoundKind.Footstep));
        // The refused steps at 20, 29 and 40 m are counted; the 16 m step that lost its place is
        // not.
        Assert.Equal(3, sounds.Dropped);
        // The step at 16 m gave its place to the one at 5 m.
        var playing = e.Audio.Voices.Where(v => v.IsPlaying).Select(v => v.Source.Transform.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal([5f, 10f, 12f, 14f], playing);

        // Accepted while the footsteps are at their cap, which shows that impacts do not draw on
        // the same share.
        Assert.True(sounds.Impact(Surface.Metal, new Vector3(0f, 0f, 25f)));
        Assert.Equal(1, sounds.Sounding(PointSoundKind.Impact));
        host.StepSeconds(1f);
        Assert.Equal(0, sounds.Sounding(PointSoundKind.Footstep));
        // The same 20 m that was refused above is accepted once the earlier steps have ended.
        Assert.True(sounds.Play(PointSoundKind.Footstep, clip, new Vector3(20f, 0f, 0f), 0.5f, 2f, 30f));
    }

    [Fact]
    public void A_walking_soldier_is_heard_stepping_from_where_it_walks_in_the_voice_of_the_ground()
    {
        var f = new SoldierFixture();
        SurfaceMark.Put(f.Engine.FindByName("Floor")!, Surface.Grass);
        f.Player.Object.AddComponent<AudioListener>();
        Install(f.Engine);
        var partner = f.Soldier(new Vector3(16f, 0f, 16f), Side.Ally);
        partner.FollowPlayer = true;
        var motion = partner.GetComponent<SoldierMotion>()!;
        var started = new List<(string Clip, Vector3 At, Vector3 Soldier, float Blend)>();
        // The soldier's position is stored with each voice because it walks on; comparing with its
        // position at the end would fail for the earlier steps.
        f.Engine.Audio.VoiceStarted += v => started.Add((v.Clip.Name, v.Source.Transform.Position, partner.Transform.Position, v.Source.SpatialBlend));
        f.Host.StepSeconds(3f);

        var steps = started.Where(s => s.Clip.StartsWith("step-", StringComparison.Ordinal)).ToList();
        Assert.True(steps.Count >= 3, "heard " + steps.Count + " steps of " + motion.Steps);
        Assert.Equal(steps.Count, motion.StepsHeard);
        Assert.All(steps, s =>
        {
            Assert.StartsWith("step-grass-", s.Clip);
            Assert.Equal(1f, s.Blend);
            Assert.True(Vector3.Distance(s.At, s.Soldier) < 0.01f, "a step at " + s.At + " for a soldier at " + s.Soldier);
        });
        // More than one take: a walk is not one sample over and over.
        Assert.True(steps.Select(s => s.Clip).Distinct().Count() > 1);
    }

    [Fact]
    public void A_shot_is_heard_striking_where_it_hit_not_from_the_gun()
    {
        var f = new KitFixture();
        Install(f.Engine);
        f.Box("Wall", new Vector3(3f, 1.5f, 8f), new Vector3(12f, 3f, 0.4f), tag: "Metal");
        var started = Recorded(f.Engine);
        f.Settle();
        f.Tap("Fire");
        f.Host.Step(3);
        var impact = Assert.Single(started, s => s.Clip.StartsWith("impact-", StringComparison.Ordinal));
        Assert.Equal("impact-metal", impact.Clip);
        Assert.Equal(1f, impact.Blend);
        // The wall is 0.4 m thick and centred at z = 8, so its near face is at 7.8. A sound from
        // the gun would fall outside this range.
        Assert.InRange(impact.At.Z, 7.7f, 7.85f);
        Assert.InRange(impact.At.Y, 1f, 2.2f);
    }

    [Fact]
    public void Switching_guns_mid_reload_stops_the_reload_sound()
    {
        var f = new KitFixture();
        f.Settle();
        // Kept in a variable because Held names another gun after the switch, and this one's
        // reload state is still needed.
        var gun = f.Rig.Weapons.Held!;
        f.Tap("Fire");
        f.Host.StepSeconds(0.5f);
        f.Tap("Reload");
        f.Host.Step(2);
        Assert.True(gun.IsReloading);
        var reload = GunSounds.Reload(gun.Data);
        Assert.True(f.Engine.Audio.IsPlaying(reload));
        f.Tap("Select Next Weapon");
        // Gives the switch time to finish before the held gun is compared.
        f.Host.StepSeconds(0.6f);
        Assert.NotSame(gun, f.Rig.Weapons.Held);
        Assert.False(gun.IsReloading);
        Assert.False(f.Engine.Audio.IsPlaying(reload));
    }
}
