using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Controls;

/// <summary>The walk stick: dragging from its centre sets the two named axes (-1..1), letting go centres them.</summary>
public sealed class TouchStick : Behaviour
{
    private string _source = "";
    private Vector2 _centre;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Drag in canvas units that counts as fully over.</summary>
    public float Range { get; set; } = 80f;

    /// <summary>The knob that follows the finger, if any.</summary>
    public RectTransform? Knob { get; set; }

    public Vector2 Value { get; private set; }

    public override void Awake() => _source = "touch-stick#" + GetHashCode();

    public override void OnPointerDown(PointerEvent e)
    {
        _centre = e.Position;
        Apply(Vector2.Zero);
    }

    public override void OnPointerDrag(PointerEvent e) => Apply(e.Position - _centre);

    public override void OnPointerUp(PointerEvent e) => Release();

    public override void OnDisable() => Release();

    private void Release()
    {
        Value = Vector2.Zero;
        if (_source.Length == 0) return;
        Engine.Input.SetAxis(HorizontalAxis, 0f, _source);
        Engine.Input.SetAxis(VerticalAxis, 0f, _source);
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
    }

    private void Apply(Vector2 drag)
    {
        var v = Range > 0f ? drag / Range : Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        // Canvas y grows downwards; pushing the stick up walks forward.
        Value = new Vector2(v.X, -v.Y);
        Engine.Input.SetAxis(HorizontalAxis, Value.X, _source);
        Engine.Input.SetAxis(VerticalAxis, Value.Y, _source);
        if (Knob != null) Knob.AnchoredPosition = v * Range;
    }
}
