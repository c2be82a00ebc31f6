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

    public static SurfaceMark Put(SceneObject o, Surface surface)
    {
        var m = o.GetComponent<SurfaceMark>() ?? o.AddComponent<SurfaceMark>();
        m.Surface = surface;
        return m;
    }
}
