using System.Numerics;
using System.Runtime.CompilerServices;
using Breachline.Engine;
using Breachline.Kits.Art;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// A mission's ground: a height field with the look's relief (dunes, hills or snow drifts). Inside the berm it rolls
/// gently and lies flat where something stands (buildings, walls, spawn and charge points), so the table's
/// placements stay on the ground; at the berm it rises into a bank, and beyond it into the look's big relief.
/// </summary>
public static class MissionTerrain
{
    /// <summary>Side of the ground drawn (metres); the solid part stops a little past the berm.</summary>
    public const float Size = 240f;

    /// <summary>Half the side of the finely meshed middle; the far ring is meshed every <see cref="FarStride"/> samples.</summary>
    public const float NearHalf = 48f;

    public const int FarStride = 4;

    /// <summary>The reliefs a look can name.</summary>
    public static readonly IReadOnlyList<string> Reliefs = ["hills", "dunes", "drifts", "flat"];

    private readonly record struct Pad(float X, float Z, float Radius);

    /// <summary>The ground of a mission as heights: pure, so it can be worked out on any thread ahead of the build.</summary>
    public static HeightField Field(MissionRecord m, MissionLook look, int seed, int quality)
    {
        var pads = PadsOf(m);
        var relief = look.Relief;
        // Two-metre samples carry the play area's gentle rolls; the cheapest level takes three.
        var cell = quality <= 0 ? 3f : 2f;
        return HeightField.Centred(Size, cell, (x, z) => Height(relief, x, z, pads, seed));
    }

    /// <summary>
    /// Starts working out every mission's heights on worker threads (the mission scene holds them all), so the build
    /// only waits for the ones not yet done. Entry i is mission i's field, with the seed <see cref="SeedOf"/> gives it.
    /// </summary>
    public static Task<HeightField>[] FieldsAhead(MissionTable table, int quality)
    {
        var fields = new Task<HeightField>[table.Missions.Count];
        for (var i = 0; i < fields.Length; i++)
        {
            var m = table.Missions[i];
            var look = table.LookOf(m);
            var seed = SeedOf(i);
            fields[i] = Task.Run(() => Field(m, look, seed, quality));
        }
        return fields;
    }

    /// <summary>The relief's seed for mission <paramref name="index"/>: each mission's ground differs.</summary>
    public static int SeedOf(int index) => 17 + index * 101;

    public static SceneObject Build(GameEngine e, Transform parent, MissionRecord m, MissionLook look, int seed)
        => Build(e, parent, m, look, Field(m, look, seed, e.App.QualityLevel));

