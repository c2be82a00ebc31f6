using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Colliders, bodies and queries of one engine. Each fixed step: 2D bodies move, rigid bodies are simulated
/// (sub-steps, soft contacts with friction, sleeping), characters fall, then contact callbacks are raised on every
/// enabled behaviour of both objects:
/// <list type="bullet">
/// <item>Triggers: enter on the first step two colliders overlap, stay on every later step while they do, exit on the
/// first step they do not, or at the next step after either collider is disabled, deactivated or destroyed. A pair
/// counts only when at least one side belongs to a <see cref="RigidBody"/> (kinematic ones too) or a
/// <see cref="CharacterMotor"/>; two pieces of static scenery never report to each other.</item>
/// <item>Collision enter: once when a dynamic body starts touching another solid (static, kinematic, a character or
/// another body); it can enter again after they have been apart for a step. Characters walking into static scenery
/// raise none.</item>
/// </list>
/// Queries see colliders where their transforms are now, skip disabled colliders and triggers (unless asked), and
/// ignore a collider that contains the ray's start.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine _engine;
    private readonly DynamicTree _tree = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody2D> _bodies2D = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _dirty = new();

    internal PhysicsWorld(GameEngine engine) { _engine = engine; }

    /// <summary>Acceleration of gravity (m/s²).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Rigid-body sub-steps per fixed step.</summary>
    public int SubSteps { get; set; } = 6;

    /// <summary>Contact solver passes per sub-step (each followed by as many relax passes).</summary>
    public int SolverIterations { get; set; } = 2;

    /// <summary>Registered colliders (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Bumped whenever colliders come, go or change kind (not when they move); navigation checks its grid then.</summary>
    public int StaticVersion { get; private set; }

    internal List<Collider> Colliders => _colliders;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.Transform.PhysicsRefs++;
        ResolveOwner(c, null);
        c.RefreshShape();
        c.Proxy = _tree.Insert(c.Box, c);
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.IsTrigger) AddTrigger(c);
        c.Body?.Colliders.Add(c);
        if (c.Body != null) c.Body.MassDirty = true;
        StaticVersion++;
        if (c is CharacterMotor) ReassignColliders(null);
        WakeAround(c.Box);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        RemoveContactsOf(c);
        _tree.Remove(c.Proxy);
        c.Proxy = -1;
        var last = _colliders.Count - 1;
        var i = c.WorldIndex;
        _colliders[i] = _colliders[last];
        _colliders[i].WorldIndex = i;
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        if (c.TriggerIndex >= 0) RemoveTrigger(c);
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = true;
        }
        StaticVersion++;
        c.World = null;
        c.Transform.PhysicsRefs--;
        c.Body = null;
        c.Motor = null;
        if (c is CharacterMotor) ReassignColliders(null);
        // Whatever rested on it must notice it is gone.
        WakeAround(c.Box);
    }

    private void AddTrigger(Collider c)
    {
        c.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        var last = _triggers.Count - 1;
        var i = c.TriggerIndex;
        _triggers[i] = _triggers[last];
        _triggers[i].TriggerIndex = i;
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        RemoveContactsOf(c);
        if (c.IsTrigger && c.TriggerIndex < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.TriggerIndex >= 0) RemoveTrigger(c);
        if (c.Body != null) c.Body.MassDirty = true;
        StaticVersion++;
    }

    private static void ResolveOwner(Collider c, RigidBody? leaving)
    {
        RigidBody? body = null;
        CharacterMotor? motor = c as CharacterMotor;
        for (var t = c.Transform; t != null && body == null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed) continue;
                if (body == null && comp is RigidBody rb && rb != leaving && rb.World != null) body = rb;
                if (motor == null && comp is CharacterMotor m && m.IsRegistered) motor = m;
            }
        }
        c.Body = body;
        c.Motor = motor;
    }

    internal void RegisterBody(RigidBody b)
    {
        if (b.World != null) return;
        b.World = this;
        b.WorldIndex = _bodies.Count;
        _bodies.Add(b);
        ReserveForBodies(_bodies.Count);
        SleepStamp++;
        b.SetSleeping(false);
        b.SleepTimer = 0f;
        b.MassDirty = true;
        ReassignColliders(null);
        StaticVersion++;
    }

    internal void UnregisterBody(RigidBody b)
    {
        if (b.World != this) return;
        var last = _bodies.Count - 1;
        var i = b.WorldIndex;
        _bodies[i] = _bodies[last];
        _bodies[i].WorldIndex = i;
        _bodies.RemoveAt(last);
        b.WorldIndex = -1;
        b.World = null;
        SleepStamp++;
        ReassignColliders(b);
        b.Colliders.Clear();
        StaticVersion++;
    }

    /// <summary>Colliders follow the nearest body above them; recomputed when a body comes or goes.</summary>
    private void ReassignColliders(RigidBody? leaving)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var oldBody = c.Body;
            ResolveOwner(c, leaving);
            if (oldBody == c.Body) continue;
            oldBody?.Colliders.Remove(c);
            if (oldBody != null) oldBody.MassDirty = true;
            if (c.Body != null)
            {
                c.Body.Colliders.Add(c);
                c.Body.MassDirty = true;
            }
        }
    }

    internal void OnKinematicChanged(RigidBody b)
    {
        StaticVersion++;
        if (b.World == null) return;
        for (var i = 0; i < b.Colliders.Count; i++) WakeAround(b.Colliders[i].Box);
    }

    internal void Register2D(RigidBody2D b)
    {
        if (b.WorldIndex >= 0) return;
        b.WorldIndex = _bodies2D.Count;
        _bodies2D.Add(b);
    }

    internal void Unregister2D(RigidBody2D b)
    {
        if (b.WorldIndex < 0) return;
        var last = _bodies2D.Count - 1;
        var i = b.WorldIndex;
        _bodies2D[i] = _bodies2D[last];
        _bodies2D[i].WorldIndex = i;
        _bodies2D.RemoveAt(last);
        b.WorldIndex = -1;
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>A transform carrying colliders (or one of its parents) changed: they resync before the next query or step.</summary>
    internal void OnTransformChanged(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Dirty: false } c && c.World == this) MarkShapeDirty(c);
    }

    /// <summary>Brings the shapes of colliders whose transforms changed up to date.</summary>
    internal void SyncIfNeeded()
    {
        if (_dirty.Count == 0) return;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.World != this || c.SyncedVersion == c.Transform.Version) continue;
            var oldBox = c.Box;
            c.RefreshShape();
            _tree.Move(c.Proxy, c.Box);
            var body = c.Body;
            if (body != null && body.IsAwakeDynamic) continue;
            // Something moved by code: a sleeping body it moves, or that rested against it, wakes up.
            if (body != null && body.IsSleeping) body.WakeUp();
            WakeAround(oldBox);
            WakeAround(c.Box);
        }
        _dirty.Clear();
    }

    /// <summary>Refreshes one collider after the engine itself moved it (bodies and characters).</summary>
    internal void Resync(Collider c)
    {
        c.RefreshShape();
        _tree.Move(c.Proxy, c.Box);
    }

    /// <summary>Bumped whenever a registered body falls asleep or wakes.</summary>
    internal int SleepStamp;

    // The colliders of sleeping bodies and the union of their loose boxes, rebuilt when sleep or registration
    // changes. Every moved collider asks to wake what is near it, and most frames nothing near it sleeps.
    private readonly List<Collider> _sleepers = new();
    private Aabb _sleepersBox;
    private int _sleepersStamp = -1, _sleepersVersion = -1;

    private void WakeAround(in Aabb box)
    {
        if (_sleepersStamp != SleepStamp || _sleepersVersion != StaticVersion) GatherSleepers();
        if (_sleepers.Count == 0) return;
        var near = box.Expanded(0.05f);
        if (!near.Overlaps(_sleepersBox)) return;
        for (var i = 0; i < _sleepers.Count; i++)
        {
            var c = _sleepers[i];
            if (c.Body is { IsSleeping: true } b && c.World == this && _tree.FatBox(c.Proxy).Overlaps(near)) b.WakeUp();
        }
    }

    private void GatherSleepers()
    {
        _sleepersStamp = SleepStamp;
        _sleepersVersion = StaticVersion;
        _sleepers.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsSleeping) continue;
            for (var k = 0; k < b.Colliders.Count; k++)
            {
                var c = b.Colliders[k];
                if (c.World != this) continue;
                var fat = _tree.FatBox(c.Proxy);
                _sleepersBox = _sleepers.Count == 0 ? fat : Aabb.Union(_sleepersBox, fat);
                _sleepers.Add(c);
            }
        }
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One fixed step: integrate bodies and characters, then raise contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        _stepIndex++;
        SyncIfNeeded();
        for (var i = 0; i < _bodies2D.Count; i++) _bodies2D[i].Integrate(dt, Gravity.Y);
        SyncIfNeeded();
        StepBodies(dt);
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is CharacterMotor m && m.IsActiveAndEnabled) m.FixedStep(dt);
        SyncIfNeeded();
        DetectTriggers();
        ExpireCollisionPairs();
        ReleaseStruck();
        DispatchEvents();
    }

    // ------------------------------------------------------------------ queries

    private static bool Accepts(Collider c, bool hitTriggers, int layerMask)
        => (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.Object.Layer & 31))) != 0;

    private struct RayState
    {
        public Vector3 Origin, Dir;
        public float Inflate;
        public bool HitTriggers;
        public int Mask;
        public bool Found;
        public RaycastHit Hit;
        public List<RaycastHit>? All;
    }

    private static readonly RayVisitor<RayState> NearestVisitor = static (ref RayState s, Collider c, float best) =>
    {
        if (!Accepts(c, s.HitTriggers, s.Mask)) return best;
        if (!Geometry.Ray(c.Shape, s.Origin, s.Dir, best, s.Inflate, out var t, out var n)) return best;
        if (s.Found && t >= s.Hit.Distance) return best;
        s.Found = true;
        s.Hit = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = s.Origin + s.Dir * t - n * s.Inflate };
        return t;
    };

    private static readonly RayVisitor<RayState> AllVisitor = static (ref RayState s, Collider c, float best) =>
    {
        if (!Accepts(c, s.HitTriggers, s.Mask)) return best;
        if (Geometry.Ray(c.Shape, s.Origin, s.Dir, best, s.Inflate, out var t, out var n))
            s.All!.Add(new RaycastHit { Collider = c, Distance = t, Normal = n, Point = s.Origin + s.Dir * t - n * s.Inflate });
        return best;
    };

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Triggers are skipped unless
    /// <paramref name="hitTriggers"/>; colliders whose object's layer is not in <paramref name="layerMask"/> are skipped;
    /// a collider containing the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, int layerMask = ~0)
        => Cast(origin, direction, maxDistance, 0f, out hit, hitTriggers, layerMask);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Cast(origin, direction, maxDistance, 0f, out hit, false, ~0);

    /// <summary>
    /// Like <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, bool, int)"/> against the colliders as they stood
    /// at the last query or step (one moved since is found where it was). Asking changes nothing, so what only looks
    /// or sounds (the ground under a footstep) can ask without the simulation running any differently.
    /// </summary>
    public bool RaycastAsSynced(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => Cast(origin, direction, maxDistance, 0f, out hit, false, ~0, sync: false);

    /// <summary>Like <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, bool, int)"/> for a sphere of <paramref name="radius"/> swept along the ray; Point is on the collider.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, int layerMask = ~0)
        => Cast(origin, direction, maxDistance, MathF.Max(0f, radius), out hit, hitTriggers, layerMask);

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out RaycastHit hit, bool hitTriggers, int layerMask, bool sync = true)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        // Syncing wakes what a moved collider touches: a query at another moment of the frame would change that.
        if (sync) SyncIfNeeded();
        var s = new RayState { Origin = origin, Dir = direction / len, Inflate = inflate, HitTriggers = hitTriggers, Mask = layerMask };
        _tree.Ray(s.Origin, s.Dir, maxDistance, inflate, ref s, NearestVisitor);
        hit = s.Hit;
        return s.Found;
    }

    /// <summary>Adds every hit along the ray to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results, bool hitTriggers = false, int layerMask = ~0)
    {
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !IsFinite(origin)) return 0;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        SyncIfNeeded();
        var start = results.Count;
        var s = new RayState { Origin = origin, Dir = direction / len, HitTriggers = hitTriggers, Mask = layerMask, All = results };
        _tree.Ray(s.Origin, s.Dir, maxDistance, 0f, ref s, AllVisitor);
        var added = results.Count - start;
        if (added > 1) results.Sort(start, added, HitOrder.Instance);
        return added;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Adds every collider touching the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false, int layerMask = ~0)
        => Overlap(WorldShape.Sphere(center, radius), results, includeTriggers, layerMask);

    /// <summary>Adds every collider touching the (turned) box to <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool includeTriggers = false, int layerMask = ~0)
        => Overlap(WorldShape.Box(center, rotation, halfExtents), results, includeTriggers, layerMask);

    /// <summary>True when anything solid (or a trigger, if asked) touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, bool includeTriggers = false, int layerMask = ~0)
    {
        SyncIfNeeded();
        var shape = WorldShape.Sphere(center, radius);
        _scratch.Clear();
        _tree.Query(shape.Bounds, _scratch);
        var found = false;
        for (var i = 0; i < _scratch.Count && !found; i++)
            found = Accepts(_scratch[i], includeTriggers, layerMask) && Geometry.Overlap(shape, _scratch[i].Shape);
        _scratch.Clear();
        return found;
    }

    internal int Overlap(in WorldShape shape, List<Collider> results, bool includeTriggers, int layerMask)
    {
        SyncIfNeeded();
        _scratch.Clear();
        _tree.Query(shape.Bounds, _scratch);
        var added = 0;
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!Accepts(c, includeTriggers, layerMask) || !Geometry.Overlap(shape, c.Shape)) continue;
            results.Add(c);
            added++;
        }
        _scratch.Clear();
        return added;
    }

    /// <summary>Candidates near a box, for the character and navigation (broad phase only).</summary>
    internal void QueryBox(in Aabb box, List<Collider> results) => _tree.Query(box, results);
}
