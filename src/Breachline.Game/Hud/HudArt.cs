using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// The combat HUD's pictures, drawn in code once per run as white shapes with soft edges (the images tint them): the
/// damage chevron, the hit marker's tick and kill ring, the low-health vignette and the scope's view.
/// </summary>
public static class HudArt
{
    private static readonly Lazy<Sprite> ChevronSprite = new(() => Make("hud-chevron", 128, 64, Chevron));
    private static readonly Lazy<Sprite> TickSprite = new(() => Make("hud-tick", 64, 16, Tick));
    private static readonly Lazy<Sprite> VignetteSprite = new(() => Make("hud-vignette", 256, 144, Vignette));
    private static readonly Lazy<Sprite> ScopeSprite = new(() => Make("hud-scope", 512, 512, Scope));
    private static readonly Lazy<Sprite> RingSprite = new(() => Make("hud-ring", 64, 64, RingShape));
    private static readonly Lazy<Sprite> GrenadeSprite = new(() => Make("hud-grenade", 64, 64, GrenadeShape));

    /// <summary>A "^" pointing up, with a faint glow round it.</summary>
    public static Sprite ChevronUp => ChevronSprite.Value;

    /// <summary>A short bar with round ends, lying along x: one arm of the hit marker.</summary>
    public static Sprite MarkerTick => TickSprite.Value;

    /// <summary>Clear in the middle, growing opaque towards the edges and corners.</summary>
    public static Sprite Vignette16x9 => VignetteSprite.Value;

    /// <summary>A scope's view: clear disc, a thin dark ring, black outside it, with a fine cross and a centre dot.</summary>
    public static Sprite ScopeView => ScopeSprite.Value;

    /// <summary>A thin soft ring.</summary>
    public static Sprite Ring => RingSprite.Value;

    /// <summary>A hand grenade seen from the side: the ribbed egg body, the fuse head with its lever, the pull ring.</summary>
    public static Sprite GrenadeIcon => GrenadeSprite.Value;

    private static Sprite Make(string key, int w, int h, Func<float, float, float, float, float> alpha)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = Math.Clamp(alpha(x + 0.5f, y + 0.5f, w, h), 0f, 1f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return Sprite.Create(key, w, h, px, new Vector2(0.5f, 0.5f));
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Chevron(float x, float y, float w, float h)
    {
        var p = new Vector2(x, y);
        var tip = new Vector2(w * 0.5f, h * 0.22f);
        var d = MathF.Min(Segment(p, new Vector2(w * 0.14f, h * 0.8f), tip), Segment(p, new Vector2(w * 0.86f, h * 0.8f), tip));
        const float half = 5.5f;
        var core = 1f - Smooth(half - 1.2f, half + 1.2f, d);
        var glow = 0.35f * (1f - Smooth(half, half + 9f, d));
        return MathF.Max(core, glow);
    }

    private static float Tick(float x, float y, float w, float h)
    {
        var d = Segment(new Vector2(x, y), new Vector2(h * 0.5f, h * 0.5f), new Vector2(w - h * 0.5f, h * 0.5f));
        return 1f - Smooth(h * 0.32f, h * 0.46f, d);
    }

    private static float Vignette(float x, float y, float w, float h)
    {
        // Elliptical distance from the centre: 1 at the middle of each edge, more in the corners.
        var u = (x / w - 0.5f) * 2f;
        var v = (y / h - 0.5f) * 2f;
        var r = MathF.Sqrt(u * u + v * v);
        return MathF.Pow(Smooth(0.55f, 1.35f, r), 1.4f);
    }

    private static float Scope(float x, float y, float w, float h)
    {
        var c = new Vector2(w * 0.5f, h * 0.5f);
        var p = new Vector2(x, y);
        var r = Vector2.Distance(p, c) / (w * 0.5f);
        // Outside the glass: black; a soft dark rim inside it.
        var outside = Smooth(0.95f, 0.965f, r);
        var rim = 0.55f * Smooth(0.78f, 0.95f, r);
        // The reticle: thin lines through the centre, thicker posts towards the rim, a gap round the centre.
        var dx = MathF.Abs(x - c.X);
        var dy = MathF.Abs(y - c.Y);
        var thin = 1f - Smooth(0.6f, 1.4f, MathF.Min(dx, dy));
        var post = 1f - Smooth(2.2f, 3.2f, MathF.Min(dx, dy));
        var reticle = r < 0.5f ? thin : post;
        if (r < 0.02f) reticle = 0f;
        var dot = 1f - Smooth(1.6f, 2.6f, Vector2.Distance(p, c));
        return MathF.Max(MathF.Max(outside, rim), MathF.Max(reticle * 0.9f, dot) * (r < 0.96f ? 1f : 0f));
    }

    private static float GrenadeShape(float x, float y, float w, float h)
    {
        var u = x / w;
        var v = y / h;
        // The body: an egg a little narrower at the top, in the lower part of the picture.
        var bx = (u - 0.46f) / 0.25f;
        var by = (v - 0.63f) / (v < 0.63f ? 0.3f : 0.27f);
        var body = 1f - Smooth(0.92f, 1.04f, MathF.Sqrt(bx * bx + by * by));
        // Grooves across the body read as the segments of the shell.
        var groove = MathF.Abs(MathF.Sin((v - 0.63f) * 26f)) < 0.16f || MathF.Abs(MathF.Sin((u - 0.46f) * 24f)) < 0.14f ? 0.55f : 1f;
        body *= groove;
        // The fuse head on top, and the lever running from it down the right side.
        var head = u > 0.37f && u < 0.55f && v > 0.22f && v < 0.36f ? 1f : 0f;
        var lever = 1f - Smooth(0.025f, 0.045f, Segment(new Vector2(u, v), new Vector2(0.55f, 0.25f), new Vector2(0.74f, 0.52f)));
        // The pull ring on the left of the head.
        var ring = 1f - Smooth(0.015f, 0.032f, MathF.Abs(Vector2.Distance(new Vector2(u, v), new Vector2(0.3f, 0.22f)) - 0.085f));
        return MathF.Max(MathF.Max(body, head), MathF.Max(lever, ring));
    }

    private static float RingShape(float x, float y, float w, float h)
    {
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.5f, h * 0.5f)) / (w * 0.5f);
        return 1f - Smooth(0.06f, 0.16f, MathF.Abs(r - 0.8f));
    }
}
