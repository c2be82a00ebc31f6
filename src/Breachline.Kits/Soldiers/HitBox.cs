using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// A hit body of a soldier: a collider tagged "HitBox" on the head, torso or legs. The soldier above it multiplies
/// the damage of a hit on it by <see cref="Multiplier"/> (a head shot counts more).
/// </summary>
public sealed class HitBox : Behaviour
{
    public const string TagName = "HitBox";

    public float Multiplier { get; set; } = 1f;

    public bool IsHead { get; set; }

    /// <summary>The multiplier of the hit body <paramref name="collider"/> is, 1 for anything else.</summary>
    public static float MultiplierOf(Collider? collider)
    {
        if (collider is null || collider.IsDestroyed) return 1f;
        var box = collider.Object.GetComponent<HitBox>();
        return box != null ? box.Multiplier : 1f;
    }
}
