using System.Runtime.CompilerServices;
namespace Breachline.Engine.Terrain;

/// <summary>
/// Smooth value noise on the plane, the same numbers for the same seed on every machine (terrain, textures and
/// rock shapes are made from it at load, so they must not depend on the game's random numbers).
/// </summary>
public static class Noise2D
{
    // Load-time loops over many thousands of cells or samples, run once: compiled optimised at once rather than
    // spending the load in the JIT's quick first form.
    /// <summary>A lattice value in 0..1 for integer coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise in 0..1, smooth between lattice points one unit apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var u = fx * fx * (3f - 2f * fx);
        var v = fy * fy * (3f - 2f * fy);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Value noise that repeats every <paramref name="period"/> lattice units (seamless textures).</summary>
    public static float Tiled(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var u = fx * fx * (3f - 2f * fx);
        var v = fy * fy * (3f - 2f * fy);
        int W(int i) => ((i % period) + period) % period;
        var a = Hash(W(x0), W(y0), seed);
        var b = Hash(W(x0 + 1), W(y0), seed);
        var c = Hash(W(x0), W(y0 + 1), seed);
        var d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Several octaves of value noise, each twice as fine and half as strong; 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 31) * amp;
            total += amp;
            amp *= 0.5f;
            x *= 2.03f;
            y *= 2.03f;
        }
        return sum / total;
    }

    /// <summary>Tiled fractal noise; <paramref name="period"/> is the first octave's repeat, doubled per octave.</summary>
    public static float TiledFractal(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Tiled(x, y, period, seed + i * 31) * amp;
            total += amp;
            amp *= 0.5f;
            x *= 2f;
            y *= 2f;
            period *= 2;
        }
        return sum / total;
    }

    /// <summary>Sharp-crested fractal noise (1 on the ridges), for dunes and drifts; 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ridged(float x, float y, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            var n = 1f - MathF.Abs(Value(x, y, seed + i * 17) * 2f - 1f);
            sum += n * n * amp;
            total += amp;
            amp *= 0.5f;
            x *= 2.03f;
            y *= 2.03f;
        }
        return sum / total;
    }
}
