using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Switches another object off when an animation event or a button asks.</summary>
public sealed class DeActiveEvent : Behaviour
{
    public SceneObject? Obj;

    public void Deactive() => Obj?.SetActive(false);
}
