using Breachline.Engine;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Tells the renderers that stand still from those that move. A renderer is settled once its transform has not
/// changed (nor its colour or mesh) for <see cref="SettleFrames"/> frames, unless it belongs to something that walks, is animated or is
/// carried by the camera (those are never settled). What is there when the scene opens counts as settled at once: a
/// level is built standing, and waiting would draw it piece by piece, uncached, for its first frames. Settled
/// renderers have their shadows cached and may be merged.
/// </summary>
internal sealed class MotionTracker
{
    public const int SettleFrames = 45;

    private readonly Dictionary<MeshRenderer, int> _slots = new();
    private Slot[] _data = new Slot[256];

    private struct Slot
    {
        public int Version;
        public int Look;
        public int ChangedFrame;
        public bool Moves;
        public int MapGeneration;
        public int Batch;
        public Transform? MoverRoot;
        public bool CarriedByCamera;
    }

    /// <summary>Index of the renderer's record (made on first sight; <paramref name="opening"/>: in the scene's first frames).</summary>
    public int SlotOf(MeshRenderer r, int frame, bool opening)
    {
        if (_slots.TryGetValue(r, out var i)) return i;
        i = _slots.Count;
        if (i == _data.Length) Array.Resize(ref _data, i * 2);
        _data[i] = new Slot
        {
            Version = r.Transform.Version,
            Look = LookOf(r),
            ChangedFrame = r.Static || opening ? frame - SettleFrames : frame,
            Moves = AlwaysMoves(r),
            MapGeneration = -1,
            Batch = -1,
        };
        FindMover(r, ref _data[i]);
        _slots.Add(r, i);
        return i;
    }

    /// <summary>True when the renderer has stood still long enough; call once per frame per renderer.</summary>
    public bool Settled(int slot, MeshRenderer r, int frame)
    {
        ref var s = ref _data[slot];
        if (s.Moves) return false;
        // A change of colour or mesh counts as a move: a flashing highlight keeps its renderer out of the batches.
        var v = r.Transform.Version;
        var look = LookOf(r);
        if (v != s.Version || look != s.Look)
        {
            s.Version = v;
            s.Look = look;
            s.ChangedFrame = frame;
            return false;
        }
        return frame - s.ChangedFrame >= SettleFrames;
    }

    public ref int MapGeneration(int slot) => ref _data[slot].MapGeneration;

    public ref int Batch(int slot) => ref _data[slot].Batch;

    /// <summary>The thing that moves this renderer along with its other parts (a soldier, the camera), or null.</summary>
    public Transform? MoverRoot(int slot) => _data[slot].MoverRoot;

    public bool CarriedByCamera(int slot) => _data[slot].CarriedByCamera;

    private static void FindMover(MeshRenderer r, ref Slot s)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<NavAgent>() != null) { s.MoverRoot = t; return; }
            if (t.Object.GetComponent<Camera>() != null) { s.MoverRoot = t; s.CarriedByCamera = true; return; }
        }
    }

    /// <summary>Forgets every renderer (a new scene: the old one's must not be kept alive from here).</summary>
    public void Clear() => _slots.Clear();

    /// <summary>Forgets renderers gone by, once they far outnumber those drawn now.</summary>
    public bool TrimIfStale(int live)
    {
        if (_slots.Count <= live * 4 + 512) return false;
        _slots.Clear();
        return true;
    }

    private static int LookOf(MeshRenderer r) => HashCode.Combine(r.Material.Color, r.Mesh.Id, r.Material);

    private static bool AlwaysMoves(MeshRenderer r) =>
        r.GetComponentInParent<NavAgent>() != null || r.GetComponentInParent<CharacterMotor>() != null
        || r.GetComponentInParent<Animator>() != null || r.GetComponentInParent<Camera>() != null;
}
