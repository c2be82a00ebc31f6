using Breachline.Engine;

namespace Breachline.Kits.Sound;

/// <summary>
/// The small toolbox the game's sounds are made with: seeded noise, one-pole filters, resonators, envelopes and
/// the finishing steps (peak level, seamless loops). Everything is deterministic: a sound is the same on every run.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>Seeded white noise in -1..1.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed * 2654435761u + 0x9E3779B9u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / (1 << 24)) - 1f;
        }

        /// <summary>0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>One-pole low pass; <paramref name="hz"/> is the corner.</summary>
    public struct LowPass(float hz, int rate = Rate)
    {
        private readonly float _k = 1f - MathF.Exp(-2f * MathF.PI * hz / rate);
        private float _y;

        public float Step(float x) => _y += (x - _y) * _k;
    }

    /// <summary>One-pole high pass.</summary>
    public struct HighPass(float hz, int rate = Rate)
    {
        private LowPass _low = new(hz, rate);

        public float Step(float x) => x - _low.Step(x);
    }

    /// <summary>A two-pole resonator ringing at <paramref name="hz"/>; <paramref name="decay"/> seconds to fall by 60 dB.</summary>
    public struct Resonator
    {
        private readonly float _a1, _a2, _gain;
        private float _y1, _y2;

        public Resonator(float hz, float decay, int rate = Rate)
        {
            var r = MathF.Pow(0.001f, 1f / (MathF.Max(0.001f, decay) * rate));
            _a1 = 2f * r * MathF.Cos(2f * MathF.PI * hz / rate);
            _a2 = -r * r;
            _gain = 1f - r;
            _y1 = _y2 = 0f;
        }

        public float Step(float x)
        {
            var y = x * _gain + _a1 * _y1 + _a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    public static float Decay(float t, float seconds) => MathF.Exp(-t * 6.9f / MathF.Max(1e-4f, seconds));

    /// <summary>Scales to a peak of <paramref name="peak"/> (below 1, so nothing clips) and fades the last milliseconds.</summary>
    public static AudioClip Finish(string name, float[] data, float peak, int rate = Rate)
    {
        var max = 0f;
        for (var i = 0; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        var k = max > 1e-9f ? peak / max : 0f;
        var fade = Math.Min(data.Length / 4, rate / 200);
        for (var i = 0; i < data.Length; i++)
        {
            var edge = i >= data.Length - fade ? (data.Length - i) / (float)fade : 1f;
            data[i] *= k * edge;
        }
        return new AudioClip(name, data, 1, rate);
    }

    /// <summary>
    /// Folds the last <paramref name="crossfade"/> seconds over the start and scales to <paramref name="peak"/>:
    /// the clip then loops with no seam and no click.
    /// </summary>
    public static AudioClip FinishLoop(string name, float[] data, float crossfade, float peak, int rate = Rate)
    {
        var fade = Math.Min(data.Length / 3, (int)(crossfade * rate));
        var n = data.Length - fade;
        var loop = new float[n];
        for (var i = 0; i < n; i++) loop[i] = data[i];
        for (var i = 0; i < fade; i++)
        {
            // Equal-power blend keeps the level steady through the seam.
            var a = (float)i / fade;
            loop[i] = data[i] * MathF.Sin(a * MathF.PI * 0.5f) + data[n + i] * MathF.Cos(a * MathF.PI * 0.5f);
        }
        var max = 0f;
        for (var i = 0; i < n; i++) max = MathF.Max(max, MathF.Abs(loop[i]));
        var k = max > 1e-9f ? peak / max : 0f;
        for (var i = 0; i < n; i++) loop[i] *= k;
        return new AudioClip(name, loop, 1, rate);
    }

    /// <summary>A seed from a name that is the same in every process (string hash codes are not).</summary>
    public static uint Seed(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name) h = (h ^ ch) * 16777619u;
        return h & 0xFFFFFF;
    }

    public static int Frames(float seconds, int rate = Rate) => Math.Max(1, (int)(seconds * rate));
}
