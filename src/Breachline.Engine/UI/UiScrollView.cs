using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>
/// A scrolling list: <see cref="Content"/> moves inside <see cref="Viewport"/> (the view's own rectangle when not
/// set), which clips it. The wheel and dragging move it; it never goes past either end (no elastic overshoot, no
/// inertia). Normalised positions run 0..1 from the start: 0 shows the top (or left) end, 1 the bottom (or right).
/// </summary>
public sealed class UiScrollView : Behaviour
{
    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public override void Awake()
    {
        var vp = ViewportObject;
        if (vp.GetComponent<UiMask>() == null) vp.AddComponent<UiMask>();
    }

    private SceneObject ViewportObject => Viewport is { IsDestroyed: false } v ? v.Object : Object;

    private UiRect ViewRect => (Viewport is { IsDestroyed: false } v ? v : Object.GetComponent<RectTransform>())?.Rect ?? default;

    /// <summary>How far the content is scrolled from its start, in canvas units (x left, y up).</summary>
    public Vector2 Offset
    {
        get
        {
            if (Content is not { IsDestroyed: false } c) return Vector2.Zero;
            var view = ViewRect;
            var content = c.Rect;
            return new Vector2(view.X - content.X, view.Y - content.Y);
        }
    }

    /// <summary>The largest offset on each axis: how much of the content does not fit.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is not { IsDestroyed: false } c) return Vector2.Zero;
            var view = ViewRect;
            var content = c.Rect;
            return new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            var off = Offset;
            return new Vector2(range.X > 0 ? Math.Clamp(off.X / range.X, 0f, 1f) : 0f, range.Y > 0 ? Math.Clamp(off.Y / range.Y, 0f, 1f) : 0f);
        }
        set
        {
            var range = ScrollRange;
            var n = new Vector2(float.IsNaN(value.X) ? 0f : value.X, float.IsNaN(value.Y) ? 0f : value.Y);
            SetOffset(new Vector2(Math.Clamp(n.X, 0f, 1f) * range.X, Math.Clamp(n.Y, 0f, 1f) * range.Y), force: true);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Wheel notches: positive (away from the player) moves towards the start of the list.</summary>
    public void Scroll(float notches)
    {
        if (!float.IsFinite(notches) || Content == null) return;
        var off = Offset;
        var d = notches * ScrollSensitivity;
        if (Vertical) off.Y -= d;
        else if (Horizontal) off.X -= d;
        SetOffset(off, force: false);
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        if (Content == null) return;
        // The content follows the finger.
        SetOffset(Offset - e.Delta, force: false);
    }

    public override void LateUpdate()
    {
        // Content that shrank, or was placed out of range, is brought back inside.
        if (Content == null) return;
        var off = Offset;
        var clamped = ClampOffset(off);
        if (clamped != off) SetOffset(clamped, force: true);
    }

    private Vector2 ClampOffset(Vector2 off)
    {
        var range = ScrollRange;
        return new Vector2(Math.Clamp(off.X, 0f, range.X), Math.Clamp(off.Y, 0f, range.Y));
    }

    private void SetOffset(Vector2 wanted, bool force)
    {
        if (Content is not { IsDestroyed: false } c) return;
        var current = Offset;
        var target = ClampOffset(wanted);
        // Axes the view does not scroll stay where they are (unless the position is set outright).
        if (!force && !Horizontal) target.X = current.X;
        if (!force && !Vertical) target.Y = current.Y;
        var move = target - current;
        if (move == Vector2.Zero) return;
        c.AnchoredPosition -= move;
        if (IsActiveAndEnabled) OnValueChanged.Invoke(this, nameof(OnValueChanged), NormalizedPosition);
    }
}
