using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Ui;

/// <summary>
/// The menus' builders: pages with a heading and a bottom row in a frame that keeps its size in the middle of any
/// window, cards, modals, and the stacks, columns and rows that place their content by anchors. A screen says what
/// it holds in what order; the kit works out where.
/// </summary>
public static partial class UiKit
{
    /// <summary>
    /// A full page over the menus (the store, the selection, the settings): <paramref name="background"/> under the
    /// whole window (none: the 3D set shows), and a frame at most <see cref="UiStyle.PageMaxSize"/> in the middle with
    /// the heading at its top left, the content under it and a row of buttons along its bottom.
    /// </summary>
    public static PageHandle Page(SceneObject canvas, string name, string heading, Color? background = null)
    {
        var page = UiBuilder.Panel(canvas, name, background);
        // Pages show one at a time: each is laid out on its own.
        page.AddComponent<UiLayoutScope>();
        var frame = Framed(page);
        var title = Heading(frame, heading);
        return new PageHandle(page, frame, Body(frame), title);
    }

    /// <summary>
    /// The page frame inside <paramref name="page"/>: stretched between the page margins, never larger than
    /// <see cref="UiStyle.PageMaxSize"/>, centred.
    /// </summary>
    public static SceneObject Framed(SceneObject page)
    {
        var frame = UiBuilder.Node(page, "Frame");
        var r = frame.Rect().Stretch(UiStyle.PageMargin, UiStyle.PageTop, UiStyle.PageMargin, UiStyle.PageBottom);
        r.MaxSize = UiStyle.PageMaxSize;
        return frame;
    }

    /// <summary>The content area of a frame (or of a panel stretched over one): under the heading, above the bottom row.</summary>
    public static SceneObject Body(SceneObject frame, string name = "Body")
    {
        var body = UiBuilder.Node(frame, name);
        body.Rect().Stretch(0f, UiStyle.PageHeader, 0f, UiStyle.PageButton.Y + UiStyle.CardGap);
        return body;
    }

    /// <summary>A layer over the whole of <paramref name="parent"/> that shows and hides as one (a page's sub-panel).</summary>
    public static SceneObject Sheet(SceneObject parent, string name)
    {
        var o = Layer(parent, name);
        o.AddComponent<UiLayoutScope>();
        return o;
    }

    /// <summary>A page heading at the frame's top left with an accent bar under it.</summary>
    public static UiText Heading(SceneObject frame, string text)
    {
        var t = Text(frame, "Heading", text, UiStyle.PageTitle);
        t.Object.At(Anchor.TopLeft, new Vector2(600f, 52f), Vector2.Zero);
        Rule(frame, "HeadingBar", UiStyle.Accent, Anchor.TopLeft, new Vector2(90f, 4f), new Vector2(0f, 56f));
        return t;
    }

    /// <summary>A text in a style, marked for the layout checks; placed by the caller (a stack, a row, <see cref="At(SceneObject, Vector2, Vector2, Vector2)"/>).</summary>
    public static UiText Text(SceneObject parent, string name, string text, TextStyle style)
    {
        var t = UiBuilder.Text(parent, name, text, style.Size, style.Alignment, style.Color);
        t.Bold = style.Bold;
        t.Object.AddComponent<UiLayoutItem>();
        return t;
    }

    /// <summary>
    /// A menu button: a plate for its kind (the menus' deeper accent and red carry light text), clearly brighter on
    /// hover and selection. Placed by the caller.
    /// </summary>
    public static ButtonHandle PageButton(SceneObject parent, string name, string label, ButtonKind kind, Action? onClick, float fontSize = 26f)
    {
        var b = Button(parent, name, label, kind, Anchor.TopLeft, UiStyle.PageButton, Vector2.Zero, onClick, fontSize);
        if (b.Object.GetComponent<UiImage>() is { } plate) plate.Color = MenuPlateOf(kind);
        b.Label.Color = UiStyle.Ink;
        return b;
    }

