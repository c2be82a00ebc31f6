using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Scenes.Menu;

/// <summary>Pictures of the menus, drawn in code once per process: backdrops, gun detail pictures, the coin.</summary>
internal static class MenuArt
{
    private static Sprite? _menuBackdrop, _storeBackdrop, _coin;
    private static readonly Dictionary<string, Sprite> Guns = new(StringComparer.Ordinal);

    /// <summary>The first page's sky behind its yard: dusk fading to a warm horizon, no stripes to fight the set.</summary>
    public static Sprite MenuBackdrop => _menuBackdrop ??= Backdrop("menu/backdrop", new Color(0.10f, 0.13f, 0.20f), new Color(0.58f, 0.36f, 0.20f), 0f);

    /// <summary>The store's backdrop: a cool, even workshop wall that keeps the gun readable.</summary>
    public static Sprite StoreBackdrop => _storeBackdrop ??= Backdrop("menu/store", new Color(0.10f, 0.12f, 0.14f), new Color(0.24f, 0.27f, 0.29f), 0.02f);

    public static Sprite Coin => _coin ??= MakeCoin();

    private static Sprite Backdrop(string key, Color top, Color bottom, float stripes)
    {
        const int w = 320, h = 180;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = y / (h - 1f);
                var c = Color.Lerp(top, bottom, t * t);
                // Diagonal bands and a soft vignette so the picture is not a flat fill.
                var band = ((x + y) / 18) % 2 == 0 ? stripes : 0f;
                var dx = (x - w * 0.5f) / (w * 0.5f);
                var dy = (y - h * 0.5f) / (h * 0.5f);
                var v = 1f - 0.35f * MathF.Min(1f, dx * dx * 0.6f + dy * dy * 0.8f);
                Put(px, w, x, y, new Color((c.R + band) * v, (c.G + band) * v, (c.B + band) * v));
            }
        return Sprite.Create(key, w, h, px, new Vector2(0.5f, 0.5f), 16f);
    }

    private static Sprite MakeCoin()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = x - s / 2f + 0.5f;
                var dy = y - s / 2f + 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 30f) continue;
                var edge = r > 25f;
                var shade = 0.85f + 0.15f * (-dy / 30f);
                var c = edge ? new Color(0.72f * shade, 0.50f * shade, 0.10f * shade) : new Color(0.98f * shade, 0.78f * shade, 0.22f * shade);
                // A raised bar across the middle reads as a stamped face at small sizes.
                if (!edge && MathF.Abs(dx) < 4f && MathF.Abs(dy) < 14f) c = new Color(0.80f, 0.58f, 0.12f);
                Put(px, s, x, y, c, r > 29f ? 30f - r : 1f);
            }
        return Sprite.Create("menu/coin", s, s, px, new Vector2(0.5f, 0.5f));
    }

    /// <summary>A side view of a kit gun drawn from its model's parts (muzzle to the right), for the store's list and card.</summary>
    public static Sprite GunPicture(WeaponData gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        if (Guns.TryGetValue(gun.Name, out var cached)) return cached;
        const int w = 320, h = 120;
        var px = new byte[w * h * 4];
        var lib = Breachline.Kits.Models.KitModels.Library;
        var model = lib.Get(gun.ModelName);
        var (min, max) = model.Bounds();
        var size = max - min;
        var unit = MathF.Min((w - 16f) / MathF.Max(0.05f, size.Z), (h - 12f) / MathF.Max(0.05f, size.Y));
        var left = (w - size.Z * unit) * 0.5f;
        var top = (h - size.Y * unit) * 0.5f;
        // Far side first: parts nearer the viewer (larger x) paint over the ones behind.
        var parts = model.Parts.OrderBy(p => model.PartMatrix(p).Translation.X).ToList();
        Span<Vector2> corners = stackalloc Vector2[8];
        Span<Vector2> hull = stackalloc Vector2[16];
        foreach (var p in parts)
        {
            var m = model.PartMatrix(p);
            var half = p.Size * 0.5f;
            for (var c = 0; c < 8; c++)
            {
                var v = Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z), m);
                corners[c] = new Vector2(left + (v.Z - min.Z) * unit, top + (max.Y - v.Y) * unit);
            }
            var n = Hull(corners, hull);
            var mat = lib.GetMaterialData(p.Material);
            // The card is dark: lift the surfaces so dark metal still reads, and light the top a little more.
            var baseColour = mat.Unlit ? mat.Color : new Color(MathF.Min(1f, mat.Color.R * 1.7f + 0.1f), MathF.Min(1f, mat.Color.G * 1.7f + 0.1f), MathF.Min(1f, mat.Color.B * 1.7f + 0.1f));
            FillHull(px, w, h, hull[..n], baseColour);
        }
        var sprite = Sprite.Create("menu/gun/" + gun.Name, w, h, px, new Vector2(0.5f, 0.5f));
        Guns[gun.Name] = sprite;
        return sprite;
    }

    // Convex hull of the points (monotone chain), counter-clockwise; returns its length.
    private static int Hull(Span<Vector2> pts, Span<Vector2> hull)
    {
        for (var i = 1; i < pts.Length; i++)
            for (var j = i; j > 0 && (pts[j].X < pts[j - 1].X || (pts[j].X == pts[j - 1].X && pts[j].Y < pts[j - 1].Y)); j--)
                (pts[j], pts[j - 1]) = (pts[j - 1], pts[j]);
        var k = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        return Math.Max(1, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static void FillHull(byte[] px, int w, int h, ReadOnlySpan<Vector2> hull, Color c)
    {
        if (hull.Length < 3) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in hull)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var top = y0;
        var height = MathF.Max(1f, y1 - y0);
        for (var y = Math.Max(0, (int)y0); y <= Math.Min(h - 1, (int)MathF.Ceiling(y1)); y++)
            for (var x = Math.Max(0, (int)x0); x <= Math.Min(w - 1, (int)MathF.Ceiling(x1)); x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                var inside = true;
                for (var i = 0; i < hull.Length && inside; i++)
                    inside = Cross(hull[i], hull[(i + 1) % hull.Length], q) >= -0.5f * Vector2.Distance(hull[i], hull[(i + 1) % hull.Length]);
                if (!inside) continue;
                var k = 1.12f - 0.24f * ((y + 0.5f - top) / height);
                Put(px, w, x, y, new Color(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k)));
            }
    }

    private static void Rect(byte[] px, int w, int h, float x, float y, float rw, float rh, Color c)
    {
        var x0 = Math.Max(0, (int)x);
        var y0 = Math.Max(0, (int)y);
        var x1 = Math.Min(w, (int)(x + rw));
        var y1 = Math.Min(h, (int)(y + rh));
        for (var yy = y0; yy < y1; yy++)
            for (var xx = x0; xx < x1; xx++)
            {
                // A lit top edge gives the flat shapes some depth.
                var k = yy - y0 < 2 ? 1.15f : 1f;
                Put(px, w, xx, yy, new Color(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k)));
            }
    }

    private static void Put(byte[] px, int w, int x, int y, Color c, float alpha = 1f)
    {
        var i = (y * w + x) * 4;
        px[i] = Color.ToByte(c.R);
        px[i + 1] = Color.ToByte(c.G);
        px[i + 2] = Color.ToByte(c.B);
        px[i + 3] = Color.ToByte(Math.Clamp(alpha, 0f, 1f));
    }
}
