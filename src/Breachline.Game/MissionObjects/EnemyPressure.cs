using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// Keeps a mission from going quiet: every <see cref="Every"/> seconds of play it sends up to <see cref="Hunters"/>
/// of the nearest enemies that have nobody in sight after the player, to where the player is now. A player who
/// hides at the start is found; one who pushes on meets them on the way. Nothing happens while the objective panel
/// is up or once the mission is over.
/// </summary>
public sealed class EnemyPressure : Behaviour
{
    private const int MaxHunters = 20;

    public int Hunters;
    public float Every = 20f;

    /// <summary>While this is shown play has not started.</summary>
    public SceneObject? ObjectivePannel;

    private readonly SoldierAgent?[] _chosen = new SoldierAgent?[MaxHunters];
    private float _left;

    public override void Start() => _left = Every;

    public override void Update()
    {
        if (Hunters <= 0 || !(Every > 0f)) return;
        if (ObjectivePannel != null && ObjectivePannel.ActiveInHierarchy) return;
        if (GlobalConstant.isGameOver || GlobalConstant.isSuccess) return;
        _left -= Engine.Clock.DeltaTime;
        if (_left > 0f) return;
        _left = Every;
        var player = PlayerOf(Engine);
        if (player == null || !player.IsAlive) return;
        SendHunters(player);
    }

    private void SendHunters(ICombatant player)
    {
        var roster = CombatRoster.For(Engine);
        var at = player.Root.Position;
        var count = Math.Min(Hunters, MaxHunters);
        for (var k = 0; k < count; k++)
        {
            SoldierAgent? best = null;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < roster.Count; i++)
            {
                if (roster[i] is not SoldierAgent s || s.Side != Side.Enemy || !s.IsAlive) continue;
                if (s.Target != null && s.TargetVisible) continue;
                if (Array.IndexOf(_chosen, s, 0, k) >= 0) continue;
                var d = Vector3.DistanceSquared(s.Transform.Position, at);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = s;
                }
            }
            if (best == null) { count = k; break; }
            _chosen[k] = best;
            best.HuntFor(player);
        }
        Array.Clear(_chosen, 0, _chosen.Length);
    }

    /// <summary>The player as the soldiers see it, or null.</summary>
    public static ICombatant? PlayerOf(GameEngine engine)
    {
        var roster = CombatRoster.For(engine);
        for (var i = 0; i < roster.Count; i++)
            if (roster[i].Root.Object.Tag == "Player") return roster[i];
        return null;
    }
}
