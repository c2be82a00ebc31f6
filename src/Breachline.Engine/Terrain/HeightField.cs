using System.Numerics;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Terrain;

/// <summary>
/// Ground as a grid of heights: <see cref="CountX"/> × <see cref="CountZ"/> samples <see cref="CellSize"/> apart,
/// the first at <see cref="Origin"/> (x, z), in the local space of the object that carries it. Between samples the
/// height is blended bilinearly, so the mesh, the collider and the walkers agree on where the ground is.
/// Outside the grid the edge heights carry on.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;

    public int CountX { get; }
    public int CountZ { get; }
    public float CellSize { get; }
    public Vector2 Origin { get; }

    /// <summary>Bumped when the heights change, so colliders and meshes know to follow.</summary>
    public int Version { get; private set; }

    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    public float SizeX => (CountX - 1) * CellSize;
    public float SizeZ => (CountZ - 1) * CellSize;

    public HeightField(int countX, int countZ, float cellSize, Vector2 origin)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentOutOfRangeException(nameof(countX), "A height field needs at least 2 × 2 samples.");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be positive.");
        CountX = countX;
        CountZ = countZ;
        CellSize = cellSize;
        Origin = origin;
        _heights = new float[checked(countX * countZ)];
    }

    /// <summary>A square field of <paramref name="size"/> metres centred on the origin, heights from <paramref name="height"/>(x, z).</summary>
    public static HeightField Centred(float size, float cellSize, Func<float, float, float> height)
    {
        var n = Math.Max(2, (int)MathF.Round(size / cellSize) + 1);
        var f = new HeightField(n, n, cellSize, new Vector2(-(n - 1) * cellSize * 0.5f));
        f.Fill(height);
        return f;
    }

    public float this[int x, int z]
    {
        get => _heights[z * CountX + x];
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException("Heights must be finite numbers.", nameof(value));
            _heights[z * CountX + x] = value;
            Changed();
        }
    }

    // Load-time loops over many thousands of cells or samples, run once: compiled optimised at once rather than
    // spending the load in the JIT's quick first form.
    /// <summary>Sets every sample from <paramref name="height"/>(x, z) at the sample's position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<float, float, float> height)
    {
        for (var z = 0; z < CountZ; z++)
            for (var x = 0; x < CountX; x++)
            {
                var h = height(Origin.X + x * CellSize, Origin.Y + z * CellSize);
                _heights[z * CountX + x] = float.IsFinite(h) ? h : 0f;
            }
        Changed();
    }

    private void Changed()
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var h in _heights)
        {
            if (h < min) min = h;
            if (h > max) max = h;
        }
        MinHeight = min;
        MaxHeight = max;
        Version++;
    }

    /// <summary>The ground height at local (x, z).</summary>
    public float HeightAt(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, CountX - 1);
        var fz = Math.Clamp((z - Origin.Y) / CellSize, 0f, CountZ - 1);
        var x0 = Math.Min((int)fx, CountX - 2);
        var z0 = Math.Min((int)fz, CountZ - 2);
        var u = fx - x0;
        var v = fz - z0;
        var i = z0 * CountX + x0;
        var a = _heights[i];
        var b = _heights[i + 1];
        var c = _heights[i + CountX];
        var d = _heights[i + CountX + 1];
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>The up-facing unit normal of the ground at local (x, z).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var e = CellSize * 0.5f;
        var dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        var dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>
    /// A mesh of the ground using every <paramref name="stride"/>-th sample (1: all of them), texture coordinates one
    /// repeat per <paramref name="uvMetres"/> metres. Large fields are coarsened until they fit one mesh.
    /// </summary>
    public Mesh BuildMesh(string name, float uvMetres = 4f, int stride = 1) => BuildMesh(name, uvMetres, stride, null, null, 0f);

    /// <summary>
    /// A mesh of part of the ground: samples <paramref name="region"/> (first and last sample index on x and z,
    /// inclusive; all when null) at every <paramref name="stride"/>-th sample, leaving out the cells inside
    /// <paramref name="hole"/> (so a finer mesh can fill it). A <paramref name="skirt"/> above 0 hangs a strip that deep
    /// under the region's edge, hiding the hairline gaps where it meets a coarser mesh.
    /// </summary>
    public Mesh BuildMesh(string name, float uvMetres, int stride, (int X0, int Z0, int X1, int Z1)? region, (int X0, int Z0, int X1, int Z1)? hole, float skirt)
    {
        stride = Math.Max(1, stride);
        var (rx0, rz0, rx1, rz1) = region ?? (0, 0, CountX - 1, CountZ - 1);
        rx0 = Math.Clamp(rx0, 0, CountX - 1); rx1 = Math.Clamp(rx1, rx0, CountX - 1);
        rz0 = Math.Clamp(rz0, 0, CountZ - 1); rz1 = Math.Clamp(rz1, rz0, CountZ - 1);
        while (((rx1 - rx0) / stride + 1) * ((rz1 - rz0) / stride + 1) + (skirt > 0f ? 4 * ((rx1 - rx0) / stride + (rz1 - rz0) / stride + 2) : 0) > Mesh.MaxVertices) stride++;
        var nx = (rx1 - rx0) / stride + 1;
        var nz = (rz1 - rz0) / stride + 1;
        var v = new List<Vector3>(nx * nz);
        var n = new List<Vector3>(nx * nz);
        var uv = new List<Vector2>(nx * nz);
        var tile = MathF.Max(0.01f, uvMetres);
        for (var z = 0; z < nz; z++)
            for (var x = 0; x < nx; x++)
            {
                var sx = rx0 + x * stride;
                var sz = rz0 + z * stride;
                var px = Origin.X + sx * CellSize;
                var pz = Origin.Y + sz * CellSize;
                v.Add(new Vector3(px, this[sx, sz], pz));
                n.Add(NormalAt(px, pz));
                uv.Add(new Vector2(px / tile, pz / tile));
            }
        var idx = new List<int>((nx - 1) * (nz - 1) * 6);
        for (var z = 0; z < nz - 1; z++)
            for (var x = 0; x < nx - 1; x++)
            {
                if (hole is { } h)
                {
                    var cx0 = rx0 + x * stride;
                    var cz0 = rz0 + z * stride;
                    if (cx0 >= h.X0 && cx0 + stride <= h.X1 && cz0 >= h.Z0 && cz0 + stride <= h.Z1) continue;
                }
                var a = z * nx + x;
                var c = a + nx;
                idx.Add(a); idx.Add(a + 1); idx.Add(c + 1);
                idx.Add(a); idx.Add(c + 1); idx.Add(c);
            }
        if (skirt > 0f)
        {
            // Walk the edge once round (the hole's edge when there is a hole); each edge vertex gets a twin hanging
            // below it. A hole's skirt faces into the hole, where the viewer is; a region's faces out.
            int gx0 = 0, gz0 = 0, gx1 = nx - 1, gz1 = nz - 1;
            if (hole is { } hh)
            {
                gx0 = Math.Clamp((hh.X0 - rx0) / stride, 0, nx - 1); gx1 = Math.Clamp((hh.X1 - rx0) / stride, 0, nx - 1);
                gz0 = Math.Clamp((hh.Z0 - rz0) / stride, 0, nz - 1); gz1 = Math.Clamp((hh.Z1 - rz0) / stride, 0, nz - 1);
            }
            var ring = new List<int>();
            for (var x = gx0; x <= gx1; x++) ring.Add(gz0 * nx + x);
            for (var z = gz0 + 1; z <= gz1; z++) ring.Add(z * nx + gx1);
            for (var x = gx1 - 1; x >= gx0; x--) ring.Add(gz1 * nx + x);
            for (var z = gz1 - 1; z >= gz0; z--) ring.Add(z * nx + gx0);
            var inward = hole != null;
            var centre = new Vector3(Origin.X + (rx0 + (gx0 + gx1) * 0.5f * stride) * CellSize, 0f, Origin.Y + (rz0 + (gz0 + gz1) * 0.5f * stride) * CellSize);
            for (var i = 0; i < ring.Count - 1; i++)
            {
                var top0 = ring[i];
                var top1 = ring[i + 1];
                // Square to the edge, away from the middle (towards it for a hole's skirt).
                var along = v[top1] - v[top0];
                var normal = new Vector3(along.Z, 0f, -along.X);
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitX;
                var mid = (v[top0] + v[top1]) * 0.5f - centre;
                if (normal.X * mid.X + normal.Z * mid.Z < 0f) normal = -normal;
                if (inward) normal = -normal;
                var b0 = v.Count;
                v.Add(v[top0] - new Vector3(0f, skirt, 0f)); n.Add(normal); uv.Add(uv[top0] + new Vector2(0f, skirt / tile));
                v.Add(v[top1] - new Vector3(0f, skirt, 0f)); n.Add(normal); uv.Add(uv[top1] + new Vector2(0f, skirt / tile));
                var t0 = v.Count;
                v.Add(v[top0]); n.Add(normal); uv.Add(uv[top0]);
                v.Add(v[top1]); n.Add(normal); uv.Add(uv[top1]);
                idx.Add(t0); idx.Add(t0 + 1); idx.Add(b0 + 1);
                idx.Add(t0); idx.Add(b0 + 1); idx.Add(b0);
            }
        }
        return Mesh.Custom(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }
}
