using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Art;

/// <summary>
/// Materials and meshes that wear the surface textures at their real size: a box of any size shows bricks of one
/// size, not one stretched picture per face. Meshes are shared per size, so repeated props reuse one upload.
/// </summary>
public static class Surfaces
{
    private static readonly Dictionary<(int, int, int, int), Mesh> Boxes = new();
    private static readonly Lock Gate = new();

    /// <summary>A material of <paramref name="surface"/> tinted by <paramref name="tint"/>.</summary>
    public static Material Material(Surface surface, Color tint, float specular = 0.05f)
        => new(tint) { Name = surface.ToString(), Texture = SurfaceTextures.Get(surface), Specular = specular, AlphaCutoff = SurfaceTextures.CutoutOf(surface) };

    /// <summary>
    /// A unit box (drawn scaled to <paramref name="size"/>) whose texture coordinates repeat once every
    /// <paramref name="repeatMetres"/> of the scaled box.
    /// </summary>
    public static Mesh Box(Vector3 size, float repeatMetres)
    {
        // Sizes to the centimetre and repeats to the millimetre share a mesh.
        var key = ((int)MathF.Round(size.X * 100f), (int)MathF.Round(size.Y * 100f), (int)MathF.Round(size.Z * 100f), (int)MathF.Round(repeatMetres * 1000f));
        lock (Gate)
        {
            if (Boxes.TryGetValue(key, out var m)) return m;
            m = BuildBox(size, MathF.Max(0.01f, repeatMetres));
            Boxes[key] = m;
            return m;
        }
    }

    private static Mesh BuildBox(Vector3 size, float repeat)
    {
        var unit = Breachline.Engine.Rendering.Mesh.Box;
        var v = unit.Vertices;
        var n = unit.Normals;
        var uv = new Vector2[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            // Project each face onto its own plane: side faces run u along the wall and v up it.
            var a = Vector3.Abs(n[i]);
            var p = v[i] * size;
            Vector2 t;
            if (a.Y > 0.5f) t = new Vector2(p.X, p.Z);
            else if (a.X > 0.5f) t = new Vector2(p.Z * MathF.Sign(n[i].X), -p.Y);
            else t = new Vector2(-p.X * MathF.Sign(n[i].Z), -p.Y);
            uv[i] = t / repeat;
        }
        return Breachline.Engine.Rendering.Mesh.Custom("Box " + size.X.ToString("0.##") + "x" + size.Y.ToString("0.##") + "x" + size.Z.ToString("0.##"), v, unit.Indices, n, uv);
    }
}
