using Breachline.Engine;
using Breachline.Kits.Art;

namespace Breachline.Kits.Sound;

/// <summary>
/// The world's sounds made in code: footsteps on each surface (a few takes each, so a walk does not machine-gun one
/// sample), bullet impacts by surface and the ambient beds of the mission looks. Made once and shared.
/// </summary>
public static class WorldSounds
{
    public const int StepTakes = 4;

    /// <summary>The ambient beds, by the name a look gives.</summary>
    public static readonly IReadOnlyList<string> Ambiences = ["wind", "desert", "harbour", "night", "snow"];

    private static readonly Dictionary<(Surface, int), AudioClip> Steps = new();
    private static readonly Dictionary<Surface, AudioClip> Impacts = new();
    private static readonly Dictionary<string, AudioClip> Beds = new();
    private static readonly Lock Gate = new();

    /// <summary>What a surface sounds like underfoot and under fire: the softer grounds share one voice, the hard ones another.</summary>
    public enum Voice { Soft, Grass, Snow, Hard, Wood, Metal, Cloth }

    public static Voice VoiceOf(Surface s) => s switch
    {
        Surface.Sand or Surface.Dirt => Voice.Soft,
        Surface.Grass => Voice.Grass,
        Surface.Snow => Voice.Snow,
        Surface.Wood => Voice.Wood,
        Surface.CorrugatedMetal or Surface.Metal or Surface.WireMesh => Voice.Metal,
        Surface.Canvas or Surface.CamouflageNet => Voice.Cloth,
        _ => Voice.Hard,
    };

    private static int _madeAhead;

    /// <summary>
    /// Starts making every surface's footsteps and bullet impacts on a worker thread, once per process, so the first
    /// step or strike on a surface does not synthesise its sound in that frame. The clips are the same whoever makes
    /// them.
    /// </summary>
    public static void MakeAhead()
    {
        Engine.Core.MakeAhead.Once(ref _madeAhead, static () =>
        {
            foreach (var s in Enum.GetValues<Surface>())
            {
                for (var take = 0; take < StepTakes; take++) Footstep(s, take);
                Impact(s);
            }
        });
    }

    public static AudioClip Footstep(Surface surface, int take)
    {
        var key = (surface, ((take % StepTakes) + StepTakes) % StepTakes);
        lock (Gate)
        {
            if (Steps.TryGetValue(key, out var c)) return c;
            c = MakeStep(surface, key.Item2);
            Steps[key] = c;
            return c;
        }
    }

    public static AudioClip Impact(Surface surface)
    {
        lock (Gate)
        {
            if (Impacts.TryGetValue(surface, out var c)) return c;
            c = MakeImpact(surface);
            Impacts[surface] = c;
            return c;
        }
    }

    /// <summary>The ambient loop named <paramref name="name"/> (one of <see cref="Ambiences"/>; anything else is wind).</summary>
    public static AudioClip Ambience(string name)
    {
        lock (Gate)
        {
            if (Beds.TryGetValue(name, out var c)) return c;
            c = MakeBed(name);
            Beds[name] = c;
            return c;
        }
    }

    // ------------------------------------------------------------------ footsteps

