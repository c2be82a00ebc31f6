using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Art;

/// <summary>Says what an object (and everything under it without a mark of its own) is made of, for footsteps and impacts.</summary>
public sealed class SurfaceMark : Behaviour
{
    public Surface Surface { get; set; } = Surface.Concrete;

    /// <summary>The surface of the object a collider belongs to, or null when nothing says.</summary>
    public static Surface? Of(Collider c)
    {
        var mark = c.GetComponentInParent<SurfaceMark>();
        if (mark != null) return mark.Surface;
        // Objects tagged as metal (vehicles, drums) ring without a mark.
        return c.Object.Tag == "Metal" ? Surface.Metal : null;
    }

    /// <summary>
    /// What the ground under <paramref name="feet"/> is made of: a short ray down from just above them, past the
    /// colliders of <paramref name="self"/> (a soldier's own hit bodies) and triggers; <paramref name="fallback"/> when nothing says.
    /// With <paramref name="quiet"/> it asks the world as last synced, so many soldiers' steps leave the simulation as it was.
    /// </summary>
    public static Surface Under(GameEngine engine, Vector3 feet, Transform? self, Surface fallback, bool quiet = false)
    {
        var origin = feet + new Vector3(0f, 0.3f, 0f);
        var left = 0.8f;
        for (var tries = 0; tries < 4 && left > 0f; tries++)
        {
            var found = quiet ? engine.Physics.RaycastAsSynced(origin, -Vector3.UnitY, left, out var hit) : engine.Physics.Raycast(origin, -Vector3.UnitY, left, out hit);
            if (!found) break;
            if (self == null || !IsUnder(hit.Collider.Transform, self)) return Of(hit.Collider) ?? fallback;
            var step = hit.Distance + 0.01f;
            origin.Y -= step;
            left -= step;
        }
        return fallback;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    public static SurfaceMark Put(SceneObject o, Surface surface)
    {
        var m = o.GetComponent<SurfaceMark>() ?? o.AddComponent<SurfaceMark>();
        m.Surface = surface;
        return m;
    }
}
