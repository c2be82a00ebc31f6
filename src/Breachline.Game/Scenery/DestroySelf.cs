using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Removes its object a second after each time it becomes active (short-lived effects).</summary>
public sealed class DestroySelf : Behaviour
{
    public const float Delay = 1f;

    public override void OnEnable() => Engine.Destroy(Object, Delay);
}
