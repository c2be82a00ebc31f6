namespace Breachline.Engine;

/// <summary>What there is to draw; the host reads it, headless nothing does.</summary>
public sealed partial class RenderWorld
{
    internal void Advance(float dt) { }
}
