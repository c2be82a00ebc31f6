using System.Numerics;

namespace Breachline.Engine.Core;

/// <summary>The engine's seeded random numbers; all game randomness goes through it so a seeded run repeats.</summary>
public sealed class Rng
{
    private ulong _s0, _s1, _s2, _s3;

    public int Seed { get; private set; }

    public Rng(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // xoshiro256**
    public ulong NextULong()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value01() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextULong() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => MapInclusive(NextULong(), min, max);

    /// <summary>Maps a raw draw onto [min, max]: the lowest draw gives min, the highest max.</summary>
    internal static float MapInclusive(ulong bits, float min, float max)
    {
        var t = (bits >> 40) * (1f / ((1 << 24) - 1));
        if (t >= 1f) return max;
        var v = min + (max - min) * t;
        // Rounding of min + (max - min) * t can land just past max; the range promises both ends and nothing outside.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            var l = v.LengthSquared();
            if (l > 1e-6f) return v / MathF.Sqrt(l);
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
