using System.Numerics;

namespace Breachline.Engine;

/// <summary>A pointer (mouse or touch) event in canvas units (the 1280 × 720 reference canvas).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public int PointerId { get; set; }
    public int Button { get; set; }
}
