namespace Breachline.Engine;

/// <summary>The canvas: widgets, draw order, pointer hit tests.</summary>
public sealed partial class UiSystem
{
    private readonly GameEngine _engine;

    internal UiSystem(GameEngine engine) { _engine = engine; }

    /// <summary>Turns the pointer input of this frame into pointer events; called in the input phase.</summary>
    internal void ProcessPointer() { }
}
