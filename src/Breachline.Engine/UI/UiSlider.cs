using System.Numerics;

namespace Breachline.Engine.UI;

public enum UiSliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by pressing or dragging along the track (the
/// handle's parent rectangle, else the fill's parent, else the slider's own). The fill and handle rectangles follow
/// the value through their anchors. Every way of setting the value clamps it (and rounds it when
/// <see cref="WholeNumbers"/> is on); <see cref="OnValueChanged"/> runs only when the value really changes.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Min
    {
        get => _min;
        set { if (float.IsFinite(value)) { _min = value; Set(_value, true); } }
    }

    public float Max
    {
        get => _max;
        set { if (float.IsFinite(value)) { _max = value; Set(_value, true); } }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            var lo = MathF.Min(_min, _max);
            var hi = MathF.Max(_min, _max);
            return hi - lo <= 0f ? 0f : (_value - lo) / (hi - lo);
        }
        set => Set(MathF.Min(_min, _max) + Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * MathF.Abs(_max - _min), true);
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            if (v < lo) v += 1f;
            if (v > hi) v -= 1f;
        }
        return v;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        var v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateRects();
        if (notify) OnValueChanged.Invoke(this, nameof(OnValueChanged), v);
    }

    private bool Vertical => Direction is UiSliderDirection.TopToBottom or UiSliderDirection.BottomToTop;

    private bool Reversed => Direction is UiSliderDirection.RightToLeft or UiSliderDirection.BottomToTop;

    private UiRect TrackRect()
    {
        var basis = HandleRect ?? FillRect;
        if (basis != null && basis.Object.Transform.Parent is { } p && p.Object.GetComponent<RectTransform>() is { } pr) return pr.Rect;
        return Object.GetComponent<RectTransform>()?.Rect ?? default;
    }

    private void SetFromPointer(Vector2 canvasPosition)
    {
        var track = TrackRect();
        var length = Vertical ? track.Height : track.Width;
        if (length <= 0f) return;
        var t = Vertical ? (canvasPosition.Y - track.Y) / length : (canvasPosition.X - track.X) / length;
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractable) SetFromPointer(e.Position);
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        if (e.Button == 0 && IsInteractable) SetFromPointer(e.Position);
    }

    /// <summary>Keyboard step along the slider's axis: 1 with whole numbers, else a tenth of the range.</summary>
    internal bool StepFor(UiDirection d)
    {
        int sign;
        if (Vertical) sign = d == UiDirection.Down ? 1 : d == UiDirection.Up ? -1 : 0;
        else sign = d == UiDirection.Right ? 1 : d == UiDirection.Left ? -1 : 0;
        if (sign == 0) return false;
        // The value grows along the track: rightwards or downwards unless the slider runs the other way.
        if (Reversed) sign = -sign;
        var step = _wholeNumbers ? 1f : MathF.Abs(_max - _min) * 0.1f;
        Value = _value + sign * step;
        return true;
    }

    internal override void UpdateVisual()
    {
        base.UpdateVisual();
        UpdateRects();
    }

    private void UpdateRects()
    {
        var t = NormalizedValue;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            switch (Direction)
            {
                case UiSliderDirection.LeftToRight: max.X = t; break;
                case UiSliderDirection.RightToLeft: min.X = 1f - t; break;
                case UiSliderDirection.TopToBottom: max.Y = t; break;
                case UiSliderDirection.BottomToTop: min.Y = 1f - t; break;
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var a = Reversed ? 1f - t : t;
            if (Vertical) { handle.AnchorMin = new Vector2(0f, a); handle.AnchorMax = new Vector2(1f, a); }
            else { handle.AnchorMin = new Vector2(a, 0f); handle.AnchorMax = new Vector2(a, 1f); }
        }
    }
}
