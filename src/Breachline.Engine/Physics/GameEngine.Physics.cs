namespace Breachline.Engine;

public sealed partial class GameEngine
{
    /// <summary>Bumped by every transform change anywhere; physics queries resync colliders only when it moved.</summary>
    internal int TransformChanges;
}
