namespace Breachline.Kits.Combat;

/// <summary>Anything a shot, a grenade or a blast can hurt: the player, soldiers, barrels, helicopters.</summary>
public interface IDamageable
{
    void ApplyDamage(DamageInfo info);
}
