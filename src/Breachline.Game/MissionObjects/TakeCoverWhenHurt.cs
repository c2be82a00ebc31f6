using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Tactical;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A seasoned soldier that has lost half its hit points runs for cover for a few seconds before it fights on,
/// at most once every <see cref="Gap"/> seconds, so a player who lands hits sees it break off.
/// </summary>
public sealed class TakeCoverWhenHurt : Behaviour
{
    public float Gap = 10f;
    public float Seconds = 4f;

    private TacticalSoldier? _soldier;
    private float _last = float.NegativeInfinity;

    public override void Awake()
    {
        _soldier = GetComponent<TacticalSoldier>();
        if (_soldier?.Health != null) _soldier.Health.Damaged += OnDamaged;
    }

    public override void OnDestroy()
    {
        if (_soldier?.Health != null) _soldier.Health.Damaged -= OnDamaged;
    }

    private void OnDamaged(TacticalHealth health, DamageInfo info)
    {
        if (_soldier == null || health.IsDead || health.Health > health.MaxHealth * 0.5f) return;
        var now = Engine.Clock.Time;
        if (now - _last < Gap) return;
        _last = now;
        _soldier.OrderSelf(SquadOrder.TakeCover, Seconds);
    }
}
