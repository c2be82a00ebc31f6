using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.MissionObjects;

/// <summary>A reinforcement that has been told where the fight is: once it is on its feet it goes after the player.</summary>
public sealed class HuntOnArrival : Behaviour
{
    private SoldierAgent? _soldier;
    private float _wait = 0.5f;

    public override void Awake() => _soldier = GetComponent<SoldierAgent>();

    public override void Update()
    {
        if (_soldier == null) { Enabled = false; return; }
        _wait -= Engine.Clock.DeltaTime;
        if (_wait > 0f) return;
        // Again now and then, so it follows a player who has moved on.
        _wait = 6f;
        if (!_soldier.IsAlive) { Enabled = false; return; }
        var player = EnemyPressure.PlayerOf(Engine);
        if (player != null) _soldier.HuntFor(player);
    }
}
