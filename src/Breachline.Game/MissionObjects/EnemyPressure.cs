using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// Keeps a mission from going quiet: every <see cref="Every"/> seconds of play it sends up to <see cref="Hunters"/>
/// of the nearest enemies with no one to fight or chase after the player, to where the player is now. A player who
/// hides at the start is found; one who pushes on meets them on the way. A player who stays on one spot for
/// <see cref="CampSeconds"/> draws more of them, twice as often and more each round, until it moves on, and those
/// storm the spot: they (and those already shooting at it from further off) close to <see cref="StormRange"/> before
/// they open fire. Nothing happens while the
/// objective panel is up or once the mission is over.
/// </summary>
public sealed class EnemyPressure : Behaviour
{
    private const int MaxHunters = 20;

    public int Hunters;
    public float Every = 20f;

    /// <summary>While this is shown play has not started.</summary>
    public SceneObject? ObjectivePannel;

    /// <summary>Seconds within <see cref="CampRadius"/> metres of one spot after which the player counts as dug in.</summary>
    public float CampSeconds = 40f;
    public float CampRadius = 5f;

    /// <summary>Hunters added to each round while the player is dug in, on top of the last round's.</summary>
    public int CampExtra = 2;

    private int _campRounds;

    /// <summary>Metres from a dug-in player at which the hunters sent for it stop to shoot.</summary>
    public float StormRange = 14f;

    private readonly SoldierAgent?[] _chosen = new SoldierAgent?[MaxHunters];
    private float _left;
    private Vector3 _campAt = new(float.NaN);
    private float _campTime;

    /// <summary>The player has stayed on one spot for <see cref="CampSeconds"/> or more.</summary>
    public bool Camping => _campTime >= CampSeconds;

    public override void Start() => _left = Every;

    public override void Update()
    {
        if (Hunters <= 0 || !(Every > 0f)) return;
        if (ObjectivePannel != null && ObjectivePannel.ActiveInHierarchy) return;
        if (GlobalConstant.isGameOver || GlobalConstant.isSuccess) return;
        var dt = Engine.Clock.DeltaTime;
        var player = PlayerOf(Engine);
        if (player != null) Track(player.Root.Position, dt);
        _left -= Camping ? dt * 2f : dt;
        if (_left > 0f) return;
        _left = Every;
        if (player == null || !player.IsAlive) return;
        _campRounds = Camping ? _campRounds + 1 : 0;
        SendHunters(player, Hunters + CampExtra * _campRounds, Camping);
    }

    private void Track(Vector3 at, float dt)
    {
        if (float.IsNaN(_campAt.X) || Vector3.DistanceSquared(at, _campAt) > CampRadius * CampRadius)
        {
            _campAt = at;
            _campTime = 0f;
            return;
        }
        _campTime += dt;
    }

    private void SendHunters(ICombatant player, int hunters, bool storm)
    {
        var roster = CombatRoster.For(Engine);
        var at = player.Root.Position;
        var count = Math.Min(hunters, MaxHunters);
        for (var k = 0; k < count; k++)
        {
            SoldierAgent? best = null;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < roster.Count; i++)
            {
                if (roster[i] is not SoldierAgent s || s.Side != Side.Enemy || !s.IsAlive) continue;
                // Those fighting or already on their way are busy; storming a dug-in player, those shooting at it from
                // afar come closer too.
                if (s.Target != null && !(storm && ReferenceEquals(s.Target, player) && s.AttackRange > StormRange)) continue;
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
            if (storm) best.AttackRange = MathF.Min(best.AttackRange, StormRange);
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
