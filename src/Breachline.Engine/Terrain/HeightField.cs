using System.Numerics;

namespace Breachline.Engine;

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

    /// <summary>Sets every sample from <paramref name="height"/>(x, z) at the sample's position.</summary>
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
    public Mesh BuildMesh(string name, float uvMetres = 4f, int stride = 1)
    {
        stride = Math.Max(1, stride);
        while (((CountX - 1) / stride + 1) * ((CountZ - 1) / stride + 1) > Mesh.MaxVertices) stride++;
        var nx = (CountX - 1) / stride + 1;
        var nz = (CountZ - 1) / stride + 1;
        var v = new Vector3[nx * nz];
        var n = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        var tile = MathF.Max(0.01f, uvMetres);
        for (var z = 0; z < nz; z++)
        for (var x = 0; x < nx; x++)
        {
            var px = Origin.X + x * stride * CellSize;
            var pz = Origin.Y + z * stride * CellSize;
            var i = z * nx + x;
            v[i] = new Vector3(px, this[x * stride, z * stride], pz);
            n[i] = NormalAt(px, pz);
            uv[i] = new Vector2(px / tile, pz / tile);
        }
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        var k = 0;
        for (var z = 0; z < nz - 1; z++)
        for (var x = 0; x < nx - 1; x++)
        {
            var a = z * nx + x;
            var c = a + nx;
            idx[k++] = a; idx[k++] = a + 1; idx[k++] = c + 1;
            idx[k++] = a; idx[k++] = c + 1; idx[k++] = c;
        }
        return Mesh.Custom(name, v, idx, n, uv);
    }
}
