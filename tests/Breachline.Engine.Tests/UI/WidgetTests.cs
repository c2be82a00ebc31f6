/*
 * Checks sliders, toggles, toggle groups, dropdowns and scroll views, both by setting properties
 * in code and by feeding pointer, wheel and direction input through a UiFixture. The Slider,
 * Dropdown and ScrollList helpers place a widget at fixed coordinates, and the pointer positions
 * in the tests are worked out from those numbers, so moving a box means redoing the sums. Each
 * test builds its own fixture and shares no widget with another.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.UI;

public class WidgetTests
{
    private static UiSlider Slider(UiFixture f, float min, float max, bool whole = false)
    {
        // A 200-wide track at x 100..300, y 100..120.
        var o = f.Box(f.Canvas(), "senstivity", 100, 100, 200, 20);
        var s = o.AddComponent<UiSlider>();
        o.AddComponent<UiImage>();
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = whole;
        return s;
    }

    /// <summary>
    /// Both ends are limited, so 7 in 0..1 gives 1 and -3 gives 0. Whole numbers round 3.4 to 3 and
    /// 3.5 to 4, and 12.7 must end at 10, not 13. NaN compares false with every number, so plain
    /// range comparisons would let it through; it has to become the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0.1f, 2f, false, 0f, 0.1f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12.7f, 10f)]
    [InlineData(1f, 5f, true, float.NaN, 1f)]
    public void ASliderValueIsClampedToItsRangeAndRoundedForWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        var f = new UiFixture();
        var s = Slider(f, min, max, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void ASliderRaisesItsChangeOnlyWhenTheValueMovesAndFollowsTheRangeNarrowing()
    {
        var f = new UiFixture();
        var s = Slider(f, 0f, 10f);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = 4f;
        s.Value = 4f;
        s.Value = 40f;
        s.Value = 11f;        // still the maximum: no change
        // The silent set moves the value to 2 without an entry in the list. That gives the
        // narrowed range something to pull: 2 becomes 1, and this change is reported.
        s.SetValueWithoutNotify(2f);
        s.Max = 1f;           // the value is pulled into the new range
        Assert.Equal([4f, 10f, 1f], seen);
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void PressingAndDraggingASliderSetsItsValueAlongTheTrack()
    {
        var f = new UiFixture();
        var s = Slider(f, 0f, 2f);
        var fill = f.Engine.CreateObject("Fill", s.Transform).AddComponent<RectTransform>();
        s.FillRect = fill;
        var changes = 0;
        s.OnValueChanged.AddListener(_ => changes++);

        // The track starts at x 100 and is 200 wide, so x 150 is (150 - 100) / 200 = 0.25 along,
        // which is 0.5 in the range 0..2. The fill's anchor carries the fraction, not the value.
        f.Pointer(150, 110, true);            // a quarter along
        f.Host.Step();
        Assert.Equal(0.5f, s.Value, 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);

        f.Pointer(250, 110, true);            // dragged to three quarters
        f.Host.Step();
        Assert.Equal(1.5f, s.Value, 4);
        // The button is still down from the press on the track, so the slider keeps following the
        // pointer at y 300. The fraction (900 - 100) / 200 = 4 is held to 1.
        f.Pointer(900, 300, true);            // far past the end, off the slider
        f.Host.Step();
        Assert.Equal(2f, s.Value, 4);
        f.Pointer(900, 300, false);
        f.Host.Step();
        Assert.Equal(3, changes);
    }

    [Fact]
    public void AWholeNumberSliderStepsByOneWithTheKeyboard()
    {
        var f = new UiFixture();
        var s = Slider(f, 0f, 5f, whole: true);
        s.Value = 2f;
        // Directions act on the selected widget, so this comes first. Right takes 2 to 3 and two
        // Lefts take it to 1.
        s.Select();
        Assert.True(f.Ui.MoveSelection(UiDirection.Right));
        Assert.Equal(3f, s.Value);
        f.Ui.MoveSelection(UiDirection.Left);
        f.Ui.MoveSelection(UiDirection.Left);
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsCheckMark()
    {
        var f = new UiFixture();
        var o = f.Box(f.Canvas(), "autoShoot", 0, 0, 40, 40);
        o.AddComponent<UiImage>();
        var t = o.AddComponent<UiToggle>();
        var mark = f.Image(o, "Checkmark", 5, 5, 30, 30);
        t.Checkmark = mark;
        t.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);

        // The point also lies inside the check mark, which spans 5..35 on both axes, so the click
        // must reach the toggle through the mark drawn on it.
        f.Click(20, 20);
        Assert.False(t.IsOn);
        Assert.False(mark.Enabled);
        f.Click(20, 20);
        t.IsOn = true;   // already on: nothing to report
        Assert.Equal([false, true], seen);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void ToggleGroupKeepsOneBoxTickedAndTellsTheOneThatWentOff()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var group = canvas.AddComponent<UiToggleGroup>();
        var boxes = new UiToggle[3];
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var o = f.Box(canvas, "quality" + i, i * 100, 0, 40, 40);
            o.AddComponent<UiImage>();
            boxes[i] = o.AddComponent<UiToggle>();
            boxes[i].Group = group;
            // A for loop shares one variable between its passes, so listeners that captured i
            // would all log 3. The copy gives each its own number.
            var n = i;
            boxes[i].OnValueChanged.AddListener(on => log.Add(n + (on ? " on" : " off")));
        }

        boxes[0].IsOn = true;
        // Ticking box 2 unticks box 0, whose listener is told first: "0 off" comes before "2 on".
        boxes[2].IsOn = true;
        Assert.Equal(["0 on", "0 off", "2 on"], log);
        Assert.Same(boxes[2], group.ActiveToggle);

        f.Click(220, 20);   // clicking the ticked box of a group that must keep one leaves it ticked
        Assert.True(boxes[2].IsOn);
        // The boxes are 40 wide and start at x 0, 100 and 200, so x 120 hits box 1. Only two
        // entries are added, so the click on the ticked box reported nothing.
        f.Click(120, 20);
        Assert.Equal(["0 on", "0 off", "2 on", "2 off", "1 on"], log);
    }

    private static UiDropdown Dropdown(UiFixture f, out UiText caption)
    {
        var o = f.Box(f.Canvas(), "dropDown", 100, 100, 200, 40);
        o.AddComponent<UiImage>();
        var d = o.AddComponent<UiDropdown>();
        var label = f.Engine.CreateObject("Label", o.Transform);
        label.AddComponent<RectTransform>().Stretch();
        caption = label.AddComponent<UiText>();
        d.CaptionText = caption;
        d.AddOptions(["English", "Chinese", "Japanese", "Korean", "Spanish"]);
        return d;
    }

    [Fact]
    public void ADropDownSetInCodeReportsOnlyRealChanges()
    {
        var f = new UiFixture();
        var d = Dropdown(f, out var caption);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);

        d.Value = 0;                 // already the entry shown
        d.Value = 3;
        d.Value = 3;
        d.SetValueWithoutNotify(1);
        d.Value = 99;                // clamped to the last entry
        d.Value = -5;

        // 3 is reported once, the silent 1 is absent, 99 becomes index 4 and -5 becomes 0.
        Assert.Equal([3, 4, 0], seen);
        Assert.Equal("English", caption.Text);
        // The silent set skips the listeners but still refreshes the caption: index 3 is Korean.
        d.SetValueWithoutNotify(3);
        Assert.Equal("Korean", caption.Text);
    }

    [Fact]
    public void ADropDownOpensOnClickAndAPickedEntryBecomesTheValue()
    {
        var f = new UiFixture();
        var d = Dropdown(f, out var caption);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);

        f.Click(150, 120);
        Assert.True(d.IsExpanded);
        Assert.Equal(5, d.Items.Count);
        // Entries hang below the box, 40 high each: entry 2 spans y 220..260, drawn above everything.
        var entry = d.Items[2].Object.GetComponent<RectTransform>()!.Rect;
        // The box ends at y 140, so entry i starts at 140 + 40 × i, which is 220 for entry 2. The
        // next click, at y 240, lands in its middle.
        Assert.Equal(new UiRect(100, 220, 200, 40), entry);
        f.Click(150, 240);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Japanese", caption.Text);

        f.Click(150, 120);
        f.Click(900, 600);           // outside the list: closes, no change
        Assert.False(d.IsExpanded);

        f.Click(150, 120);
        Assert.True(f.Ui.ClickButton("Item 3: Korean"));
        f.Host.Step();
        Assert.Equal([2, 3], seen);
        Assert.False(d.IsExpanded);
    }

    private static (UiScrollView view, RectTransform content, UiButton first) ScrollList(UiFixture f)
    {
        // A 300-high viewport at y 100 over a list of ten 100-high gun buttons.
        var viewObj = f.Box(f.Canvas(), "scrollViewCanvas", 100, 100, 200, 300);
        viewObj.AddComponent<UiImage>();
        var view = viewObj.AddComponent<UiScrollView>();
        var contentObj = f.Engine.CreateObject("Content", viewObj.Transform);
        var content = contentObj.AddComponent<RectTransform>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        // The anchors span the view's width but none of its height, so a width delta of 0 means as
        // wide as the view, and 1000 is the whole height. The 300-high viewport leaves 1000 - 300
        // = 700 to scroll.
        content.SizeDelta = new Vector2(0, 1000);
        view.Content = content;
        UiButton first = null!;
        for (var i = 0; i < 10; i++)
        {
            var b = f.Button(contentObj, "gun" + i, 0, i * 100, 200, 100);
            if (i == 0) first = b;
        }
        return (view, content, first);
    }

    [Fact]
    public void AScrollViewScrollsByWheelAndDragAndStopsAtBothEnds()
    {
        var f = new UiFixture();
        var (view, content, first) = ScrollList(f);
        var clicks = 0;
        first.OnClick.AddListener(() => clicks++);
        f.Pointer(150, 150, false);
        f.Host.Step();

        f.Ui.AddScroll(-3);          // towards the end: 3 × 40
        f.Host.Step();
        Assert.Equal(120f, view.Offset.Y, 3);
        // 100 notches of 40 would add 4000, but the offset stops at 700. The 50 notches back would
        // give 700 - 2000 and stop at 0.
        f.Ui.AddScroll(-100);
        f.Host.Step();
        Assert.Equal(700f, view.Offset.Y, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        f.Ui.AddScroll(50);
        f.Host.Step();
        Assert.Equal(0f, view.Offset.Y, 3);
        Assert.Equal(new UiRect(100, 100, 200, 1000), content.Rect);

        // Dragging a button in the list moves the list and gives the button's press up.
        f.Drag(new Vector2(150, 350), new Vector2(150, 150));
        Assert.Equal(200f, view.Offset.Y, 3);
        Assert.Equal(0, clicks);

        // The normalized position is held to 0..1, so 7 means the end, and 0.5 is half of 700. At
        // offset 350 the content reaches y 750, so the point tested at y 450 is over the list but
        // below the viewport's edge at 400.
        view.VerticalNormalizedPosition = 7f;
        Assert.Equal(700f, view.Offset.Y, 3);
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, view.Offset.Y, 3);

        // What lies outside the viewport is clipped: the pointer does not reach it.
        Assert.Null(f.Ui.HitTest(f.Screen(new Vector2(150, 450))));
    }

    [Fact]
    public void ContentShorterThanItsViewDoesNotScroll()
    {
        var f = new UiFixture();
        var (view, content, _) = ScrollList(f);
        // A 200-high list in a 300-high view would give a range of -100. It must count as nothing
        // to scroll, with both the offset and the normalized position staying at 0.
        content.SizeDelta = new Vector2(0, 200);
        f.Pointer(150, 150, false);
        f.Ui.AddScroll(-5);
        f.Host.Step();
        Assert.Equal(0f, view.Offset.Y);
        Assert.Equal(0f, view.VerticalNormalizedPosition);
    }
}
