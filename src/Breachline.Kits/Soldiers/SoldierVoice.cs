using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>Barks made in code: a short rough shout, two pitches, so soldiers need no sound files.</summary>
public static class SoldierVoice
{
    private static readonly object Gate = new();
    private static AudioClip[]? _taunts;
    private static AudioClip? _grenadeCall;

    public static AudioClip[] Taunts
    {
        get
        {
            lock (Gate) return _taunts ??= [Bark("taunt-low", 170f, 0.42f, 1), Bark("taunt-high", 230f, 0.34f, 2)];
        }
    }

    /// <summary>The warning a soldier shouts as a grenade leaves his hand: a higher, longer, urgent call.</summary>
    public static AudioClip GrenadeCall
    {
        get
        {
            lock (Gate) return _grenadeCall ??= Bark("grenade-call", 260f, 0.55f, 7);
        }
    }

    private static AudioClip Bark(string name, float pitch, float seconds, int seed)
    {
        const int rate = 22050;
        var n = (int)(seconds * rate);
        var data = new float[n];
        var rng = new Random(seed);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            // Two syllables, the second lower: "hey-ah".
            var syllable = t < seconds * 0.45f ? 1f : 0.8f;
            var env = MathF.Sin(MathF.PI * Math.Clamp(t / seconds, 0f, 1f)) * (MathF.Abs(t - seconds * 0.45f) < 0.02f ? 0.2f : 1f);
            var f = pitch * syllable * (1f + 0.08f * MathF.Sin(t * 30f));
            phase += 2 * Math.PI * f / rate;
            var buzz = (float)(Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.3 * Math.Sin(3 * phase));
            var breath = (float)(rng.NextDouble() * 2 - 1) * 0.25f;
            data[i] = MathF.Tanh((buzz * 0.5f + breath) * env * 1.4f) * 0.7f;
        }
        return new AudioClip(name, data, 1, rate);
    }
}
