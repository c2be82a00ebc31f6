using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Combat;

/// <summary>
/// One hit: how much, from where, by whom and of what kind. Passed by value; it holds references only to scene
/// objects that already exist, so making one allocates nothing.
/// </summary>
public readonly struct DamageInfo
{
    /// <summary>Hit points to take off (never negative).</summary>
    public float Amount { get; init; }

    /// <summary>World point of the hit (the ray's hit point, or the victim's position for a blast).</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit direction the hit travelled in (from the attacker towards the victim); zero when unknown.</summary>
    public Vector3 Direction { get; init; }

    /// <summary>Who dealt it; null for nameless damage (a fall, an unowned barrel).</summary>
    public Transform? Attacker { get; init; }

    /// <summary>The collider that was struck (a hit box of a body), if any.</summary>
    public Collider? HitCollider { get; init; }

    /// <summary>Impulse the hit may give a body or a ragdoll.</summary>
    public float Force { get; init; }

    /// <summary>The player's gun, grenade or charge dealt it.</summary>
    public bool FromPlayer { get; init; }

    /// <summary>A blast (grenade, barrel, charge) rather than a bullet.</summary>
    public bool IsExplosion { get; init; }

    /// <summary>A close-range strike (knife, rifle butt).</summary>
    public bool IsMelee { get; init; }

    public DamageInfo(float amount, Transform? attacker = null)
    {
        Amount = amount;
        Attacker = attacker;
    }

    public override string ToString() => "Damage " + Amount + (IsExplosion ? " (blast)" : IsMelee ? " (melee)" : "");
}
