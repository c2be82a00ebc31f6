using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>
/// Shortcuts for scene builders: each makes a UI object (or a small tree) with the usual parts wired. Every object
/// gets a RectTransform; place it with <see cref="RectTransform.Place"/> or <see cref="RectTransform.Stretch"/>
/// through <see cref="Rect"/>.
/// </summary>
public static class UiBuilder
{
    /// <summary>The object's RectTransform, added if it has none.</summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>A canvas root filling the screen.</summary>
    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder = 0)
    {
        var o = engine.CreateObject(name);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>A panel stretched over its parent; with a colour it has a background that also stops the pointer.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color? background = null)
    {
        var o = Node(parent, name);
        o.Rect().Stretch();
        if (background is { } c) o.AddComponent<UiImage>().Color = c;
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Node(parent, name).AddComponent<UiImage>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, float fontSize = 24f,
        UiTextAlignment alignment = UiTextAlignment.MiddleCenter, Color? color = null)
    {
        var t = Node(parent, name).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.Black;
        return t;
    }

    /// <summary>A button: background image, the button, and a centred label child named "Text" when given one.</summary>
    public static UiButton Button(SceneObject parent, string name, string? label = null, Color? color = null, float fontSize = 24f)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>().Color = color ?? Color.White;
        var b = o.AddComponent<UiButton>();
        if (label != null) Text(o, "Text", label, fontSize).Object.Rect().Stretch();
        return b;
    }

    /// <summary>A check box: a background box and a "Checkmark" image inside it, shown while on.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, bool isOn = false, Color? box = null, Color? mark = null)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>().Color = box ?? Color.White;
        var t = o.AddComponent<UiToggle>();
        var m = Image(o, "Checkmark", mark ?? Color.Black);
        m.Object.Rect().Stretch(4, 4, 4, 4);
        t.Checkmark = m;
        t.SetIsOnWithoutNotify(isOn);
        m.Enabled = isOn;
        return t;
    }

    /// <summary>A horizontal slider: background, a "Fill Area" holding the "Fill", and a "Handle Slide Area" holding the "Handle".</summary>
    public static UiSlider Slider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false,
        Color? track = null, Color? fill = null, Color? handle = null)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>().Color = track ?? new Color(0.3f, 0.3f, 0.3f);
        var s = o.AddComponent<UiSlider>();
        var fillArea = Node(o, "Fill Area");
        fillArea.Rect().Stretch();
        var fillImg = Image(fillArea, "Fill", fill ?? new Color(0.2f, 0.6f, 1f));
        fillImg.RaycastTarget = false;
        fillImg.Object.Rect().Stretch();
        var slideArea = Node(o, "Handle Slide Area");
        slideArea.Rect().Stretch();
        var handleImg = Image(slideArea, "Handle", handle ?? Color.White);
        var hr = handleImg.Object.Rect();
        hr.Pivot = new Vector2(0.5f, 0.5f);
        hr.SizeDelta = new Vector2(20f, 0f);
        hr.AnchoredPosition = Vector2.Zero;
        s.FillRect = fillImg.Object.Rect();
        s.HandleRect = hr;
        s.TargetGraphic = handleImg;
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A drop-down: a box with a "Label" caption showing the chosen option.</summary>
    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Color? color = null, float fontSize = 24f)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>().Color = color ?? Color.White;
        var d = o.AddComponent<UiDropdown>();
        var caption = Text(o, "Label", "", fontSize, UiTextAlignment.MiddleLeft);
        caption.Object.Rect().Stretch(10, 0, 10, 0);
        d.CaptionText = caption;
        d.ItemFontSize = fontSize;
        d.AddOptions(options);
        return d;
    }

    /// <summary>
    /// A vertical scroll view clipping a "Content" object that spans its width and starts at its top; give the
    /// content its height (<c>content.SizeDelta = new(0, h)</c>) and put the list's items in it.
    /// </summary>
    public static UiScrollView ScrollView(SceneObject parent, string name, out RectTransform content, Color? background = null)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>().Color = background ?? Color.Clear;
        var view = o.AddComponent<UiScrollView>();
        var c = Node(o, "Content").Rect();
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = new Vector2(1f, 0f);
        c.Pivot = Vector2.Zero;
        c.AnchoredPosition = Vector2.Zero;
        c.SizeDelta = Vector2.Zero;
        view.Content = c;
        content = c;
        return view;
    }
}
