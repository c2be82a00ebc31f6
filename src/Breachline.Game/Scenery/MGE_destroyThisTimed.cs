using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after it starts.</summary>
public sealed class MGE_destroyThisTimed : Behaviour
{
    public float destroyTime = 5f;

    public override void Start() => Engine.Destroy(Object, destroyTime);
}
