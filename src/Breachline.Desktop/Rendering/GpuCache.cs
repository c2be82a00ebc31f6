/*
 * Copies engine geometry and pictures into GPU memory through raylib and hands back the raylib
 * handles. A lookup compares the stored version with the object's current one: a match returns the
 * stored handle, a mismatch unloads the old copy and uploads again under the same key. Uploads are
 * timed through the frame log. Entries stay until Dispose, so the dictionaries also keep their
 * engine objects reachable.
 */
using System.Runtime.InteropServices;
using Breachline.Engine;
using Raylib_cs;
using EMesh = Breachline.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>Engine meshes and textures uploaded once each (again only when their version changes).</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<EMesh, (RMesh Mesh, int Version)> _meshes = new();
    private readonly Dictionary<TextureData, (Texture2D Texture, int Version)> _textures = new();

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>
    /// The result is a struct holding raw handles, which go stale once a later call sees a new
    /// version and unloads them; ask again for each use instead of keeping it.
    /// </summary>
    public RMesh Mesh(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var e))
        {
            if (e.Version == m.Version) return e.Mesh;
            Raylib.UnloadMesh(e.Mesh);
        }
        var started = Hosting.FrameLog.Start();
        var up = Upload(m);
        Hosting.FrameLog.Done(Hosting.FrameEvent.MeshUpload, started);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("mesh " + m.Name + " " + m.Vertices.Length + " vertices");
        _meshes[m] = (up, m.Version);
        return up;
    }

    private static RMesh Upload(EMesh m)
    {
        var n = m.Vertices.Length;
        var rm = new RMesh { VertexCount = n, TriangleCount = m.Indices.Length / 3 };
        // These arrays come from raylib's allocator because UnloadMesh later frees them with it;
        // managed or other native memory must not be put here.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var v = m.Vertices[i];
            var nn = m.Normals[i];
            rm.Vertices[i * 3] = v.X;
            rm.Vertices[i * 3 + 1] = v.Y;
            // Negating z mirrors the mesh into OpenGL's right-handed space, as Gl.Point does, so
            // (1, 2, 3) is stored as (1, 2, -3); normals must flip with it or the lighting would
            // disagree.
            rm.Vertices[i * 3 + 2] = -v.Z;
            rm.Normals[i * 3] = nn.X;
            rm.Normals[i * 3 + 1] = nn.Y;
            rm.Normals[i * 3 + 2] = -nn.Z;
            rm.TexCoords[i * 2] = m.Uvs[i].X;
            rm.TexCoords[i * 2 + 1] = m.Uvs[i].Y;
        }
        for (var i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
        // Passing false asks for static buffers, so changed vertices reach the GPU only through a
        // new version and a fresh upload.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public Texture2D Texture(TextureData t)
    {
        if (_textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Texture;
            Raylib.UnloadTexture(e.Texture);
        }
        var started = Hosting.FrameLog.Start();
        var tex = Upload(t.Width, t.Height, t.Rgba, !t.PointFilter);
        Hosting.FrameLog.Done(Hosting.FrameEvent.TextureUpload, started);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("texture " + t.Key + " " + t.Width + "x" + t.Height);
        if (t.PointFilter) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>An RGBA picture as a texture, with mipmaps and trilinear filtering when <paramref name="smooth"/>.</summary>
    public static Texture2D Upload(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        // The pixels are copied because UnloadImage below frees the image's data with raylib's
        // allocator, which must not touch the caller's span.
        var data = Raylib.MemAlloc((uint)rgba.Length);
        rgba.CopyTo(new Span<byte>(data, rgba.Length));
        var img = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (smooth)
        {
            // Mipmaps come first, since trilinear filtering blends between levels; the call writes
            // the new level count back into tex.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Unloading makes GL calls, so the window's context must still be open.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
        _meshes.Clear();
        _textures.Clear();
    }
}
