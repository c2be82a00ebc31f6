namespace Breachline.Kits.Pooling;

/// <summary>Pool entry numbers the kit's weapons spawn from; <see cref="Explosion"/> is the stock explosion object.</summary>
public static class KitPoolEntries
{
    public const int Impact = 0;
    public const int ImpactMetal = 1;
    public const int ImpactFlesh = 2;
    public const int Tracer = 3;
    public const int Grenade = 4;

    /// <summary>Blast effect only (particles, flash, sound), for explosive objects and grenades.</summary>
    public const int BlastEffect = 5;

    /// <summary>An explosion object that hurts what is near when it wakes (random explosions spawn it).</summary>
    public const int Explosion = 18;
}
