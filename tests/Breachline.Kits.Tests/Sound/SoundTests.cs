/*
 * Checks the clips themselves and the moments at which the player's actions start them. The first
 * tests read raw samples, to compare loudness, length, likeness between guns and the seam of
 * looping beds. The others run a KitFixture, mark surfaces, feed it input and look for clip names
 * in the list that Recorded fills from VoiceStarted. Those names carry the surface or the gun, so
 * they show which sound was chosen.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Sound;
using Breachline.Kits.Tests.FirstPerson;

namespace Breachline.Kits.Tests.Sound;

public class SoundTests
{
    /// <summary>
    /// The largest absolute sample, so negative swings count too; a clip with no samples gives 0.
    /// </summary>
    private static float Peak(AudioClip c)
    {
        var p = 0f;
        foreach (var s in c.Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static TheoryData<string, ReloadAction> Guns => new()
    {
        { "Pistol", ReloadAction.Pistol }, { "SMG", ReloadAction.Magazine }, { "Assault Rifle", ReloadAction.Magazine },
        { "Shotgun", ReloadAction.Shells }, { "Sniper", ReloadAction.Bolt }, { "LMG", ReloadAction.Belt },
    };

    private static WeaponData Gun(string name) => WeaponData.StockSlots.First(w => w.Name == name);

    [Theory]
    [MemberData(nameof(Guns))]
    public void Each_gun_has_its_own_report_and_a_reload_that_fits_its_reload_time_without_clipping(string name, ReloadAction action)
    {
        var gun = Gun(name);
        Assert.Equal(action, GunSounds.ActionOf(gun));
        var report = GunSounds.Report(gun);
        var reload = GunSounds.Reload(gun);
        // The lower limit rejects a nearly silent clip, and the upper one keeps the peak short of
        // full scale at 1.
        Assert.InRange(Peak(report), 0.2f, 0.95f);
        Assert.InRange(Peak(reload), 0.2f, 0.95f);
        Assert.True(reload.Length >= gun.ReloadTime, name + ": reload sound " + reload.Length + " s for a " + gun.ReloadTime + " s reload");
        // Entries that are not guns are skipped, as is the gun itself, whose samples would of
        // course match.
        foreach (var other in WeaponData.StockSlots)
            if (other.Kind == WeaponKind.Gun && other.Name != name)
                Assert.False(report.Samples.SequenceEqual(GunSounds.Report(other).Samples), name + " sounds like " + other.Name);
        // Made once: the same clip each time.
        Assert.Same(report, GunSounds.Report(gun));
    }

    [Fact]
    public void Every_ambient_bed_loops_without_a_click_at_the_seam()
    {
        foreach (var name in WorldSounds.Ambiences)
        {
            var s = WorldSounds.Ambience(name).Samples;
            Assert.True(s.Length > Synth.Rate * 5, name + " is too short to loop unnoticed");
            // When the bed loops, the last sample is followed by the first, so this is the step
            // heard at the seam.
            var jump = MathF.Abs(s[^1] - s[0]);
            var typical = 0f;
            // Looks at one step in every 97 to keep the check short. The largest found can only be
            // at or below the true largest, so skipping makes the test stricter, not looser.
            for (var i = 1; i < s.Length; i += 97) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(jump <= typical, name + ": the seam jumps " + jump + ", more than any step inside (" + typical + ")");
        }
    }

    private static List<string> Recorded(GameEngine e)
    {
        var started = new List<string>();
        e.Audio.VoiceStarted += v => started.Add(v.Clip.Name);
        return started;
    }

    [Fact]
    public void Walking_plays_steps_a_stride_apart_in_the_voice_of_the_ground_underfoot()
    {
        var f = new KitFixture();
        SurfaceMark.Put(f.Engine.FindByName("Floor")!, Surface.Sand);
        // The deck covers z from 9 to 19 with its top 0.1 m above the floor. The walk to z = 8 is
        // therefore all on sand, and z = 14 is well onto the wood.
        var deck = f.Box("Deck", new Vector3(0f, 0.05f, 14f), new Vector3(6f, 0.1f, 10f));
        SurfaceMark.Put(deck, Surface.Wood);
        var started = Recorded(f.Engine);
        f.Settle();
        Assert.DoesNotContain(started, n => n.StartsWith("step-", StringComparison.Ordinal));

        var steps = f.Rig.Footsteps;
        var from = f.Rig.Player.Transform.Position;
        f.Input.SetAxis("Vertical", 1f);
        while (f.Rig.Player.Transform.Position.Z < 8f) f.Host.Step();
        var walked = f.Rig.Player.Transform.Position.Z - from.Z;
        var sand = started.Count(n => n.StartsWith("step-sand-", StringComparison.Ordinal));
        // The test does not fix the pace, so the limits are wide: from about one step per walking
        // stride up to two per running stride, with one step to spare at either end.
        Assert.InRange(sand, (int)(walked / steps.WalkStride) - 1, (int)(walked / steps.RunStride * 2f) + 1);
        while (f.Rig.Player.Transform.Position.Z < 14f) f.Host.Step();
        Assert.Equal(Surface.Wood, steps.LastSurface);
        Assert.Contains(started, n => n.StartsWith("step-wood-", StringComparison.Ordinal));

        f.Input.SetAxis("Vertical", 0f);
        // Half a second to come to a halt; after that, two seconds of standing must add no step.
        f.Host.StepSeconds(0.5f);
        var count = steps.StepCount;
        f.Host.StepSeconds(2f);
        Assert.Equal(count, steps.StepCount);
    }

    [Fact]
    public void A_reload_plays_the_gun_s_reload_and_a_shot_into_a_marked_wall_plays_that_surface_s_impact()
    {
        var f = new KitFixture();
        var wall = f.Box("Wall", new Vector3(0f, 1.5f, 8f), new Vector3(6f, 3f, 0.4f), tag: "Metal");
        var started = Recorded(f.Engine);
        f.Settle();
        var gun = f.Rig.Weapons.Held!;
        f.Tap("Fire");
        f.Host.Step(3);
        Assert.Contains("report-" + gun.Data.Name, started);
        Assert.Contains("impact-metal", started);

        // The wall keeps its Metal tag, so hearing wood next shows that the mark takes precedence
        // over the tag.
        SurfaceMark.Put(wall, Surface.Wood);
        f.Host.StepSeconds(0.5f);
        f.Tap("Fire");
        f.Host.Step(3);
        Assert.Contains("impact-wood", started);

        f.Host.StepSeconds(0.5f);
        f.Tap("Reload");
        f.Host.Step(2);
        Assert.Contains("reload-" + gun.Data.Name, started);
    }
}
