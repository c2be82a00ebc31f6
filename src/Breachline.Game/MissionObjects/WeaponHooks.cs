using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's behaviour inside the weapon set and its weapons: the owned guns and current gun from the profile, the
/// next-weapon walk through the owned list, the mission's grenade budget, the tutorial steps of reload, next weapon
/// and grenade release, and the auto-fire ray that also resolves extinguisher targets.
/// </summary>
public sealed class WeaponHooks : Behaviour
{
    /// <summary>How far the auto-fire ray looks.</summary>
    public const float AutoFireRange = 1000f;

    public WeaponSet? weaponSet;

    /// <summary>The owned-gun list from the profile (store gun numbers, 0-based).</summary>
    public int[] purchaseWeaponList = [];

    /// <summary>Cycling position in <see cref="purchaseWeaponList"/>.</summary>
    public int temp;

    /// <summary>The last frame the aim rested on an extinguisher target with auto-fire off (only auto-fire puts fires
    /// out, so the HUD says so); −1 before any.</summary>
    public int ExtinguisherAimFrame { get; private set; } = -1;

    /// <summary>Subscribes to the weapon set and every weapon in it; call once, before the set starts.</summary>
    public void Attach(WeaponSet set)
    {
        weaponSet = set;
        set.Starting += OnStarting;
        set.Started += OnStarted;
        set.CyclingNext += OnCyclingNext;
        set.GrenadeAllowed = GrenadesLeft;
        set.GrenadeThrowStarted += OnGrenadeThrowStarted;
        set.GrenadeRefused += OnGrenadeRefused;
        for (var i = 0; i < set.Weapons.Count; i++)
        {
            var w = set.Weapons[i];
            w.ReloadStarting += OnReloadStarting;
            w.Aiming += OnAiming;
            w.GrenadeReleased += OnGrenadeReleased;
        }
    }

    private static bool GrenadesLeft() => GlobalConstant.numOfGarnadUsed >= 1;

    private void OnStarting(WeaponSet set)
    {
        GlobalConstant.numOfGarnadUsed = GlobalConstant.numOfGarnad;
        var profile = GameData.Instance;
        purchaseWeaponList = profile.GetPurchaseItemList();
        set.FirstSlot = profile.GetCurrentGunIndex();
        temp = set.FirstSlot == 1 ? 0 : set.FirstSlot;
    }

    private static void OnStarted(WeaponSet set)
    {
        for (var i = 0; i < set.Weapons.Count; i++)
        {
            set.Weapons[i].Owned = true;
            set.Weapons[i].Refill();
        }
    }

    private void OnCyclingNext(WeaponSet set)
    {
        if (GlobalConstant.tutorail)
        {
            // The tutorial cycles from the gun in hand, not through the owned list.
            GlobalConstant.tutorailPannelIndex = 4;
            return;
        }
        purchaseWeaponList = GameData.Instance.GetPurchaseItemList();
        if (purchaseWeaponList.Length == 0) return;
        if (temp < purchaseWeaponList.Length - 1) temp++;
        else temp = 0;
        // Store gun n is slot n + 1, so "the first later slot" of the kit's cycle is this gun.
        set.CurrentSlot = purchaseWeaponList[temp];
    }

    private static void OnGrenadeThrowStarted(WeaponSet set)
    {
        GlobalConstant.numOfGarnadUsed--;
        Log.Info(GlobalConstant.numOfGarnadUsed + "Garnad");
    }

    private static void OnGrenadeRefused(WeaponSet set) => GlobalConstant.isGarnadeFinished = true;

    // Only the player's own reload teaches the lesson: the one an empty magazine starts by itself would pass it
    // before the player had read it.
    private static void OnReloadStarting(Weapon w)
    {
        if (GlobalConstant.tutorail && w.ReloadAsked) GlobalConstant.tutorailPannelIndex = 3;
    }

    private static void OnGrenadeReleased(Weapon w)
    {
        if (GlobalConstant.tutorail) GlobalConstant.tutorailPannelIndex = 6;
    }

    /// <summary>Half the width of the look that must be clear for auto-fire: about a bullet's spread close up.</summary>
    public const float ClearSightRadius = 0.04f;

    /// <summary>
    /// The target was found through a gap narrower than a shot (the seam between two blocks of a wall): a thicker
    /// look meets something else first. Auto-fire would only put its rounds into the wall.
    /// </summary>
    private bool SeenThroughACrack(Weapon w, RaycastHit target)
    {
        var origin = w.AimOrigin;
        var reach = Vector3.Dot(target.Point - origin, w.AimDirection);
        var travelled = 0f;
        for (var tries = 0; tries < 4; tries++)
        {
            var left = reach - travelled;
            if (left <= ClearSightRadius) return false;
            if (!Engine.Physics.SphereCast(origin, ClearSightRadius, w.AimDirection, left, out var near)) return false;
            if (near.Collider == target.Collider) return false;
            var owner = w.Set.Owner;
            if (near.Collider.IsTrigger || (owner != null && Shots.IsPartOf(near.Collider.Transform, owner)))
            {
                var step = near.Distance + 0.01f;
                origin += w.AimDirection * step;
                travelled += step;
                continue;
            }
            // Another target in front is fair game; anything else is in the way.
            return !IsTarget(near.Collider.Object.Tag);
        }
        return false;
    }

    private static bool IsTarget(string tag) => tag is "Enemy" or "HitBox" or "Metal";

    private void OnAiming(Weapon w)
    {
        // Hands off the controls (an end panel is up): auto-fire is a hand on the trigger too.
        if (w.Set.Input is { InputEnabled: false }) return;
        if (!Shots.RaycastIgnoring(Engine, w.AimOrigin, w.AimDirection, AutoFireRange, w.Set.Owner, out var hit)) return;
        var tag = hit.Collider.Object.Tag;
        if (!GlobalConstant.isAutoFire)
        {
            if (tag == "fireex") ExtinguisherAimFrame = Engine.Clock.FrameCount;
            return;
        }
        var extinguisher = tag == "fireex";
        if (!extinguisher && !IsTarget(tag)) return;
        if (!extinguisher && SeenThroughACrack(w, hit)) return;
        w.Fire();
        if (!extinguisher) return;
        hit.Collider.Enabled = false;
        hit.Collider.Object.GetComponentInParent<IExtinguisherTarget>()?.SmokeExit();
        GlobalConstant.smokeShoot++;
    }
}
