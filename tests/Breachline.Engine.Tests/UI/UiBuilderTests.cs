/*
 * Builds a menu through UiBuilder, places its widgets at known canvas positions and clicks them by
 * coordinates, to show that the parts the builder wires up, such as label, fill, handle and
 * checkmark, work together. Each f.Click queues a press and a release and steps one frame.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.UI;

public class UiBuilderTests
{
    [Fact]
    public void BuiltWidgetsWorkUnderThePointer()
    {
        var f = new UiFixture();
        var canvas = UiBuilder.Canvas(f.Engine, "Canvas");
        var menu = UiBuilder.Panel(canvas, "firstMenu", Color.Black);

        var play = UiBuilder.Button(menu, "btnPlay", "Play");
        play.Object.Rect().Place(Vector2.Zero, new Vector2(200, 60), new Vector2(100, 100));
        var volume = UiBuilder.Slider(menu, "soundSlider", 0f, 1f, 0.5f);
        volume.Object.Rect().Place(Vector2.Zero, new Vector2(400, 30), new Vector2(100, 300));
        var box = UiBuilder.Toggle(menu, "graphicLow");
        box.Object.Rect().Place(Vector2.Zero, new Vector2(40, 40), new Vector2(100, 400));
        var language = UiBuilder.Dropdown(menu, "dropDown", ["English", "Korean"]);
        language.Object.Rect().Place(Vector2.Zero, new Vector2(200, 40), new Vector2(600, 100));

        var clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        f.Click(150, 130);                                  // on the label: it lets the press through
        // The slider spans x 100 to 500, so 400 is 300 / 400 of the way: value 0.75, a fill 300
        // wide and a handle centred on x 400.
        f.Click(400, 315);                                  // three quarters along the slider
        f.Click(120, 420);

        Assert.Equal(1, clicks);
        Assert.Equal("Play", play.Object.Transform.Find("Text")!.Object.GetComponent<UiText>()!.Text);
        Assert.Equal(0.75f, volume.Value, 4);
        Assert.Equal(new UiRect(100, 300, 300, 30), volume.FillRect!.Rect);
        Assert.Equal(400f, volume.HandleRect!.Rect.Center.X, 3);
        Assert.True(box.IsOn);
        Assert.True(box.Checkmark!.Enabled);
        Assert.Equal("English", language.CaptionText!.Text);
        Assert.Same(play, f.Ui.FindActiveButton("btnPlay"));
    }
}
