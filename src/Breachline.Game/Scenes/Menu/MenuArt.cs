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

    /// <summary>A side view of a kit gun drawn from the same proportions as its model.</summary>
    public static Sprite GunPicture(WeaponData gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        if (Guns.TryGetValue(gun.Name, out var cached)) return cached;
        const int w = 320, h = 120;
        var px = new byte[w * h * 4];
        var body = gun.BodyColor;
        var light = new Color(MathF.Min(1f, body.R * 1.9f + 0.25f), MathF.Min(1f, body.G * 1.9f + 0.25f), MathF.Min(1f, body.B * 1.9f + 0.25f));
        var dark = new Color(light.R * 0.7f, light.G * 0.7f, light.B * 0.7f);
        var bodyLength = 0.12f + gun.BarrelLength * 0.4f;
        var total = bodyLength + gun.BarrelLength;
        var unit = 280f / MathF.Max(total, 0.3f);
        unit = MathF.Min(unit, 700f);
        var left = (w - total * unit) / 2f;
        var bodyTop = 44f;
        var bodyH = MathF.Max(16f, 0.09f * unit * 0.9f);
        bodyH = MathF.Min(bodyH, 30f);
        Rect(px, w, h, left, bodyTop, bodyLength * unit, bodyH, light);
        // Grip below the rear third, magazine ahead of it, scope on top, then the barrel.
        Rect(px, w, h, left + bodyLength * unit * 0.12f, bodyTop + bodyH, MathF.Max(14f, 0.045f * unit), 34f, dark);
        if (gun.MagazineSize >= 20) Rect(px, w, h, left + bodyLength * unit * 0.5f, bodyTop + bodyH, MathF.Max(12f, 0.04f * unit), 30f, dark);
        if (gun.ZoomFov <= 25f) Rect(px, w, h, left + bodyLength * unit * 0.25f, bodyTop - 14f, bodyLength * unit * 0.55f, 11f, dark);
        if (gun.Kind == WeaponKind.Gun && gun.MagazineSize >= 20 && gun.BarrelLength >= 0.3f)
            Rect(px, w, h, left - 30f, bodyTop + 2f, 32f, bodyH - 4f, dark); // stock
        Rect(px, w, h, left + bodyLength * unit, bodyTop + 4f, gun.BarrelLength * unit, MathF.Max(6f, bodyH * 0.35f), dark);
        var sprite = Sprite.Create("menu/gun/" + gun.Name, w, h, px, new Vector2(0.5f, 0.5f));
        Guns[gun.Name] = sprite;
        return sprite;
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
