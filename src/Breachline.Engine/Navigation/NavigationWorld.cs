using System.Numerics;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Navigation;

/// <summary>How far a path request got.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the walkable grid.</summary>
    Invalid,
}

/// <summary>
/// The walkable grid of the active scene and the agents on it. The grid is baked from the static solid colliders
/// (no dynamic body, not part of a character or an agent; kinematic bodies such as standing wall pieces count):
/// each cell's floor is the lowest surface in its column with room for an agent above it (the y = 0 plane when
/// nothing lies below), a cell is blocked when any such collider reaches into the agent's body space above the
/// floor, and blocked cells are widened by the agent radius. Neighbouring cells connect when their floors differ by
/// at most <see cref="StepHeight"/>. The grid is baked when a scene has been built, on first use otherwise, and again
/// on the next path request once the set of static colliders has changed (at most once per
/// <see cref="RebakeInterval"/>). Such a rebake only rebuilds the cells the colliders that came, went or moved
/// reach (a wall coming down touches a few hundred of the grid's tens of thousands), in arrays kept from the last
/// bake; only a change beyond the grid's extent bakes it whole. Moving scenery by code does not rebake;
/// <see cref="Bake"/> forces a whole bake.
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly GameEngine _engine;
    private readonly List<Collider> _scratch = new();
    private readonly List<(float Bottom, float Top)> _intervals = new();
    internal readonly List<NavAgent> Agents = new();

    private float[] _floor = Array.Empty<float>();
    private bool[] _walkable = Array.Empty<bool>();
    private bool[] _blocked = Array.Empty<bool>();
    // Cells to rebuild (1) and cells whose clearance to recheck (2) in a partial rebake; all zero between bakes.
    private byte[] _dirty = Array.Empty<byte>();
    // The moves the search may take out of each cell, one bit per neighbour in the search's order: the passability and
    // corner tests done once per bake instead of in every expansion of every search.
    private byte[] _moves = Array.Empty<byte>();
    // The baked colliders and their boxes at the last bake, keyed by collider id; the second map is the scratch
    // the next bake fills, then the two swap.
    private Dictionary<int, Aabb> _bakedBoxes = new();
    private Dictionary<int, Aabb> _nextBoxes = new();
    private float _topY, _bottomY;
    private int _w, _d;
    private float _cell = 0.5f;
    private Vector2 _origin;
    private int _checkedStaticVersion = int.MinValue;
    private long _bakedSignature;
    private double _lastBakeTime = double.NegativeInfinity;

    // A* scratch, sized to the grid and reused.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int[] _heapPos = Array.Empty<int>();
    private int _heapCount;
    private int _search;
    private readonly List<int> _cellPath = new();

    internal NavigationWorld(GameEngine engine) { _engine = engine; }

    /// <summary>Cell edge in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height an agent needs above the floor.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest floor height difference between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Height of the default ground plane used where nothing lies below; null for none.</summary>
    public float? DefaultFloor { get; set; } = 0f;

    /// <summary>Extra border around the static colliders' extent.</summary>
    public float Margin { get; set; } = 2f;

    /// <summary>Grids larger than this many cells are baked with bigger cells.</summary>
    public int MaxCells { get; set; } = 1_000_000;

    /// <summary>Real seconds between automatic rebakes after static colliders changed.</summary>
    public float RebakeInterval { get; set; } = 1f;

    /// <summary>Rebake on the next path request once static colliders changed; off: only <see cref="Bake"/> does.</summary>
    public bool AutoRebake { get; set; } = true;

    public bool IsBaked { get; private set; }

    /// <summary>How many times the grid has been baked.</summary>
    public int BakeCount { get; private set; }

    /// <summary>Cells the last bake rebuilt: the whole grid for a full bake, the changed area for a partial one.</summary>
    public int LastBakeCells { get; private set; }

    public int Width => _w;
    public int Depth => _d;
    public float BakedCellSize => _cell;

    /// <summary>Walkable cells in the grid.</summary>
    public int WalkableCount
    {
        get
        {
            var n = 0;
            var cells = _w * _d;
            for (var i = 0; i < cells; i++) if (_walkable[i]) n++;
            return n;
        }
    }

    /// <summary>The old scene is gone: forget its grid.</summary>
    internal void OnSceneChanged()
    {
        // The arrays are kept for the next scene's grid.
        IsBaked = false;
        _w = _d = 0;
        _bakedBoxes.Clear();
    }

    /// <summary>The new scene is built: bake its grid from the static colliders.</summary>
    internal void OnSceneBuilt() => Bake();

    /// <summary>Bakes if never baked, or if static colliders changed and automatic rebakes are due.</summary>
    internal void EnsureBaked()
    {
        if (!IsBaked) { Bake(); return; }
        if (!AutoRebake) return;
        var version = _engine.Physics.StaticVersion;
        if (version == _checkedStaticVersion) return;
        // Something came or went; rebake only if the set of baked colliders really differs (a thrown grenade does not).
        if (Signature() == _bakedSignature) { _checkedStaticVersion = version; return; }
        if (_engine.Clock.RealtimeAsDouble - _lastBakeTime < RebakeInterval) return;
        if (!BakeChanges()) Bake();
    }

    private static bool IsBakeCollider(Collider c)
    {
        if (!c.IsRegistered || c.IsTrigger || c.Motor != null) return false;
        if (c.Body != null && !c.Body.IsKinematic) return false;
        return c.GetComponentInParent<NavAgent>() == null;
    }

    /// <summary>Order-free fingerprint of which colliders the grid is baked from.</summary>
    private long Signature()
    {
        var colliders = _engine.Physics.Colliders;
        long sum = 0, mix = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsBakeCollider(c)) continue;
            var h = c.Id * unchecked((long)0x9E3779B97F4A7C15UL);
            sum += h;
            mix ^= h >> 7;
        }
        return sum ^ (mix << 1);
    }

    // Load-time loops over many thousands of cells or samples, run once: compiled optimised at once rather than
    // spending the load in the JIT's quick first form.
    /// <summary>Builds the walkable grid from the static colliders now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bake()
    {
        var physics = _engine.Physics;
        physics.SyncIfNeeded();
        _checkedStaticVersion = physics.StaticVersion;
        _bakedSignature = Signature();
        _lastBakeTime = _engine.Clock.RealtimeAsDouble;
        var colliders = physics.Colliders;
        var any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _bakedBoxes.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsBakeCollider(c)) continue;
            any = true;
            min = Vector3.Min(min, c.Box.Min);
            max = Vector3.Max(max, c.Box.Max);
            _bakedBoxes[c.Id] = c.Box;
        }
        // The partial rebakes fill the other map with as many; sized now so a breach allocates nothing.
        _nextBoxes.EnsureCapacity(_bakedBoxes.Count + 64);
        if (!any)
        {
            min = new Vector3(-25f, 0f, -25f);
            max = new Vector3(25f, 0f, 25f);
        }
        var cell = MathF.Max(0.05f, CellSize);
        var sizeX = max.X - min.X + 2f * Margin;
        var sizeZ = max.Z - min.Z + 2f * Margin;
        while ((long)MathF.Ceiling(sizeX / cell) * (long)MathF.Ceiling(sizeZ / cell) > Math.Max(1024, MaxCells)) cell *= 1.5f;
        if (cell != CellSize) Log.Info("Navigation grid: cells widened to " + cell.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " m to fit the scene.");
        _cell = cell;
        _origin = new Vector2(min.X - Margin, min.Z - Margin);
        _w = Math.Max(1, (int)MathF.Ceiling(sizeX / cell));
        _d = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        var n = _w * _d;
        if (_floor.Length < n)
        {
            _floor = new float[n];
            _walkable = new bool[n];
            _blocked = new bool[n];
            _dirty = new byte[n];
            _moves = new byte[n];
        }
        _topY = max.Y + 10f;
        _bottomY = MathF.Min(min.Y, DefaultFloor ?? min.Y) - 10f;
        for (var z = 0; z < _d; z++)
            for (var x = 0; x < _w; x++) BuildCell(x, z);
        Erode(0, 0, _w - 1, _d - 1, false);
        BuildMoves(0, 0, _w - 1, _d - 1);
        EnsureSearchArrays(n);
        IsBaked = true;
        BakeCount++;
        LastBakeCells = n;
    }

    /// <summary>
    /// Rebuilds only the cells under colliders that came, went or moved since the last bake, and the clearance
    /// around them. False when a change reaches beyond the grid (the caller then bakes it whole).
    /// </summary>
    private bool BakeChanges()
    {
        var physics = _engine.Physics;
        physics.SyncIfNeeded();
        var colliders = physics.Colliders;
        var next = _nextBoxes;
        next.Clear();
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        var inside = true;
        for (var i = 0; i < colliders.Count && inside; i++)
        {
            var c = colliders[i];
            if (!IsBakeCollider(c)) continue;
            var box = c.Box;
            next[c.Id] = box;
            if (_bakedBoxes.TryGetValue(c.Id, out var old))
            {
                if (old.Min == box.Min && old.Max == box.Max) continue;
                inside = MarkDirty(old, ref x0, ref z0, ref x1, ref z1);
            }
            if (inside) inside = MarkDirty(box, ref x0, ref z0, ref x1, ref z1);
        }
        if (inside)
        {
            foreach (var (id, old) in _bakedBoxes)
            {
                if (next.ContainsKey(id)) continue;
                if (!MarkDirty(old, ref x0, ref z0, ref x1, ref z1)) { inside = false; break; }
            }
        }
        if (!inside)
        {
            if (x1 >= x0) Array.Clear(_dirty, 0, _w * _d);
            return false;
        }
        _checkedStaticVersion = physics.StaticVersion;
        _bakedSignature = Signature();
        _lastBakeTime = _engine.Clock.RealtimeAsDouble;
        (_bakedBoxes, _nextBoxes) = (next, _bakedBoxes);
        var cells = 0;
        if (x1 >= x0)
        {
            var reach = ErosionReach();
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (_dirty[z * _w + x] != 1) continue;
                    BuildCell(x, z);
                    cells++;
                }
            }
            // Clearance changes as far as the agent's radius reaches from a rebuilt cell.
            var ex0 = Math.Max(0, x0 - reach);
            var ez0 = Math.Max(0, z0 - reach);
            var ex1 = Math.Min(_w - 1, x1 + reach);
            var ez1 = Math.Min(_d - 1, z1 + reach);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (_dirty[z * _w + x] != 1) continue;
                    for (var dz = Math.Max(ez0, z - reach); dz <= Math.Min(ez1, z + reach); dz++)
                        for (var dx = Math.Max(ex0, x - reach); dx <= Math.Min(ex1, x + reach); dx++)
                            if (_dirty[dz * _w + dx] == 0) _dirty[dz * _w + dx] = 2;
                }
            }
            Erode(ex0, ez0, ex1, ez1, true);
            // A cell's moves also depend on its neighbours' floors and clearance: one cell further.
            BuildMoves(Math.Max(0, ex0 - 1), Math.Max(0, ez0 - 1), Math.Min(_w - 1, ex1 + 1), Math.Min(_d - 1, ez1 + 1));
            for (var z = ez0; z <= ez1; z++) Array.Clear(_dirty, z * _w + ex0, ex1 - ex0 + 1);
        }
        BakeCount++;
        LastBakeCells = cells;
        return true;
    }

    /// <summary>Marks the cells a collider's box covers; false when the box leaves the grid's extent.</summary>
    private bool MarkDirty(in Aabb box, ref int x0, ref int z0, ref int x1, ref int z1)
    {
        if (box.Max.Y > _topY || box.Min.Y < _bottomY) return false;
        // Cells whose square touches the box: their column (floor) or body probe (blocked) may meet it.
        const float eps = 1e-3f;
        var ax = (int)MathF.Floor((box.Min.X - eps - _origin.X) / _cell);
        var az = (int)MathF.Floor((box.Min.Z - eps - _origin.Y) / _cell);
        var bx = (int)MathF.Floor((box.Max.X + eps - _origin.X) / _cell);
        var bz = (int)MathF.Floor((box.Max.Z + eps - _origin.Y) / _cell);
        if (ax < 0 || az < 0 || bx >= _w || bz >= _d) return false;
        for (var z = az; z <= bz; z++)
            for (var x = ax; x <= bx; x++) _dirty[z * _w + x] = 1;
        x0 = Math.Min(x0, ax); z0 = Math.Min(z0, az);
        x1 = Math.Max(x1, bx); z1 = Math.Max(z1, bz);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildCell(int x, int z)
    {
        var idx = z * _w + x;
        var cx = _origin.X + (x + 0.5f) * _cell;
        var cz = _origin.Y + (z + 0.5f) * _cell;
        var floor = FloorAt(cx, cz, _bottomY, _topY);
        _floor[idx] = floor;
        if (float.IsNaN(floor)) { _blocked[idx] = true; return; }
        // Anything reaching into the space between a step above the floor and the agent's head blocks the cell.
        var bodyLow = MathF.Min(StepHeight, AgentHeight * 0.5f);
        var half = new Vector3(_cell * 0.5f, (AgentHeight - bodyLow) * 0.5f, _cell * 0.5f);
        var probe = WorldShape.Box(new Vector3(cx, floor + bodyLow + half.Y, cz), Quaternion.Identity, half);
        _blocked[idx] = HitsBakeCollider(probe);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HitsBakeCollider(in WorldShape probe)
    {
        _scratch.Clear();
        _engine.Physics.QueryBox(probe.Bounds, _scratch);
        var hit = false;
        for (var i = 0; i < _scratch.Count && !hit; i++)
        {
            var c = _scratch[i];
            if (!IsBakeCollider(c) || !c.Box.Overlaps(probe.Bounds)) continue;
            hit = Geometry.Overlap(probe, c.Shape);
        }
        _scratch.Clear();
        return hit;
    }

    /// <summary>The lowest surface in the column at (x, z) with an agent's height free above it; NaN when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float FloorAt(float x, float z, float bottomY, float topY)
    {
        _scratch.Clear();
        var column = new Aabb(new Vector3(x - 1e-3f, bottomY, z - 1e-3f), new Vector3(x + 1e-3f, topY, z + 1e-3f));
        _engine.Physics.QueryBox(column, _scratch);
        _intervals.Clear();
        var height = topY - bottomY;
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!IsBakeCollider(c)) continue;
            if (!Geometry.Ray(c.Shape, new Vector3(x, topY, z), -Vector3.UnitY, height, 0f, out var tDown, out _)) continue;
            if (!Geometry.Ray(c.Shape, new Vector3(x, bottomY, z), Vector3.UnitY, height, 0f, out var tUp, out _)) continue;
            _intervals.Add((bottomY + tUp, topY - tDown));
        }
        _scratch.Clear();
        _intervals.Sort(static (a, b) => a.Bottom.CompareTo(b.Bottom));
        // Merge touching intervals: a wall standing on the ground is one solid from the ground's bottom to its top.
        var merged = 0;
        for (var i = 0; i < _intervals.Count; i++)
        {
            if (merged > 0 && _intervals[i].Bottom <= _intervals[merged - 1].Top + 1e-3f)
            {
                var last = _intervals[merged - 1];
                _intervals[merged - 1] = (last.Bottom, MathF.Max(last.Top, _intervals[i].Top));
            }
            else _intervals[merged++] = _intervals[i];
        }
        if (_intervals.Count > merged) _intervals.RemoveRange(merged, _intervals.Count - merged);
        if (DefaultFloor is { } plane && (merged == 0 || _intervals[0].Top > plane + 1e-3f) && (merged == 0 || _intervals[0].Bottom > plane))
        {
            // Nothing at or below the ground plane here: stand on the plane if there is room.
            var above = merged > 0 ? _intervals[0].Bottom : float.PositiveInfinity;
            if (above - plane >= AgentHeight) return plane;
        }
        for (var i = 0; i < merged; i++)
        {
            var top = _intervals[i].Top;
            var next = i + 1 < merged ? _intervals[i + 1].Bottom : float.PositiveInfinity;
            if (next - top >= AgentHeight) return top;
        }
        return float.NaN;
    }

    private int ErosionReach() => (int)MathF.Ceiling(MathF.Max(0f, AgentRadius) / _cell + 0.5f);

    /// <summary>Walkable: not blocked and no blocked cell within the agent's radius. Over a rectangle, or only its marked cells.</summary>
    private void Erode(int x0, int z0, int x1, int z1, bool markedOnly)
    {
        var blocked = _blocked;
        var r = MathF.Max(0f, AgentRadius);
        var reach = ErosionReach();
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var idx = z * _w + x;
                if (markedOnly && _dirty[idx] == 0) continue;
                if (blocked[idx]) { _walkable[idx] = false; continue; }
                var ok = true;
                for (var dz = -reach; dz <= reach && ok; dz++)
                {
                    var nz = z + dz;
                    if (nz < 0 || nz >= _d) continue;
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        var nx = x + dx;
                        if (nx < 0 || nx >= _w || !blocked[nz * _w + nx]) continue;
                        // Nearest point of that cell's square to this cell's centre.
                        var ex = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * _cell;
                        var ez = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * _cell;
                        if (ex * ex + ez * ez < r * r) { ok = false; break; }
                    }
                }
                _walkable[idx] = ok;
            }
        }
    }

    /// <summary>Copies of the baked floors and walkable flags, row by row (tests compare bakes with them).</summary>
    internal (float[] Floor, bool[] Walkable) CopyGrid() => (_floor[..(_w * _d)], _walkable[..(_w * _d)]);

    private void EnsureSearchArrays(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heap = new int[n];
        _heapKey = new float[n];
        _heapPos = new int[n];
    }

    // ------------------------------------------------------------------ cells

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / _cell);
        z = (int)MathF.Floor((p.Z - _origin.Y) / _cell);
        return x >= 0 && z >= 0 && x < _w && z < _d;
    }

    private Vector3 CellCenter(int idx)
    {
        var x = idx % _w;
        var z = idx / _w;
        return new Vector3(_origin.X + (x + 0.5f) * _cell, _floor[idx], _origin.Y + (z + 0.5f) * _cell);
    }

    /// <summary>True when the point is over a walkable cell whose floor is within a step of its height.</summary>
    public bool IsWalkable(Vector3 position)
    {
        EnsureBaked();
        if (!CellOf(position, out var x, out var z)) return false;
        var idx = z * _w + x;
        return _walkable[idx] && MathF.Abs(_floor[idx] - position.Y) <= AgentHeight * 0.5f + StepHeight;
    }

    /// <summary>Floor height of the walkable cell under the point, if any.</summary>
    public bool TryGetFloor(Vector3 position, out float floor)
    {
        EnsureBaked();
        floor = 0f;
        if (!CellOf(position, out var x, out var z) || !_walkable[z * _w + x]) return false;
        floor = _floor[z * _w + x];
        return true;
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> (horizontally).</summary>
    /// <summary>
    /// The baked floor under (x, z), blended between the neighbouring cells whose floor lies within
    /// <paramref name="near"/> of <paramref name="position"/>'s height (so a roof beside the path does not count); false when none does.
    /// </summary>
    public bool FloorHeight(Vector3 position, float near, out float y)
    {
        y = position.Y;
        if (!IsBaked || _w == 0) return false;
        var fx = (position.X - _origin.X) / _cell - 0.5f;
        var fz = (position.Z - _origin.Y) / _cell - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var z0 = (int)MathF.Floor(fz);
        var u = fx - x0;
        var v = fz - z0;
        float sum = 0f, weight = 0f;
        for (var k = 0; k < 4; k++)
        {
            var x = x0 + (k & 1);
            var z = z0 + (k >> 1);
            if (x < 0 || z < 0 || x >= _w || z >= _d) continue;
            var f = _floor[z * _w + x];
            if (float.IsNaN(f) || MathF.Abs(f - position.Y) > near) continue;
            var wgt = ((k & 1) == 0 ? 1f - u : u) * ((k >> 1) == 0 ? 1f - v : v) + 1e-4f;
            sum += f * wgt;
            weight += wgt;
        }
        if (weight <= 0f) return false;
        y = sum / weight;
        return true;
    }

    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 result)
    {
        EnsureBaked();
        var idx = NearestWalkable(position, maxDistance);
        result = idx >= 0 ? CellCenter(idx) : position;
        if (idx >= 0 && CellOf(position, out var x, out var z) && z * _w + x == idx) result = new Vector3(position.X, _floor[idx], position.Z);
        return idx >= 0;
    }

    private int NearestWalkable(Vector3 p, float maxDistance)
    {
        if (_w == 0) return -1;
        var fx = (p.X - _origin.X) / _cell - 0.5f;
        var fz = (p.Z - _origin.Y) / _cell - 0.5f;
        var cx = (int)MathF.Round(fx);
        var cz = (int)MathF.Round(fz);
        var reach = (int)MathF.Ceiling(maxDistance / _cell) + 1;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var ring = 0; ring <= reach; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
            {
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    var x = cx + dx; var z = cz + dz;
                    if (x < 0 || z < 0 || x >= _w || z >= _d) continue;
                    var idx = z * _w + x;
                    if (!_walkable[idx]) continue;
                    var c = CellCenter(idx);
                    var hd = new Vector2(c.X - p.X, c.Z - p.Z).Length();
                    if (hd > maxDistance + _cell * 0.75f) continue;
                    // Prefer the floor at the point's own height (the level it stands on).
                    var score = hd + MathF.Abs(c.Y - p.Y) * 2f;
                    if (score < bestScore) { bestScore = score; best = idx; }
                }
            }
            // Once found, one more ring cannot beat it by much; stop early.
            if (best >= 0 && ring * _cell > bestScore + _cell) break;
        }
        return best;
    }

    private bool Passable(int from, int to) => _walkable[to] && MathF.Abs(_floor[to] - _floor[from]) <= StepHeight + 1e-4f;

    /// <summary>The search's moves out of each cell of a rectangle: 8 neighbours, no corner cutting.</summary>
    private void BuildMoves(int x0, int z0, int x1, int z1)
    {
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cur = z * _w + x;
                var bits = 0;
                var k = 0;
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        var bit = k++;
                        var nx = x + dx; var nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= _w || nz >= _d) continue;
                        if (!Passable(cur, nz * _w + nx)) continue;
                        if (dx != 0 && dz != 0 && (!Passable(cur, z * _w + nx) || !Passable(cur, nz * _w + x))) continue;
                        bits |= 1 << bit;
                    }
                }
                _moves[cur] = (byte)bits;
            }
        }
    }

    // The neighbours in the order the search visits them (row above, this row, row below), and their step lengths.
    private static ReadOnlySpan<sbyte> MoveDx => [-1, 0, 1, -1, 1, -1, 0, 1];
    private static ReadOnlySpan<sbyte> MoveDz => [-1, -1, -1, 0, 0, 1, 1, 1];

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> as corner points (first: the start on the grid,
    /// last: the destination or, when it cannot be reached, the reachable point nearest to it).
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBaked();
        corners.Clear();
        var start = NearestWalkable(from, MathF.Max(AgentRadius * 2f, _cell) + _cell);
        if (start < 0) return NavPathStatus.Invalid;
        var goal = -1;
        if (CellOf(to, out var gx, out var gz) && _walkable[gz * _w + gx]) goal = gz * _w + gx;
        else goal = NearestWalkable(to, AgentRadius + _cell);
        var reached = Search(start, goal, to, out var endCell);
        _cellPath.Clear();
        for (var c = endCell; c >= 0; c = _parent[c]) _cellPath.Add(c);
        _cellPath.Reverse();
        var startPoint = _walkable[start] && CellOf(from, out var sx, out var sz) && sz * _w + sx == start
            ? new Vector3(from.X, _floor[start], from.Z) : CellCenter(start);
        corners.Add(startPoint);
        // String pulling: from each corner, jump to the furthest cell still in straight sight.
        var anchor = 0;
        var anchorPoint = startPoint;
        while (anchor < _cellPath.Count - 1)
        {
            var next = anchor + 1;
            for (var k = _cellPath.Count - 1; k > anchor + 1; k--)
            {
                if (LineOfSight(anchorPoint, CellCenter(_cellPath[k]))) { next = k; break; }
            }
            anchor = next;
            anchorPoint = CellCenter(_cellPath[anchor]);
            corners.Add(anchorPoint);
        }
        var last = _cellPath[^1];
        if (reached && CellOf(to, out var tx, out var tz) && tz * _w + tx == last)
        {
            var exact = new Vector3(to.X, _floor[last], to.Z);
            // Finish on the exact point rather than its cell's centre.
            if (corners.Count >= 2 && LineOfSight(corners[^2], exact)) corners[^1] = exact;
            else corners.Add(exact);
        }
        return reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A* (8 neighbours, no corner cutting); unreachable goals end at the explored cell nearest the target.</summary>
    private bool Search(int start, int goal, Vector3 target, out int endCell)
    {
        _search++;
        if (_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        _heapCount = 0;
        var tx = (target.X - _origin.X) / _cell - 0.5f;
        var tz = (target.Z - _origin.Y) / _cell - 0.5f;
        Open(start, 0f, -1, tx, tz);
        var bestCell = start;
        var bestH = Heuristic(start, tx, tz);
        while (_heapCount > 0)
        {
            var cur = PopMin();
            _closed[cur] = true;
            if (cur == goal) { endCell = cur; return true; }
            var h = Heuristic(cur, tx, tz);
            if (h < bestH - 1e-4f) { bestH = h; bestCell = cur; }
            var moves = _moves[cur];
            for (var k = 0; moves != 0; k++, moves >>= 1)
            {
                if ((moves & 1) == 0) continue;
                var dx = MoveDx[k]; var dz = MoveDz[k];
                var ni = cur + dz * _w + dx;
                if (_stamp[ni] == _search && _closed[ni]) continue;
                var cost = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) + MathF.Abs(_floor[ni] - _floor[cur]) / _cell;
                if (_stamp[ni] == _search && cost >= _g[ni]) continue;
                Open(ni, cost, cur, tx, tz);
            }
        }
        endCell = bestCell;
        return false;
    }

    private float Heuristic(int idx, float tx, float tz)
    {
        var dx = MathF.Abs(idx % _w - tx);
        var dz = MathF.Abs(idx / _w - tz);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
    }

    private void Open(int idx, float g, int parent, float tx, float tz)
    {
        var fresh = _stamp[idx] != _search;
        _stamp[idx] = _search;
        _g[idx] = g;
        _parent[idx] = parent;
        var key = g + Heuristic(idx, tx, tz);
        if (fresh)
        {
            _closed[idx] = false;
            var i = _heapCount++;
            _heap[i] = idx;
            _heapKey[i] = key;
            _heapPos[idx] = i;
            SiftUp(i);
        }
        else
        {
            var i = _heapPos[idx];
            _heapKey[i] = key;
            SiftUp(i);
        }
    }

    private int PopMin()
    {
        var top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapKey[0] = _heapKey[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= _heapKey[i]) break;
            Swap(i, p);
            i = p;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[i] <= _heapKey[m]) break;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        (_heapKey[a], _heapKey[b]) = (_heapKey[b], _heapKey[a]);
        _heapPos[_heap[a]] = a;
        _heapPos[_heap[b]] = b;
    }

    /// <summary>True when the straight line crosses only walkable cells, each within a step of the last.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        if (!CellOf(a, out var x, out var z) || !CellOf(b, out _, out _)) return false;
        var fx = (a.X - _origin.X) / _cell; var fz = (a.Z - _origin.Y) / _cell;
        var dx = (b.X - _origin.X) / _cell - fx;
        var dz = (b.Z - _origin.Y) / _cell - fz;
        var stepX = Math.Sign(dx); var stepZ = Math.Sign(dz);
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        var tMaxX = stepX > 0 ? (x + 1 - fx) * tDeltaX : stepX < 0 ? (fx - x) * tDeltaX : float.MaxValue;
        var tMaxZ = stepZ > 0 ? (z + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - z) * tDeltaZ : float.MaxValue;
        var cur = z * _w + x;
        if (!_walkable[cur]) return false;
        // Walk every cell the segment crosses up to its end.
        while (MathF.Min(tMaxX, tMaxZ) < 1f)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Exactly through a corner: both side cells must be open too.
                if (!InGrid(x + stepX, z) || !InGrid(x, z + stepZ)) return false;
                if (!Passable(cur, z * _w + x + stepX) || !Passable(cur, (z + stepZ) * _w + x)) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!InGrid(x, z)) return false;
            var next = z * _w + x;
            if (!Passable(cur, next)) return false;
            cur = next;
        }
        return true;
    }

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _d;
}
