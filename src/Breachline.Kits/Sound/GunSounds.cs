using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Sound;

/// <summary>How a gun is reloaded, which is what its reload sounds like.</summary>
public enum ReloadAction { Pistol, Magazine, Shells, Bolt, Belt }

/// <summary>
/// Each gun's report and reload, made from its data: the report layers a muzzle crack, a body thump tuned to the
/// gun, the action's clack and a tail that rolls off the surroundings; the reload is the clicks and clacks of its
/// action spread over its reload time. Made once per gun and shared.
/// </summary>
public static class GunSounds
{
    private const int ReportRate = 44100;
    private static readonly Dictionary<string, AudioClip> Reports = new();
    private static readonly Dictionary<string, AudioClip> Reloads = new();
    private static readonly Lock Gate = new();

    /// <summary>The reload a gun's data calls for: shells for a scattergun, a bolt for a scoped rifle, a belt for a big box, a slide for a small semi-automatic.</summary>
    public static ReloadAction ActionOf(WeaponData d)
        => d.Pellets > 1 ? ReloadAction.Shells
         : d.Scoped ? ReloadAction.Bolt
         : d.MagazineSize >= 60 ? ReloadAction.Belt
         : !d.Automatic && d.MagazineSize <= 20 ? ReloadAction.Pistol
         : ReloadAction.Magazine;

    /// <summary>
    /// Starts making the report and reload of each of <paramref name="guns"/> on a worker thread, so the first shot
    /// of a mission does not synthesise them in its frame. The clips are the same whoever makes them; a shot that
    /// comes first waits for its own.
    /// </summary>
    public static void MakeAhead(IReadOnlyList<WeaponData> guns)
    {
        foreach (var d in guns.ToArray())
        {
            Engine.Core.MakeAhead.Start(() =>
            {
                Report(d);
                Reload(d);
            });
        }
    }

    public static AudioClip Report(WeaponData d)
    {
        lock (Gate)
        {
            if (Reports.TryGetValue(d.Name, out var c)) return c;
            c = MakeReport(d);
            Reports[d.Name] = c;
            return c;
        }
    }

    public static AudioClip Reload(WeaponData d)
    {
        lock (Gate)
        {
            if (Reloads.TryGetValue(d.Name, out var c)) return c;
            c = MakeReload(d);
            Reloads[d.Name] = c;
            return c;
        }
    }

    private static AudioClip MakeReport(WeaponData d)
    {
        var s = d.Sound;
        var tail = Math.Clamp(s.Seconds * 2.2f, 0.25f, 1.4f);
        var n = Synth.Frames(tail + 0.05f, ReportRate);
        var data = new float[n];
        var noise = new Synth.Noise(Synth.Seed(d.Name));
        var crackHi = new Synth.HighPass(1800f, ReportRate);
        var tailLow = new Synth.LowPass(500f + 900f * (1f - s.Noise), ReportRate);
        var body = new Synth.Resonator(s.BodyHz, s.Seconds * 0.8f, ReportRate);
        var clack = new Synth.Resonator(2400f + s.BodyHz * 3f, 0.03f, ReportRate);
        var heavy = d.Pellets > 1 || d.Scoped;
        // A heavier gun slaps the surroundings back: two echoes off far walls.
        var echo1 = (int)(0.09f * ReportRate);
        var echo2 = (int)(0.21f * ReportRate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / ReportRate;
            var w = noise.Next();
            var crack = crackHi.Step(w) * Synth.Decay(t, 0.012f + 0.02f * s.Noise) * 1.6f;
            var blast = w * Synth.Decay(t, 0.004f) * (t < 0.0015f ? 1.2f : 0.4f);
            var hz = s.BodyHz * (1f + 2.2f * MathF.Exp(-t * 45f));
            phase += 2 * Math.PI * hz / ReportRate;
            var thump = (float)Math.Sin(phase) * Synth.Decay(t, s.Seconds * (heavy ? 0.9f : 0.6f)) * (0.6f + 0.6f * (1f - s.Noise));
            var ring = body.Step(w * Synth.Decay(t, 0.03f)) * 6f;
            var tailNoise = tailLow.Step(w) * Synth.Decay(t, tail) * (heavy ? 1.1f : 0.7f);
            var mech = d.Automatic && t > 0.035f && t < 0.08f ? clack.Step(t < 0.037f ? w : 0f) * 4f : 0f;
            data[i] = crack + blast + thump + ring + tailNoise + mech;
        }
        for (var i = n - 1; i >= echo1; i--)
        {
            var e = data[i - echo1] * (heavy ? 0.28f : 0.16f);
            if (i >= echo2) e += data[i - echo2] * (heavy ? 0.14f : 0.07f);
            data[i] += e;
        }
        return Synth.Finish("report-" + d.Name, data, Math.Clamp(s.Volume, 0.3f, 1f) * 0.89f, ReportRate);
    }

