using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ui;

namespace Breachline.Game.Scenes.Menu;

/// <summary>The menus' shapes on the game's one style (<see cref="UiStyle"/>): labels, buttons, cards, modals and headings.</summary>
internal static class MenuUi
{
    public static readonly Color Ink = UiStyle.Ink;
    public static readonly Color Dim = UiStyle.Muted;
    public static readonly Color Accent = UiStyle.Accent;
    public static readonly Color PanelColor = UiStyle.OpaquePanel;
    public static readonly Color PageColor = UiStyle.Page;
    public static readonly Color CardColor = UiStyle.Card;
    public static readonly Color ButtonColor = UiStyle.Button;
    public static readonly Color PrimaryColor = UiStyle.PrimaryPlate;
    public static readonly Color DangerColor = UiStyle.DangerPlate;
    public static readonly Color Shade = new(0f, 0f, 0f, 0.62f);

    /// <summary>Where a page's bottom row of buttons sits: above the strip a banner advert takes at the bottom.</summary>
    public const float BottomRowY = -80f;

    /// <summary>Where a page's content ends above its bottom row (the row's top, and a gap).</summary>
    public const float ContentBottom = 160f;

    /// <summary>
    /// Stretches <paramref name="o"/> down its parent from <paramref name="top"/> to <paramref name="bottom"/> above the
    /// parent's bottom edge, keeping its x and width: a card that uses the height a tall window gives.
    /// </summary>
    public static void FillDown(SceneObject o, float top, float bottom)
    {
        var r = o.Rect();
        var w = r.SizeDelta.X;
        r.AnchorMin = new Vector2(r.AnchorMin.X, 0f);
        r.AnchorMax = new Vector2(r.AnchorMax.X, 1f);
        r.Pivot = new Vector2(r.Pivot.X, 0f);
        r.SizeDelta = new Vector2(w, -(top + bottom));
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, top);
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);

    public static RectTransform At(this SceneObject o, Vector2 anchor, float w, float h, float x, float y) =>
        o.Rect().Place(anchor, new Vector2(w, h), new Vector2(x, y));

    public static UiText Label(SceneObject parent, string name, string text, float size, Vector2 anchor, float w, float h, float x, float y,
        UiTextAlignment align = UiTextAlignment.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = UiKit.LabelAt(parent, name, text, new TextStyle(size, color ?? Ink, bold, align), anchor, new Vector2(w, h), new Vector2(x, y));
        t.Object.AddComponent<UiLayoutItem>();
        return t;
    }

    /// <summary>A menu button: the kit's button on a menu plate (light text on every plate), clearly brighter on hover and selection.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, float w, float h, float x, float y,
        Action onClick, Color? color = null, float fontSize = 26f)
    {
        var b = UiKit.Button(parent, name, label, ButtonKind.Secondary, anchor, new Vector2(w, h), new Vector2(x, y), onClick, fontSize);
        if (b.Object.GetComponent<UiImage>() is { } plate) plate.Color = color ?? ButtonColor;
        b.Label.Color = Ink;
        return b.Button;
    }

    public static void Style(UiSelectable s) => UiKit.Tint(s);

    /// <summary>A framed card: a plate with a thin accent line along its top.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, float w, float h, float x, float y, Color? color = null)
    {
        var card = UiBuilder.Image(parent, name, color ?? CardColor).Object;
        card.At(anchor, w, h, x, y);
        card.AddComponent<UiLayoutItem>();
        var line = UiBuilder.Image(card, "Accent", Accent);
        line.RaycastTarget = false;
        // Along the whole top, however wide the card grows.
        var lr = line.Object.Rect().Place(TopLeft, new Vector2(0f, 3f), Vector2.Zero);
        lr.AnchorMax = TopRight;
        return card;
    }

    /// <summary>A dimmed cover with a centred card: confirmation and notice boxes.</summary>
    public static SceneObject Modal(SceneObject parent, string name, float w, float h, out SceneObject card)
    {
        var cover = UiBuilder.Panel(parent, name, Shade);
        cover.AddComponent<UiLayoutScope>();
        card = Card(cover, "Box", Center, w, h, 0f, 0f, new Color(0.12f, 0.14f, 0.16f, 0.98f));
        return cover;
    }

    /// <summary>A coin picture with a balance beside it.</summary>
    public static UiText CoinBalance(SceneObject parent, string name, Vector2 anchor, float x, float y)
    {
        var box = UiBuilder.Image(parent, name + "Box", new Color(0.05f, 0.06f, 0.07f, 1f)).Object;
        box.At(anchor, 220f, 52f, x, y);
        box.AddComponent<UiLayoutItem>();
        var coin = UiBuilder.Image(box, "Coin", Color.White, MenuArt.Coin);
        coin.RaycastTarget = false;
        coin.Object.At(new Vector2(0f, 0.5f), 36f, 36f, 10f, 0f);
        return Label(box, name, "0", 28f, new Vector2(0f, 0.5f), 160f, 44f, 54f, 0f, UiTextAlignment.MiddleLeft, Accent, bold: true);
    }

    /// <summary>A page heading at the top left with an accent bar under it.</summary>
    public static UiText Heading(SceneObject parent, string text, float x = 40f, float y = 28f)
    {
        var t = Label(parent, "Heading", text, 40f, TopLeft, 600f, 52f, x, y, UiTextAlignment.MiddleLeft, Ink, bold: true);
        var bar = UiBuilder.Image(parent, "HeadingBar", Accent);
        bar.RaycastTarget = false;
        bar.Object.At(TopLeft, 90f, 4f, x, y + 56f);
        return t;
    }
}
