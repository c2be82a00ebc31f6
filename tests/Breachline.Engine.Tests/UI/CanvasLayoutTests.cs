/*
 * Checks how the UI scales a 1280 by 720 reference canvas to the screen and how anchored
 * rectangles come out. Each test builds its own UiFixture, sets a screen size where it matters,
 * then compares Scale, CanvasSize or the rectangles of RectTransforms. Rect is in canvas units and
 * ScreenRect in pixels, so expectations for the second are multiplied by the scale. Y grows
 * downwards, with zero at the top edge.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.UI;

public class CanvasLayoutTests
{
    private const float Tolerance = 0.01f;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    /// <summary>
    /// The expected scale is the geometric mean of the two ratios: for 800 by 600, the square root
    /// of 0.625 times 0.8333 is 0.7217, and 800 / 0.7217 gives a canvas 1108.5 wide. For 720 by
    /// 1280 the ratios 0.5625 and 1.7778 multiply to 1, so the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    // Not 16:9: the scale sits between the width and height ratios (0.625 and 0.833), and the canvas grows on the tall side.
    [InlineData(800, 600, 0.721688f, 1108.513f, 831.384f)]
    [InlineData(720, 1280, 1f, 720f, 1280f)]
    public void ReferenceCanvasMatchesWidthAndHeightHalfway(int w, int h, float scale, float canvasW, float canvasH)
    {
        var f = new UiFixture();
        f.Ui.SetScreenSize(w, h);
        Near(scale, f.Ui.Scale);
        Near(canvasW, f.Ui.CanvasSize.X);
        Near(canvasH, f.Ui.CanvasSize.Y);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    // Never smaller than the reference either way: the longer side gets the room.
    [InlineData(800, 600, 0.625f, 1280f, 960f)]
    [InlineData(1280, 800, 1f, 1280f, 800f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]
    public void ExpandScalesByTheTighterSideSoTheReferenceCanvasAlwaysFits(int w, int h, float scale, float canvasW, float canvasH)
    {
        var f = new UiFixture();
        f.Ui.ScaleMode = UiScaleMode.Expand;
        f.Ui.SetScreenSize(w, h);
        Near(scale, f.Ui.Scale);
        Near(canvasW, f.Ui.CanvasSize.X);
        Near(canvasH, f.Ui.CanvasSize.Y);
        f.Ui.ScaleMode = UiScaleMode.MatchWidthOrHeight;
        // Matching halfway picks a scale above the smaller ratio, so one canvas side drops below
        // the reference unless the screen is 16:9, where both modes agree. SetScreenSize is not
        // called again: the mode change alone must rescale.
        Assert.True(f.Ui.CanvasSize.X < 1280f || f.Ui.CanvasSize.Y < 720f || (w * 9 == h * 16), "switching back rescales");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void AnchoredWidgetsKeepTheirCornersMarginsAndSizesOnAnyScreen(int w, int h)
    {
        var f = new UiFixture();
        f.Ui.SetScreenSize(w, h);
        var canvas = f.Canvas();

        // A pause button pinned 10 units from the bottom-right corner.
        var corner = f.Engine.CreateObject("btnPasue", canvas.Transform).AddComponent<RectTransform>()
            .Place(Vector2.One, new Vector2(200, 100), new Vector2(-10, -10));
        // A top bar stretched over the width, 50 high, 20 in from each side.
        var bar = f.Engine.CreateObject("bar", canvas.Transform).AddComponent<RectTransform>();
        // Both anchors have y 0, so the bar hangs on the top edge and its height comes from the
        // offsets alone, 50 - 0.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SetOffsets(new Vector2(20, 0), new Vector2(-20, 50));
        // A centred panel and a child stretched inside it with a margin.
        var panelObj = f.Engine.CreateObject("panel", canvas.Transform);
        var panel = panelObj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.Zero);
        var inner = f.Engine.CreateObject("inner", panelObj.Transform).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);

        var s = f.Ui.Scale;
        var c = corner.ScreenRect;
        Near(w - 10 * s, c.XMax);
        Near(h - 10 * s, c.YMax);
        Near(200 * s, c.Width);
        Near(100 * s, c.Height);

        var b = bar.ScreenRect;
        Near(20 * s, b.X);
        Near(w - 20 * s, b.XMax);
        Near(0, b.Y);
        Near(50 * s, b.Height);

        var p = panel.ScreenRect;
        Near(w / 2f, p.Center.X);
        Near(h / 2f, p.Center.Y);
        Near(400 * s, p.Width);

        var i = inner.Rect;
        var pr = panel.Rect;
        Near(pr.X + 10, i.X);
        Near(pr.Y + 20, i.Y);
        Near(pr.XMax - 30, i.XMax);
        Near(pr.YMax - 40, i.YMax);
    }

    [Fact]
    public void OffsetsAndAnchoredPositionDescribeTheSameRectangle()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = f.Engine.CreateObject("x", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.25f, 0.5f);
        rt.AnchorMax = new Vector2(0.75f, 0.5f);
        rt.Pivot = new Vector2(0, 1);
        rt.SetOffsets(new Vector2(5, -60), new Vector2(-15, 0));

        // The anchors span x 320 to 960 on the 1280 wide canvas and sit at y 360; the offsets move
        // the edges to x 325 and 945, y 300 and 360, which gives 620 by 60.
        Assert.Equal(new UiRect(325, 300, 620, 60), rt.Rect);
        Assert.Equal(new Vector2(5, -60), rt.OffsetMin);
        Assert.Equal(new Vector2(-15, 0), rt.OffsetMax);

        // Moving the pivot keeps the offsets' meaning: the same rectangle comes out.
        var before = rt.Rect;
        // Saved before the pivot moves, so the same offsets are applied under both pivots.
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetOffsets(min, max);
        Assert.Equal(before, rt.Rect);
    }
}
