namespace Breachline.Kits.Tactical;

/// <summary>What a squad leader tells a follower to do.</summary>
public enum SquadOrder
{
    /// <summary>No order: keep near the leader and fight what it sees.</summary>
    None,
    /// <summary>Go round to one side of the target and attack from there.</summary>
    Flank,
    /// <summary>Hold ground and keep the target's head down with longer, looser bursts.</summary>
    Suppress,
    /// <summary>Get out of the target's sight behind something solid, then fight from there.</summary>
    TakeCover,
}
