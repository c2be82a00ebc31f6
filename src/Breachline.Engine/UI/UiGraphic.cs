namespace Breachline.Engine.UI;

/// <summary>
/// Something the canvas draws in its object's rectangle. Colours are RGBA in 0..1. The renderer draws
/// <see cref="Color"/> × <see cref="Tint"/> (the tint a button sets for its visual state) × the canvas groups' alpha.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Set by a selectable that uses this graphic as its target; white otherwise.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; a graphic that is not a target lets the pointer through.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour × tint, before canvas-group alpha.</summary>
    public Color EffectiveColor => Color * Tint;

    public RectTransform? RectTransform => Object.GetComponent<RectTransform>();
}

public enum UiImageType { Simple, Filled }

public enum UiFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally with a sprite; a filled image shows only <see cref="FillAmount"/> of itself.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture drawn over the rectangle (the whole of the sprite's rectangle of its texture), tinted by the colour.</summary>
    public Sprite? Sprite { get; set; }

    public UiImageType Type { get; set; } = UiImageType.Simple;

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Horizontal;

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 starts at the top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle when drawing.</summary>
    public bool PreserveAspect { get; set; }
}

public enum UiTextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in its rectangle. Labels do not catch the pointer unless asked (<see cref="UiGraphic.RaycastTarget"/> is
/// false by default), so a label on a button lets the press reach the button's image.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";

    public UiText() { RaycastTarget = false; }

    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>In canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.UpperLeft;

    /// <summary>Wrap at the rectangle's width; otherwise lines overflow.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Shrink (down to <see cref="MinFontSize"/>) so the text fits; up to <see cref="FontSize"/>.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Font key the host resolves; null for the default font.</summary>
    public string? Font { get; set; }
}
