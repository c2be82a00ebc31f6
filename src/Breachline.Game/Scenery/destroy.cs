using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Removes its object ten seconds after it starts (debris, shells).</summary>
// The scene data names the component in lower case.
#pragma warning disable CS8981
public sealed class destroy : Behaviour
{
    public const float Delay = 10f;

    public override void Start() => Engine.Destroy(Object, Delay);
}
#pragma warning restore CS8981
