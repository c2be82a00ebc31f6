using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// One pellet of the player's that struck something that takes damage: what, where, and how it went. Passed by value;
/// it holds only references to what already exists, so raising it allocates nothing.
/// </summary>
public readonly struct ShotHit
{
    public IDamageable Target { get; init; }

    /// <summary>The collider the pellet struck (a hit box on a body, or the object's own).</summary>
    public Collider Collider { get; init; }

    public Vector3 Point { get; init; }

    /// <summary>Damage of the pellet before the target's own multipliers.</summary>
    public float Damage { get; init; }

    /// <summary>The pellet struck a head hit box.</summary>
    public bool IsHead { get; init; }

    /// <summary>The target is a fighter (a soldier or the like), not a barrel or a machine.</summary>
    public bool IsFighter { get; init; }

    /// <summary>The target was already down when the pellet struck (a body still falling).</summary>
    public bool WasDown { get; init; }

    /// <summary>This pellet put the target down: it was up before and is down after.</summary>
    public bool Killed { get; init; }
}
