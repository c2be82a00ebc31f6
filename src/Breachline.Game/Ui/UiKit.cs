using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Ui;

/// <summary>
/// Builders for every screen's pieces in the <see cref="UiStyle"/> look. Each returns a handle holding the parts a
/// screen wires (the text to fill, the button to listen to), so screens never look their pieces up by name. Chips,
/// buttons and panel boxes are marked as layout items: the layout tests check, at every window size, that they stay
/// inside the canvas and clear of each other.
/// </summary>
public static partial class UiKit
{
    /// <summary>
    /// The game's canvas scaling, set by every scene as it is built: the 1280 × 720 reference always fits the window
    /// (a 4:3 window gets more height, a wide one more width), so screens laid out by anchors for the reference are
    /// whole at every window shape.
    /// </summary>
    public static void UseGameScaling(GameEngine engine) => engine.Ui.ScaleMode = UiScaleMode.Expand;

    /// <summary>Pins <paramref name="o"/> at <paramref name="anchor"/> of its parent (the pivot is the same point of itself).</summary>
    public static RectTransform At(this SceneObject o, Vector2 anchor, Vector2 size, Vector2 offset) =>
        o.Rect().Place(anchor, size, offset);

    /// <summary>Pins at <paramref name="anchor"/> with the object's own <paramref name="pivot"/> there.</summary>
    public static RectTransform At(this SceneObject o, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot) =>
        o.Rect().Place(anchor, size, offset, pivot);

    /// <summary>An empty object spread over its parent: a layer that groups what shows and hides together.</summary>
    public static SceneObject Layer(SceneObject parent, string name)
    {
        var o = UiBuilder.Node(parent, name);
        o.Rect().Stretch();
        return o;
    }

    /// <summary>A text in a style, spread over its parent inset by the given margins.</summary>
    public static UiText Label(SceneObject parent, string name, string text, TextStyle style,
        float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var t = UiBuilder.Text(parent, name, text, style.Size, style.Alignment, style.Color);
        t.Bold = style.Bold;
        t.Object.Rect().Stretch(left, top, right, bottom);
        return t;
    }

    /// <summary>A text in a style, pinned with a fixed size.</summary>
    public static UiText LabelAt(SceneObject parent, string name, string text, TextStyle style, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var t = UiBuilder.Text(parent, name, text, style.Size, style.Alignment, style.Color);
        t.Bold = style.Bold;
        t.Object.At(anchor, size, offset);
        return t;
    }

    /// <summary>A see-through dark plate for HUD read-outs; it lets the pointer through.</summary>
    public static ChipHandle Chip(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color? color = null)
    {
        var o = UiBuilder.Node(parent, name);
        var rect = o.At(anchor, size, offset);
        var img = o.AddComponent<UiImage>();
        img.Color = color ?? UiStyle.Chip;
        img.RaycastTarget = false;
        o.AddComponent<UiLayoutItem>();
        return new ChipHandle(o, rect, img);
    }

    /// <summary>A "LABEL  done / target" chip: the count, a slash and the target in accent.</summary>
    public static CounterHandle Counter(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset,
        string doneName = "Done", string targetName = "Target", float width = 230f)
    {
        var chip = Chip(parent, name, anchor, new Vector2(width, UiStyle.ChipHeight), offset);
        var caption = Label(chip.Object, "Label", label, UiStyle.Caption.Sized(18f), left: UiStyle.Pad);
        var done = Label(chip.Object, doneName, "0", UiStyle.Value, right: 82f);
        Label(chip.Object, "Slash", "/", UiStyle.Value.Sized(22f).With(UiStyle.Muted) with { Bold = false }, right: 62f);
        var target = Label(chip.Object, targetName, "0", UiStyle.Value.With(UiStyle.Accent), right: 14f);
        return new CounterHandle(chip, caption, done, target);
    }

