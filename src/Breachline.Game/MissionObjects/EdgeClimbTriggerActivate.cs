using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>A trigger chain link: whatever enters this trigger switches <see cref="triggerToActivate"/> on.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    public override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}
