using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.Fire;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's behaviour inside a kit soldier: a hit the soldier survives from the player's gun raises the hit
/// marker signal; a partner's ("NPC") death is counted; every death writes the kill log line; and the soldier holds
/// fire and its taunts once the mission is over.
/// </summary>
public sealed class SoldierHooks : Behaviour
{
    private static readonly Func<KitSoldier, bool> MissionRunning = static _ => !GlobalConstant.isGameOver;

    public KitSoldier? soldier;

    public void Attach(KitSoldier target)
    {
        Detach();
        soldier = target;
        soldier.Damaged += OnDamaged;
        soldier.CanAttack = MissionRunning;
        soldier.CanTaunt = MissionRunning;
    }

    private void Detach()
    {
        if (soldier == null) return;
        soldier.Damaged -= OnDamaged;
        if (soldier.CanAttack == MissionRunning) soldier.CanAttack = null;
        if (soldier.CanTaunt == MissionRunning) soldier.CanTaunt = null;
    }

    public override void OnDestroy() => Detach();

    private static void OnDamaged(KitSoldier s, DamageInfo info, bool backstab)
    {
        if (s.HitPoints > 0f)
        {
            if (!backstab && info.FromPlayer) GlobalConstant.isHited = true;
            return;
        }
        if (s.CompareTag("NPC"))
        {
            GlobalConstant.deathCountPartner++;
            if (GlobalConstant.deathCountPartner >= 2) GlobalConstant.isPartnerDie = true;
        }
        Log.Info(GlobalConstant.totalKill + " Kill");
    }

    /// <summary>Hooks one kit soldier; hooking it again returns the same hooks.</summary>
    public static SoldierHooks AttachTo(KitSoldier target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var hooks = target.GetComponent<SoldierHooks>();
        if (hooks != null) return hooks;
        hooks = target.Object.AddComponent<SoldierHooks>();
        hooks.Attach(target);
        return hooks;
    }

    /// <summary>
    /// Hooks every kit soldier, tactical soldier and fire effect in <paramref name="root"/>'s tree (inactive ones too):
    /// what a mission builder or an enemy spawner calls after placing them.
    /// </summary>
    public static void AttachAll(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var s in root.GetComponentsInChildren<KitSoldier>(includeInactive: true)) AttachTo(s);
        foreach (var t in root.GetComponentsInChildren<TacticalSoldier>(includeInactive: true)) SoldierHooksTactical.AttachTo(t);
        foreach (var f in root.GetComponentsInChildren<FireEffect>(includeInactive: true)) FireHooks.AttachTo(f);
    }
}