    public static Color MenuPlateOf(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => UiStyle.PrimaryPlate,
        ButtonKind.Danger => UiStyle.DangerPlate,
        ButtonKind.Good => UiStyle.Good,
        ButtonKind.Tile => UiStyle.Card,
        _ => UiStyle.Button,
    };

    /// <summary>The buttons along the bottom of <paramref name="frame"/>: from its left end and from its right end.</summary>
    public static ButtonBar BottomRow(SceneObject frame) => new(frame);

    /// <summary>A framed card: a plate with a thin accent line along its top and, when given, a title. Placed by the caller.</summary>
    public static CardHandle Card(SceneObject parent, string name, string? title = null, Color? color = null)
    {
        var card = UiBuilder.Image(parent, name, color ?? UiStyle.Card).Object;
        card.AddComponent<UiLayoutItem>();
        var line = UiBuilder.Image(card, "Accent", UiStyle.Accent);
        line.RaycastTarget = false;
        // Along the whole top, however wide the card grows.
        var lr = line.Object.Rect().Place(Anchor.TopLeft, new Vector2(0f, 3f), Vector2.Zero);
        lr.AnchorMax = Anchor.TopRight;
        UiText? heading = null;
        if (title != null)
        {
            heading = Text(card, "Title", title, UiStyle.CardTitle);
            new UiStack(card, 14f, 0f, UiStyle.CardPad).Place(heading.Object, 36f);
        }
        return new CardHandle(card, card.Rect(), heading);
    }

    /// <summary>
    /// A dimmed cover over the whole screen with a centred box: a title, a message and a row of buttons (added with
    /// <see cref="ModalHandle.Buttons"/>). It stops clicks reaching what is behind it.
    /// </summary>
    public static ModalHandle Modal(SceneObject parent, string name, Vector2 size, string title, string message)
    {
        var cover = UiBuilder.Panel(parent, name, MenuShade);
        cover.AddComponent<UiLayoutScope>();
        var box = Card(cover, "Box", color: UiStyle.ModalBox);
        box.Rect.Place(Anchor.Centre, size, Vector2.Zero);
        var stack = Stack(box.Object, top: 30f, gap: 10f, inset: 30f);
        var heading = stack.Label("Title", title, UiStyle.Title.Sized(34f).With(UiTextAlignment.MiddleCenter), 50f);
        var text = stack.Label("Message", message, UiStyle.Body.With(UiStyle.Muted), size.Y - 30f - 50f - 10f - 58f - 30f - 16f);
        text.Wrap = true;
        return new ModalHandle(cover, box.Object, heading, text);
    }

    /// <summary>The cover behind the menus' modals.</summary>
    public static readonly Color MenuShade = new(0f, 0f, 0f, 0.62f);

    /// <summary>Children of <paramref name="parent"/> stacked from its top down, each as wide as the parent less <paramref name="inset"/> a side.</summary>
    public static UiStack Stack(SceneObject parent, float top = 0f, float gap = UiStyle.Gap, float inset = 0f) => new(parent, top, gap, inset);

