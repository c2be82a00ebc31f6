namespace Breachline.Engine.Audio;

/// <summary>
/// Small sounds made in code, so the game has a voice without sample files. Every call gives the same
/// samples for the same arguments (the noise has its own fixed seed and never touches the game's random numbers).
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 44100;

    /// <summary>A short dry tick for buttons.</summary>
    public static AudioClip Click() => Make("click", 0.035f, 1, static (t, n) =>
    {
        var env = MathF.Exp(-t * 180f);
        return env * (0.6f * MathF.Sin(2 * MathF.PI * 2200f * t) + 0.4f * n.Next());
    });

    /// <summary>A rifle crack: a noise burst with a low thump, falling fast.</summary>
    public static AudioClip Gunshot(int variant = 0) => Make("gunshot" + variant, 0.35f, (uint)(100 + variant), static (t, n) =>
    {
        var crack = n.Next() * MathF.Exp(-t * 38f);
        var thump = MathF.Sin(2 * MathF.PI * (120f - 200f * t) * t) * MathF.Exp(-t * 18f);
        return Soft(1.6f * crack + 0.9f * thump);
    }, lowPass: 0.55f);

    /// <summary>A long rumbling blast.</summary>
    public static AudioClip Explosion() => Make("explosion", 1.6f, 7, static (t, n) =>
    {
        var attack = Math.Min(1f, t * 200f);
        var body = n.Next() * MathF.Exp(-t * 2.6f);
        var boom = MathF.Sin(2 * MathF.PI * (55f - 18f * t) * t) * MathF.Exp(-t * 3.5f);
        return Soft(attack * (1.4f * body + 1.1f * boom));
    }, lowPass: 0.12f);

    /// <summary>A bright two-note pickup chime.</summary>
    public static AudioClip Coin() => Make("coin", 0.32f, 3, static (t, _) =>
    {
        var f = t < 0.07f ? 987.8f : 1318.5f;
        var env = MathF.Exp(-(t < 0.07f ? t : t - 0.07f) * 14f);
        return 0.5f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * f * t));
    });

    /// <summary>A plain tone with soft edges (countdown ticks, alarms).</summary>
    public static AudioClip Beep(float frequency = 880f, float seconds = 0.15f)
    {
        var f = Math.Clamp(frequency, 20f, 15000f);
        var d = Math.Clamp(seconds, 0.01f, 10f);
        return Make("beep" + (int)f, d, 5, (t, _) =>
        {
            var edge = Math.Min(1f, Math.Min(t, d - t) * 200f);
            return 0.45f * edge * MathF.Sin(2 * MathF.PI * f * t);
        });
    }

    /// <summary>A crackling fire bed that loops without a seam.</summary>
    public static AudioClip FireLoop(float seconds = 2f)
    {
        var d = Math.Clamp(seconds, 0.5f, 10f);
        var frames = (int)(d * SampleRate);
        var data = new float[frames];
        var n = new Noise(11);
        float low = 0, pop = 0;
        for (var i = 0; i < frames; i++)
        {
            low += (n.Next() - low) * 0.02f;
            if (n.Next() > 0.9992f) pop = 0.9f;
            pop *= 0.993f;
            data[i] = 0.5f * low * 4f + pop * n.Next();
        }
        // Cross-fade the ends so the loop point is silent of clicks.
        var fade = Math.Min(2000, frames / 4);
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            data[i] = data[i] * k + data[frames - fade + i] * (1 - k);
        }
        Array.Resize(ref data, frames - fade);
        for (var i = 0; i < data.Length; i++) data[i] = Soft(data[i]);
        return new AudioClip("fire", data, 1, SampleRate);
    }

    private static AudioClip Make(string name, float seconds, uint seed, Func<float, Noise, float> f, float lowPass = 1f)
    {
        var frames = (int)(seconds * SampleRate);
        var data = new float[frames];
        var n = new Noise(seed);
        var y = 0f;
        for (var i = 0; i < frames; i++)
        {
            var x = f((float)i / SampleRate, n);
            y += (x - y) * lowPass;
            data[i] = Math.Clamp(y, -1f, 1f);
        }
        return new AudioClip(name, data, 1, SampleRate);
    }

    private static float Soft(float x) => MathF.Tanh(x);

    private sealed class Noise(uint seed)
    {
        private uint _s = seed * 2654435761u + 1u;

        /// <summary>-1..1.</summary>
        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / (1 << 24)) - 1f;
        }
    }
}
