namespace Breachline.Engine;

/// <summary>Named buttons and axes, fed by the host (devices through bindings) or by scripts.</summary>
public sealed partial class InputSystem
{
    /// <summary>Latches this frame's presses and releases; called first in every frame.</summary>
    internal void BeginFrame() { }
}
