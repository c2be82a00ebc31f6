using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tactical;

/// <summary>A soldier's place in a squad: the leader it answers to and the order it was given last.</summary>
public sealed class SquadFollower : Behaviour
{
    public SquadLeader? Leader { get; internal set; }

    public SquadOrder Order { get; private set; }

    /// <summary>The target the order is about (the leader's).</summary>
    public ICombatant? OrderTarget { get; private set; }

    /// <summary>Which side to flank on: -1 left, +1 right.</summary>
    public int FlankSide { get; private set; } = 1;

    /// <summary>Orders received, for a squad that wants to know it was heard.</summary>
    public int OrdersReceived { get; private set; }

    public void Give(SquadOrder order, ICombatant? target, int flankSide = 1)
    {
        Order = order;
        OrderTarget = target;
        FlankSide = flankSide < 0 ? -1 : 1;
        OrdersReceived++;
    }
}