    /// <summary>Builds the ground from heights already worked out by <see cref="Field"/>.</summary>
    public static SceneObject Build(GameEngine e, Transform parent, MissionRecord m, MissionLook look, HeightField field)
    {
        var cell = field.CellSize;
        var o = e.CreateObject("Terrain", parent);
        // Parachutists land when they touch the scene geometry.
        o.Tag = "scene";
        // Every sample where the play is; beyond the bank, where only the skyline shows, one in four.
        var lo = (int)MathF.Round((Size * 0.5f - NearHalf) / cell);
        lo -= lo % FarStride;
        var hi = field.CountX - 1 - lo;
        var repeat = SurfaceTextures.RepeatMetres(look.Surface);
        var material = Surfaces.Material(look.Surface, look.Ground, 0.02f);
        if (e.App.QualityLevel <= 0)
        {
            // The cheapest level draws the ground in the texture's mean colour: it fills most of the screen.
            material.Color = look.Ground * SurfaceTextures.Average(material.Texture!);
            material.Texture = null;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = field.BuildMesh("Terrain " + m.levelName, repeat, 1, (lo, lo, hi, hi), null, 0f);
        r.Material = material;
        // The ground does not shadow itself: the sun is high enough that its own relief reads from the shading.
        r.CastShadows = false;
        var far = e.CreateObject("Terrain Far", o.Transform).AddComponent<MeshRenderer>();
        // The far ring's inner edge hangs a skirt towards the middle: where the coarse edge stands above the fine
        // one, the gap between them shows the skirt rather than the sky.
        far.Mesh = field.BuildMesh("Terrain Far " + m.levelName, repeat, FarStride, null, (lo, lo, hi, hi), 2f);
        far.Material = material;
        far.CastShadows = false;
        var c = o.AddComponent<HeightFieldCollider>();
        c.Field = field;
        c.Depth = 3f;
        c.CollideHalfExtent = new Vector2(MissionWorld.AreaHalf + 6f, MissionWorld.AreaHalf + 6f);
        SurfaceMark.Put(o, look.Surface);
        return o;
    }

    /// <summary>The ground height at (x, z) for a relief, with the play area's pads flattened; pure, for tests and placement.</summary>
    public static float Height(string relief, float x, float z, IReadOnlyList<Vector2> flat, float flatRadius, int seed)
    {
        var pads = new Pad[flat.Count];
        for (var i = 0; i < pads.Length; i++) pads[i] = new Pad(flat[i].X, flat[i].Y, flatRadius);
        return Height(relief, x, z, pads, seed);
    }

    // Load-time loops over many thousands of cells or samples, run once: compiled optimised at once rather than
    // spending the load in the JIT's quick first form.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Height(string relief, float x, float z, Pad[] pads, int seed)
    {
        if (relief == "flat") return 0f;
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var half = MissionWorld.AreaHalf;
        // Inside: small rolls, never below 0 (the shared floor slab's top), flattened round the pads.
        var roll = relief switch
        {
            "dunes" => 0.7f * Noise2D.Ridged(x / 14f, z / 9f, 2, seed),
            "drifts" => 0.5f * Noise2D.Ridged(x / 8f + z / 20f, z / 6f, 2, seed),
            _ => 0.55f * Noise2D.Fractal(x / 12f, z / 12f, 3, seed),
        };
        roll *= FlatMask(x, z, pads);
        // The bank round the play area hides the wall that keeps the player in.
        var bank = 2.8f * Smooth(half - 5f, half, edge);
        // Beyond it, the look's relief grows with distance so the horizon is never a flat line.
        var far = Smooth(half, half + 25f, edge);
        if (far == 0f) return roll + bank;
        var big = relief switch
        {
            "dunes" => 9f * Noise2D.Ridged(x / 45f, z / 30f, 3, seed + 7) + 3f * Noise2D.Fractal(x / 20f, z / 20f, 2, seed + 8),
            "drifts" => 6f * Noise2D.Ridged(x / 25f, z / 18f, 3, seed + 7) + 10f * Noise2D.Fractal(x / 60f, z / 60f, 3, seed + 8),
            _ => 16f * Noise2D.Fractal(x / 55f, z / 55f, 4, seed + 7),
        };
        return roll + bank + far * big;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FlatMask(float x, float z, Pad[] pads)
    {
        var k = 1f;
        for (var i = 0; i < pads.Length; i++)
        {
            var dx = x - pads[i].X;
            var dz = z - pads[i].Z;
            var dd = dx * dx + dz * dz;
            var outer = pads[i].Radius + 4f;
            // Clear of the pad's rim its factor is exactly 1; the margin keeps rounding from skipping one that is not.
            if (dd > outer * outer * 1.0001f + 1e-4f) continue;
            var d = MathF.Sqrt(dd);
            k = MathF.Min(k, Smooth(pads[i].Radius, outer, d));
            if (k <= 0f) return 0f;
        }
        return k;
    }

    private static float Smooth(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Pad[] PadsOf(MissionRecord m)
    {
        var pads = new List<Pad>();
        void At(Vector3 p, float r) => pads.Add(new Pad(p.X, p.Z, r));
        At(m.playerPosition.Position, 2f);
        foreach (var s in m.enemiesSpwanPoint) At(s.Position, 1.5f);
        foreach (var p in m.c4PointList) At(p, 3f);
        foreach (var p in m.bombDiffuseList) At(p, 2f);
        foreach (var w in m.destructiveObject) At(w.Position, w.Width * 0.6f + 1f);
        foreach (var h in m.Hostages) At(h, 1.5f);
        if (m.RescueZone is { } z) At(z.Position, MathF.Max(z.Size.X, z.Size.Y) * 0.7f);
        foreach (var item in m.Layout) At(item.Position, MathF.Max(item.Size.X, item.Size.Z) * 0.6f + 0.8f);
        if (m.SetPieces is { } sp)
        {
            foreach (var c in sp.CoinChests) At(c, 1f);
            foreach (var f in sp.Fires) At(f.Position, 1.5f);
            if (sp.CodeBoard is { } b) At(b.Position, 1.5f);
        }
        return pads.ToArray();
    }
}
