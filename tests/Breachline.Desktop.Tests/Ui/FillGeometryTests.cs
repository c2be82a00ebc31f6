/*
 * Checks how partly filled UI images are cut: linear fills as a rectangle with its matching sprite
 * region, radial fills as a fan of points. Both theories pass literal cases to FillGeometry and
 * compare the whole result, so a changed point order fails just as a wrong position does.
 */
using System.Numerics;
using Breachline.Desktop.Ui;
using Breachline.Engine;

namespace Breachline.Desktop.Tests.Ui;

public class FillGeometryTests
{
    private static readonly UiRect Box = new(10f, 20f, 100f, 40f);

    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 10f, 20f, 25f, 40f, 0f, 0f, 0.25f, 1f)]
    [InlineData(UiFillMethod.Horizontal, 1, 85f, 20f, 25f, 40f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(UiFillMethod.Vertical, 0, 10f, 50f, 100f, 10f, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(UiFillMethod.Vertical, 1, 10f, 20f, 100f, 10f, 0f, 0f, 1f, 0.25f)]
    public void A_quarter_bar_keeps_the_quarter_at_its_origin_with_the_matching_part_of_the_sprite(
        UiFillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        // Horizontal from origin 1 keeps the right end: 100 × 0.25 = 25 wide, starting at 10 + 75
        // = 85, with u from 0.75.
        var (rect, uv) = FillGeometry.Linear(Box, method, origin, 0.25f);
        Assert.Equal(new UiRect(x, y, w, h), rect);
        Assert.Equal(new UiRect(u, v, uw, vh), uv);
    }

    [Theory]
    // origin, clockwise, amount, fan after the centre (x,y pairs in fractions of the box, y down)
    [InlineData(0, true, 0.25f, "0.5,0 1,0 1,0.5")]
    [InlineData(0, true, 0.125f, "0.5,0 1,0")]
    [InlineData(0, false, 0.25f, "0.5,0 0,0 0,0.5")]
    [InlineData(1, true, 0.5f, "1,0.5 1,1 0,1 0,0.5")]
    [InlineData(3, true, 0.5f, "0,0.5 0,0 1,0 1,0.5")]
    [InlineData(2, true, 1f, "0.5,1 0,1 0,0 1,0 1,1 0.5,1")]
    [InlineData(0, true, 0f, "")]
    public void A_radial_fill_runs_round_the_edge_from_its_origin_through_the_corners_it_passes(int origin, bool clockwise, float amount, string expected)
    {
        var fan = new List<Vector2>();
        // An eighth of a turn from the top ends exactly on corner 1,0, which must then appear only
        // once.
        FillGeometry.Radial(origin, clockwise, amount, fan);
        if (expected.Length == 0)
        {
            Assert.Empty(fan);
            return;
        }
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        var got = string.Join(" ", fan.Skip(1).Select(p => Fmt(p.X) + "," + Fmt(p.Y)));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Rounding absorbs float error before the text comparison; the invariant culture keeps a
    /// decimal comma from mixing with the x,y separator.
    /// </summary>
    private static string Fmt(float v) => MathF.Round(v, 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
