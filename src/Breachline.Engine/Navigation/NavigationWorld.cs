namespace Breachline.Engine;

/// <summary>The walkable grid of the active scene and the agents on it.</summary>
public sealed partial class NavigationWorld
{
    private readonly GameEngine _engine;

    internal NavigationWorld(GameEngine engine) { _engine = engine; }

    /// <summary>The old scene is gone: forget its grid.</summary>
    internal void OnSceneChanged() { }

    /// <summary>The new scene is built: bake its grid from the static colliders.</summary>
    internal void OnSceneBuilt() { }
}
