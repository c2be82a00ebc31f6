namespace Breachline.Game.Scenes.Arena;

/// <summary>How many fighters the sandbox holds (the benchmark asks for a crowd).</summary>
public sealed record ArenaOptions
{
    /// <summary>Simple enemy soldiers patrolling the yard.</summary>
    public int KitEnemies { get; init; } = 5;

    /// <summary>Lone tactical soldiers.</summary>
    public int TacticalEnemies { get; init; } = 2;

    /// <summary>Enemy squads of a leader and three followers.</summary>
    public int Squads { get; init; } = 1;

    /// <summary>Allied soldiers besides the partner (they fight on their own).</summary>
    public int Allies { get; init; }

    public float PlayerHitPoints { get; init; } = 500f;

    public bool PlayerInvulnerable { get; init; }

    public static readonly ArenaOptions Sandbox = new();

    /// <summary>Forty soldiers: 14 allies and the partner against 25 enemies (13 simple, 4 tactical, 2 squads).</summary>
    public static readonly ArenaOptions Crowd = new() { KitEnemies = 13, TacticalEnemies = 4, Squads = 2, Allies = 14, PlayerInvulnerable = true };

    public int SoldierCount => KitEnemies + TacticalEnemies + Squads * 4 + Allies + 1;
}
