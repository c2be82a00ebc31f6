using System.Numerics;

namespace Breachline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int Stamp;
        public bool EnterSent;
    }

    private struct ContactEvent
    {
        public EventKind Kind;
        public Pair? Pair;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
        public bool Struck;
    }

    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _collisionPairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<long> _removeKeys = new();
    private int _stepIndex;
    private bool _dispatching;

    private static readonly Action<Behaviour, Collider> SendEnter = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> SendStay = static (b, c) => b.OnTriggerStay(c);
    private static readonly Action<Behaviour, Collider> SendExit = static (b, c) => b.OnTriggerExit(c);
    private static readonly Action<Behaviour, Collision> SendCollision = static (b, c) => b.OnCollisionEnter(c);

    private static long Key(Collider a, Collider b)
    {
        var x = Math.Min(a.Id, b.Id);
        var y = Math.Max(a.Id, b.Id);
        return ((long)x << 32) | (uint)y;
    }

    private Pair RentPair(Collider a, Collider b)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = a; p.B = b; p.Stamp = _stepIndex; p.EnterSent = false;
        return p;
    }

    private static bool SameOwner(Collider a, Collider b)
    {
        if (a.Object == b.Object) return true;
        if (a.Body != null && a.Body == b.Body) return true;
        return a.Motor != null && a.Motor == b.Motor;
    }

    /// <summary>Every trigger against whatever overlaps it; a pair counts when either side moves with a body or a character.</summary>
    private void DetectTriggers()
    {
        var stamp = _stepIndex;
        for (var ti = 0; ti < _triggers.Count; ti++)
        {
            var t = _triggers[ti];
            _scratch.Clear();
            _tree.Query(t.Box, _scratch);
            for (var k = 0; k < _scratch.Count; k++)
            {
                var c = _scratch[k];
                if (c == t || SameOwner(t, c)) continue;
                if (!t.IsMover && !c.IsMover) continue;
                // A pair of triggers is seen from both sides; keep one.
                if (c.IsTrigger && c.Id < t.Id) continue;
                if (!t.Box.Overlaps(c.Box) || !Geometry.Overlap(t.Shape, c.Shape)) continue;
                var key = Key(t, c);
                if (_triggerPairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = stamp;
                    if (pair.EnterSent) _events.Add(new ContactEvent { Kind = EventKind.TriggerStay, Pair = pair, A = pair.A, B = pair.B });
                }
                else
                {
                    pair = RentPair(t, c);
                    _triggerPairs.Add(key, pair);
                    _events.Add(new ContactEvent { Kind = EventKind.TriggerEnter, Pair = pair, A = t, B = c });
                }
            }
        }
        _scratch.Clear();
        foreach (var kv in _triggerPairs)
        {
            var pair = kv.Value;
            if (pair.Stamp == stamp) continue;
            _removeKeys.Add(kv.Key);
            if (pair.EnterSent) _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
        }
        for (var i = 0; i < _removeKeys.Count; i++)
        {
            if (_triggerPairs.Remove(_removeKeys[i], out var p)) _pairPool.Push(p);
        }
        _removeKeys.Clear();
    }

    /// <summary>Called by the solver for each touching pair of solids in a sub-step.</summary>
    /// <remarks>
    /// A <paramref name="struck"/> report (a fast body stopped at the surface and bounced off within a sub-step) is sent
    /// once and keeps no pair, so the touch of the same two that may follow (the grenade dropping back against the
    /// wall's foot) still reports as it always did.
    /// </remarks>
    internal void ReportTouch(Collider a, Collider b, Vector3 point, Vector3 normalAtoB, Vector3 relVelBminusA, bool struck = false)
    {
        var key = Key(a, b);
        if (_collisionPairs.TryGetValue(key, out var pair))
        {
            if (!struck) pair.Stamp = _stepIndex;
            return;
        }
        if (struck)
        {
            // Held for a step: a body that stays (a crate landing) touches then and reports as a touch instead.
            for (var i = 0; i < _struckPending.Count; i++) if (_struckPending[i].Key == key) return;
            _struckPending.Add(new StruckReport
            {
                Key = key,
                Step = _stepIndex,
                Event = new ContactEvent { Kind = EventKind.CollisionEnter, A = a, B = b, Point = point, Normal = normalAtoB, RelativeVelocity = relVelBminusA, Struck = true },
            });
            return;
        }
        pair = RentPair(a, b);
        _collisionPairs.Add(key, pair);
        _events.Add(new ContactEvent { Kind = EventKind.CollisionEnter, Pair = pair, A = a, B = b, Point = point, Normal = normalAtoB, RelativeVelocity = relVelBminusA, Struck = struck });
    }

    private struct StruckReport
    {
        public long Key;
        public int Step;
        public ContactEvent Event;
    }

    private readonly List<StruckReport> _struckPending = new();

    /// <summary>
    /// Strikes that did not turn into a touch by the end of the step after them are sent; the others are dropped, as
    /// their touch has been reported.
    /// </summary>
    private void ReleaseStruck()
    {
        for (var i = _struckPending.Count - 1; i >= 0; i--)
        {
            var r = _struckPending[i];
            if (_collisionPairs.ContainsKey(r.Key)) { _struckPending.RemoveAt(i); continue; }
            if (r.Step == _stepIndex) continue;
            _struckPending.RemoveAt(i);
            _events.Add(r.Event);
        }
    }

    /// <summary>Pairs stop touching once a step passes without contact; resting (sleeping) pairs keep touching.</summary>
    private void ExpireCollisionPairs()
    {
        foreach (var kv in _collisionPairs)
        {
            var p = kv.Value;
            if (p.Stamp == _stepIndex) continue;
            var activeA = p.A.Body is { IsAwakeDynamic: true };
            var activeB = p.B.Body is { IsAwakeDynamic: true };
            if (!activeA && !activeB) continue;
            _removeKeys.Add(kv.Key);
        }
        for (var i = 0; i < _removeKeys.Count; i++)
        {
            if (_collisionPairs.Remove(_removeKeys[i], out var p)) _pairPool.Push(p);
        }
        _removeKeys.Clear();
    }

    /// <summary>A collider left the world: its trigger pairs end with an exit (raised at the next dispatch), its touches end.</summary>
    private void RemoveContactsOf(Collider c)
    {
        foreach (var kv in _triggerPairs)
        {
            var p = kv.Value;
            if (p.A != c && p.B != c) continue;
            _removeKeys.Add(kv.Key);
            if (p.EnterSent) _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B });
            // A pending enter/stay for this pair must not be delivered any more.
            p.EnterSent = false;
            p.A = p.B = null!;
        }
        for (var i = 0; i < _removeKeys.Count; i++)
        {
            if (_triggerPairs.Remove(_removeKeys[i], out var p)) _pairPool.Push(p);
        }
        _removeKeys.Clear();
        foreach (var kv in _collisionPairs)
        {
            var p = kv.Value;
            if (p.A == c || p.B == c) _removeKeys.Add(kv.Key);
        }
        for (var i = 0; i < _removeKeys.Count; i++)
        {
            if (_collisionPairs.Remove(_removeKeys[i], out var p)) { p.A = p.B = null!; _pairPool.Push(p); }
        }
        _removeKeys.Clear();
    }

    private static bool HearsCollisions(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsEnabledAndActive: true } b && b.TypeInfo.HasCollisionEnter) return true;
        return false;
    }

    private void DispatchEvents()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Callbacks may add exits (a collider disabled in a handler): walk by index while the list grows.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                        if (e.Pair == null || e.Pair.A != e.A || !e.A.IsRegistered || !e.B.IsRegistered) break;
                        e.Pair.EnterSent = true;
                        var send = e.Kind == EventKind.TriggerEnter ? SendEnter : SendStay;
                        var hook = e.Kind == EventKind.TriggerEnter ? "OnTriggerEnter" : "OnTriggerStay";
                        _engine.SendToBehaviours(e.A.Object, e.B, send, hook);
                        // Once one side heard it, the other does too, so each side's enters and exits pair up.
                        if (!e.B.Object.IsDestroyed) _engine.SendToBehaviours(e.B.Object, e.A, send, hook);
                        break;
                    case EventKind.TriggerExit:
                        if (!e.A.Object.IsDestroyed) _engine.SendToBehaviours(e.A.Object, e.B, SendExit, "OnTriggerExit");
                        if (!e.B.Object.IsDestroyed) _engine.SendToBehaviours(e.B.Object, e.A, SendExit, "OnTriggerExit");
                        break;
                    default:
                        if (!e.Struck && (e.Pair == null || e.Pair.A != e.A)) break;
                        if (!e.A.IsRegistered || !e.B.IsRegistered) break;
                        // Most touches (bricks on bricks) have no one listening: no Collision is made for them.
                        if (HearsCollisions(e.A.Object))
                        {
                            var forA = new Collision { Collider = e.B, Point = e.Point, Normal = -e.Normal, RelativeVelocity = e.RelativeVelocity, Struck = e.Struck };
                            _engine.SendToBehaviours(e.A.Object, forA, SendCollision, "OnCollisionEnter");
                        }
                        if (!e.B.Object.IsDestroyed && HearsCollisions(e.B.Object))
                        {
                            var forB = new Collision { Collider = e.A, Point = e.Point, Normal = e.Normal, RelativeVelocity = -e.RelativeVelocity, Struck = e.Struck };
                            _engine.SendToBehaviours(e.B.Object, forB, SendCollision, "OnCollisionEnter");
                        }
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }
}
