using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Art;

/// <summary>
/// Scenery that never moves, drawn in fewer pieces: the shown renderers under a root that look the same (texture,
/// colour, glow, shine, shadow) become one mesh each, on one object under the root. The original objects stay
/// (with their colliders and names) but no longer draw. Built once when a scene is made.
/// </summary>
public static class StaticMerge
{
    private readonly record struct Look(TextureData? Texture, string? TextureKey, Color Color, Color Emission, float Specular, bool Unlit, Vector2 TextureScale, bool Shadows, int CellX, int CellZ);

    /// <summary>Side of the squares a merge keeps apart (metres), so what is out of view can still be left undrawn.</summary>
    public const float CellSize = 20f;

    /// <summary>
    /// Merges the drawable renderers under <paramref name="root"/>; returns how many draw calls it saved.
    /// <paramref name="plain"/> draws the merged pieces in their textures' mean colours, untextured (the cheapest
    /// quality level, where texture sampling costs more than it shows).
    /// </summary>
    public static int Merge(GameEngine engine, SceneObject root, bool plain = false)
    {
        var all = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var groups = new Dictionary<Look, List<MeshRenderer>>();
        var order = new List<Look>();
        foreach (var r in all)
        {
            // Hidden parts (detail above the quality level) and see-through ones keep to themselves.
            if (!r.Enabled || !r.Visible || r.Material.IsTransparent) continue;
            var m = r.Material;
            var at = r.Transform.Position;
            var key = new Look(m.Texture, m.Texture == null ? m.TextureKey : null, m.Color, m.Emission, m.Specular, m.Unlit, m.TextureScale, r.CastShadows,
                (int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }
        var saved = 0;
        var toRoot = root.Transform.WorldToLocal;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            // One mesh holds at most so many vertices: a big group becomes several.
            var start = 0;
            while (start < list.Count)
            {
                var end = start;
                var vertices = 0;
                while (end < list.Count && vertices + Source(list[end].Mesh).Vertices.Length <= Mesh.MaxVertices) vertices += Source(list[end++].Mesh).Vertices.Length;
                if (end == start) { start++; continue; }   // a piece too big to share a mesh stays as it is
                if (end - start >= 2)
                {
                    var pieces = new List<(Mesh, Matrix4x4)>(end - start);
                    for (var i = start; i < end; i++) pieces.Add((Source(list[i].Mesh), list[i].Transform.LocalToWorld * toRoot));
                    var merged = engine.CreateObject("Merged " + list[start].Material.Name, root.Transform);
                    var mr = merged.AddComponent<MeshRenderer>();
                    mr.Mesh = Combine(root.Name + " / " + list[start].Material.Name, pieces);
                    mr.Material = plain ? Plain(engine, list[start].Material) : list[start].Material;
                    mr.CastShadows = key.Shadows;
                    for (var i = start; i < end; i++) list[i].Enabled = false;
                    saved += end - start - 1;
                }
                start = end;
            }
        }
        return saved;
    }

    private static Material Plain(GameEngine engine, Material m)
    {
        var tex = engine.Render.TextureOf(m);
        // Netting keeps its texture: its holes are in it.
        if (tex == null || m.AlphaCutoff > 0f) return m;
        var plain = m.Clone();
        plain.Texture = null;
        plain.TextureKey = null;
        plain.Color = m.Color * SurfaceTextures.Average(tex);
        return plain;
    }

    // Round primitives carry coarser levels; scenery seen from play distance takes the first of them.
    private static Mesh Source(Mesh m) => m.Levels.Length > 0 ? m.Levels[0].Mesh : m;

    /// <summary>One mesh of several, each placed by its matrix (normals follow, scale included).</summary>
    public static Mesh Combine(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> pieces)
    {
        var count = 0;
        var indexCount = 0;
        foreach (var (m, _) in pieces) { count += m.Vertices.Length; indexCount += m.Indices.Length; }
        var v = new Vector3[count];
        var n = new Vector3[count];
        var uv = new Vector2[count];
        var idx = new int[indexCount];
        var vo = 0;
        var io = 0;
        foreach (var (m, t) in pieces)
        {
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (var i = 0; i < m.Vertices.Length; i++)
            {
                v[vo + i] = Vector3.Transform(m.Vertices[i], t);
                var nn = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                n[vo + i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + i] = m.Uvs[i];
            }
            for (var i = 0; i < m.Indices.Length; i++) idx[io + i] = m.Indices[i] + vo;
            vo += m.Vertices.Length;
            io += m.Indices.Length;
        }
        return Mesh.Custom(name, v, idx, n, uv);
    }
}
