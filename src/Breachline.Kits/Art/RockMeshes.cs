using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Art;

/// <summary>Boulders: a sphere pushed in and out by noise and flattened underneath, a few shapes shared by every rock.</summary>
public static class RockMeshes
{
    public const int Variants = 4;

    private static readonly Lazy<Mesh>[] Fine = Make(20, 14);
    private static readonly Lazy<Mesh>[] Coarse = Make(10, 7);

    private static Lazy<Mesh>[] Make(int segments, int rings)
    {
        var a = new Lazy<Mesh>[Variants];
        for (var i = 0; i < Variants; i++)
        {
            var v = i;
            a[i] = new Lazy<Mesh>(() => Build(v, segments, rings));
        }
        return a;
    }

    /// <summary>Rock shape <paramref name="variant"/> (any number; it wraps), fitting a unit sphere; coarse for the cheapest quality.</summary>
    public static Mesh Get(int variant, bool coarse = false)
    {
        var i = ((variant % Variants) + Variants) % Variants;
        return (coarse ? Coarse : Fine)[i].Value;
    }

    private static Mesh Build(int variant, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var seed = 500 + variant * 37;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                // The seam column repeats the first so the rock closes without a crack.
                var theta = 2 * MathF.PI * (s % segments) / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var n = Noise2D.Fractal(d.X * 2.2f + d.Y * 0.9f + 10f, d.Z * 2.2f - d.Y * 1.3f + 10f, 4, seed);
                var lumps = 0.55f + 0.9f * n;
                var p = d * 0.5f * lumps;
                // Sit flat: the underside is cut off a little below the middle.
                if (p.Y < -0.28f) p.Y = -0.28f;
                verts.Add(p);
                uvs.Add(new Vector2((float)s / segments * 3f, (float)r / rings * 1.5f));
            }
        }
        var idx = new List<int>();
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = r * stride + s;
                var c = a + stride;
                idx.Add(a); idx.Add(c + 1); idx.Add(a + 1);
                idx.Add(a); idx.Add(c); idx.Add(c + 1);
            }
        // Smooth normals from the shape, pointing outwards from the centre's side.
        var normals = new Vector3[verts.Count];
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = verts[idx[i]]; var b = verts[idx[i + 1]]; var c = verts[idx[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(f, a + b + c) < 0f) f = -f;
            normals[idx[i]] += f; normals[idx[i + 1]] += f; normals[idx[i + 2]] += f;
        }
        // Seam and pole copies share one normal so the light does not show the seam.
        for (var r = 0; r <= rings; r++)
        {
            var first = r * stride;
            var sum = normals[first] + normals[first + segments];
            normals[first] = normals[first + segments] = sum;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return Mesh.Custom("Rock " + variant, verts.ToArray(), idx.ToArray(), normals, uvs.ToArray());
    }
}
