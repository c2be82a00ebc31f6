using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>
/// A pointer (mouse or touch) event. <see cref="Position"/> and <see cref="Delta"/> are in canvas units
/// (the 1280 × 720 reference canvas, origin top-left, y down); the screen values are the host's pixels.
/// One instance per pointer is reused from event to event: copy what you need, do not keep it.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 ScreenPosition { get; set; }
    public Vector2 ScreenDelta { get; set; }

    /// <summary>Where (canvas units) the pointer went down, for the press under way.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>0 for the mouse; touches use their own ids.</summary>
    public int PointerId { get; set; }

    /// <summary>0 primary (left mouse button or a finger).</summary>
    public int Button { get; set; }

    /// <summary>True once the press has moved past the drag threshold and a drag is under way.</summary>
    public bool IsDragging { get; set; }

    /// <summary>Wheel notches delivered with this event (positive away from the player).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (a UI object, or a world object from the world picker), if any.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>True when the pointer is over the 3D world rather than a UI widget.</summary>
    public bool OverWorld { get; set; }
}
