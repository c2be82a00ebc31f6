using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Pooling;

/// <summary>
/// Numbered entries of ready-made objects (effects, explosions, shells). Each entry has a template and a number of
/// instances made up front; <see cref="Spawn"/> hands out a sleeping instance (or makes one more when all are busy)
/// and <see cref="Despawn"/> puts it back to sleep under the pool. Spawning a warm instance allocates nothing.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    private sealed class Entry
    {
        public readonly Template Template;
        public readonly Stack<PooledObject> Idle = new();
        public int Made;

        public Entry(Template template) { Template = template; }
    }

    private Entry?[] _entries = new Entry?[32];
    private readonly List<(int Entry, Template Template, int Count)> _pendingPrewarm = new();

    /// <summary>Upper bound on the instances one entry may grow to; beyond it Spawn returns null with one log line.</summary>
    public int MaxInstancesPerEntry { get; set; } = 256;

    /// <summary>The pool of the running scene, found on first use and kept until it is destroyed.</summary>
    public static ObjectPool? Find(GameEngine engine)
    {
        if (Alive(_cached) && _cached!.Engine == engine) return _cached;
        _cached = engine.FindObjectOfType<ObjectPool>();
        return _cached;
    }

    [ThreadStatic] private static ObjectPool? _cached;

    /// <summary>Registers <paramref name="template"/> as entry <paramref name="entry"/> with <paramref name="prewarm"/> sleeping copies.</summary>
    public void Register(int entry, Template template, int prewarm = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (entry < 0) throw new ArgumentOutOfRangeException(nameof(entry), "Pool entries are numbered from 0.");
        if (entry >= _entries.Length) Array.Resize(ref _entries, Math.Max(entry + 1, _entries.Length * 2));
        if (_entries[entry] != null) throw new InvalidOperationException("Pool entry " + entry + " is already registered.");
        var e = new Entry(template);
        _entries[entry] = e;
        // Before the pool's object exists in a live scene there is nothing to parent to yet; made in Awake.
        if (_awake) Prewarm(entry, e, prewarm);
        else _pendingPrewarm.Add((entry, template, prewarm));
    }

    private bool _awake;
    private Transform? _asleep;

    public override void Awake()
    {
        _awake = true;
        EnsureHolder();
        for (var i = 0; i < _pendingPrewarm.Count; i++)
        {
            var p = _pendingPrewarm[i];
            Prewarm(p.Entry, _entries[p.Entry]!, p.Count);
        }
        _pendingPrewarm.Clear();
    }

    private Transform EnsureHolder()
    {
        if (_asleep != null) return _asleep;
        // Idle instances sleep under an inactive holder, so building and returning them never wakes their effects.
        var holder = Engine.CreateObject("Asleep", Transform);
        holder.SetActive(false);
        _asleep = holder.Transform;
        return _asleep;
    }

    private void Prewarm(int entryNumber, Entry e, int count)
    {
        for (var i = 0; i < count; i++) e.Idle.Push(Make(entryNumber, e));
    }

    public bool HasEntry(int entry) => entry >= 0 && entry < _entries.Length && _entries[entry] != null;

    /// <summary>Sleeping instances of an entry (for tests and the debug overlay).</summary>
    public int IdleCount(int entry) => HasEntry(entry) ? _entries[entry]!.Idle.Count : 0;

    /// <summary>Instances ever made for an entry, busy or sleeping.</summary>
    public int MadeCount(int entry) => HasEntry(entry) ? _entries[entry]!.Made : 0;

    private PooledObject Make(int entryNumber, Entry e)
    {
        // Built under the sleeping holder: the copy first wakes when it is handed out, so prewarming plays no effects.
        var obj = Engine.Instantiate(e.Template, Vector3.Zero, Quaternion.Identity, EnsureHolder());
        var tag = obj.GetComponent<PooledObject>() ?? obj.AddComponent<PooledObject>();
        tag.Pool = this;
        tag.Entry = entryNumber;
        e.Made++;
        return tag;
    }

    /// <summary>
    /// Wakes an instance of <paramref name="entry"/> at the given pose (detached from the pool) and returns it.
    /// An unknown entry is a scene error: one log line and null.
    /// </summary>
    public SceneObject? Spawn(int entry, Vector3 position, Quaternion rotation)
    {
        if (!HasEntry(entry))
        {
            Log.Error("Object pool: no entry " + entry + ".");
            return null;
        }
        var e = _entries[entry]!;
        PooledObject? item = null;
        while (e.Idle.Count > 0)
        {
            var candidate = e.Idle.Pop();
            if (Alive(candidate)) { item = candidate; break; }
            e.Made--; // destroyed by someone else while asleep
        }
        if (item == null)
        {
            if (e.Made >= MaxInstancesPerEntry)
            {
                Log.Error("Object pool: entry " + entry + " is at its limit of " + MaxInstancesPerEntry + " instances.");
                return null;
            }
            item = Make(entry, e);
        }
        var obj = item.Object;
        // Pose first, then leave the holder: OnEnable of the instance already sees where it is.
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        item.InUse = true;
        item.Age = 0f;
        obj.SetActive(true);
        obj.Transform.SetParent(null, false);
        return obj;
    }

    /// <summary>Puts a spawned object back to sleep. Objects that did not come from this pool are destroyed instead.</summary>
    public void Despawn(SceneObject? obj)
    {
        if (!Alive(obj)) return;
        var item = obj!.GetComponent<PooledObject>();
        if (item == null || item.Pool != this)
        {
            Destroy(obj);
            return;
        }
        if (!item.InUse) return;
        item.InUse = false;
        obj.Transform.SetParent(EnsureHolder(), false);
        _entries[item.Entry]!.Idle.Push(item);
    }
}
