using System.Numerics;
using Breachline.Engine;
using Raylib_cs;
using EMaterial = Breachline.Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Geometry that stands still, merged into one mesh per look and patch of ground: every settled renderer whose
/// material differs from another's only by colour goes, colour baked into its vertices, into the batch of its
/// look in its 24 m cell (meshes with distance levels in batches of their own, built twice: full and coarse). A batch is rebuilt on its own when a member leaves it (moves, hides, is destroyed or
/// changes colour) and, at most twice a second, when renderers that settled since can join it; the others stay.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    private const float CellSize = 24f;
    private const int JoinFrames = 30;
    private const int MaxVertices = 60000;

    internal sealed class Batch
    {
        public readonly int Id;
        public readonly EMaterial Look;
        public readonly TextureData? Texture;
        public readonly bool Leveled;
        public RMesh Mesh;
        public bool Uploaded;
        public int Triangles;
        public RMesh Coarse;
        public bool HasCoarse;
        public int CoarseTriangles;
        public float SwitchDistance = float.PositiveInfinity;
        public Vector3 Centre;
        public float Radius;
        public bool CastShadows;
        public int BuiltCount;
        public long BuiltSignature;
        public int BuiltFrame = -1000;
        // This frame's members (item indices), their signature, and whether any settled one is not built in yet.
        public readonly List<int> Members = new();
        public long Signature;
        public int InCount;
        public bool Waiting;

        public Batch(int id, EMaterial look, TextureData? texture, bool castShadows, bool leveled)
        {
            Id = id;
            Leveled = leveled;
            Look = look;
            Texture = texture;
            CastShadows = castShadows;
        }
    }

    private readonly Dictionary<(long Cell, EMaterial Look, bool Leveled), Batch> _byKey = new();
    private readonly List<Batch> _batches = new();
    // Looks by their drawing state, so materials that differ only by colour share one.
    private readonly Dictionary<LookKey, EMaterial> _looks = new();
    private Vector3[] _v = new Vector3[1024];
    private Vector3[] _n = new Vector3[1024];
    private Vector2[] _uv = new Vector2[1024];
    private Raylib_cs.Color[] _c = new Raylib_cs.Color[1024];
    private int[] _i = new int[2048];

    private readonly record struct LookKey(TextureData? Texture, string? TextureKey, Vector2 TextureScale, Breachline.Engine.Rendering.Color Emission, bool Unlit, bool CastShadows);

    /// <summary>
    /// Merged meshes carry each member's highlight in their vertices' alpha (they are solid, so it is free), as a share
    /// of this: the look's own highlight, which the lit program multiplies by it. Materials that differ only by
    /// colour and highlight share a look.
    /// </summary>
    public const float SpecularScale = 2f;

    /// <summary>A member's colour for its vertices: the material's, with its highlight in place of the alpha.</summary>
    public static Raylib_cs.Color VertexColor(EMaterial m)
    {
        var c = Gl.Color(m.Color);
        c.A = (byte)(Math.Clamp(m.Specular / SpecularScale, 0f, 1f) * 255f + 0.5f);
        return c;
    }

    public IReadOnlyList<Batch> All => _batches;

    public int Rebuilt { get; private set; }

    /// <summary>The renderer may be merged: nothing about it changes with distance, and it is solid.</summary>
    public static bool Mergeable(MeshRenderer r) =>
        !r.Material.IsTransparent && float.IsPositiveInfinity(r.DrawDistance) && r.Mesh.Vertices.Length <= 4096;

    /// <summary>
    /// One shared material for every renderer drawn alike but for colour and highlight (and, where
    /// <paramref name="byShadow"/>, whether it throws a shadow).
    /// </summary>
    public EMaterial LookOf(MeshRenderer r, bool byShadow = true)
    {
        var m = r.Material;
        var key = new LookKey(m.Texture, m.TextureKey, m.TextureScale, m.Emission, m.Unlit, byShadow && r.CastShadows);
        if (!_looks.TryGetValue(key, out var look))
        {
            look = new EMaterial(Breachline.Engine.Rendering.Color.White, m.Emission) { Texture = m.Texture, TextureKey = m.TextureKey, TextureScale = m.TextureScale, Specular = SpecularScale, Unlit = m.Unlit };
            _looks.Add(key, look);
        }
        return look;
    }

    /// <summary>The batch a settled renderer belongs in (made on first need).</summary>
    public Batch BatchFor(MeshRenderer r, Vector3 centre, TextureData? texture)
    {
        var m = r.Material;
        var look = LookOf(r);
        var cx = (long)MathF.Floor(centre.X / CellSize);
        var cz = (long)MathF.Floor(centre.Z / CellSize);
        var cell = (cx << 32) ^ (cz & 0xFFFFFFFF);
        var leveled = (r.Levels ?? r.Mesh.Levels).Length > 0;
        if (!_byKey.TryGetValue((cell, look, leveled), out var b))
        {
            b = new Batch(_batches.Count, look, texture, r.CastShadows && !m.Unlit, leveled);
            _byKey.Add((cell, look, leveled), b);
            _batches.Add(b);
        }
        return b;
    }

    public void BeginFrame()
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.Members.Clear();
            b.Signature = 0;
            b.InCount = 0;
            b.Waiting = false;
        }
        Rebuilt = 0;
    }

    /// <summary>What makes a member's part of the batch: which renderer it is, its colour and its highlight.</summary>
    public static long MemberSignature(int slot, MeshRenderer r)
    {
        var c = r.Material.Color;
        var h = (long)slot * unchecked((long)0x9E3779B97F4A7C15UL);
        return h ^ ((long)c.GetHashCode() << 17) ^ ((long)r.Material.Specular.GetHashCode() << 29) ^ r.Mesh.Id;
    }

    /// <summary>True when the batch must be rebuilt now (a member left or changed) or may be (newcomers waited enough).</summary>
    public static bool Stale(Batch b, int frame) =>
        b.InCount != b.BuiltCount || b.Signature != b.BuiltSignature || (b.Waiting && frame - b.BuiltFrame >= JoinFrames);

    /// <summary>
    /// Merges the members into one mesh in GL space (and, for members with distance levels, a second one from their
    /// first coarse level, drawn when the whole batch is far enough). Members past the vertex budget are left out.
    /// </summary>
    public void Rebuild(Batch b, RenderItem[] items, int frame)
    {
        if (b.Uploaded) Raylib.UnloadMesh(b.Mesh);
        if (b.HasCoarse) Raylib.UnloadMesh(b.Coarse);
        b.Uploaded = b.HasCoarse = false;
        var count = 0;
        long sig = 0;
        var vn = 0;
        var switchAt = float.PositiveInfinity;
        for (var k = 0; k < b.Members.Count; k++)
        {
            var item = b.Members[k];
            var r = items[item].R;
            var n = r.Mesh.Vertices.Length;
            if (vn + n > MaxVertices) { items[item].Batched = false; continue; }
            vn += n;
            count++;
            sig += MemberSignature(items[item].Slot, r);
            items[item].Batched = true;
            var levels = r.Levels ?? r.Mesh.Levels;
            if (levels.Length > 0) switchAt = MathF.Min(switchAt, levels[0].FromDistance * SizeOf(r));
        }
        b.BuiltCount = count;
        b.BuiltSignature = sig;
        b.BuiltFrame = frame;
        b.SwitchDistance = switchAt;
        Rebuilt++;
        if (count == 0) { b.Triangles = b.CoarseTriangles = 0; return; }
        b.Mesh = Build(b, items, false, out b.Triangles);
        b.Uploaded = true;
        if (b.Leveled)
        {
            b.Coarse = Build(b, items, true, out b.CoarseTriangles);
            b.HasCoarse = true;
        }
    }

    private static float SizeOf(MeshRenderer r)
    {
        var s = r.Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private RMesh Build(Batch b, RenderItem[] items, bool coarse, out int triangles)
    {
        var vn = 0;
        var inn = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < b.Members.Count; k++)
        {
            ref var it = ref items[b.Members[k]];
            if (!it.Batched) continue;
            var r = it.R;
            var mesh = r.Mesh;
            if (coarse)
            {
                var levels = r.Levels ?? r.Mesh.Levels;
                if (levels.Length > 0) mesh = levels[0].Mesh;
            }
            var verts = mesh.Vertices;
            Grow(vn + verts.Length, inn + mesh.Indices.Length);
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var col = VertexColor(r.Material);
            for (var j = 0; j < verts.Length; j++)
            {
                var p = Vector3.Transform(verts[j], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                _v[vn + j] = Gl.Point(p);
                var nn = Vector3.TransformNormal(mesh.Normals[j], nm);
                _n[vn + j] = Gl.Point(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                _uv[vn + j] = mesh.Uvs[j];
                _c[vn + j] = col;
            }
            var idx = mesh.Indices;
            for (var j = 0; j < idx.Length; j++) _i[inn + j] = idx[j] + vn;
            vn += verts.Length;
            inn += idx.Length;
        }
        if (!coarse)
        {
            b.Centre = (min + max) * 0.5f;
            b.Radius = (max - min).Length() * 0.5f;
        }
        triangles = inn / 3;
        var rm = new RMesh { VertexCount = vn, TriangleCount = inn / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vn * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(vn * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(inn * sizeof(ushort)));
        for (var j = 0; j < vn; j++)
        {
            rm.Vertices[j * 3] = _v[j].X; rm.Vertices[j * 3 + 1] = _v[j].Y; rm.Vertices[j * 3 + 2] = _v[j].Z;
            rm.Normals[j * 3] = _n[j].X; rm.Normals[j * 3 + 1] = _n[j].Y; rm.Normals[j * 3 + 2] = _n[j].Z;
            rm.TexCoords[j * 2] = _uv[j].X; rm.TexCoords[j * 2 + 1] = _uv[j].Y;
            rm.Colors[j * 4] = _c[j].R; rm.Colors[j * 4 + 1] = _c[j].G; rm.Colors[j * 4 + 2] = _c[j].B; rm.Colors[j * 4 + 3] = _c[j].A;
        }
        for (var j = 0; j < inn; j++) rm.Indices[j] = (ushort)_i[j];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>The mesh to draw from <paramref name="distance"/> metres (to the batch's nearest point).</summary>
    public static (RMesh Mesh, int Triangles) MeshAt(Batch b, float distance) =>
        b.HasCoarse && distance >= b.SwitchDistance ? (b.Coarse, b.CoarseTriangles) : (b.Mesh, b.Triangles);

    private void Grow(int vertices, int indices)
    {
        if (_v.Length < vertices)
        {
            var n = Math.Max(vertices, _v.Length * 2);
            Array.Resize(ref _v, n);
            Array.Resize(ref _n, n);
            Array.Resize(ref _uv, n);
            Array.Resize(ref _c, n);
        }
        if (_i.Length < indices) Array.Resize(ref _i, Math.Max(indices, _i.Length * 2));
    }

    /// <summary>Forgets every batch (a new scene).</summary>
    public void Clear()
    {
        foreach (var b in _batches)
        {
            if (b.Uploaded) Raylib.UnloadMesh(b.Mesh);
            if (b.HasCoarse) Raylib.UnloadMesh(b.Coarse);
        }
        _batches.Clear();
        _byKey.Clear();
        _looks.Clear();
    }

    public void Dispose() => Clear();
}
