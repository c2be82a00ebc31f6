using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A coin chest: when the player walks into its trigger the chest model goes and the mission controller shows its
/// coins splash. The chest pays once: a trigger that outlives its chest does not announce coins again.
/// </summary>
public sealed class CoinsHandlers : Behaviour
{
    /// <summary>The chest model removed when picked up.</summary>
    public SceneObject? Chest;

    /// <summary>The chest has been picked up.</summary>
    public bool IsTaken { get; private set; }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsTaken || other.Object.Tag != "Player") return;
        IsTaken = true;
        GlobalConstant.coinsBoxTrigger = true;
        if (Chest != null) Destroy(Chest);
    }
}
