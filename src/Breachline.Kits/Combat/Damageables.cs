using Breachline.Engine;

namespace Breachline.Kits.Combat;

/// <summary>Finds what a collider belongs to: a hit box on a limb counts for the body it hangs under.</summary>
public static class Damageables
{
    /// <summary>The nearest live <see cref="IDamageable"/> on the collider's object or one of its parents.</summary>
    public static IDamageable? Of(Collider? collider)
    {
        if (collider is null || collider.IsDestroyed) return null;
        return collider.Object.GetComponentInParent<IDamageable>();
    }

    /// <summary>Applies <paramref name="info"/> to what <paramref name="collider"/> belongs to; false if nothing takes damage there.</summary>
    public static bool TryDamage(Collider? collider, DamageInfo info)
    {
        var target = Of(collider);
        if (target is null) return false;
        target.ApplyDamage(info);
        return true;
    }
}
