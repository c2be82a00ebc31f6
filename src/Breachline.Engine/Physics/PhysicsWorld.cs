namespace Breachline.Engine;

/// <summary>Colliders, bodies and queries of one engine.</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) { _engine = engine; }

    /// <summary>One fixed step: integrate bodies and characters, then raise contact callbacks.</summary>
    internal void Step(float dt) { }
}
