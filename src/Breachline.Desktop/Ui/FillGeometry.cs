using System.Numerics;
using Breachline.Engine;

namespace Breachline.Desktop.Ui;

/// <summary>The visible part of a filled image: a shortened rectangle (bars) or a pie wedge of the rectangle (round timers).</summary>
public static class FillGeometry
{
    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill shows, and the same part of the unit square for
    /// the sprite's texture (y down, like the rectangle). Horizontal origin 0 fills from the left, 1 from the right;
    /// vertical origin 0 from the bottom, 1 from the top.
    /// </summary>
    public static (UiRect Rect, UiRect Uv) Linear(UiRect rect, UiFillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(float.IsNaN(amount) ? 0f : amount, 0f, 1f);
        if (method == UiFillMethod.Horizontal)
        {
            var w = rect.Width * amount;
            return origin == 1
                ? (new UiRect(rect.XMax - w, rect.Y, w, rect.Height), new UiRect(1f - amount, 0f, amount, 1f))
                : (new UiRect(rect.X, rect.Y, w, rect.Height), new UiRect(0f, 0f, amount, 1f));
        }
        var h = rect.Height * amount;
        return origin == 1
            ? (new UiRect(rect.X, rect.Y, rect.Width, h), new UiRect(0f, 0f, 1f, amount))
            : (new UiRect(rect.X, rect.YMax - h, rect.Width, h), new UiRect(0f, 1f - amount, 1f, amount));
    }

    /// <summary>
    /// The outline of a radial fill as a fan: <paramref name="fan"/> gets the centre first, then points along the
    /// rectangle's edge from the start direction round to the end, each as a fraction of the rectangle (0..1, y down).
    /// Origin 0 starts at the top, 1 right, 2 bottom, 3 left; the sweep is <paramref name="amount"/> of a full turn,
    /// measured on the rectangle stretched to a square (so a quarter always ends on a side's middle).
    /// Empty for an amount of 0.
    /// </summary>
    public static void Radial(int origin, bool clockwise, float amount, List<Vector2> fan)
    {
        fan.Clear();
        amount = Math.Clamp(float.IsNaN(amount) ? 0f : amount, 0f, 1f);
        if (amount <= 0f) return;
        // Angles in turns, clockwise on the screen from the top.
        var start = (origin & 3) * 0.25f;
        var sweep = clockwise ? amount : -amount;
        fan.Add(new Vector2(0.5f, 0.5f));
        fan.Add(EdgePoint(start));
        // Corners sit at 1/8, 3/8, 5/8 and 7/8 of a turn; add every one the sweep passes.
        var steps = 0;
        if (clockwise)
        {
            var k = MathF.Floor((start - 0.125f) * 4f) + 1f;
            for (var c = 0.125f + k * 0.25f; c < start + sweep - 1e-5f && steps < 5; c += 0.25f, steps++) fan.Add(EdgePoint(c));
        }
        else
        {
            var k = MathF.Ceiling((start - 0.125f) * 4f) - 1f;
            for (var c = 0.125f + k * 0.25f; c > start + sweep + 1e-5f && steps < 5; c -= 0.25f, steps++) fan.Add(EdgePoint(c));
        }
        fan.Add(EdgePoint(start + sweep));
    }

    /// <summary>Where the ray from the centre at <paramref name="turns"/> (clockwise from the top) leaves the unit square.</summary>
    public static Vector2 EdgePoint(float turns)
    {
        var a = turns * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d / m * 0.5f;
        // Snap rounding noise so exact sides and corners come out exact.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v)
    {
        if (MathF.Abs(v) < 1e-5f) return 0f;
        if (MathF.Abs(v - 0.5f) < 1e-5f) return 0.5f;
        if (MathF.Abs(v - 1f) < 1e-5f) return 1f;
        return v;
    }
}
