namespace Breachline.Kits.Combat;

/// <summary>Anything a shot, a grenade or a blast can hurt: the player, soldiers, barrels, helicopters.</summary>
public interface IDamageable
{
    void ApplyDamage(DamageInfo info);

    /// <summary>Out of the fight: dead, destroyed or already going off. Further hits change nothing that matters.</summary>
    bool IsDown => false;

    /// <summary>A fighter (a soldier, the player) rather than an object such as a barrel.</summary>
    bool IsFighter => false;
}
