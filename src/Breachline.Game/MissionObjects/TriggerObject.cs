using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>A diagnostic probe for scene building: logs each trigger entry and collision it sees.</summary>
public sealed class TriggerObject : Behaviour
{
    public override void OnTriggerEnter(Collider other) => Log.Info("Triiger called ");

    public override void OnCollisionEnter(Collision collision) => Log.Info("Collision called ");
}