    /// <summary>A button with a centred label; its hover and press states are clearly brighter and darker.</summary>
    public static ButtonHandle Button(SceneObject parent, string name, string label, ButtonKind kind, Vector2 anchor, Vector2 size, Vector2 offset,
        Action? onClick = null, float fontSize = 0f)
    {
        var style = UiStyle.ButtonText;
        if (fontSize > 0f) style = style.Sized(fontSize);
        var b = UiBuilder.Button(parent, name, null, PlateOf(kind));
        var rect = b.Object.At(anchor, size, offset);
        var text = Label(b.Object, "Text", label, style.With(TextOf(kind)), left: 6f, right: 6f);
        Tint(b);
        if (onClick != null) b.OnClick.AddListener(onClick);
        b.Object.AddComponent<UiLayoutItem>();
        return new ButtonHandle(b.Object, rect, b, text);
    }

    /// <summary>
    /// Buttons of one size side by side, centred on <paramref name="anchor"/> (offset to its <paramref name="y"/>), one
    /// gap apart. Returns them in the order given.
    /// </summary>
    public static ButtonHandle[] ButtonRow(SceneObject parent, Vector2 anchor, float y, Vector2 size,
        params (string Name, string Label, ButtonKind Kind, Action? OnClick)[] buttons)
    {
        var handles = new ButtonHandle[buttons.Length];
        var span = buttons.Length * size.X + (buttons.Length - 1) * UiStyle.Gap * 2f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = -span * 0.5f + size.X * 0.5f + i * (size.X + UiStyle.Gap * 2f);
            var (name, label, kind, click) = buttons[i];
            handles[i] = Button(parent, name, label, kind, anchor, size, new Vector2(x, y), click);
            handles[i].Rect.Pivot = new Vector2(0.5f, anchor.Y);
        }
        return handles;
    }

    /// <summary>
    /// A panel over the screen: a cover that dims what is behind and stops clicks reaching it, and a centred box with a
    /// coloured stripe along its top and, when given, a title.
    /// </summary>
    public static PanelHandle Panel(SceneObject parent, string name, Vector2 boxSize, string? title = null, Color? accent = null, Color? titleColor = null)
    {
        var cover = UiBuilder.Panel(parent, name, UiStyle.Shade);
        cover.AddComponent<UiLayoutScope>();
        var box = UiBuilder.Node(cover, "Box");
        var rect = box.At(Anchor.Centre, boxSize, Vector2.Zero);
        box.AddComponent<UiImage>().Color = UiStyle.PanelBox;
        box.AddComponent<UiLayoutItem>();
        var stripe = UiBuilder.Image(box, "Stripe", accent ?? UiStyle.Accent);
        stripe.RaycastTarget = false;
        stripe.Object.Rect().Place(Anchor.Top, new Vector2(0f, UiStyle.Stripe), Vector2.Zero);
        stripe.Object.Rect().AnchorMin = Vector2.Zero;
        stripe.Object.Rect().AnchorMax = new Vector2(1f, 0f);
        UiText? heading = null;
        if (title != null)
        {
            heading = LabelAt(box, "Title", title, UiStyle.Title.With(titleColor ?? accent ?? UiStyle.Accent),
                Anchor.Top, new Vector2(boxSize.X - 40f, 48f), new Vector2(0f, 24f));
            heading.Object.Rect().Pivot = new Vector2(0.5f, 0f);
        }
        return new PanelHandle(cover, box, rect, heading);
    }

    /// <summary>A row in a panel: a faint plate with a caption on the left and a value on the right.</summary>
    public static StatHandle Stat(SceneObject parent, string name, string caption, Vector2 size, float y, Color? valueColor = null)
    {
        var row = UiBuilder.Node(parent, name);
        row.At(Anchor.Top, size, new Vector2(0f, y), new Vector2(0.5f, 0f));
        var img = row.AddComponent<UiImage>();
        img.Color = UiStyle.Row;
        img.RaycastTarget = false;
        row.AddComponent<UiLayoutItem>();
        var label = Label(row, "Label", caption, UiStyle.Caption.Sized(21f), left: 18f);
        var value = Label(row, "Value", "0", UiStyle.Value.Sized(30f).With(valueColor ?? UiStyle.Ink), right: 18f);
        return new StatHandle(row, label, value);
    }

    /// <summary>A progress bar: a dark track and a fill that shows <see cref="BarHandle.Set"/>'s fraction from the left.</summary>
    public static BarHandle Bar(SceneObject parent, string name, Color fill, Vector2 anchor, Vector2 size, Vector2 offset, Color? track = null)
    {
        var o = UiBuilder.Node(parent, name);
        var rect = o.At(anchor, size, offset);
        var back = o.AddComponent<UiImage>();
        back.Color = track ?? new Color(0.12f, 0.12f, 0.12f, 0.85f);
        back.RaycastTarget = false;
        var f = UiBuilder.Image(o, "Fill", fill);
        f.RaycastTarget = false;
        f.Type = UiImageType.Filled;
        f.FillMethod = UiFillMethod.Horizontal;
        f.Object.Rect().Stretch(2f, 2f, 2f, 2f);
        return new BarHandle(o, rect, f);
    }

    /// <summary>
    /// A read-only bar driven as a slider (health): a dark track and a fill from the left, no handle, and the pointer
    /// passes through it.
    /// </summary>
    public static UiSlider Meter(SceneObject parent, string name, Color fill, float min, float max, Color? track = null)
    {
        var s = UiBuilder.Slider(parent, name, min, max, max, false, track ?? UiStyle.Track, fill, Color.Clear);
        s.Interactable = false;
        s.HandleRect!.SizeDelta = Vector2.Zero;
        foreach (var g in s.Object.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.RaycastTarget = false;
        return s;
    }

    /// <summary>A thin line, for accents under headings and between sections.</summary>
    public static UiImage Rule(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var img = UiBuilder.Image(parent, name, color);
        img.RaycastTarget = false;
        img.Object.At(anchor, size, offset);
        return img;
    }

    /// <summary>The look of a button's states over its plate colour.</summary>
    public static void Tint(UiSelectable s)
    {
        s.NormalColor = new Color(0.86f, 0.86f, 0.86f);
        s.HighlightedColor = Color.White;
        s.SelectedColor = Color.White;
        s.PressedColor = new Color(0.62f, 0.62f, 0.62f);
        s.DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.8f);
    }

    public static Color PlateOf(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => UiStyle.Accent,
        ButtonKind.Good => UiStyle.Good,
        ButtonKind.Danger => UiStyle.Danger,
        ButtonKind.Hud => UiStyle.Chip,
        _ => UiStyle.Button,
    };

    public static Color TextOf(ButtonKind kind) => kind is ButtonKind.Primary or ButtonKind.Good ? UiStyle.DarkInk : UiStyle.Ink;
}

/// <summary>A HUD read-out plate.</summary>
public sealed record ChipHandle(SceneObject Object, RectTransform Rect, UiImage Background)
{
    public void Show(bool on) => Object.SetActive(on);
}

/// <summary>A "LABEL done / target" chip.</summary>
public sealed record CounterHandle(ChipHandle Chip, UiText Caption, UiText Done, UiText Target)
{
    public SceneObject Object => Chip.Object;
}

public sealed record ButtonHandle(SceneObject Object, RectTransform Rect, UiButton Button, UiText Label)
{
    public string Name => Object.Name;

    public void Show(bool on) => Object.SetActive(on);
}

/// <summary>A panel: the dimming cover (what shows and hides) and its box.</summary>
public sealed record PanelHandle(SceneObject Cover, SceneObject Box, RectTransform BoxRect, UiText? Title)
{
    public void Show(bool on) => Cover.SetActive(on);
}

public sealed record StatHandle(SceneObject Object, UiText Caption, UiText Value);

public sealed record BarHandle(SceneObject Object, RectTransform Rect, UiImage Fill)
{
    /// <summary>Shows <paramref name="fraction"/> (0..1) of the bar filled.</summary>
    public void Set(float fraction) => Fill.FillAmount = fraction;
}
