using System.Numerics;
using Breachline.Engine;
using Raylib_cs;
using EMaterial = Breachline.Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;
using Transform = Breachline.Engine.Core.Transform;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The parts of one thing that moves (a soldier's fifty pieces, the held gun), merged per look into one mesh whose
/// vertices are moved on the processor each frame and sent again: one draw where there were dozens. The layout is
/// rebuilt only when the parts or their distance levels change.
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    private const int MaxVertices = 60000;

    internal sealed class Group
    {
        public readonly Transform Root;
        public readonly EMaterial Look;
        public readonly TextureData? Texture;
        public readonly bool ViewModel;
        public readonly List<int> Members = new();
        public RMesh Mesh;
        public bool Uploaded;
        public int Vertices, Triangles;
        // The parts that throw a shadow come first: the shadow pass draws only the mesh's first CasterTriangles.
        public int CasterTriangles;
        public long Layout;
        public Vector3 Centre;
        public float Radius;
        public bool Drawn;

        public Group(Transform root, EMaterial look, TextureData? texture, bool viewModel)
        {
            Root = root;
            Look = look;
            Texture = texture;
            ViewModel = viewModel;
        }
    }

    private readonly Dictionary<(Transform Root, EMaterial Look), Group> _byKey = new();
    private readonly List<Group> _groups = new();
    private float[] _pos = new float[3072];
    private float[] _nrm = new float[3072];
    private float[] _uv = new float[2048];
    private byte[] _col = new byte[4096];
    private ushort[] _idx = new ushort[4096];

    public IReadOnlyList<Group> All => _groups;

    public Group GroupFor(Transform root, EMaterial look, TextureData? texture, bool viewModel)
    {
        if (!_byKey.TryGetValue((root, look), out var g))
        {
            g = new Group(root, look, texture, viewModel);
            _byKey.Add((root, look), g);
            _groups.Add(g);
        }
        return g;
    }

    public void BeginFrame()
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].Members.Clear();
            _groups[i].Drawn = false;
        }
    }

    /// <summary>Moves the group's vertices to where its parts are now (rebuilding the layout when it changed). False: too few parts to be worth it.</summary>
    public bool Refresh(Group g, RenderItem[] items, float lodBias)
    {
        if (g.Members.Count < 2)
        {
            Release(g);
            return false;
        }
        var started = Hosting.FrameLog.Start();
        long layout = g.Members.Count;
        var vn = 0;
        var inn = 0;
        for (var k = 0; k < g.Members.Count; k++)
        {
            ref var it = ref items[g.Members[k]];
            var mesh = it.R.MeshAt(it.Distance * lodBias);
            if (vn + mesh.Vertices.Length > MaxVertices) { g.Members.RemoveRange(k, g.Members.Count - k); break; }
            vn += mesh.Vertices.Length;
            inn += mesh.Indices.Length;
            layout = layout * 31 + mesh.Id * 7919L + it.Slot * 2 + (Casts(it.R) ? 1 : 0);
        }
        Grow(vn, inn);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var v = 0;
        var n = 0;
        var casterIndices = 0;
        for (var pass = 0; pass < 2; pass++)
            for (var k = 0; k < g.Members.Count; k++)
            {
                ref var it = ref items[g.Members[k]];
                var r = it.R;
                if (Casts(r) != (pass == 0)) continue;
                it.Grouped = true;
                var mesh = r.MeshAt(it.Distance * lodBias);
                var m = r.Transform.LocalToWorld;
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                var c = StaticBatches.VertexColor(r.Material);
                var verts = mesh.Vertices;
                var normals = mesh.Normals;
                var uvs = mesh.Uvs;
                var first = v;
                for (var j = 0; j < verts.Length; j++, v++)
                {
                    var p = Vector3.Transform(verts[j], m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    _pos[v * 3] = p.X; _pos[v * 3 + 1] = p.Y; _pos[v * 3 + 2] = -p.Z;
                    var q = Vector3.TransformNormal(normals[j], nm);
                    var len = q.Length();
                    if (len > 1e-6f) q /= len;
                    _nrm[v * 3] = q.X; _nrm[v * 3 + 1] = q.Y; _nrm[v * 3 + 2] = -q.Z;
                    _uv[v * 2] = uvs[j].X; _uv[v * 2 + 1] = uvs[j].Y;
                    _col[v * 4] = c.R; _col[v * 4 + 1] = c.G; _col[v * 4 + 2] = c.B; _col[v * 4 + 3] = c.A;
                }
                var idx = mesh.Indices;
                for (var j = 0; j < idx.Length; j++) _idx[n++] = (ushort)(idx[j] + first);
                if (pass == 0) casterIndices = n;
            }
        g.CasterTriangles = casterIndices / 3;
        g.Centre = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
        if (g.Uploaded && g.Layout == layout && g.Vertices == vn)
        {
            fixed (float* p = _pos) Raylib.UpdateMeshBuffer(g.Mesh, 0, p, vn * 3 * sizeof(float), 0);
            fixed (float* p = _nrm) Raylib.UpdateMeshBuffer(g.Mesh, 2, p, vn * 3 * sizeof(float), 0);
            fixed (byte* p = _col) Raylib.UpdateMeshBuffer(g.Mesh, 3, p, vn * 4, 0);
            return true;
        }
        Release(g);
        var rm = new RMesh { VertexCount = vn, TriangleCount = inn / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vn * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(vn * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(inn * sizeof(ushort)));
        new ReadOnlySpan<float>(_pos, 0, vn * 3).CopyTo(new Span<float>(rm.Vertices, vn * 3));
        new ReadOnlySpan<float>(_nrm, 0, vn * 3).CopyTo(new Span<float>(rm.Normals, vn * 3));
        new ReadOnlySpan<float>(_uv, 0, vn * 2).CopyTo(new Span<float>(rm.TexCoords, vn * 2));
        new ReadOnlySpan<byte>(_col, 0, vn * 4).CopyTo(new Span<byte>(rm.Colors, vn * 4));
        new ReadOnlySpan<ushort>(_idx, 0, inn).CopyTo(new Span<ushort>(rm.Indices, inn));
        Raylib.UploadMesh(ref rm, true);
        g.Mesh = rm;
        g.Uploaded = true;
        g.Layout = layout;
        g.Vertices = vn;
        g.Triangles = inn / 3;
        Hosting.FrameLog.Done(Hosting.FrameEvent.GroupRebuild, started);
        return true;
    }

    private static bool Casts(MeshRenderer r) => r.CastShadows && !r.Material.Unlit;

    private static void Release(Group g)
    {
        if (g.Uploaded) Raylib.UnloadMesh(g.Mesh);
        g.Uploaded = false;
        g.Layout = 0;
    }

    private void Grow(int vertices, int indices)
    {
        if (_pos.Length < vertices * 3)
        {
            var n = Math.Max(vertices, _pos.Length / 3 * 2);
            _pos = new float[n * 3];
            _nrm = new float[n * 3];
            _uv = new float[n * 2];
            _col = new byte[n * 4];
        }
        if (_idx.Length < indices) _idx = new ushort[Math.Max(indices, _idx.Length * 2)];
    }

    /// <summary>Drops groups with no parts left (their soldier is gone).</summary>
    public void Sweep()
    {
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Members.Count > 0) continue;
            Release(g);
            _byKey.Remove((g.Root, g.Look));
            _groups.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var g in _groups) Release(g);
        _groups.Clear();
        _byKey.Clear();
    }

    public void Dispose() => Clear();
}
