using Breachline.Engine;

namespace Breachline.Kits.Combat;

/// <summary>Sounds made in code so the kits need no sound files: gun reports, dry clicks, blasts.</summary>
public static class KitSounds
{
    public const int SampleRate = 22050;
    private static readonly Dictionary<(float, float, float, float), AudioClip> Shots = new();
    private static readonly object Gate = new();
    private static AudioClip? _click;

    /// <summary>A decaying noise crack over a falling body tone; clips are made once per distinct sound and shared.</summary>
    public static AudioClip Report(float seconds, float bodyHz, float noise, float volume)
    {
        var key = (seconds, bodyHz, noise, volume);
        lock (Gate)
        {
            if (Shots.TryGetValue(key, out var clip)) return clip;
            var n = Math.Max(1, (int)(Math.Clamp(seconds, 0.02f, 3f) * SampleRate));
            var samples = new float[n];
            // Fixed seed: the same gun always sounds the same.
            var rng = new Random(unchecked((int)(bodyHz * 1000 + seconds * 10000)));
            var phase = 0.0;
            var low = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / SampleRate;
                var env = MathF.Exp(-t * 6f / Math.Max(0.02f, seconds));
                var hz = bodyHz * (1f + 1.5f * MathF.Exp(-t * 30f));
                phase += 2 * Math.PI * hz / SampleRate;
                var white = (float)(rng.NextDouble() * 2 - 1);
                low += (white - low) * 0.35f;
                var s = (float)Math.Sin(phase) * (1f - noise) + low * noise * 1.6f;
                samples[i] = Math.Clamp(s * env * volume, -1f, 1f);
            }
            clip = new AudioClip("report-" + bodyHz + "-" + seconds, samples, 1, SampleRate);
            Shots[key] = clip;
            return clip;
        }
    }

    /// <summary>The click of a gun with an empty magazine.</summary>
    public static AudioClip DryClick
    {
        get
        {
            lock (Gate)
            {
                if (_click != null) return _click;
                var n = SampleRate / 40;
                var s = new float[n];
                for (var i = 0; i < n; i++) s[i] = MathF.Sin(i * 0.9f) * MathF.Exp(-i / (n * 0.15f)) * 0.4f;
                return _click = new AudioClip("dry-click", s, 1, SampleRate);
            }
        }
    }

    /// <summary>A blast: long low rumble with a loud start.</summary>
    public static AudioClip Blast => Report(1.2f, 42f, 0.92f, 1f);
}
