using System.Runtime.CompilerServices;
using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// The grenades of one engine whose fuse is burning, walked by index: the HUD's warning and the bot look here for a
/// grenade to get away from, and soldiers for one of their own side already in the air.
/// </summary>
public sealed class LiveGrenades
{
    private static readonly ConditionalWeakTable<GameEngine, LiveGrenades> Lists = new();
    private readonly List<ThrownGrenade> _live = new(8);

    private LiveGrenades() { }

    public static LiveGrenades For(GameEngine engine) => Lists.GetValue(engine, static _ => new LiveGrenades());

    public int Count => _live.Count;

    public ThrownGrenade this[int index] => _live[index];

    /// <summary>Scene time of the last throw by each side (negative infinity before the first).</summary>
    private double _lastEnemyThrow = double.NegativeInfinity, _lastAllyThrow = double.NegativeInfinity;

    public double LastThrow(Side side) => side == Side.Enemy ? _lastEnemyThrow : _lastAllyThrow;

    private int _enemyThrows, _allyThrows;

    /// <summary>Grenades <paramref name="side"/> has thrown in this engine.</summary>
    public int Throws(Side side) => side == Side.Enemy ? _enemyThrows : _allyThrows;

    /// <summary>
    /// A throw by <paramref name="side"/> has begun (the grenade is not out of the hand yet): the side's others wait from
    /// now, so two soldiers do not wind up at once.
    /// </summary>
    public void ThrowStarting(Side side, double time)
    {
        if (side == Side.Enemy) _lastEnemyThrow = Math.Max(_lastEnemyThrow, time);
        else _lastAllyThrow = Math.Max(_lastAllyThrow, time);
    }

    /// <summary>Live grenades thrown by <paramref name="side"/>.</summary>
    public int CountOf(Side side)
    {
        var n = 0;
        for (var i = 0; i < _live.Count; i++)
            if (_live[i].ThrownBy == side) n++;
        return n;
    }

    internal void Add(ThrownGrenade g, double time)
    {
        if (!_live.Contains(g)) _live.Add(g);
        if (g.ThrownBy == Side.Enemy) { _lastEnemyThrow = time; _enemyThrows++; }
        else if (g.ThrownBy == Side.Ally) { _lastAllyThrow = time; _allyThrows++; }
    }

    internal void Remove(ThrownGrenade g)
    {
        var i = _live.IndexOf(g);
        if (i < 0) return;
        _live[i] = _live[^1];
        _live.RemoveAt(_live.Count - 1);
    }
}
