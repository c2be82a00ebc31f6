using System.Numerics;

namespace Breachline.Engine.Core;

/// <summary>
/// One running game: objects, the clock, scenes and every subsystem. Hosts call <see cref="Step"/> once per frame.
/// Frame order: input → background scene load → fixed steps (FixedUpdate, physics, contacts) → Start of newcomers →
/// Update → delayed calls due → routines → LateUpdate → end of frame (destroy queue, requested scene load,
/// preference flush, audio). Every hook runs inside a guard: an exception is logged with the object's name and the
/// frame goes on.
/// </summary>
public sealed partial class GameEngine
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _updateList = new();
    private readonly List<Behaviour> _lateUpdateList = new();
    private readonly List<Behaviour> _fixedUpdateList = new();
    // Behaviours enabled and active that have not started, by the order they were added. Only these can start, so
    // a frame does not walk the thousands of pooled or hidden behaviours that never have.
    private readonly PriorityQueue<Behaviour, int> _startQueue = new();
    private readonly List<Behaviour> _startDeferred = new();
    private int _startOrder;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _pendingWake = new();
    // Lists lent to the destroy and wake walks (which nest), so tearing down or spawning a tree makes no garbage.
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    // Recycled copies destroyed this frame, handed back to their recyclers once the lists are compacted.
    private readonly List<RecycledTree> _retired = new();
    private bool _unloading;
    private int _wakeSuspended;
    private int _creationCounter;
    private bool _listsDirty;
    private readonly Scene _keptScene = new("KeptAcrossLoads", -1);

    public Clock Clock { get; } = new();
    public Rng Rng { get; }
    public SceneManager Scenes { get; }
    public InvokeScheduler Invokes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public RenderWorld Render { get; }
    public UiSystem Ui { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    /// <summary>The profile in use: the store from the options, unless a demonstration has put a copy in its place.</summary>
    public PreferenceStore Prefs { get; private set; }
    public EngineOptions Options { get; }

    /// <summary>Puts <paramref name="prefs"/> in use (a throw-away copy for a demonstration run) and gives the store it replaces.</summary>
    public PreferenceStore SwapPrefs(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var old = Prefs;
        Prefs = prefs;
        return old;
    }

    /// <summary>True while <see cref="Step"/> runs; false between frames.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True while the frame's input phase runs: pointer events, UI navigation and the clicks they make.</summary>
    public bool InInputPhase { get; private set; }

    /// <summary>Raised at the start of each frame's input phase, before pointer events (a replay's clicks go here).</summary>
    public event Action? InputPhase;

    /// <summary>
    /// For finding hitches: when set, every behaviour's Start, Update, LateUpdate or FixedUpdate that takes longer
    /// than <see cref="SlowCallMs"/> or allocates 4 KB or more is reported with its phase, milliseconds and bytes.
    /// Unset, a call costs a field read.
    /// </summary>
    public Action<string, double, long>? SlowCall { get; set; }

    /// <summary>How many fixed steps the last frame ran.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>The threshold for <see cref="SlowCall"/>, in milliseconds.</summary>
    public double SlowCallMs { get; set; } = 0.5;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        CodeWarmup.Start(typeof(GameEngine).Assembly);
        Rng = new Rng(Options.Seed);
        Scenes = new SceneManager(this);
        Invokes = new InvokeScheduler(Clock);
        Routines = new RoutineScheduler(this, Clock);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Render = new RenderWorld();
        Ui = new UiSystem(this);
        Input = new InputSystem();
        Audio = new AudioSystem();
        Prefs = Options.Prefs ?? PreferenceStore.InMemory();
        InitServices();
    }

    partial void InitServices();

    partial void PollServices();

    /// <summary>Every live object, kept ones included, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    public Scene KeptScene => _keptScene;

    // ------------------------------------------------------------------ objects

    /// <summary>Makes an empty object in the active scene (or under <paramref name="parent"/>). During play it wakes at once.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.Object.Scene ?? Scenes.Active;
        var obj = new SceneObject(this, name, scene) { CreationIndex = _creationCounter++ };
        _objects.Add(obj);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        else scene.Roots.Add(obj);
        obj.ActiveInHierarchyCache = parent == null || parent.Object.ActiveInHierarchyCache;
        if (_wakeSuspended > 0)
        {
            // Held asleep until ResumeWake, so a builder can set fields after AddComponent before Awake sees them.
            obj.PendingWake = true;
            _pendingWake.Add(obj);
        }
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>Builds a fresh copy of <paramref name="template"/>, places it and wakes the whole tree.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        SuspendWake();
        try
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally { ResumeWake(); }
        return root;
    }

    /// <summary>
    /// Builds a fresh copy of <paramref name="template"/> as a child of <paramref name="parent"/>, keeping the
    /// template's own local position, rotation and scale relative to it (a marker built a little above its point
    /// stays a little above it), and wakes the whole tree.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject root;
        SuspendWake();
        try
        {
            root = template.Build(this);
            root.Transform.SetParent(parent, false);
        }
        finally { ResumeWake(); }
        return root;
    }

    /// <summary>A new copy for <paramref name="recycler"/>, with the state its build left it in kept for reuse (<paramref name="fit"/>: the build stayed inside its tree).</summary>
    internal SceneObject InstantiateRecycled(TemplateRecycler recycler, Transform? parent, (Vector3, Quaternion)? pose, out bool fit)
    {
        SceneObject root;
        SuspendWake();
        try
        {
            var objects = _creationCounter;
            var behaviours = _startOrder;
            root = recycler.Template.Build(this);
            fit = RecycledTree.Capture(recycler, root, _creationCounter - objects, _startOrder - behaviours) != null;
            Place(root, parent, pose);
        }
        finally { ResumeWake(); }
        return root;
    }

    /// <summary>
    /// A copy for <paramref name="recycler"/> built and taken straight out of the engine before it wakes, ready to be
    /// revived (null, and the copy destroyed, when the build made objects or behaviours outside its tree).
    /// </summary>
    internal RecycledTree? BuildAsleep(TemplateRecycler recycler)
    {
        SuspendWake();
        try
        {
            var objects = _creationCounter;
            var behaviours = _startOrder;
            var firstObject = _objects.Count;
            var firstUpdate = _updateList.Count;
            var firstLate = _lateUpdateList.Count;
            var firstFixed = _fixedUpdateList.Count;
            var firstPending = _pendingWake.Count;
            var root = recycler.Template.Build(this);
            var made = _creationCounter - objects;
            var tree = RecycledTree.Capture(recycler, root, made, _startOrder - behaviours);
            if (tree == null || _objects.Count - firstObject != made || _pendingWake.Count - firstPending != made)
            {
                // Gone before it wakes, so it never plays; what it made elsewhere stays, as any build's would.
                DestroyNow(root);
                return null;
            }
            // Everything the build listed is at the end of the engine's lists: it comes off again, unseen and unwoken.
            _objects.RemoveRange(firstObject, made);
            _pendingWake.RemoveRange(firstPending, made);
            _updateList.RemoveRange(firstUpdate, _updateList.Count - firstUpdate);
            _lateUpdateList.RemoveRange(firstLate, _lateUpdateList.Count - firstLate);
            _fixedUpdateList.RemoveRange(firstFixed, _fixedUpdateList.Count - firstFixed);
            root.Scene.Roots.Remove(root);
            foreach (var o in tree.Objects)
            {
                o.PendingWake = false;
                o.IsDestroyed = true;
                foreach (var c in o.Components) c.IsDestroyed = true;
            }
            return tree;
        }
        finally { ResumeWake(); }
    }

    /// <summary>
    /// Brings a destroyed recycled copy back as a new copy under <paramref name="parent"/>: every field as its build
    /// left it, numbered and listed after everything made so far in the order its build made them, and woken whole.
    /// </summary>
    internal SceneObject Revive(RecycledTree tree, Transform? parent, (Vector3, Quaternion)? pose)
    {
        if (_listsDirty) CompactLists();
        tree.Waiting = false;
        SuspendWake();
        try
        {
            var scene = Scenes.Active;
            for (var i = 0; i < tree.Objects.Length; i++)
            {
                var o = tree.Objects[i];
                o.Revive(tree.Names[i], tree.Tags[i], tree.Layers[i], tree.ActiveSelf[i], tree.ComponentsOf[i]);
                o.Scene = scene;
                o.CreationIndex = _creationCounter++;
                o.ActiveInHierarchyCache = tree.ActiveInHierarchy[i];
                var children = o.Transform.ChildList;
                children.Clear();
                children.AddRange(tree.ChildrenOf[i]);
                _objects.Add(o);
                o.PendingWake = true;
                _pendingWake.Add(o);
            }
            for (var i = 0; i < tree.Components.Length; i++) tree.Components[i].RestoreAsBuilt(tree.Built[i]);
            for (var i = 0; i < tree.Colliders.Length; i++) tree.Colliders[i].Renumber();
            for (var i = 0; i < tree.Behaviours.Length; i++)
            {
                var b = tree.Behaviours[i];
                var info = b.TypeInfo;
                if (info.HasUpdate) _updateList.Add(b);
                if (info.HasLateUpdate) _lateUpdateList.Add(b);
                if (info.HasFixedUpdate) _fixedUpdateList.Add(b);
                b.StartOrder = _startOrder++;
            }
            for (var i = 0; i < tree.Components.Length; i++)
            {
                var c = tree.Components[i];
                try { c.OnRecycled(); }
                catch (Exception e) { Log.Error(c.Object.Name + ": " + c.GetType().Name + ".OnRecycled threw " + e.GetType().Name + ": " + e.Message); }
            }
            scene.Roots.Add(tree.Root);
            Place(tree.Root, parent, pose);
        }
        finally { ResumeWake(); }
        return tree.Root;
    }

    // As the two Instantiates place a copy: under the parent, then at the pose when one is given.
    private static void Place(SceneObject root, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (parent != null) root.Transform.SetParent(parent, false);
        if (pose is not { } p) return;
        root.Transform.Position = p.Position;
        root.Transform.Rotation = p.Rotation;
    }

    /// <summary>Holds back Awake/OnEnable of objects made until the matching <see cref="ResumeWake"/>, so a tree wakes whole.</summary>
    public void SuspendWake() => _wakeSuspended++;

    public void ResumeWake()
    {
        if (_wakeSuspended == 0) throw new InvalidOperationException("ResumeWake without SuspendWake.");
        if (--_wakeSuspended > 0) return;
        var pending = RentObjects();
        pending.AddRange(_pendingWake);
        _pendingWake.Clear();
        // Wake from the tops of the new trees down (WakeTree walks the children); the flags still say who is new,
        // which keeps this linear in the size of a scene.
        var tops = RentObjects();
        foreach (var o in pending)
            if (!o.IsDestroyed && !(o.Transform.Parent is { } p && p.Object.PendingWake)) tops.Add(o);
        foreach (var o in pending) o.PendingWake = false;
        Return(pending);
        for (var i = 0; i < tops.Count; i++) WakeTree(tops[i]);
        Return(tops);
    }

    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();

    private void Return(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    private void WakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        SyncObject(o);
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) WakeTree(children[i].Object);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene == _keptScene) return;
        root.Scene.Roots.Remove(root);
        _keptScene.Roots.Add(root);
        SetSceneRecursive(root, _keptScene);
    }

    private static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        var c = o.Transform.ChildList;
        for (var i = 0; i < c.Count; i++) SetSceneRecursive(c[i].Object, s);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var parent = obj.Transform.Parent;
        // Roots are listed by their scene; a parented object belongs to its parent's scene.
        obj.Scene.Roots.Remove(obj);
        if (parent == null) obj.Scene.Roots.Add(obj);
        else SetSceneRecursive(obj, parent.Object.Scene);
        RefreshHierarchy(obj);
    }

    /// <summary>Removes an object at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((obj, Clock.TimeAsDouble + delaySeconds));
            return;
        }
        if (obj.IsDestroyQueued) return;
        obj.IsDestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.IsDestroyQueued) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object.");
        c.IsDestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    // ------------------------------------------------------------------ queries (active objects only)

    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) results.Add(o);
        }
    }

    /// <summary>The first active object with this name (a path "a/b" walks children from an active root).</summary>
    public SceneObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/');
            for (var i = 0; i < _objects.Count; i++)
            {
                var o = _objects[i];
                if (o.Transform.Parent != null || o.Name != parts[0] || !o.ActiveInHierarchy) continue;
                Transform? t = o.Transform;
                for (var k = 1; k < parts.Length && t != null; k++) t = t.Find(parts[k]);
                if (t != null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Like <see cref="FindByName"/> but also finds inactive objects.</summary>
    public SceneObject? FindByNameIncludingInactive(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i].Name == name && !_objects[i].IsDestroyed) return _objects[i];
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is T t && !comps[k].IsDestroyed && (includeInactive || comps[k] is not Behaviour b || b.Enabled)) return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is T t && !comps[k].IsDestroyed && (includeInactive || comps[k] is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (capped); <paramref name="realSeconds"/> advances the real-time clock.</summary>
    public void Step(float frameSeconds, float? realSeconds = null)
    {
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame.");
        InFrame = true;
        try
        {
            Clock.BeginFrame(frameSeconds, realSeconds ?? frameSeconds);
            Input.BeginFrame();
            PollServices();
            InInputPhase = true;
            try
            {
                InputPhase?.Invoke();
                Ui.ProcessPointer();
            }
            finally { InInputPhase = false; }
            Scenes.AdvanceAsync();
            RunFixedSteps();
            RunStarts();
            RunUpdates(_updateList, 0);
            Invokes.RunDue(this);
            Routines.RunPhase();
            RunUpdates(_lateUpdateList, 1);
            EndOfFrame();
        }
        finally { InFrame = false; }
    }

    private void RunFixedSteps()
    {
        var dt = Clock.FixedDeltaTime;
        if (dt <= 0) return;
        var maxSteps = (int)MathF.Ceiling(Clock.MaximumDeltaTime / dt) + 1;
        var steps = 0;
        while (Clock.FixedAccumulator + 1e-7 >= dt && steps < maxSteps)
        {
            Clock.FixedAccumulator -= dt;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                RunUpdates(_fixedUpdateList, 2);
                var t0 = SlowCall != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                var a0 = SlowCall != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                Physics.Step(dt);
                if (SlowCall != null) Timed("Physics.Step", t0, a0);
            }
            finally { Clock.InFixedStep = false; }
            Routines.FixedStepCount++;
        }
        LastFixedSteps = steps;
        if (steps == maxSteps) Clock.FixedAccumulator = Math.Min(Clock.FixedAccumulator, dt);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // One pass in the order behaviours were added: one a Start enables further on starts in this pass, one
        // enabled behind the pass or added during it waits for the next frame.
        var limit = _startOrder;
        var last = -1;
        while (_startQueue.TryDequeue(out var b, out var order))
        {
            if (order >= limit || order < last)
            {
                _startDeferred.Add(b);
                continue;
            }
            last = order;
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.IsEnabledAndActive) continue;
            b.Started = true;
            var t0 = SlowCall != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            var a0 = SlowCall != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { b.Start(); }
            catch (Exception e) { ReportException(b, "Start", e); }
            if (SlowCall != null) Timed(b, 3, t0, a0);
        }
        for (var i = 0; i < _startDeferred.Count; i++) _startQueue.Enqueue(_startDeferred[i], _startDeferred[i].StartOrder);
        _startDeferred.Clear();
    }

    private void RunUpdates(List<Behaviour> list, int which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.IsEnabledAndActive || !b.Started) continue;
            var t0 = SlowCall != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            var a0 = SlowCall != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(b, which == 0 ? "Update" : which == 1 ? "LateUpdate" : "FixedUpdate", e); }
            if (SlowCall != null) Timed(b, which, t0, a0);
        }
    }

    private static readonly string[] PhaseNames = ["Update", "LateUpdate", "FixedUpdate", "Start"];

    private void Timed(Behaviour b, int which, long t0, long a0)
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (ms >= SlowCallMs || bytes >= SlowCallBytes) SlowCall?.Invoke(b.GetType().Name + "." + PhaseNames[which] + " on " + b.Object.Name, ms, bytes);
    }

    private void Timed(string what, long t0, long a0)
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (ms >= SlowCallMs || bytes >= SlowCallBytes) SlowCall?.Invoke(what, ms, bytes);
    }

    private const long SlowCallBytes = 4096;

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Clock.TimeAsDouble + 1e-6;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due > now) continue;
                var o = _delayedDestroys[i].Obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o);
            }
        }
        ProcessDestroyQueues();
        var load = Scenes.PendingLoad;
        if (load != null)
        {
            Scenes.PendingLoad = null;
            SwitchScene(load);
        }
        if (_listsDirty) CompactLists();
        if (_retired.Count > 0) HandBackRetired();
        Prefs.Flush();
        Audio.Advance(Clock.UnscaledDeltaTime);
        Render.Advance(Clock.FrameDeltaTime);
    }

    private void ProcessDestroyQueues()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            DestroyComponentNow(c);
        }
        _componentDestroyQueue.Clear();
        // OnDestroy may destroy more: walk by index while the queue grows.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        var o = c.Object;
        if (c is Behaviour b)
        {
            if (b.IsEnabledAndActive) Deactivate(b);
            Invokes.Cancel(b, null);
            Routines.StopAll(b);
            if (b.Awoken)
            {
                try { b.OnDestroy(); } catch (Exception e) { ReportException(b, "OnDestroy", e); }
            }
        }
        try { c.EngineDestroy(); } catch (Exception e) { Log.Error(o.Name + ": " + e.Message); }
        c.IsDestroyed = true;
        o.RemoveComponentInstance(c);
        _listsDirty = true;
    }

    private void DestroyNow(SceneObject root)
    {
        // Children go with their parent; everyone first loses OnDisable, then OnDestroy.
        var all = RentObjects();
        Collect(root, all);
        foreach (var o in all)
        {
            if (!o.ActiveInHierarchyCache) continue;
            // By index: an OnDisable may add a component.
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && b.IsEnabledAndActive) Deactivate(b);
        }
        foreach (var o in all)
        {
            Routines.StopAllOn(o);
            var snapshot = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
            snapshot.AddRange(o.Components);
            foreach (var c in snapshot)
            {
                if (c is Behaviour b)
                {
                    Invokes.Cancel(b, null);
                    if (b.Awoken)
                    {
                        try { b.OnDestroy(); } catch (Exception e) { ReportException(b, "OnDestroy", e); }
                    }
                }
                try { c.EngineDestroy(); } catch (Exception e) { Log.Error(o.Name + ": " + e.Message); }
                c.IsDestroyed = true;
            }
            snapshot.Clear();
            _componentLists.Push(snapshot);
            o.IsDestroyed = true;
            o.ActiveInHierarchyCache = false;
        }
        root.Scene.Roots.Remove(root);
        root.Transform.DetachForDestroy();
        _listsDirty = true;
        // A child made by an OnDisable or OnDestroy of this tree would be left hanging on a dead parent: it goes too.
        for (var i = 0; i < all.Count; i++)
        {
            var kids = all[i].Transform.ChildList;
            for (var k = kids.Count - 1; k >= 0; k--)
                if (k < kids.Count && !kids[k].Object.IsDestroyed) DestroyNow(kids[k].Object);
        }
        Return(all);
        if (root.Tree is { Waiting: false } tree && tree.Root == root && !_unloading && tree.WhollyDestroyed())
        {
            tree.Waiting = true;
            _retired.Add(tree);
        }
    }

    private void HandBackRetired()
    {
        for (var i = 0; i < _retired.Count; i++)
        {
            var tree = _retired[i];
            // A delayed destroy of one of its objects must not reach the next copy.
            for (var k = _delayedDestroys.Count - 1; k >= 0; k--)
                if (_delayedDestroys[k].Obj.Tree == tree) _delayedDestroys.RemoveAt(k);
            tree.Owner.Take(tree);
        }
        _retired.Clear();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var c = o.Transform.ChildList;
        for (var i = 0; i < c.Count; i++) Collect(c[i].Object, into);
    }

    private void CompactLists()
    {
        _listsDirty = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updateList.RemoveAll(static b => b.IsDestroyed);
        _lateUpdateList.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdateList.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Unloads the active scene (kept objects stay) and builds <paramref name="entry"/> in its place.</summary>
    internal void SwitchScene(SceneEntry entry)
    {
        var old = Scenes.Active;
        _unloading = true;
        _retired.Clear();
        // Objects made while the old scene is torn down (an OnDestroy leaving debris) land in the old scene as well,
        // and would outlive every later load: tear down again until nothing is left.
        for (var pass = 0; old.Roots.Count > 0; pass++)
        {
            if (pass == 8)
            {
                Log.Error("Scene '" + old.Name + "' keeps making objects while it is unloaded; " + old.Roots.Count + " left behind.");
                break;
            }
            foreach (var root in old.Roots.ToArray())
            {
                if (root.IsDestroyed) continue;
                root.IsDestroyQueued = true;
                DestroyNow(root);
            }
            old.Roots.RemoveAll(static r => r.IsDestroyed);
            // Destroys asked for by OnDestroy of the old scene happen now too.
            ProcessDestroyQueues();
        }
        _delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        _unloading = false;
        CompactLists();
        var scene = new Scene(entry.Name, entry.Index);
        Scenes.Active = scene;
        Clock.MarkSceneLoaded();
        Navigation.OnSceneChanged();
        try { SceneBuilding?.Invoke(entry); }
        catch (Exception e) { Log.Error("A handler of the build of scene '" + entry.Name + "' threw " + e.GetType().Name + ": " + e.Message); }
        SuspendWake();
        try { entry.Build(this); }
        catch (Exception e) { Log.Error("Scene '" + entry.Name + "' failed to build: " + e); }
        finally { ResumeWake(); }
        Navigation.OnSceneBuilt();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error("A handler of the load of scene '" + entry.Name + "' threw " + e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>Raised when the old scene is gone and <c>entry</c> is about to be built: the point between two scenes.</summary>
    public event Action<SceneEntry>? SceneBuilding;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    // ------------------------------------------------------------------ lifecycle bookkeeping

    internal void OnComponentAdded(SceneObject obj, Component c)
    {
        if (c is Behaviour b)
        {
            var info = b.TypeInfo;
            if (info.HasUpdate) _updateList.Add(b);
            if (info.HasLateUpdate) _lateUpdateList.Add(b);
            if (info.HasFixedUpdate) _fixedUpdateList.Add(b);
            b.StartOrder = _startOrder++;
            if (!obj.PendingWake) SyncBehaviour(b);
        }
        else if (!obj.PendingWake && obj.ActiveInHierarchy)
        {
            SetEngineActive(c, true);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for the subtree and raises OnEnable/OnDisable where it changed.</summary>
    internal void RefreshHierarchy(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        var active = obj.ActiveSelf && (parent == null || parent.Object.ActiveInHierarchyCache);
        if (active == obj.ActiveInHierarchyCache && (active || !HasLiveBehaviours(obj))) return;
        SetHierarchyActive(obj, active);
    }

    private static bool HasLiveBehaviours(SceneObject o)
    {
        foreach (var c in o.Components) if (c is Behaviour { IsEnabledAndActive: true }) return true;
        return false;
    }

    private void SetHierarchyActive(SceneObject obj, bool active)
    {
        var parent = obj.Transform.Parent;
        var now = obj.ActiveSelf && (parent == null || parent.Object.ActiveInHierarchyCache);
        if (!active) now = false;
        var changed = now != obj.ActiveInHierarchyCache;
        obj.ActiveInHierarchyCache = now;
        if (changed || !now)
        {
            if (!now) Routines.StopAllOn(obj);
            if (!obj.PendingWake) SyncObject(obj);
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i].Object;
            var childActive = now && ch.ActiveSelf;
            if (childActive != ch.ActiveInHierarchyCache) SetHierarchyActive(ch, childActive);
        }
    }

    private void SyncObject(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) SyncBehaviour(b);
            else if (comps[i] is not Transform) SetEngineActive(comps[i], obj.ActiveInHierarchy);
            if (obj.IsDestroyed) return;
        }
    }

    /// <summary>Switches a plain component's engine side on or off, once per change (a sync can visit an object twice).</summary>
    private static void SetEngineActive(Component c, bool active)
    {
        if (c.EngineActivated == active) return;
        c.EngineActivated = active;
        try
        {
            if (active) c.EngineActivate(); else c.EngineDeactivate();
        }
        catch (Exception e) { Log.Error(c.Object.Name + ": " + c.GetType().Name + (active ? " activation" : " deactivation") + " failed: " + e.Message); }
    }

    internal void RefreshBehaviourState(Behaviour b)
    {
        if (b.Object.PendingWake) return;
        SyncBehaviour(b);
    }

    private void SyncBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var obj = b.Object;
        var objActive = obj.ActiveInHierarchy;
        if (objActive && !b.Awoken)
        {
            b.Awoken = true;
            try { b.Awake(); }
            catch (Exception e) { ReportException(b, "Awake", e); }
            if (b.IsDestroyed) return;
            objActive = obj.ActiveInHierarchy;
        }
        var want = objActive && b.Enabled;
        if (want && !b.IsEnabledAndActive)
        {
            b.IsEnabledAndActive = true;
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Enqueue(b, b.StartOrder);
            }
            // The engine's side (registration) and the behaviour's hook fail separately, so a throwing
            // OnEnable cannot leave a collider or renderer half registered.
            try { b.EngineActivate(); }
            catch (Exception e) { ReportException(b, "activation", e); }
            try { b.OnEnable(); }
            catch (Exception e) { ReportException(b, "OnEnable", e); }
        }
        else if (!want && b.IsEnabledAndActive) Deactivate(b);
    }

    private void Deactivate(Behaviour b)
    {
        b.IsEnabledAndActive = false;
        try { b.OnDisable(); }
        catch (Exception e) { ReportException(b, "OnDisable", e); }
        try { b.EngineDeactivate(); }
        catch (Exception e) { ReportException(b, "deactivation", e); }
    }

    // ------------------------------------------------------------------ guards

    internal void SafeInvoke(Behaviour b, Action action, string name)
    {
        try { action(); }
        catch (Exception e) { ReportException(b, name, e); }
    }

    internal void ReportException(Behaviour b, string hook, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var objName = b.IsDestroyed ? "(destroyed)" : b.Object.Name;
        Log.Error(objName + ": " + b.GetType().Name + "." + hook + " threw " + e.GetType().Name + ": " + e.Message);
        if (e.StackTrace != null) Log.Info(e.StackTrace);
    }

    /// <summary>Calls <paramref name="action"/> on every enabled behaviour of <paramref name="obj"/>, guarded (contact and pointer callbacks).</summary>
    public void SendToBehaviours<TArg>(SceneObject obj, TArg arg, Action<Behaviour, TArg> action, string hook)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsEnabledAndActive) continue;
            try { action(b, arg); }
            catch (Exception e) { ReportException(b, hook, e); }
        }
    }
}
