using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>Something soldiers look for, aim at and shoot: the player or another soldier.</summary>
public interface ICombatant
{
    Side Side { get; }

    bool IsAlive { get; }

    /// <summary>The top of the fighter's object tree; a ray that hits anything under it has seen the fighter.</summary>
    Transform Root { get; }

    /// <summary>Where shots aim (the chest).</summary>
    Vector3 AimPoint { get; }
}
