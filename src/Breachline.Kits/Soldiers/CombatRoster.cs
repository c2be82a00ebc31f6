using System.Runtime.CompilerServices;
using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// The fighters of one engine: soldiers and the player, walked by index when a soldier looks for a target. The
/// player (the object tagged "Player") joins on its own the first time a soldier wakes.
/// </summary>
public sealed class CombatRoster
{
    private static readonly ConditionalWeakTable<GameEngine, CombatRoster> Rosters = new();
    private readonly List<ICombatant> _members = new();
    private readonly GameEngine _engine;

    private CombatRoster(GameEngine engine) { _engine = engine; }

    public static CombatRoster For(GameEngine engine) => Rosters.GetValue(engine, static e => new CombatRoster(e));

    public int Count => _members.Count;

    public ICombatant this[int index] => _members[index];

    public void Add(ICombatant c)
    {
        if (!_members.Contains(c)) _members.Add(c);
    }

    public void Remove(ICombatant c)
    {
        var i = _members.IndexOf(c);
        if (i < 0) return;
        _members[i] = _members[^1];
        _members.RemoveAt(_members.Count - 1);
    }

    /// <summary>Gives the player a <see cref="CombatTarget"/> if it has none, so soldiers see it.</summary>
    public void EnsurePlayer()
    {
        var player = _engine.FindWithTag("Player");
        if (player != null && player.GetComponent<ICombatant>() == null) player.AddComponent<CombatTarget>();
    }

    /// <summary>The fighter whose tree holds <paramref name="t"/>, if any.</summary>
    public ICombatant? Owning(Transform? t)
    {
        if (t is null || t.IsDestroyed) return null;
        return t.Object.GetComponentInParent<ICombatant>();
    }
}
