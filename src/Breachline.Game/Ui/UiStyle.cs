using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Ui;

/// <summary>
/// The game's one look for every screen: colours, text styles and spacing. Screens take their values from here, so
/// the HUD, the Arena and the menus read as one game and a change of look is made once.
/// </summary>
public static class UiStyle
{
    // ---- colours
    public static readonly Color Ink = new(0.95f, 0.96f, 0.93f);
    public static readonly Color Muted = new(0.70f, 0.74f, 0.72f);
    /// <summary>Text on bright (accent, good) plates.</summary>
    public static readonly Color DarkInk = new(0.08f, 0.08f, 0.07f);
    public static readonly Color Accent = new(0.95f, 0.66f, 0.16f);
    public static readonly Color Danger = new(0.86f, 0.18f, 0.14f);
    public static readonly Color Good = new(0.30f, 0.78f, 0.36f);
    /// <summary>HUD chips over the 3D view: dark and see-through.</summary>
    public static readonly Color Chip = new(0.05f, 0.07f, 0.08f, 0.62f);
    /// <summary>The box of a panel over the game.</summary>
    public static readonly Color PanelBox = new(0.05f, 0.07f, 0.08f, 0.94f);
    /// <summary>The cover behind a panel: dims the game and stops clicks reaching it.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.58f);
    public static readonly Color Card = new(0.13f, 0.15f, 0.17f, 1f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Button = new(0.22f, 0.25f, 0.27f);
    /// <summary>Full menu pages over the 3D set: opaque, so nothing of the set shows through.</summary>
    public static readonly Color Page = new(0.07f, 0.08f, 0.09f, 1f);
    /// <summary>Opaque panels over the 3D set (the menu column): the set's clouds pass behind them, never through them.</summary>
    public static readonly Color OpaquePanel = new(0.07f, 0.09f, 0.10f, 1f);
    /// <summary>The menus' main buttons: a deeper accent that carries light text.</summary>
    public static readonly Color PrimaryPlate = new(0.80f, 0.52f, 0.10f);
    public static readonly Color DangerPlate = new(0.62f, 0.20f, 0.16f);
    public static readonly Color Track = new(0.20f, 0.08f, 0.07f);
    /// <summary>The box of a menu modal (a confirmation, a notice).</summary>
    public static readonly Color ModalBox = new(0.12f, 0.14f, 0.16f, 0.98f);
    /// <summary>The track of a menu slider.</summary>
    public static readonly Color SliderTrack = new(0.25f, 0.27f, 0.29f);

    // ---- spacing, in canvas units
    /// <summary>From a screen edge to the first chip.</summary>
    public const float Margin = 20f;
    /// <summary>Between two chips or buttons.</summary>
    public const float Gap = 10f;
    /// <summary>Inside a chip, from its edge to its text.</summary>
    public const float Pad = 12f;
    public const float ChipHeight = 44f;
    public const float ButtonHeight = 60f;
    /// <summary>The thin coloured line along a panel's top.</summary>
    public const float Stripe = 6f;

    // ---- menu pages, in canvas units
    /// <summary>From the window's sides to a page's frame, and from its top to the heading.</summary>
    public const float PageMargin = 40f, PageTop = 28f;
    /// <summary>From the window's bottom to the page's bottom row: above the strip a banner advert takes.</summary>
    public const float PageBottom = 80f;
    /// <summary>
    /// The most a page's frame measures: on a wider or taller window the page stays this size in the middle, so its
    /// heading, cards and buttons stay together instead of drifting to the corners.
    /// </summary>
    public static readonly Vector2 PageMaxSize = new(1480f, 700f);
    /// <summary>From the frame's top to the page's content (under the heading).</summary>
    public const float PageHeader = 82f;
    /// <summary>The bottom row's buttons.</summary>
    public const float PageButtonWidth = 220f, PageButtonHeight = 56f;
    public static readonly Vector2 PageButton = new(PageButtonWidth, PageButtonHeight);
    /// <summary>Between a page's cards and columns.</summary>
    public const float CardGap = 20f;
    /// <summary>Inside a card, from its edge to its content.</summary>
    public const float CardPad = 24f;

    // ---- text styles
    public static readonly TextStyle Title = new(38f, Ink, true, UiTextAlignment.UpperCenter);
    public static readonly TextStyle Heading = new(30f, Ink, true, UiTextAlignment.MiddleLeft);
    public static readonly TextStyle Body = new(23f, Ink, false, UiTextAlignment.MiddleCenter);
    public static readonly TextStyle Caption = new(17f, Muted, false, UiTextAlignment.MiddleLeft);
    public static readonly TextStyle Value = new(26f, Ink, true, UiTextAlignment.MiddleRight);
    public static readonly TextStyle Big = new(34f, Ink, true, UiTextAlignment.MiddleCenter);
    public static readonly TextStyle ButtonText = new(22f, Ink, true, UiTextAlignment.MiddleCenter);
    /// <summary>A menu page's heading.</summary>
    public static readonly TextStyle PageTitle = new(40f, Ink, true, UiTextAlignment.MiddleLeft);
    /// <summary>A card's title on a menu page.</summary>
    public static readonly TextStyle CardTitle = new(26f, Accent, true, UiTextAlignment.MiddleLeft);
    /// <summary>Plain text of a menu card, left-aligned.</summary>
    public static readonly TextStyle CardText = new(22f, Ink, false, UiTextAlignment.MiddleLeft);
}

/// <summary>How a text looks: size, colour, weight and where it sits in its box.</summary>
public readonly record struct TextStyle(float Size, Color Color, bool Bold, UiTextAlignment Alignment)
{
    public TextStyle With(Color color) => this with { Color = color };

    public TextStyle With(UiTextAlignment alignment) => this with { Alignment = alignment };

    public TextStyle Sized(float size) => this with { Size = size };
}

/// <summary>What a button is for, which decides its plate and text colours.</summary>
public enum ButtonKind
{
    /// <summary>The one thing a screen asks for (GO, RESUME): accent plate, dark text.</summary>
    Primary,
    /// <summary>Everything else (BACK, MAIN MENU): a plain plate.</summary>
    Secondary,
    /// <summary>Taking a reward (WATCH VIDEO, CLAIM).</summary>
    Good,
    /// <summary>Something that cannot be undone or blows up (PLANT CHARGE, QUIT).</summary>
    Danger,
    /// <summary>A HUD button over the 3D view: the see-through chip plate.</summary>
    Hud,
    /// <summary>A tile of a list (a mission, a gun, a chapter): the card plate.</summary>
    Tile,
}

/// <summary>Anchor points of a parent rectangle, y down.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
