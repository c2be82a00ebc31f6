/*
 * Provides the yard's textures as ready pixel data. Sand, concrete and wood come from the shared
 * surface set, while the target and hazard boards are painted here, pixel by pixel, when first
 * read and then kept by their Lazy fields. Paint does that work by asking a small colour function
 * about each pixel.
 */
using Breachline.Engine;
using Breachline.Kits.Art;

namespace Breachline.Desktop.Showcase;

/// <summary>Pictures for the showcase yard: the shared surfaces plus its own target and hazard boards.</summary>
internal static class ShowcaseTextures
{
    private static readonly Lazy<TextureData> TargetTex = new(() => Paint("showcase/target", 128, 128, (x, y) =>
    {
        // The middle of a 128 pixel board lies between pixels 63 and 64, hence 63.5.
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 62) return new Color(0.92f, 0.9f, 0.84f);
        // Rings are 12 pixels wide and even ones are red: distance 5 gives 0, the red centre, and
        // 15 gives 1, cream.
        var ring = (int)(d / 12) % 2 == 0;
        return ring ? new Color(0.78f, 0.12f, 0.1f) : new Color(0.95f, 0.93f, 0.88f);
    }));

    private static readonly Lazy<TextureData> HazardTex = new(() => Paint("showcase/hazard", 128, 64, (x, y) =>
    {
        if (x < 4 || x > 123 || y < 4 || y > 59) return new Color(0.1f, 0.1f, 0.1f);
        // Pixels with equal x + y share a colour, which makes the stripes diagonal: a sum of 8
        // gives band 0, yellow, and 14 gives band 1, dark.
        var stripe = ((x + y) / 12) % 2 == 0;
        return stripe ? new Color(0.98f, 0.78f, 0.1f) : new Color(0.12f, 0.12f, 0.12f);
    }));

    // The yard's ground, walls and crates wear the surfaces the missions use.
    public static TextureData Sand => SurfaceTextures.Get(Surface.Sand);
    public static TextureData Concrete => SurfaceTextures.Get(Surface.Concrete);
    public static TextureData Wood => SurfaceTextures.Get(Surface.Wood);
    public static TextureData Target => TargetTex.Value;
    public static TextureData Hazard => HazardTex.Value;

    private static TextureData Paint(string key, int w, int h, Func<int, int, Color> f)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = f(x, y);
                // Four bytes a pixel, row after row: pixel (3, 2) of a 128 wide picture starts at
                // (2 * 128 + 3) * 4 = 1036.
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
