using Breachline.Engine;

namespace Breachline.Kits.Art;

/// <summary>The kinds of surface the world is made of; each has a texture painted in code and a footstep / impact sound kind.</summary>
public enum Surface { Sand, Grass, Snow, Concrete, Brick, Plaster, Wood, CorrugatedMetal, Canvas, CamouflageNet, Rock, Metal, Dirt, WireMesh }

/// <summary>
/// Seamless textures for every <see cref="Surface"/>, painted in code the first time they are asked for and shared
/// from then on. Ground, plaster, concrete and canvas are kept light and near grey so a material's colour tints them;
/// brick, wood, metal and netting carry their own colours.
/// </summary>
public static class SurfaceTextures
{
    private static readonly Lazy<TextureData>[] Cache = BuildCache();

    private static Lazy<TextureData>[] BuildCache()
    {
        var all = Enum.GetValues<Surface>();
        var c = new Lazy<TextureData>[all.Length];
        foreach (var s in all) c[(int)s] = new Lazy<TextureData>(() => Paint(s), LazyThreadSafetyMode.ExecutionAndPublication);
        return c;
    }

    private static readonly Dictionary<TextureData, Color> Averages = new();

    /// <summary>The mean colour of a texture: what a surface looks like from afar, or drawn without its texture.</summary>
    public static Color Average(TextureData t)
    {
        lock (Averages)
        {
            if (Averages.TryGetValue(t, out var c)) return c;
            var px = t.Rgba;
            // Weighted by alpha: a net's holes are not part of its colour.
            double r = 0, g = 0, b = 0, n = 0;
            for (var i = 0; i < px.Length; i += 4)
            {
                var a = px[i + 3];
                r += px[i] * a; g += px[i + 1] * a; b += px[i + 2] * a; n += a;
            }
            n = Math.Max(1.0, n) * 255.0;
            c = new Color((float)(r / n), (float)(g / n), (float)(b / n));
            Averages[t] = c;
            return c;
        }
    }

    /// <summary>The texture of <paramref name="surface"/>, keyed "surface/name".</summary>
    public static TextureData Get(Surface surface) => Cache[(int)surface].Value;

    private static int _paintingAhead;

    /// <summary>
    /// Starts painting every surface on worker threads, once per process, so the first scene that needs them finds
    /// them ready instead of painting ~60 ms of pixels on the main thread. Painting is pure: a texture comes out the
    /// same whichever thread paints it, and <see cref="Get"/> waits for one still being painted.
    /// </summary>
    public static void PaintAhead()
    {
        if (Interlocked.Exchange(ref _paintingAhead, 1) != 0) return;
        // A failure is kept by the Lazy and thrown again where the main thread asks for the texture.
        foreach (var lazy in Cache) Engine.Core.MakeAhead.Start(() => _ = lazy.Value);
    }

    public static string KeyOf(Surface surface) => "surface/" + surface.ToString().ToLowerInvariant();

    /// <summary>The alpha below which a surface's texture has holes (netting, wire mesh); 0 for solid ones.</summary>
    public static float CutoutOf(Surface surface) => surface is Surface.CamouflageNet or Surface.WireMesh ? 0.5f : 0f;

    /// <summary>Metres one repeat of the texture covers on a wall or floor.</summary>
    public static float RepeatMetres(Surface surface) => surface switch
    {
        Surface.Sand or Surface.Grass or Surface.Snow or Surface.Dirt => 4f,
        Surface.Brick => 1.6f,
        Surface.Wood => 1.2f,
        Surface.CorrugatedMetal => 1.5f,
        Surface.CamouflageNet => 3f,
        Surface.WireMesh => 0.5f,
        Surface.Rock => 2.5f,
        _ => 2.5f,
    };