    /// <summary>
    /// <paramref name="count"/> columns side by side over <paramref name="parent"/>, equal in width and one gap apart,
    /// that grow with it: the cards of a wide window share its width.
    /// </summary>
    public static SceneObject[] Columns(SceneObject parent, string name, int count, float gap = UiStyle.CardGap)
    {
        var columns = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            var c = UiBuilder.Node(parent, count == 1 ? name : name + i);
            var r = c.Rect();
            r.AnchorMin = new Vector2((float)i / count, 0f);
            r.AnchorMax = new Vector2((float)(i + 1) / count, 1f);
            // Every column gives up the same share of the gaps between them.
            var left = gap * i / count;
            var right = gap * (count - 1 - i) / count;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SetOffsets(new Vector2(left, 0f), new Vector2(-right, 0f));
            columns[i] = c;
        }
        return columns;
    }

    /// <summary>
    /// Splits <paramref name="parent"/> into a part that grows with it and a part of a fixed <paramref name="width"/>
    /// on the right (or the left), one card gap apart.
    /// </summary>
    public static (SceneObject Grows, SceneObject Fixed) Split(SceneObject parent, string growsName, string fixedName, float width, bool fixedOnRight = true)
    {
        var grows = UiBuilder.Node(parent, growsName);
        var fixedPart = UiBuilder.Node(parent, fixedName);
        var gap = UiStyle.CardGap;
        if (fixedOnRight)
        {
            grows.Rect().Stretch(0f, 0f, width + gap, 0f);
            fixedPart.Rect().Place(Anchor.TopRight, new Vector2(width, 0f), Vector2.Zero);
        }
        else
        {
            grows.Rect().Stretch(width + gap, 0f, 0f, 0f);
            fixedPart.Rect().Place(Anchor.TopLeft, new Vector2(width, 0f), Vector2.Zero);
        }
        // The fixed part runs the parent's whole height.
        var fr = fixedPart.Rect();
        fr.AnchorMin = new Vector2(fr.AnchorMin.X, 0f);
        fr.AnchorMax = new Vector2(fr.AnchorMax.X, 1f);
        return (grows, fixedPart);
    }

    /// <summary>Spreads <paramref name="o"/> over its parent inset by the margins; returns it for chaining.</summary>
    public static SceneObject Fill(this SceneObject o, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        o.Rect().Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>Stretches <paramref name="o"/> across its parent (less the side insets), <paramref name="height"/> high, <paramref name="below"/> under the parent's top.</summary>
    public static RectTransform AlongTop(this SceneObject o, float height, float below = 0f, float left = 0f, float right = 0f)
    {
        var r = o.Rect();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1f, 0f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.SetOffsets(new Vector2(left, below), new Vector2(-right, below + height));
        return r;
    }

    /// <summary>Stretches <paramref name="o"/> across its parent, <paramref name="height"/> high, <paramref name="above"/> over the parent's bottom.</summary>
    public static RectTransform AlongBottom(this SceneObject o, float height, float above = 0f, float left = 0f, float right = 0f)
    {
        var r = o.Rect();
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1f);
        r.SetOffsets(new Vector2(left, -above - height), new Vector2(-right, -above));
        return r;
    }

    /// <summary>Stretches <paramref name="o"/> down its parent's left side (less the top and bottom insets), <paramref name="width"/> wide.</summary>
    public static RectTransform AlongLeft(this SceneObject o, float width, float top = 0f, float bottom = 0f, float inset = 0f)
    {
        var r = o.Rect();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 0.5f);
        r.SetOffsets(new Vector2(inset, top), new Vector2(inset + width, -bottom));
        return r;
    }

    /// <summary>Stretches <paramref name="o"/> down its parent's right side, <paramref name="width"/> wide.</summary>
    public static RectTransform AlongRight(this SceneObject o, float width, float top = 0f, float bottom = 0f, float inset = 0f)
    {
        var r = o.Rect();
        r.AnchorMin = new Vector2(1f, 0f);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(1f, 0.5f);
        r.SetOffsets(new Vector2(-inset - width, top), new Vector2(-inset, -bottom));
        return r;
    }

    /// <summary>Keeps <paramref name="o"/>'s horizontal place and gives it <paramref name="height"/>, centred on its parent's middle line.</summary>
    public static RectTransform MiddleLine(this SceneObject o, float height)
    {
        var r = o.Rect();
        r.AnchorMin = new Vector2(r.AnchorMin.X, 0.5f);
        r.AnchorMax = new Vector2(r.AnchorMax.X, 0.5f);
        r.Pivot = new Vector2(r.Pivot.X, 0.5f);
        r.SizeDelta = new Vector2(r.SizeDelta.X, height);
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, 0f);
        return r;
    }

    /// <summary>A coin picture with a balance beside it, at its parent's top right; the balance text is returned.</summary>
    public static UiText CoinBalance(SceneObject parent, string name, Sprite coin, Vector2 offset)
    {
        var box = UiBuilder.Image(parent, name + "Box", new Color(0.05f, 0.06f, 0.07f, 1f)).Object;
        box.At(Anchor.TopRight, new Vector2(220f, 52f), offset);
        box.AddComponent<UiLayoutItem>();
        var picture = UiBuilder.Image(box, "Coin", Color.White, coin);
        picture.RaycastTarget = false;
        picture.Object.At(Anchor.Left, new Vector2(36f, 36f), new Vector2(10f, 0f));
        var balance = Text(box, name, "0", UiStyle.Value.Sized(28f).With(UiStyle.Accent).With(UiTextAlignment.MiddleLeft));
        balance.Object.Fill(54f, 4f, 6f, 4f);
        return balance;
    }

    /// <summary>A rectangle outline of four bars inside <paramref name="o"/> (a selection glow).</summary>
    public static void Outline(SceneObject o, Color color, float width)
    {
        (string Name, Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        [
            ("Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, width)),
            ("Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, width)),
            ("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(width, 0)),
            ("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(width, 0)),
        ];
        foreach (var (n, min, max, size) in bars)
        {
            var img = UiBuilder.Image(o, n, color);
            img.RaycastTarget = false;
            var r = img.Object.Rect();
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = min;
            r.SizeDelta = size;
            r.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>A menu page: what shows and hides, its centred frame, the content area under the heading, and the heading.</summary>
public sealed record PageHandle(SceneObject Object, SceneObject Frame, SceneObject Body, UiText Heading)
{
    public void Show(bool on) => Object.SetActive(on);

    /// <summary>The buttons along the frame's bottom.</summary>
    public ButtonBar BottomRow() => new(Frame);
}

public sealed record CardHandle(SceneObject Object, RectTransform Rect, UiText? Title)
{
    /// <summary>The card's content stacked under its title (or its top), inset by the card padding.</summary>
    public UiStack Stack(float gap = UiStyle.Gap, float top = -1f) =>
        new(Object, top >= 0f ? top : Title != null ? 62f : UiStyle.CardPad, gap, UiStyle.CardPad);
}

public sealed record ModalHandle(SceneObject Cover, SceneObject Box, UiText Title, UiText Message)
{
    public void Show(bool on) => Cover.SetActive(on);

    /// <summary>The box's buttons in one centred row along its bottom, in the order given.</summary>
    public ButtonHandle[] Buttons(params (string Name, string Label, ButtonKind Kind, Action? OnClick)[] buttons)
    {
        var size = new Vector2(220f, 58f);
        var handles = new ButtonHandle[buttons.Length];
        var span = buttons.Length * size.X + (buttons.Length - 1) * 30f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, kind, click) = buttons[i];
            var b = UiKit.PageButton(Box, name, label, kind, click);
            b.Rect.Place(Anchor.Bottom, size, new Vector2(-span * 0.5f + size.X * 0.5f + i * (size.X + 30f), -30f), new Vector2(0.5f, 1f));
            handles[i] = b;
        }
        return handles;
    }
}

/// <summary>Buttons along the bottom of a frame: <see cref="Left"/> adds from the left end, <see cref="Right"/> from the right end.</summary>
public sealed class ButtonBar(SceneObject frame)
{
    private float _left, _right;

    public ButtonHandle Left(string name, string label, ButtonKind kind, Action? onClick) => Add(name, label, kind, onClick, true);

    public ButtonHandle Right(string name, string label, ButtonKind kind, Action? onClick) => Add(name, label, kind, onClick, false);

    private ButtonHandle Add(string name, string label, ButtonKind kind, Action? onClick, bool left)
    {
        var b = UiKit.PageButton(frame, name, label, kind, onClick);
        var size = UiStyle.PageButton;
        if (left)
        {
            b.Rect.Place(Anchor.BottomLeft, size, new Vector2(_left, 0f));
            _left += size.X + UiStyle.CardGap * 1.5f;
        }
        else
        {
            b.Rect.Place(Anchor.BottomRight, size, new Vector2(-_right, 0f));
            _right += size.X + UiStyle.CardGap * 1.5f;
        }
        return b;
    }
}

/// <summary>
/// Places children of one parent from its top down, each stretched across the parent (less an inset a side) and
/// one gap below the last: lists of buttons, rows of a card, a column of labels.
/// </summary>
public sealed class UiStack(SceneObject parent, float top, float gap, float inset)
{
    private float _y = top;

    public SceneObject Parent => parent;

    /// <summary>Where the next child goes, from the parent's top.</summary>
    public float Cursor => _y;

    /// <summary>Leaves <paramref name="height"/> empty before the next child.</summary>
    public UiStack Space(float height)
    {
        _y += height;
        return this;
    }

    /// <summary>Places <paramref name="o"/> at the cursor, <paramref name="height"/> high, and moves the cursor past it.</summary>
    public RectTransform Place(SceneObject o, float height)
    {
        var r = o.AlongTop(height, _y, inset, inset);
        _y += height + gap;
        return r;
    }

    public UiText Label(string name, string text, TextStyle style, float height)
    {
        var t = UiKit.Text(parent, name, text, style);
        Place(t.Object, height);
        return t;
    }

    public ButtonHandle Button(string name, string label, ButtonKind kind, Action? onClick, float height = 56f, float fontSize = 26f)
    {
        var b = UiKit.PageButton(parent, name, label, kind, onClick, fontSize);
        Place(b.Object, height);
        return b;
    }

    /// <summary>An empty row, for a label and a control side by side (<see cref="UiRow"/>).</summary>
    public UiRow Row(string name, float height)
    {
        var o = UiBuilder.Node(parent, name);
        Place(o, height);
        return new UiRow(o);
    }
}

/// <summary>A row: pieces pinned at its left from the left, at its right from the right, or spread over the rest.</summary>
public sealed class UiRow(SceneObject row, float padLeft = 0f, float padRight = 0f)
{
    private float _left = padLeft, _right = padRight;

    public SceneObject Object => row;

    /// <summary>Pins <paramref name="o"/> at the row's left end (after what is there), <paramref name="width"/> wide, its full height.</summary>
    public RectTransform Left(SceneObject o, float width, float gap = UiStyle.Pad)
    {
        var r = Pin(o, width, new Vector2(0f, 0f), _left);
        _left += width + gap;
        return r;
    }

    /// <summary>Pins <paramref name="o"/> at the row's right end (before what is there).</summary>
    public RectTransform Right(SceneObject o, float width, float gap = UiStyle.Pad)
    {
        var r = Pin(o, width, new Vector2(1f, 0f), -_right);
        _right += width + gap;
        return r;
    }

    /// <summary>Spreads <paramref name="o"/> over what the left and right pieces leave free.</summary>
    public RectTransform Rest(SceneObject o, float top = 0f, float bottom = 0f) => o.Rect().Stretch(_left, top, _right, bottom);

    public UiText Label(string name, string text, TextStyle style, float width = 0f, bool right = false, float gap = UiStyle.Pad)
    {
        var t = UiKit.Text(row, name, text, style);
        if (width <= 0f) Rest(t.Object);
        else if (right) Right(t.Object, width, gap);
        else Left(t.Object, width, gap);
        return t;
    }

    private static RectTransform Pin(SceneObject o, float width, Vector2 anchor, float x)
    {
        var r = o.Rect();
        r.AnchorMin = anchor;
        r.AnchorMax = new Vector2(anchor.X, 1f);
        r.Pivot = anchor;
        r.SizeDelta = new Vector2(width, 0f);
        r.AnchoredPosition = new Vector2(x, 0f);
        return r;
    }
}
