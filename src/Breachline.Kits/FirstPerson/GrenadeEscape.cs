using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Getting out of the way of the other side's grenades: which live grenade could reach a fighter, and the walkable
/// spot clear of its blast that is quickest to reach. The automated player and the squad partner both run by it.
/// </summary>
public static class GrenadeEscape
{
    /// <summary>A grenade this much further than its blast radius is still worth running from (it may roll on).</summary>
    public const float Margin = 1.5f;

    /// <summary>How far beyond the blast radius the escape spot lies.</summary>
    public const float Clearance = 3f;

    /// <summary>The nearest live grenade of the side facing <paramref name="side"/> whose blast could reach <paramref name="position"/>, or null.</summary>
    public static ThrownGrenade? Threat(GameEngine engine, Side side, Vector3 position)
    {
        var live = LiveGrenades.For(engine);
        ThrownGrenade? worst = null;
        var worstD = float.MaxValue;
        for (var i = 0; i < live.Count; i++)
        {
            var g = live[i];
            if (g.ThrownBy is not { } by || by == side || !g.IsLive) continue;
            var d = Flat(g.Transform.Position - position).Length();
            if (d > g.Radius + Margin || d >= worstD) continue;
            worst = g;
            worstD = d;
        }
        return worst;
    }

    /// <summary>
    /// The walkable spot <paramref name="reach"/> from <paramref name="danger"/> that someone at <paramref name="from"/>
    /// gets to soonest: straight away first, then turning by 35° steps either way. <paramref name="facing"/> gives the
    /// way to run (backwards) when standing on the danger itself.
    /// </summary>
    public static Vector3 Spot(GameEngine engine, Vector3 from, Vector3 facing, Vector3 danger, float reach)
    {
        var away = Flat(from - danger);
        if (away.LengthSquared() < 0.01f) away = Flat(-facing);
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        for (var k = 0; k < 7; k++)
        {
            var angle = (k % 2 == 0 ? 1f : -1f) * ((k + 1) / 2) * 35f * MathF.PI / 180f;
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var spot = danger + dir * reach;
            if (engine.Navigation.SamplePosition(spot, 1.5f, out var onGrid) && Flat(onGrid - danger).Length() > reach - 1.5f) return onGrid;
        }
        return danger + away * reach;
    }

    /// <summary>Whether an escape spot chosen earlier is still clear of <paramref name="g"/> where it lies now.</summary>
    public static bool StillClear(Vector3 spot, ThrownGrenade g) => Flat(spot - g.Transform.Position).Length() >= g.Radius + 1f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