    // A click of metal on metal: a noise tick through two resonators.
    private static void Click(float[] data, float at, float hz, float level, float decay, uint seed)
    {
        var start = (int)(at * Synth.Rate);
        if (start >= data.Length) return;
        var n = new Synth.Noise(seed);
        var a = new Synth.Resonator(hz, decay);
        var b = new Synth.Resonator(hz * 2.76f, decay * 0.6f);
        var len = Math.Min(data.Length - start, Synth.Frames(decay * 1.5f + 0.01f));
        for (var i = 0; i < len; i++)
        {
            var t = (float)i / Synth.Rate;
            var x = t < 0.002f ? n.Next() : 0f;
            var grit = n.Next() * Synth.Decay(t, 0.006f) * 0.3f;
            data[start + i] += (a.Step(x) * 18f + b.Step(x) * 12f + grit) * level;
        }
    }

    // A slide of metal: band-passed noise for a short stretch.
    private static void Slide(float[] data, float at, float seconds, float hz, float level, uint seed)
    {
        var start = (int)(at * Synth.Rate);
        var n = new Synth.Noise(seed);
        var lo = new Synth.LowPass(hz * 1.5f);
        var hi = new Synth.HighPass(hz * 0.6f);
        var len = Math.Min(data.Length - start, Synth.Frames(seconds));
        for (var i = 0; i < len; i++)
        {
            var k = (float)i / len;
            var env = MathF.Sin(k * MathF.PI);
            data[start + i] += hi.Step(lo.Step(n.Next())) * env * level;
        }
    }

    private static AudioClip MakeReload(WeaponData d)
    {
        var time = Math.Max(0.4f, d.ReloadTime);
        var data = new float[Synth.Frames(time + 0.15f)];
        var seed = Synth.Seed(d.Name);
        switch (ActionOf(d))
        {
            case ReloadAction.Pistol:
                Click(data, time * 0.12f, 1900f, 0.6f, 0.05f, seed);           // magazine release
                Slide(data, time * 0.14f, 0.12f, 1500f, 0.35f, seed + 1);      // magazine out
                Click(data, time * 0.55f, 1500f, 1f, 0.07f, seed + 2);         // magazine seated
                Slide(data, time * 0.78f, 0.09f, 2400f, 0.5f, seed + 3);       // slide back
                Click(data, time * 0.86f, 2100f, 1f, 0.06f, seed + 4);         // slide home
                break;
            case ReloadAction.Magazine:
                Click(data, time * 0.1f, 1300f, 0.7f, 0.06f, seed);
                Slide(data, time * 0.12f, 0.2f, 900f, 0.4f, seed + 1);
                Click(data, time * 0.5f, 1100f, 0.8f, 0.08f, seed + 2);
                Click(data, time * 0.56f, 1250f, 1f, 0.1f, seed + 3);          // slapped home
                Slide(data, time * 0.78f, 0.1f, 2000f, 0.45f, seed + 4);       // charging handle
                Click(data, time * 0.86f, 1800f, 1f, 0.07f, seed + 5);
                break;
            case ReloadAction.Shells:
                for (var i = 0; i < 4; i++)
                {
                    // Shells pushed into the tube one by one.
                    Slide(data, time * (0.08f + i * 0.17f), 0.06f, 1200f, 0.3f, seed + (uint)i * 2);
                    Click(data, time * (0.08f + i * 0.17f) + 0.06f, 900f + i * 40f, 0.8f, 0.06f, seed + (uint)i * 2 + 1);
                }
                Slide(data, time * 0.8f, 0.08f, 1000f, 0.6f, seed + 20);       // pump back
                Click(data, time * 0.84f, 700f, 1f, 0.09f, seed + 21);
                Slide(data, time * 0.88f, 0.07f, 1100f, 0.6f, seed + 22);      // and forward
                Click(data, time * 0.92f, 820f, 1f, 0.08f, seed + 23);
                break;
            case ReloadAction.Bolt:
                Click(data, time * 0.08f, 1000f, 0.9f, 0.06f, seed);           // bolt up
                Slide(data, time * 0.11f, 0.14f, 1400f, 0.5f, seed + 1);       // and back
                Click(data, time * 0.45f, 1200f, 0.8f, 0.08f, seed + 2);       // rounds in
                Click(data, time * 0.52f, 1150f, 0.8f, 0.08f, seed + 3);
                Slide(data, time * 0.76f, 0.12f, 1400f, 0.5f, seed + 4);       // bolt forward
                Click(data, time * 0.86f, 950f, 1f, 0.09f, seed + 5);          // and down
                break;
            default:
                Click(data, time * 0.07f, 800f, 0.9f, 0.1f, seed);             // cover up
                Slide(data, time * 0.2f, 0.35f, 700f, 0.4f, seed + 1);         // belt out
                Click(data, time * 0.45f, 900f, 0.8f, 0.12f, seed + 2);        // box on
                for (var i = 0; i < 5; i++) Click(data, time * 0.55f + i * 0.035f, 1600f, 0.35f, 0.03f, seed + 3 + (uint)i); // links
                Click(data, time * 0.75f, 700f, 1f, 0.14f, seed + 9);          // cover slammed
                Slide(data, time * 0.85f, 0.1f, 1800f, 0.45f, seed + 10);
                Click(data, time * 0.9f, 1500f, 1f, 0.08f, seed + 11);
                break;
        }
        return Synth.Finish("reload-" + d.Name, data, 0.7f);
    }
}
