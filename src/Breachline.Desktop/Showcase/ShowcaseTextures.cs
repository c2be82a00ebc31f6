using Breachline.Engine;

namespace Breachline.Desktop.Showcase;

/// <summary>Pictures for the showcase yard, painted in code once per run.</summary>
internal static class ShowcaseTextures
{
    private static readonly Lazy<TextureData> SandTex = new(() => Paint("showcase/sand", 128, 128, (x, y) =>
    {
        var n = Noise(x, y, 3) * 0.6f + Noise(x / 8, y / 8, 5) * 0.4f;
        var v = 0.86f + 0.14f * n;
        return new Color(v, v * 0.97f, v * 0.9f);
    }));

    private static readonly Lazy<TextureData> ConcreteTex = new(() => Paint("showcase/concrete", 128, 128, (x, y) =>
    {
        // Cast blocks: a seam every 64 pixels across and every 32 down, staggered.
        var row = y / 32;
        var sx = (x + (row % 2) * 32) % 64;
        var seam = sx < 2 || y % 32 < 2;
        var n = 0.9f + 0.1f * Noise(x, y, 11);
        var v = seam ? 0.62f : n;
        return new Color(v, v, v * 0.97f);
    }));

    private static readonly Lazy<TextureData> WoodTex = new(() => Paint("showcase/wood", 64, 64, (x, y) =>
    {
        var plank = y % 16 < 1;
        var grain = 0.85f + 0.15f * MathF.Sin((x + Noise(x / 4, y, 2) * 6f) * 0.45f);
        var edge = x < 3 || x > 60 || y < 3 || y > 60;
        var v = plank ? 0.55f : edge ? 0.7f : grain;
        return new Color(v, v, v);
    }));

    private static readonly Lazy<TextureData> TargetTex = new(() => Paint("showcase/target", 128, 128, (x, y) =>
    {
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 62) return new Color(0.92f, 0.9f, 0.84f);
        var ring = (int)(d / 12) % 2 == 0;
        return ring ? new Color(0.78f, 0.12f, 0.1f) : new Color(0.95f, 0.93f, 0.88f);
    }));

    private static readonly Lazy<TextureData> HazardTex = new(() => Paint("showcase/hazard", 128, 64, (x, y) =>
    {
        if (x < 4 || x > 123 || y < 4 || y > 59) return new Color(0.1f, 0.1f, 0.1f);
        var stripe = ((x + y) / 12) % 2 == 0;
        return stripe ? new Color(0.98f, 0.78f, 0.1f) : new Color(0.12f, 0.12f, 0.12f);
    }));

    public static TextureData Sand => SandTex.Value;
    public static TextureData Concrete => ConcreteTex.Value;
    public static TextureData Wood => WoodTex.Value;
    public static TextureData Target => TargetTex.Value;
    public static TextureData Hazard => HazardTex.Value;

    private static TextureData Paint(string key, int w, int h, Func<int, int, Color> f)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = f(x, y);
            var i = (y * w + x) * 4;
            px[i] = Color.ToByte(c.R);
            px[i + 1] = Color.ToByte(c.G);
            px[i + 2] = Color.ToByte(c.B);
            px[i + 3] = Color.ToByte(c.A);
        }
        return new TextureData(key, w, h, px);
    }

    // Value noise 0..1 from a lattice hash; tiles every 128.
    private static float Noise(int x, int y, int seed)
    {
        var h = (uint)((x & 127) * 374761393 + (y & 127) * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
