using System.Numerics;
using Breachline.Engine;
using Raylib_cs;
using EMaterial = Breachline.Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;
using Transform = Breachline.Engine.Core.Transform;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The parts of one thing that moves (a soldier's fifty pieces, the held gun), merged per look into one mesh: one
/// draw where there were dozens. The mesh holds each part's vertices in the part's own space, tagged with the part's
/// number, and the vertex program places them with the part's matrix from a small uniform array; so a frame sends
/// only the parts' matrices, and the vertices stay where they were uploaded. The mesh is rebuilt only when the parts
/// or their distance levels change, and its colours are sent again only when one changes.
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    private const int MaxVertices = 60000;

    /// <summary>Parts one group can hold: the vertex program's array has three rows per part.</summary>
    public const int MaxParts = 64;

    internal sealed class Group
    {
        public readonly Transform Root;
        public readonly EMaterial Look;
        public readonly TextureData? Texture;
        public readonly bool ViewModel;
        public readonly List<int> Members = new();
        // Each part's matrix in GL space, three rows of four (see Rows), in the order the mesh numbers its parts.
        public readonly float[] Parts = new float[MaxParts * 12];
        public int PartCount;
        public RMesh Mesh;
        public bool Uploaded;
        public int Vertices, Triangles;
        // The parts that throw a shadow come first: the shadow pass draws only the mesh's first CasterTriangles.
        public int CasterTriangles;
        public long Layout;
        // The parts' colours as last sent: they change only when a part flashes or is re-coloured.
        public long Colours;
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
    // Scratch for one group's merged mesh, sized for the largest groups of a mission (the gun in hand with its muzzle
    // flash needs more than 4096 indices): growing it in play allocated 16 KB in the frame of the first shot.
    private float[] _pos = new float[4096 * 3];
    private float[] _nrm = new float[4096 * 3];
    private float[] _uv = new float[4096 * 2];
    private float[] _part = new float[4096 * 2];
    private byte[] _col = new byte[4096 * 4];
    private ushort[] _idx = new ushort[16384];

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

    /// <summary>
    /// Takes the parts' matrices and bounds for this frame (rebuilding the mesh when its layout changed, resending
    /// colours when one changed). False: too few parts to be worth it.
    /// </summary>
    public bool Refresh(Group g, RenderItem[] items, float lodBias)
    {
        if (g.Members.Count < 2)
        {
            Release(g);
            return false;
        }
        long layout = g.Members.Count;
        long colours = 0;
        var vn = 0;
        var inn = 0;
        for (var k = 0; k < g.Members.Count; k++)
        {
            ref var it = ref items[g.Members[k]];
            var mesh = it.R.MeshAt(it.Distance * lodBias);
            // What does not fit is drawn on its own.
            if (k == MaxParts || vn + mesh.Vertices.Length > MaxVertices) { g.Members.RemoveRange(k, g.Members.Count - k); break; }
            vn += mesh.Vertices.Length;
            inn += mesh.Indices.Length;
            layout = layout * 31 + mesh.Id * 7919L + it.Slot * 2 + (Casts(it.R) ? 1 : 0);
            var vc = StaticBatches.VertexColor(it.R.Material);
            colours = colours * 16777619L + (vc.R | vc.G << 8 | vc.B << 16 | vc.A << 24);
        }
        var rebuild = !(g.Uploaded && g.Layout == layout && g.Vertices == vn);
        var started = rebuild ? Hosting.FrameLog.Start() : 0;
        if (rebuild) Grow(vn, inn);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var part = 0;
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
                min = Vector3.Min(min, it.Centre - new Vector3(it.Radius));
                max = Vector3.Max(max, it.Centre + new Vector3(it.Radius));
                Rows(r.Transform.LocalToWorld, g.Parts.AsSpan(part * 12, 12));
                if (rebuild)
                {
                    var mesh = r.MeshAt(it.Distance * lodBias);
                    var c = StaticBatches.VertexColor(r.Material);
                    var verts = mesh.Vertices;
                    var normals = mesh.Normals;
                    var uvs = mesh.Uvs;
                    var first = v;
                    for (var j = 0; j < verts.Length; j++, v++)
                    {
                        _pos[v * 3] = verts[j].X; _pos[v * 3 + 1] = verts[j].Y; _pos[v * 3 + 2] = -verts[j].Z;
                        _nrm[v * 3] = normals[j].X; _nrm[v * 3 + 1] = normals[j].Y; _nrm[v * 3 + 2] = -normals[j].Z;
                        _uv[v * 2] = uvs[j].X; _uv[v * 2 + 1] = uvs[j].Y;
                        _part[v * 2] = part; _part[v * 2 + 1] = 0f;
                    }
                    PutColour(first, verts.Length, c);
                    var idx = mesh.Indices;
                    for (var j = 0; j < idx.Length; j++) _idx[n++] = (ushort)(idx[j] + first);
                    if (pass == 0) casterIndices = n;
                }
                part++;
            }
        g.PartCount = part;
        g.Centre = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
        if (!rebuild)
        {
            if (g.Colours != colours)
            {
                // Parts keep their places in the mesh, so only the colours go again.
                RefillColours(g, items, lodBias);
                fixed (byte* p = _col) Raylib.UpdateMeshBuffer(g.Mesh, 3, p, vn * 4, 0);
                g.Colours = colours;
            }
            return true;
        }
        g.CasterTriangles = casterIndices / 3;
        Release(g);
        var rm = new RMesh { VertexCount = vn, TriangleCount = inn / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vn * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vn * 2 * sizeof(float)));
        rm.TexCoords2 = (float*)Raylib.MemAlloc((uint)(vn * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(vn * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(inn * sizeof(ushort)));
        new ReadOnlySpan<float>(_pos, 0, vn * 3).CopyTo(new Span<float>(rm.Vertices, vn * 3));
        new ReadOnlySpan<float>(_nrm, 0, vn * 3).CopyTo(new Span<float>(rm.Normals, vn * 3));
        new ReadOnlySpan<float>(_uv, 0, vn * 2).CopyTo(new Span<float>(rm.TexCoords, vn * 2));
        new ReadOnlySpan<float>(_part, 0, vn * 2).CopyTo(new Span<float>(rm.TexCoords2, vn * 2));
        new ReadOnlySpan<byte>(_col, 0, vn * 4).CopyTo(new Span<byte>(rm.Colors, vn * 4));
        new ReadOnlySpan<ushort>(_idx, 0, inn).CopyTo(new Span<ushort>(rm.Indices, inn));
        Raylib.UploadMesh(ref rm, false);
        g.Mesh = rm;
        g.Uploaded = true;
        g.Layout = layout;
        g.Colours = colours;
        g.Vertices = vn;
        g.Triangles = inn / 3;
        Hosting.FrameLog.Done(Hosting.FrameEvent.GroupRebuild, started);
        return true;
    }

    // The colours alone, laid out as Refresh lays out the vertices.
    private void RefillColours(Group g, RenderItem[] items, float lodBias)
    {
        var v = 0;
        for (var pass = 0; pass < 2; pass++)
            for (var k = 0; k < g.Members.Count; k++)
            {
                ref var it = ref items[g.Members[k]];
                if (Casts(it.R) != (pass == 0)) continue;
                // Same layout as the last build, so the scratch (grown for it then) holds it.
                var count = it.R.MeshAt(it.Distance * lodBias).Vertices.Length;
                PutColour(v, count, StaticBatches.VertexColor(it.R.Material));
                v += count;
            }
    }

    private void PutColour(int first, int count, Raylib_cs.Color c)
    {
        for (var v = first; v < first + count; v++)
        {
            _col[v * 4] = c.R; _col[v * 4 + 1] = c.G; _col[v * 4 + 2] = c.B; _col[v * 4 + 3] = c.A;
        }
    }

    /// <summary>
    /// An engine model matrix as the vertex program's three rows (GL space, z mirrored on both sides): row i dotted
    /// with (x, y, z, 1) gives the placed point's coordinate i.
    /// </summary>
    public static void Rows(in Matrix4x4 m, Span<float> o)
    {
        o[0] = m.M11; o[1] = m.M21; o[2] = -m.M31; o[3] = m.M41;
        o[4] = m.M12; o[5] = m.M22; o[6] = -m.M32; o[7] = m.M42;
        o[8] = -m.M13; o[9] = -m.M23; o[10] = m.M33; o[11] = -m.M43;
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
            _part = new float[n * 2];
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
