using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.Tactical;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's behaviour inside a tactical soldier: its death counts once in <c>totalKill</c>, however many hits its
/// body takes afterwards, and its fire routine ends without a shot once the mission is over.
/// </summary>
public sealed class SoldierHooksTactical : Behaviour
{
    private static readonly Func<TacticalGun, bool> MissionRunning = static _ => !GlobalConstant.isGameOver;

    public TacticalSoldier? soldier;

    /// <summary>This soldier's death has already been counted in <c>totalKill</c>.</summary>
    public bool isDeathCount;

    public void Attach(TacticalSoldier target)
    {
        Detach();
        soldier = target;
        if (soldier.Health != null) soldier.Health.Damaged += OnDamaged;
        if (soldier.Gun != null) soldier.Gun.FireAllowed = MissionRunning;
    }

    private void Detach()
    {
        if (soldier == null) return;
        if (soldier.Health != null) soldier.Health.Damaged -= OnDamaged;
        if (soldier.Gun != null && soldier.Gun.FireAllowed == MissionRunning) soldier.Gun.FireAllowed = null;
    }

    public override void OnDestroy() => Detach();

    private void OnDamaged(TacticalHealth health, DamageInfo info)
    {
        if (health.Health > 0f || isDeathCount) return;
        isDeathCount = true;
        GlobalConstant.totalKill++;
    }

    /// <summary>Hooks one tactical soldier; hooking it again returns the same hooks.</summary>
    public static SoldierHooksTactical AttachTo(TacticalSoldier target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var hooks = target.GetComponent<SoldierHooksTactical>();
        if (hooks != null) return hooks;
        hooks = target.Object.AddComponent<SoldierHooksTactical>();
        hooks.Attach(target);
        return hooks;
    }
}