    private static AudioClip MakeStep(Surface surface, int take)
    {
        var voice = VoiceOf(surface);
        var seed = Synth.Seed(surface + "/" + take);
        var noise = new Synth.Noise(seed);
        var pitch = 0.92f + 0.05f * take;
        var len = voice switch { Voice.Snow => 0.22f, Voice.Metal => 0.3f, Voice.Wood => 0.2f, Voice.Grass => 0.18f, _ => 0.14f };
        var data = new float[Synth.Frames(len)];
        var low = new Synth.LowPass(voice == Voice.Soft ? 900f * pitch : 1600f * pitch);
        var hi = new Synth.HighPass(voice == Voice.Grass ? 2000f : 300f);
        var thud = new Synth.Resonator(voice == Voice.Wood ? 190f * pitch : 95f * pitch, voice == Voice.Wood ? 0.12f : 0.05f);
        var r1 = new Synth.Resonator(620f * pitch, 0.2f);
        var r2 = new Synth.Resonator(1130f * pitch, 0.14f);
        var r3 = new Synth.Resonator(1790f * pitch, 0.1f);
        var crunch = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var w = noise.Next();
            // Heel then toe: two hits 50-70 ms apart.
            var heel = t < 0.004f ? 1f : 0f;
            var toe = t > 0.055f && t < 0.059f ? 0.6f : 0f;
            var strike = heel + toe;
            float x;
            switch (voice)
            {
                case Voice.Soft:
                    x = low.Step(w) * (Synth.Decay(t, 0.09f) + 0.5f * Synth.Decay(MathF.Max(0f, t - 0.055f), 0.06f) * (t > 0.055f ? 1f : 0f)) + thud.Step(strike * w) * 3f;
                    break;
                case Voice.Grass:
                    x = hi.Step(w) * 0.7f * MathF.Sin(MathF.Min(1f, t / len) * MathF.PI) + thud.Step(strike * w) * 2f;
                    break;
                case Voice.Snow:
                    // Packed snow squeaks and crunches: sparse crackles under a soft body.
                    if (noise.Unit() > 0.93f) crunch = 1f;
                    crunch *= 0.9f;
                    x = crunch * w * MathF.Sin(MathF.Min(1f, t / len) * MathF.PI) + low.Step(w) * 0.4f * Synth.Decay(t, 0.12f);
                    break;
                case Voice.Wood:
                    x = thud.Step(strike * w) * 10f + low.Step(w) * 0.3f * Synth.Decay(t, 0.03f);
                    break;
                case Voice.Metal:
                    x = (r1.Step(strike * w) + r2.Step(strike * w) * 0.8f + r3.Step(strike * w) * 0.6f) * 14f + thud.Step(strike * w) * 2f;
                    break;
                case Voice.Cloth:
                    x = low.Step(w) * 0.6f * Synth.Decay(t, 0.06f) + thud.Step(strike * w) * 2f;
                    break;
                default:
                    // Hard ground: a short bright scuff and the heel's knock.
                    x = hi.Step(w) * Synth.Decay(t, 0.012f) * (heel > 0f || t < 0.02f ? 1f : 0f) + hi.Step(w) * 0.6f * (t > 0.055f ? Synth.Decay(t - 0.055f, 0.01f) : 0f)
                        + thud.Step(strike * w) * 4f;
                    break;
            }
            data[i] = x;
        }
        var level = voice switch { Voice.Metal => 0.55f, Voice.Hard => 0.5f, Voice.Wood => 0.55f, _ => 0.45f };
        return Synth.Finish("step-" + surface.ToString().ToLowerInvariant() + "-" + take, data, level);
    }

    // ------------------------------------------------------------------ impacts

    private static AudioClip MakeImpact(Surface surface)
    {
        var voice = VoiceOf(surface);
        var noise = new Synth.Noise(Synth.Seed("impact/" + surface));
        var len = voice switch { Voice.Metal => 0.45f, Voice.Hard => 0.35f, Voice.Wood => 0.25f, _ => 0.22f };
        var data = new float[Synth.Frames(len)];
        var hi = new Synth.HighPass(2500f);
        var low = new Synth.LowPass(700f);
        var thock = new Synth.Resonator(voice == Voice.Wood ? 320f : 140f, voice == Voice.Wood ? 0.1f : 0.06f);
        var p1 = new Synth.Resonator(2200f, 0.35f);
        var p2 = new Synth.Resonator(3470f, 0.25f);
        var p3 = new Synth.Resonator(5150f, 0.18f);
        var grit = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var w = noise.Next();
            var hit = t < 0.003f ? w : 0f;
            float x;
            switch (voice)
            {
                case Voice.Metal:
                    // A ricochet's ping: inharmonic partials ringing off the plate.
                    x = (p1.Step(hit) + p2.Step(hit) * 0.8f + p3.Step(hit) * 0.6f) * 16f + hi.Step(w) * Synth.Decay(t, 0.01f);
                    break;
                case Voice.Hard:
                    // A sharp crack and the crumble of chips falling after it.
                    if (t > 0.02f && noise.Unit() > 0.985f) grit = 0.8f;
                    grit *= 0.93f;
                    x = hi.Step(w) * Synth.Decay(t, 0.015f) * 1.5f + thock.Step(hit) * 4f + grit * w * Synth.Decay(t, len * 0.7f);
                    break;
                case Voice.Wood:
                    x = thock.Step(hit) * 14f + low.Step(w) * Synth.Decay(t, 0.04f) + hi.Step(w) * Synth.Decay(t, 0.006f) * 0.6f;
                    break;
                default:
                    // Into the ground: a dull thump and a spray of grains.
                    x = low.Step(w) * Synth.Decay(t, 0.05f) * 1.5f + thock.Step(hit) * 4f + hi.Step(w) * 0.35f * Synth.Decay(t, len * 0.6f);
                    break;
            }
            data[i] = x;
        }
        return Synth.Finish("impact-" + surface.ToString().ToLowerInvariant(), data, voice == Voice.Metal ? 0.6f : 0.55f);
    }

    // ------------------------------------------------------------------ ambience

    private static AudioClip MakeBed(string name)
    {
        const float seconds = 9f;
        var data = new float[Synth.Frames(seconds)];
        var noise = new Synth.Noise(Synth.Seed("bed/" + name));
        var n = data.Length;
        var low = new Synth.LowPass(name == "desert" ? 500f : 300f);
        var low2 = new Synth.LowPass(120f);
        var band = new Synth.Resonator(name == "snow" ? 700f : 420f, 0.4f);
        var chirp = new Synth.Resonator(4400f, 0.01f);
        var chirp2 = new Synth.Resonator(3900f, 0.012f);
        var wave = new Synth.LowPass(900f);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            var w = noise.Next();
            // Gusts: slow swells whose periods fit the loop, so the crossfade blends like with like.
            var gust = 0.55f + 0.3f * MathF.Sin(t * MathF.Tau / 4.5f) + 0.15f * MathF.Sin(t * MathF.Tau / 1.8f + 1f);
            var wind = low.Step(w) * gust;
            float x;
            switch (name)
            {
                case "desert":
                    // Hot dry wind with sand hissing over the dunes.
                    x = wind * 1.2f + w * 0.03f * gust * gust;
                    break;
                case "harbour":
                    // Water slapping the quay in slow swells, under a light breeze.
                    var swell = MathF.Max(0f, MathF.Sin(t * MathF.Tau / 3f));
                    x = wave.Step(w) * (0.25f + 0.9f * swell * swell * swell) + low2.Step(w) * 1.5f + wind * 0.4f;
                    break;
                case "night":
                    // Crickets: bursts of chirps at two pitches over a still night.
                    var pulse = (int)(t * 18f) % 2 == 0 && (int)(t / 0.6f) % 3 != 2 ? 1f : 0f;
                    var pulse2 = (int)(t * 14f + 0.3f) % 2 == 0 && (int)(t / 0.8f + 0.5f) % 4 == 1 ? 1f : 0f;
                    x = chirp.Step(w * pulse) * 1.8f + chirp2.Step(w * pulse2) * 1.3f + low2.Step(w) * 0.8f;
                    break;
                case "snow":
                    // A colder wind that whistles round the edges.
                    x = wind * 0.9f + band.Step(w) * 0.6f * gust * gust;
                    break;
                default:
                    x = wind + band.Step(w) * 0.15f * gust;
                    break;
            }
            data[i] = x;
        }
        return Synth.FinishLoop("ambience-" + name, data, 1.2f, name == "night" ? 0.5f : 0.6f);
    }
}
