using Breachline.Engine;

namespace Breachline.Kits.Controls;

/// <summary>The look area: a drag across it adds its motion to the look axes for that frame, like a mouse.</summary>
public sealed class TouchLookPad : Behaviour
{
    public string HorizontalAxis { get; set; } = "Touch Look X";
    public string VerticalAxis { get; set; } = "Touch Look Y";

    public override void OnPointerDrag(PointerEvent e)
    {
        Engine.Input.AddAxisDelta(HorizontalAxis, e.Delta.X);
        // Dragging up (canvas y falling) looks up.
        Engine.Input.AddAxisDelta(VerticalAxis, -e.Delta.Y);
    }
}