    /// <summary>Paints <paramref name="s"/> afresh (the shared copies come from <see cref="Get"/>).</summary>
    public static TextureData Paint(Surface s)
    {
        var key = KeyOf(s);
        return s switch
        {
            Surface.Sand => Make(key, 256, (x, y) =>
            {
                // Wind ripples across fine grain.
                var warp = Noise2D.TiledFractal(x / 32f, y / 32f, 8, 3, 11) * 6f;
                var ripple = 0.5f + 0.5f * MathF.Sin((y + warp * 4f) * MathF.Tau / 16f);
                var grain = Noise2D.Hash(x, y, 3);
                var v = 0.86f + 0.06f * ripple + 0.08f * grain - 0.05f * Noise2D.TiledFractal(x / 64f, y / 64f, 4, 2, 5);
                return new Color(v, v * 0.97f, v * 0.9f);
            }),
            Surface.Grass => Make(key, 256, (x, y) =>
            {
                var patch = Noise2D.TiledFractal(x / 32f, y / 32f, 8, 3, 21);
                var blade = Noise2D.Hash(x, y / 3, 22);
                var dry = Noise2D.TiledFractal(x / 64f, y / 64f, 4, 2, 23);
                var v = 0.7f + 0.25f * patch + 0.12f * blade;
                return new Color(v * (0.85f + 0.25f * dry), v, v * (0.7f + 0.1f * dry));
            }),
            Surface.Snow => Make(key, 256, (x, y) =>
            {
                var drift = Noise2D.TiledFractal(x / 64f, y / 64f, 4, 3, 31);
                var sparkle = Noise2D.Hash(x, y, 32) > 0.985f ? 0.08f : 0f;
                var v = 0.88f + 0.1f * drift + sparkle;
                return new Color(v * 0.97f, v * 0.99f, v);
            }),
            Surface.Dirt => Make(key, 256, (x, y) =>
            {
                var n = Noise2D.TiledFractal(x / 16f, y / 16f, 16, 4, 41);
                var pebble = Noise2D.Hash(x / 2, y / 2, 42) > 0.93f ? -0.15f : 0f;
                var v = 0.72f + 0.25f * n + pebble;
                return new Color(v, v * 0.93f, v * 0.84f);
            }),
            Surface.Concrete => Make(key, 128, (x, y) =>
            {
                // Cast panels: a seam every 64 pixels across and 32 down, staggered, over a mottled face.
                var row = y / 32;
                var sx = (x + (row % 2) * 32) % 64;
                var seam = sx < 2 || y % 32 < 2;
                var v = 0.82f + 0.12f * Noise2D.TiledFractal(x / 16f, y / 16f, 8, 3, 51) + 0.05f * Noise2D.Hash(x, y, 52);
                if (seam) v *= 0.72f;
                return new Color(v, v, v * 0.97f);
            }),
            Surface.Brick => Make(key, 128, (x, y) =>
            {
                // Running bond, 4 courses and 2 bricks per repeat, light mortar.
                const int course = 32, brick = 64;
                var row = y / course;
                var bx = (x + (row % 2) * (brick / 2)) % brick;
                var by = y % course;
                if (bx < 3 || by < 3) { var m = 0.72f + 0.06f * Noise2D.Hash(x, y, 61); return new Color(m, m * 0.97f, m * 0.92f); }
                var id = Noise2D.Hash((x + (row % 2) * (brick / 2)) / brick, row, 62);
                var face = 0.85f + 0.15f * Noise2D.TiledFractal(x / 8f, y / 8f, 16, 2, 63);
                return new Color((0.62f + 0.18f * id) * face, (0.3f + 0.08f * id) * face, (0.22f + 0.05f * id) * face);
            }),
            Surface.Plaster => Make(key, 128, (x, y) =>
            {
                var n = Noise2D.TiledFractal(x / 16f, y / 16f, 8, 4, 71);
                var stain = MathF.Max(0f, Noise2D.TiledFractal(x / 64f, y / 64f, 2, 2, 72) - 0.55f) * 0.5f;
                var v = 0.88f + 0.09f * n - stain;
                return new Color(v, v * 0.98f, v * 0.95f);
            }),
            Surface.Wood => Make(key, 128, (x, y) =>
            {
                // Planks 32 pixels wide with grain along them and dark gaps.
                var plank = x / 32;
                var gap = x % 32 < 2;
                var grain = 0.5f + 0.5f * MathF.Sin((y / 128f * 6f + Noise2D.Tiled(x / 4f, y / 4f, 32, 81) * 2f + plank * 1.7f) * MathF.Tau);
                var tone = 0.8f + 0.2f * Noise2D.Hash(plank, 0, 82);
                var v = gap ? 0.35f : tone * (0.78f + 0.14f * grain + 0.06f * Noise2D.Hash(x, y, 83));
                return new Color(v * 0.78f, v * 0.58f, v * 0.36f);
            }),
            Surface.CorrugatedMetal => Make(key, 128, (x, y) =>
            {
                // Ridges across, with rust streaks running down.
                var ridge = 0.5f + 0.5f * MathF.Cos(x * MathF.Tau / 16f);
                var rust = MathF.Max(0f, Noise2D.TiledFractal(x / 8f, y / 8f, 16, 3, 91) - 0.5f) * 1.6f;
                var v = 0.55f + 0.35f * ridge;
                return new Color(v * (0.8f + 0.4f * rust), v * (0.82f + 0.1f * rust), v * (0.85f - 0.3f * rust));
            }),
            Surface.Canvas => Make(key, 128, (x, y) =>
            {
                var weave = ((x + y) % 4 < 2 ? 0.04f : 0f) + ((x - y + 128) % 4 < 2 ? 0.03f : 0f);
                var seam = y % 64 < 2 ? -0.12f : 0f;
                var v = 0.84f + weave + seam + 0.08f * Noise2D.TiledFractal(x / 32f, y / 32f, 4, 2, 101);
                return new Color(v, v * 0.98f, v * 0.9f);
            }),
            Surface.CamouflageNet => Make(key, 128, (x, y) =>
            {
                // Ragged scraps of garnish in three greens and brown, tied on a diamond mesh of cord, with the sky
                // showing through between them. Hole texels keep a dark garnish colour so filtering leaves no halo.
                var n = Noise2D.TiledFractal(x / 32f, y / 32f, 4, 3, 111);
                var c = n < 0.4f ? new Color(0.23f, 0.28f, 0.16f) : n < 0.52f ? new Color(0.36f, 0.4f, 0.22f) : n < 0.62f ? new Color(0.42f, 0.34f, 0.22f) : new Color(0.5f, 0.52f, 0.34f);
                var leaf = Noise2D.TiledFractal(x / 8f, y / 8f, 16, 3, 112) + 0.12f * (Noise2D.Hash(x / 2, y / 2, 113) - 0.5f);
                if (leaf > 0.52f) return c * (0.8f + 0.5f * (leaf - 0.52f));
                var cord = (x + y) % 12 < 2 || (x - y + 132) % 12 < 2;
                return cord ? new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.45f) : new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 0f);
            }),
            Surface.WireMesh => Make(key, 128, (x, y) =>
            {
                // Chain-link: galvanised wire in diamonds 16 pixels apart (6 cm at its size), a little brighter where
                // the wires cross, its edges soft so the cut-out follows them smoothly as it is filtered.
                var a = Math.Abs(((x + y + 8) % 16) - 8f);
                var b = Math.Abs(((x - y + 136) % 16) - 8f);
                var wire = Math.Clamp(1.7f - MathF.Min(a, b), 0f, 1f);
                var cross = a < 2f && b < 2f ? 0.12f : 0f;
                var v = 0.6f + cross + 0.08f * Noise2D.Hash(x, y, 141) + 0.06f * (1f - MathF.Min(a, b) / 1.7f);
                return new Color(v, v * 1.01f, v * 1.03f, wire);
            }),
            Surface.Rock => Make(key, 128, (x, y) =>
            {
                var n = Noise2D.TiledFractal(x / 16f, y / 16f, 8, 4, 121);
                var crack = MathF.Abs(Noise2D.TiledFractal(x / 32f, y / 32f, 4, 3, 122) - 0.5f) < 0.015f ? -0.2f : 0f;
                var v = 0.7f + 0.3f * n + crack;
                return new Color(v, v * 0.98f, v * 0.95f);
            }),
            _ => Make(key, 64, (x, y) =>
            {
                // Painted metal: brushed streaks.
                var v = 0.82f + 0.1f * Noise2D.Tiled(x / 16f, y / 16f, 4, 131) + 0.04f * Noise2D.Hash(x, y, 132);
                return new Color(v, v, v);
            }),
        };
    }

    private static TextureData Make(string key, int size, Func<int, int, Color> f)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = f(x, y);
                var i = (y * size + x) * 4;
                px[i] = Color.ToByte(c.R);
                px[i + 1] = Color.ToByte(c.G);
                px[i + 2] = Color.ToByte(c.B);
                px[i + 3] = Color.ToByte(c.A);
            }
        return new TextureData(key, size, size, px);
    }
}
