namespace Breachline.Engine;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision-enter callback is told.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject Object => Collider.Object;
}
