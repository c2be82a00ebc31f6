/*
 * Generates the vertices, normals, texture coordinates and triangle indices of the engine's
 * built-in shapes from formulas. Each shape method fills its own Builder and ends in Build, which
 * passes the arrays to Mesh.SetBuilt; nothing is shared between calls. SetBuilt swaps two corners
 * of a triangle that disagrees with its vertex normals, so the code here must get normals pointing
 * outward but may list corners in either direction. Rounded surfaces lay vertices out in rows and
 * let Grid join neighbouring rows, while flat faces get vertices of their own.
 */
using System.Numerics;

namespace Breachline.Engine.Rendering;

/// <summary>Builds the primitive meshes once; triangles are wound later from their normals.</summary>
internal static class MeshGeometry
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Returns the new vertex's index, which callers keep to form triangles.
        /// </summary>
        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>
        /// The corners must follow the outline, in either direction, because the split runs along
        /// the diagonal a to c; a crossed order would give overlapping triangles.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            I.Add(a); I.Add(b); I.Add(c);
            I.Add(a); I.Add(c); I.Add(d);
        }

        /// <summary>
        /// SetBuilt keeps the arrays it receives without copying, and ToArray gives it fresh ones.
        /// </summary>
        public Mesh Build(MeshKind kind, string name)
        {
            var m = new Mesh(kind, name);
            m.SetBuilt(V.ToArray(), N.ToArray(), Uv.ToArray(), I.ToArray());
            return m;
        }
    }

    /// <summary>
    /// Corners are repeated per face (6 × 4 = 24 vertices) so that each face keeps its own flat
    /// normal; sharing them would shade the edges round.
    /// </summary>
    public static Mesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The cross product of two perpendicular unit vectors is again of length 1, so half
            // steps along u and w reach the face's corners. For n = +X, u is +Y and w is +Z, and
            // the first corner is (0.5, -0.5, -0.5).
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build(MeshKind.Box, "Box");
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            // Angle down from the top pole: 0 at the first row, π at the last. With 16 rings, row
            // 4 lies at π/4.
            var phi = MathF.PI * r / rings;
            // The loop includes s = segments, which repeats the position of s = 0 with u = 1
            // instead of 0; without it the last strip would run the texture backwards across the
            // seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings, skipDegenerate: true);
        return b.Build(MeshKind.Sphere, "Sphere");
    }

    // Quads between consecutive rows of (segments + 1) vertices starting at first.
    private static void Grid(Builder b, int first, int segments, int rows, bool skipDegenerate = false)
    {
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = first + r * stride + s;
                // The vertex directly below a. With 24 segments a row has 25 vertices, so for
                // first = 0, r = 1, s = 2, a is 27 and c is 52.
                var c = a + stride;
                // The top row's vertices share the pole's position, so a and a + 1 coincide and
                // only one triangle of the quad has any area.
                if (skipDegenerate && r == 0) { b.I.Add(a); b.I.Add(c + 1); b.I.Add(c); continue; }
                // Mirror case at the bottom pole, where c and c + 1 coincide.
                if (skipDegenerate && r == rows - 1) { b.I.Add(a); b.I.Add(a + 1); b.I.Add(c); continue; }
                b.Quad(a, a + 1, c + 1, c);
            }
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        var first = b.V.Count;
        for (var row = 0; row <= 1; row++)
        {
            var y = row == 0 ? 1f : -1f;
            for (var s = 0; s <= segments; s++)
            {
                var t = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Add(n * 0.5f + new Vector3(0, y, 0), n, new Vector2((float)s / segments, row));
            }
        }
        // A single band is both first and last row, so skipDegenerate must stay off here: it would
        // drop half of the side's triangles.
        Grid(b, first, segments, 1);
        Cap(b, segments, 1f, Vector3.UnitY);
        Cap(b, segments, -1f, -Vector3.UnitY);
        return b.Build(MeshKind.Cylinder, "Cylinder");
    }

    /// <summary>
    /// Adds its own rim vertices rather than reusing the side's, whose normals point outward
    /// instead of along the axis; this keeps the rim sharp.
    /// </summary>
    private static void Cap(Builder b, int segments, float y, Vector3 n)
    {
        var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.V.Count;
        for (var s = 0; s <= segments; s++)
        {
            var t = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), n, new Vector2(0.5f + MathF.Cos(t) * 0.5f, 0.5f + MathF.Sin(t) * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            // Both caps use this order, which suits the upward one; SetBuilt turns the downward
            // one over by its normal.
            b.I.Add(centre); b.I.Add(first + s); b.I.Add(first + s + 1);
        }
    }

    public static Mesh Capsule(int segments, int hemiRings)
    {
        var b = new Builder();
        // Rows from the top pole down: upper hemisphere centred at y=0.5, lower at y=-0.5.
        var rows = 0;
        // The equator row is made twice, at y = 0.5 and y = -0.5, and the band between those two
        // rows becomes the straight side.
        for (var half = 0; half < 2; half++)
        {
            for (var r = 0; r <= hemiRings; r++)
            {
                var phi = half == 0 ? MathF.PI * 0.5f * r / hemiRings : MathF.PI * 0.5f + MathF.PI * 0.5f * r / hemiRings;
                var cy = half == 0 ? 0.5f : -0.5f;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    // The v coordinate follows height, not angle: y = 1 gives 0, y = 0.5 gives
                    // 0.25 and y = -1 gives 1.
                    b.Add(n * 0.5f + new Vector3(0, cy, 0), n, new Vector2((float)s / segments, (1f - (n.Y * 0.5f + cy)) * 0.5f));
                }
                rows++;
            }
        }
        // Joining n rows takes n - 1 bands: 8 rings per half make 18 rows and 17 bands.
        Grid(b, 0, segments, rows - 1, skipDegenerate: true);
        return b.Build(MeshKind.Capsule, "Capsule");
    }

    public static Mesh Plane(int cells)
    {
        var b = new Builder();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                // The side stays 10 long whatever the cell count; cells only sets how finely it is
                // divided.
                var p = new Vector3(-5f + 10f * x / cells, 0, -5f + 10f * z / cells);
                b.Add(p, Vector3.UnitY, new Vector2((float)x / cells, 1f - (float)z / cells));
            }
        Grid(b, 0, cells, cells);
        return b.Build(MeshKind.Plane, "Plane");
    }

    /// <summary>
    /// A ramp in the unit box: full height at the back (-z), sloping down to the bottom edge at the front (+z).
    /// Flat-shaded faces, so its edges read sharp (gun stocks, roof slopes, magazine wells).
    /// </summary>
    public static Mesh Wedge()
    {
        var b = new Builder();
        Vector3 bl = new(-0.5f, -0.5f, -0.5f), br = new(0.5f, -0.5f, -0.5f), fl = new(-0.5f, -0.5f, 0.5f), fr = new(0.5f, -0.5f, 0.5f);
        Vector3 tl = new(-0.5f, 0.5f, -0.5f), tr = new(0.5f, 0.5f, -0.5f);
        // Takes three or four corners in outline order and gives them fresh vertices, so
        // neighbouring faces share no normals.
        void Face(Vector3 n, params Vector3[] corners)
        {
            var first = b.V.Count;
            for (var i = 0; i < corners.Length; i++) b.Add(corners[i], n, new Vector2(i == 1 || i == 2 ? 1 : 0, i >= 2 ? 0 : 1));
            if (corners.Length == 4) b.Quad(first, first + 1, first + 2, first + 3);
            else { b.I.Add(first); b.I.Add(first + 1); b.I.Add(first + 2); }
        }
        Face(-Vector3.UnitY, bl, br, fr, fl);
        Face(-Vector3.UnitZ, bl, br, tr, tl);
        // The slope runs from (y 0.5, z -0.5) to (y -0.5, z 0.5), so its perpendicular is (0, 1,
        // 1), scaled here to length 1.
        Face(Vector3.Normalize(new Vector3(0f, 1f, 1f)), tl, tr, fr, fl);
        Face(-Vector3.UnitX, bl, tl, fl);
        Face(Vector3.UnitX, br, tr, fr);
        return b.Build(MeshKind.Wedge, "Wedge");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        // One-sided and flat in z = 0; this normal alone decides which way the two triangles face.
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build(MeshKind.Quad, "Quad");
    }
}
