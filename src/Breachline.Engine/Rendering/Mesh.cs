using System.Numerics;

namespace Breachline.Engine.Rendering;

public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Quad, Custom, Wedge }

/// <summary>
/// Triangles to draw. The primitives are shared, built once and never change: a 1×1×1 box, a sphere of
/// diameter 1, a cylinder and a capsule of diameter 1 and height 2, a 10×10 plane facing up, a 1×1 quad
/// facing -z (towards a camera looking along +z) and a 1×1×1 wedge, all centred on the origin.
/// A front face winds clockwise seen from its front, the left-handed way: Dot(Cross(b - a, c - a), normal) &lt; 0.
/// Custom meshes given normals are turned to agree with them, so a builder need not mind the winding.
/// </summary>
public sealed class Mesh
{
    /// <summary>Vertices one mesh may have: the host's index buffers are 16-bit.</summary>
    public const int MaxVertices = 65535;

    private static readonly Lazy<Mesh> BoxMesh = new(() => MeshGeometry.Box());
    // The round primitives carry coarser levels of their own: a sphere a metre across needs no 24 segments beyond
    // a dozen metres. Distances are for the primitive at scale 1 (one metre across).
    private static readonly Lazy<Mesh> SphereMesh = new(() => WithLevels(MeshGeometry.Sphere(24, 16),
        new MeshLevel(MeshGeometry.Sphere(14, 9), 12f), new MeshLevel(MeshGeometry.Sphere(8, 6), 36f)));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => WithLevels(MeshGeometry.Cylinder(24),
        new MeshLevel(MeshGeometry.Cylinder(12), 12f), new MeshLevel(MeshGeometry.Cylinder(8), 36f)));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => WithLevels(MeshGeometry.Capsule(24, 8),
        new MeshLevel(MeshGeometry.Capsule(12, 4), 12f), new MeshLevel(MeshGeometry.Capsule(8, 2), 36f)));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MeshGeometry.Plane(10));
    private static readonly Lazy<Mesh> QuadMesh = new(() => MeshGeometry.Quad());
    private static readonly Lazy<Mesh> WedgeMesh = new(() => MeshGeometry.Wedge());
    private static int _nextId;

    public static Mesh Box => BoxMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;
    public static Mesh Capsule => CapsuleMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>A 1×1×1 ramp: full height at the back (-z), down to the bottom at the front (+z).</summary>
    public static Mesh Wedge => WedgeMesh.Value;

    public static Mesh Primitive(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Sphere => Sphere,
        MeshKind.Cylinder => Cylinder,
        MeshKind.Capsule => Capsule,
        MeshKind.Plane => Plane,
        MeshKind.Quad => Quad,
        MeshKind.Wedge => Wedge,
        _ => throw new ArgumentException("Custom meshes are made with Mesh.Custom.", nameof(kind)),
    };

    public MeshKind Kind { get; }

    /// <summary>Stable identity for the host's upload cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; set; }

    /// <summary>Bumped on every <see cref="SetData"/>; the host uploads again when it changes.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsSize => BoundsMax - BoundsMin;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public int TriangleCount => Indices.Length / 3;

    private MeshLevel[] _levels = [];

    /// <summary>
    /// Coarser versions of this mesh by distance, nearest first (empty: always this one). Every renderer drawing the
    /// mesh uses them unless it lists levels of its own. The round primitives come with levels.
    /// </summary>
    public MeshLevel[] Levels
    {
        get => _levels;
        set
        {
            if (Kind != MeshKind.Custom && _levels.Length > 0) throw new InvalidOperationException("The shared primitive meshes keep their levels; give the renderer its own.");
            _levels = MeshLevels.Validated(value, nameof(value));
        }
    }

    private static Mesh WithLevels(Mesh mesh, params MeshLevel[] levels)
    {
        foreach (var l in levels) l.Mesh.Name = mesh.Name + " (coarse)";
        mesh._levels = levels;
        return mesh;
    }

    internal Mesh(MeshKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    /// <summary>
    /// A mesh built in code. Without <paramref name="normals"/> they are computed from the (clockwise) winding;
    /// with them, each triangle is wound to face the way its vertex normals point.
    /// </summary>
    public static Mesh Custom(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        var m = new Mesh(MeshKind.Custom, name);
        m.SetData(vertices, indices, normals, uvs);
        return m;
    }

    /// <summary>Replaces the geometry of a custom mesh.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        if (Kind != MeshKind.Custom && Vertices.Length > 0) throw new InvalidOperationException("The shared primitive meshes cannot change; make a custom mesh.");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices) throw new ArgumentException("A mesh holds at most " + MaxVertices + " vertices; split it.", nameof(vertices));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes (triangles).", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("Index " + i + " is outside the " + vertices.Length + " vertices.", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex.", nameof(uvs));

        var idx = (int[])indices.Clone();
        Vector3[] n;
        if (normals == null) n = ComputeNormals(vertices, idx);
        else
        {
            n = (Vector3[])normals.Clone();
            OrientTriangles(vertices, n, idx);
        }
        Vertices = (Vector3[])vertices.Clone();
        Normals = n;
        Uvs = uvs != null ? (Vector2[])uvs.Clone() : new Vector2[vertices.Length];
        Indices = idx;
        ComputeBounds();
        Version++;
    }

    internal void SetBuilt(Vector3[] v, Vector3[] n, Vector2[] uv, int[] idx)
    {
        OrientTriangles(v, n, idx);
        Vertices = v;
        Normals = n;
        Uvs = uv;
        Indices = idx;
        ComputeBounds();
    }

    private void ComputeBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Face normal of a clockwise front face.</summary>
    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => -Vector3.Cross(b - a, c - a);

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i < idx.Length; i += 3)
        {
            var f = FaceNormal(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            n[idx[i]] += f;
            n[idx[i + 1]] += f;
            n[idx[i + 2]] += f;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void OrientTriangles(Vector3[] v, Vector3[] n, int[] idx)
    {
        for (var i = 0; i < idx.Length; i += 3)
        {
            var f = FaceNormal(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            var avg = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            if (Vector3.Dot(f, avg) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
    }
}
