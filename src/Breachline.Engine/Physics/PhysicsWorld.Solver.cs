/*
 * Moves the dynamic bodies through one fixed step, holding them apart from other solids with
 * impulses at contact points. StepBodies drives it: gathered forces go in once, then each sub-step
 * finds contacts, warm starts and solves them, moves the bodies, solves again without push-out,
 * adds bounce and stores the impulses. A contact's normal points from A to B, and a positive
 * impulse along it drives the two apart. Contacts in _constraints are rebuilt per sub-step, while
 * _manifoldCache carries impulses to the next one, also across steps. UpdateSleep reads the last
 * sub-step's contacts and then clears them, so it runs after the loop.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Breachline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float ContactHertz = 30f;
    /// <summary>
    /// Damping ratio of the contact spring; far above 1, so overlap creeps out instead of
    /// oscillating.
    /// </summary>
    private const float ContactDamping = 10f;
    /// <summary>
    /// Caps the speed at which overlap is pushed out, so that deeply sunken bodies do not shoot
    /// apart.
    /// </summary>
    private const float MaxPushSpeed = 3f;
    /// <summary>
    /// Closing speeds below this get no bounce, which lets a body come to rest instead of hopping
    /// on.
    /// </summary>
    private const float RestitutionThreshold = 1f;
    /// <summary>
    /// Stands in for the friction of a collider that has no body.
    /// </summary>
    private const float StaticFriction = 0.6f;
    private const float SleepLinear = 0.1f;
    private const float SleepAngular = 0.15f;
    private const float TimeToSleep = 0.5f;
    private const float MaxLinearSpeed = 120f;
    private const float MaxAngularSpeed = 60f;

    /// <summary>
    /// RA and RB are world-space arms from each centre of mass to the point, fixed when the contact
    /// is built; LocalA is RA in A's own frame. Pn, Pt1 and Pt2 are impulses accumulated over the
    /// iterations, not the last change. ApproachSpeed is negative while the two close in.
    /// </summary>
    private struct SolverPoint
    {
        public Vector3 RA, RB, LocalA;
        public float NormalMass, TangentMass1, TangentMass2, Pn, Pt1, Pt2, Separation, ApproachSpeed;
    }

    /// <summary>
    /// Holds the points inside the constraint, so a contact needs no array of its own. An index
    /// above 3 throws, so a manifold may bring at most four points.
    /// </summary>
    [InlineArray(4)]
    private struct SolverPoints4 { private SolverPoint _e; }

    /// <summary>
    /// One contact between two colliders. B is null when the other side is not simulated (no body,
    /// kinematic or still asleep); it then counts as immovable and at rest.
    /// </summary>
    private struct Constraint
    {
        public RigidBody A;
        public RigidBody? B;
        public Collider CA, CB;
        public Vector3 N, T1, T2;
        public float Friction, Restitution;
        public int Count;
        public long Key;
        public SolverPoints4 P;
        // A contact found ahead of the touch (a gap the step may close) is reported once the solver has to push on it.
        public bool Reported;
        public Vector3 NearPoint, Approach;
    }

    private struct CachedPoint { public Vector3 LocalA; public float Pn, Pt1, Pt2; }

    [InlineArray(4)]
    private struct CachedPoints4 { private CachedPoint _e; }

    /// <summary>
    /// Impulses of one collider pair from its latest sub-step. Stamp is the step that stored them,
    /// by which PruneCache finds stale entries.
    /// </summary>
    private struct CachedManifold { public int Count; public int Stamp; public CachedPoints4 P; }

    private Constraint[] _constraints = new Constraint[64];
    private int _constraintCount;
    private readonly Dictionary<long, CachedManifold> _manifoldCache = new();
    private readonly List<Collider> _pairScratch = new();
    /// <summary>
    /// Union-find parents and the lowest sleep timer per root, both indexed by a body's place in
    /// _bodies, which its WorldIndex has to match.
    /// </summary>
    private int[] _islandParent = new int[16];
    private float[] _islandTimer = new float[16];

    /// <summary>Contacts per body the step's tables are made ready for (a fallen wall's bricks touch a few each).</summary>
    private const int ContactsPerBody = 2;

    /// <summary>
    /// Grows the step's contact tables and scratch lists with the bodies that join (most while a scene loads), in
    /// doublings, so that the first wall to come down or the first pile of bricks does not grow them mid-frame.
    /// </summary>
    private void ReserveForBodies(int bodies)
    {
        // With 100 bodies this asks for 200 contacts: the first 64 constraints grow to max(200,
        // 128) = 200.
        var contacts = bodies * ContactsPerBody;
        if (_constraints.Length < contacts) Array.Resize(ref _constraints, Math.Max(contacts, _constraints.Length * 2));
        Reserve(_collisionPairs, contacts);
        Reserve(_manifoldCache, contacts);
        if (_islandParent.Length < bodies)
        {
            // Replaced without copying, as UpdateSleep refills both arrays before reading them.
            _islandParent = new int[bodies * 2];
            _islandTimer = new float[bodies * 2];
        }
        Reserve(_events, contacts);
        Reserve(_removeKeys, contacts);
        Reserve(_dirty, bodies);
        Reserve(_sleepers, bodies);
        // Pairs in use return to the pool later, so pooled and used ones are counted together
        // against the need.
        if (_pairPool.Count + _collisionPairs.Count < contacts)
        {
            var target = Math.Max(contacts, 2 * (_pairPool.Count + _collisionPairs.Count));
            while (_pairPool.Count + _collisionPairs.Count < target) _pairPool.Push(new Pair());
        }
    }

    private static void Reserve<TKey, TValue>(Dictionary<TKey, TValue> d, int n) where TKey : notnull
    {
        // EnsureCapacity(0) grows nothing and just returns the present capacity.
        var capacity = d.EnsureCapacity(0);
        if (capacity < n) d.EnsureCapacity(Math.Max(n, capacity * 2));
    }

    private static void Reserve<T>(List<T> list, int n)
    {
        if (list.Capacity < n) list.Capacity = Math.Max(n, list.Capacity * 2);
    }

    /// <summary>Bodies currently being simulated (awake, dynamic).</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _bodies.Count; i++) if (_bodies[i].IsAwakeDynamic) n++;
            return n;
        }
    }

    private void StepBodies(float dt)
    {
        if (_bodies.Count == 0) return;
        var subSteps = Math.Max(1, SubSteps);
        var h = dt / subSteps;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.EnsureMass();
            b.SolverDynamic = b.IsAwakeDynamic;
            // A zero inverse mass makes impulses leave the velocity alone, so a body that is not
            // simulated needs no special case in the maths.
            b.SolverInvMass = b.SolverDynamic ? 1f / b.Mass : 0f;
            if (!b.SolverDynamic) continue;
            PrepareBody(b);
            // Forces act over the whole fixed step.
            b.V += b.ForceAccum * (b.SolverInvMass * dt);
            if (!b.FreezeRotation) b.W += Vector3.TransformNormal(b.TorqueAccum, b.InvInertiaWorld) * dt;
            // Cleared once applied; otherwise the same force would push again in the next step.
            b.ForceAccum = Vector3.Zero;
            b.TorqueAccum = Vector3.Zero;
        }
        for (var s = 0; s < subSteps; s++)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (!b.SolverDynamic) continue;
                // The previous sub-step moved the body, so its centre of mass, inertia and build
                // pose are taken afresh before contacts are measured against them.
                PrepareBody(b);
                if (b.UseGravity) b.V += Gravity * h;
                // Dividing instead of subtracting keeps strong drag from reversing the motion:
                // with drag 5 and h 0.1, a speed of 3 becomes 3 / 1.5 = 2.
                if (b.Drag > 0f) b.V /= 1f + b.Drag * h;
                if (b.AngularDrag > 0f) b.W /= 1f + b.AngularDrag * h;
            }
            BuildConstraints(h);
            PrepareConstraints(h);
            var iterations = Math.Max(1, SolverIterations);
            for (var it = 0; it < iterations; it++) SolveConstraints(h, true);
            IntegrateBodies(h);
            // Relax: the same constraints without the push-out, so overlap recovery leaves no speed behind.
            for (var it = 0; it < iterations; it++) SolveConstraints(h, false);
            // Has to follow the relax passes: they would take a rebound back out by lowering the
            // accumulated push until the points no longer part.
            ApplyRestitution();
            ReportStruck();
            StoreImpulses();
        }
        UpdateSleep(dt);
        PruneCache();
    }

    /// <summary>
    /// Sets the reference pose for a sub-step. DeltaCom and DeltaRot restart at none, and
    /// SolveConstraints uses them to tell how far a contact has moved since it was found.
    /// </summary>
    private static void PrepareBody(RigidBody b)
    {
        var t = b.Transform;
        var q = t.Rotation;
        b.SolverCom = t.TransformPoint(b.LocalCom);
        b.ComAtBuild = b.SolverCom;
        b.RotAtBuild = q;
        b.DeltaCom = Vector3.Zero;
        b.DeltaRot = Quaternion.Identity;
        // A zero inertia matrix lets no impulse or torque turn the body.
        if (b.FreezeRotation) { b.InvInertiaWorld = default; return; }
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Vectors multiply from the left, so this reads as world to local, scale by the local
        // inverse inertia, then back to world.
        b.InvInertiaWorld = Matrix4x4.Transpose(m) * Matrix4x4.CreateScale(b.InvInertiaLocal) * m;
    }

    /// <summary>
    /// Finds contacts for each simulated body against whatever its colliders may reach in this
    /// sub-step, gaps included, so that the solver can stop a body before it passes the surface.
    /// </summary>
    private void BuildConstraints(float h)
    {
        _constraintCount = 0;
        for (var bi = 0; bi < _bodies.Count; bi++)
        {
            var a = _bodies[bi];
            if (!a.SolverDynamic) continue;
            // Distance the body may cover in the sub-step, with spin turned into distance by
            // Extent. At 10 m/s without spin and h = 1/120 it is 0.083, which gives a reach of
            // 0.103.
            var motionA = (a.V.Length() + a.W.Length() * a.Extent) * h;
            // The factor 4 is on squares, so this means twice the sleep speeds: 0.2 linear or 0.3
            // angular. A body merely settling does not wake its sleeping neighbours.
            var aFast = a.V.LengthSquared() > SleepLinear * SleepLinear * 4f || a.W.LengthSquared() > SleepAngular * SleepAngular * 4f;
            for (var ci = 0; ci < a.Colliders.Count; ci++)
            {
                var ca = a.Colliders[ci];
                if (ca.IsTrigger || !ca.IsRegistered) continue;
                var query = MathF.Min(1f, 0.02f + motionA);
                _pairScratch.Clear();
                _tree.Query(ca.Box.Expanded(query), _pairScratch);
                for (var k = 0; k < _pairScratch.Count; k++)
                {
                    var cb = _pairScratch[k];
                    if (cb == ca || cb.IsTrigger || !cb.IsRegistered || SameOwner(ca, cb)) continue;
                    var b = cb.Body;
                    var bDyn = b != null && b.SolverDynamic;
                    var wokeNow = false;
                    if (b != null && !bDyn && b.IsSleeping && !b.IsKinematic && aFast)
                    {
                        // StepBodies passed this body over while it slept, so its inverse mass and
                        // pose have to be set here before a constraint uses them.
                        b.WakeUp();
                        b.SolverDynamic = true;
                        b.SolverInvMass = 1f / b.Mass;
                        PrepareBody(b);
                        bDyn = true;
                        wokeNow = true;
                    }
                    // A pair of simulated bodies is met from both sides, and the one with the
                    // lower index keeps it. A body woken just now may already have had its turn
                    // and been skipped, so its contact is added from this side.
                    if (bDyn && !wokeNow && b!.WorldIndex < a.WorldIndex) continue;
                    var margin = 0.02f + motionA;
                    if (bDyn) margin += (b!.V.Length() + b.W.Length() * b.Extent) * h;
                    margin = MathF.Min(margin, 1f);
                    var m = new RawManifold();
                    if (!Narrow(ca.Shape, cb.Shape, margin, ref m)) continue;
                    AddConstraint(a, bDyn ? b : null, ca, cb, ref m);
                }
            }
        }
        _pairScratch.Clear();
    }

    /// <summary>
    /// Fills the manifold with points midway between the surfaces and a normal from a to b.
    /// Geometry.Separation gives its normal the other way, hence the minus signs. False means
    /// nothing lies within the margin.
    /// </summary>
    private static bool Narrow(in WorldShape a, in WorldShape b, float margin, ref RawManifold m)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox.Collide(a, b, margin, ref m);
        if (b.Kind == ShapeKind.HeightField) return a.Kind != ShapeKind.HeightField && GroundGeometry.Manifold(a, b, margin, ref m);
        if (a.Kind == ShapeKind.HeightField) { m.Count = 0; return false; }
        m.Count = 0;
        // A lying capsule rests on both of its ends.
        if (a.Kind == ShapeKind.Capsule && Vector3.DistanceSquared(a.P0, a.P1) > 1e-8f)
        {
            var best = float.MaxValue;
            for (var e = 0; e < 2; e++)
            {
                var end = WorldShape.Sphere(e == 0 ? a.P0 : a.P1, a.Radius);
                var s = Geometry.Separation(end, b, out var n, out var pb);
                if (s > margin) continue;
                if (s < best) { best = s; m.Normal = -n; }
                m.Add(pb + n * (s * 0.5f), s);
            }
            // With neither end near, the general test below can still find a touch along the
            // middle, such as a capsule lying across a narrow edge.
            if (m.Count > 0) return true;
        }
        var sep = Geometry.Separation(a, b, out var nba, out var pOnB);
        if (sep > margin) return false;
        m.Normal = -nba;
        m.Add(pOnB + nba * (sep * 0.5f), sep);
        return true;
    }

    private void AddConstraint(RigidBody a, RigidBody? b, Collider ca, Collider cb, ref RawManifold m)
    {
        // Growing comes before the ref is taken; a ref into the old array would write to a copy no
        // longer in use.
        if (_constraintCount == _constraints.Length) Array.Resize(ref _constraints, _constraints.Length * 2);
        ref var c = ref _constraints[_constraintCount++];
        c.A = a; c.B = b; c.CA = ca; c.CB = cb;
        c.N = m.Normal;
        c.Key = Key(ca, cb);
        var fb = cb.Body?.Friction ?? StaticFriction;
        // Geometric mean: 0.4 against 0.9 gives 0.6, and zero on either side makes the contact
        // frictionless. The floor at zero also keeps the friction limits in SolveConstraints in
        // order, as Math.Clamp throws when they cross.
        c.Friction = MathF.Sqrt(MathF.Max(0f, a.Friction * fb));
        c.Restitution = MathF.Max(a.Bounciness, cb.Body?.Bounciness ?? 0f);
        c.Count = m.Count;
        var touching = false;
        var qInv = Quaternion.Conjugate(a.Transform.Rotation);
        var touchPoint = Vector3.Zero;
        var nearest = float.MaxValue;
        for (var i = 0; i < m.Count; i++)
        {
            ref var p = ref c.P[i];
            var raw = m.Points[i];
            p = default;
            p.RA = raw.Point - a.SolverCom;
            p.RB = b != null ? raw.Point - b.SolverCom : Vector3.Zero;
            // Kept in A's frame so that the point can be recognised after A has moved and turned.
            p.LocalA = Vector3.Transform(p.RA, qInv);
            p.Separation = raw.Separation;
            if (raw.Separation <= 0.01f) { touching = true; touchPoint = raw.Point; }
            if (raw.Separation < nearest) { nearest = raw.Separation; c.NearPoint = raw.Point; }
        }
        // Taken before the solver changes the velocities, so listeners get the speed of the
        // impact. Spin is left out.
        c.Approach = (b?.V ?? Vector3.Zero) - a.V;
        c.Reported = touching;
        if (touching) ReportTouch(ca, cb, touchPoint, c.N, c.Approach);
    }

    /// <summary>
    /// A fast body (a thrown grenade) meets a wall within a sub-step: its contact was found still a gap away, and the
    /// solver stopped it at the surface and bounced it off, so it never sat within touching distance at a build. The
    /// push on the contact is the touch.
    /// </summary>
    private void ReportStruck()
    {
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            if (c.Reported) continue;
            for (var i = 0; i < c.Count; i++)
            {
                if (c.P[i].Pn <= 0f) continue;
                c.Reported = true;
                // The point and velocity saved at build are passed on, because by now the solver
                // has already stopped or turned the body.
                ReportTouch(c.CA, c.CB, c.NearPoint, c.N, c.Approach, struck: true);
                break;
            }
        }
    }

    /// <summary>
    /// Builds two friction axes from the normal alone, so an unchanged normal gives the same axes
    /// and stored Pt1 and Pt2 keep their meaning. The branch avoids a zero-length t1: for n = (0,
    /// 1, 0) it takes (0, n.Z, -n.Y) = (0, 0, -1).
    /// </summary>
    private static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// Impulse needed along dir to change the relative speed at the point by one. A 2 kg body
    /// pushed through its centre against an immovable side gives 1 / 0.5 = 2; if nothing can move
    /// the result is 0, so no impulse arises.
    /// </summary>
    private static float EffectiveMass(RigidBody a, RigidBody? b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        var k = a.SolverInvMass + Vector3.Dot(dir, Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(ra, dir), a.InvInertiaWorld), ra));
        if (b != null) k += b.SolverInvMass + Vector3.Dot(dir, Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(rb, dir), b.InvInertiaWorld), rb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static Vector3 RelativeVelocity(RigidBody a, RigidBody? b, Vector3 ra, Vector3 rb)
    {
        var v = -(a.V + Vector3.Cross(a.W, ra));
        if (b != null) v += b.V + Vector3.Cross(b.W, rb);
        return v;
    }

    private static void Apply(RigidBody a, RigidBody? b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.SolverInvMass;
        a.W -= Vector3.TransformNormal(Vector3.Cross(ra, impulse), a.InvInertiaWorld);
        if (b == null) return;
        b.V += impulse * b.SolverInvMass;
        b.W += Vector3.TransformNormal(Vector3.Cross(rb, impulse), b.InvInertiaWorld);
    }

    /// <summary>
    /// Readies masses and axes, then warm starts: points seen in the previous solve begin with
    /// their old impulses, so a resting pile needs few iterations to hold.
    /// </summary>
    private void PrepareConstraints(float h)
    {
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            Tangents(c.N, out c.T1, out c.T2);
            // This ref points into the dictionary, so nothing may be added or removed while it is
            // used.
            ref var cached = ref CollectionsMarshal.GetValueRefOrNullRef(_manifoldCache, c.Key);
            var hasCache = !Unsafe.IsNullRef(ref cached);
            for (var i = 0; i < c.Count; i++)
            {
                ref var p = ref c.P[i];
                p.NormalMass = EffectiveMass(c.A, c.B, p.RA, p.RB, c.N);
                p.TangentMass1 = EffectiveMass(c.A, c.B, p.RA, p.RB, c.T1);
                p.TangentMass2 = EffectiveMass(c.A, c.B, p.RA, p.RB, c.T2);
                // Read before the point's own stored impulse is applied, which would hide part of
                // the impact from ApplyRestitution.
                p.ApproachSpeed = Vector3.Dot(RelativeVelocity(c.A, c.B, p.RA, p.RB), c.N);
                if (!hasCache) continue;
                for (var k = 0; k < cached.Count; k++)
                {
                    ref var old = ref cached.P[k];
                    // Points within 5 cm in A's frame count as the same one; a point without a
                    // match starts from zero.
                    if (Vector3.DistanceSquared(old.LocalA, p.LocalA) > 0.05f * 0.05f) continue;
                    p.Pn = old.Pn; p.Pt1 = old.Pt1; p.Pt2 = old.Pt2;
                    Apply(c.A, c.B, p.RA, p.RB, c.N * p.Pn + c.T1 * p.Pt1 + c.T2 * p.Pt2);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Soft contacts: overlap is pushed out like a stiff, heavily damped spring (so piles neither sink nor bounce),
    /// gaps may close only as far as they are wide (no tunnelling), friction is capped by the normal push.
    /// </summary>
    private void SolveConstraints(float h, bool useBias)
    {
        // Held to a quarter of the sub-step rate, as a stiffer spring could not be followed: at h
        // = 1/60 it falls from 30 to 15.
        var hertz = MathF.Min(ContactHertz, 0.25f / h);
        MakeSoft(hertz, h, out var biasRate, out var massScale, out var impulseScale);
        MakeSoft(2f * hertz, h, out var sBiasRate, out var sMassScale, out var sImpulseScale);
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            var a = c.A;
            var b = c.B;
            var isStatic = b == null;
            for (var i = 0; i < c.Count; i++)
            {
                ref var p = ref c.P[i];
                // Separation now, from how far the bodies moved since the contact was found.
                var ra = p.RA;
                var rb = p.RB;
                var moveA = a.DeltaCom + Vector3.Transform(ra, a.DeltaRot) - ra;
                var moveB = b != null ? b.DeltaCom + Vector3.Transform(rb, b.DeltaRot) - rb : Vector3.Zero;
                var sep = p.Separation + Vector3.Dot(moveB - moveA, c.N);
                float bias = 0f, ms = 1f, isc = 0f;
                // Lets the bodies close just the gap: 0.05 at h = 1/120 allows an approach of 6
                // m/s, and only speed beyond that is taken away.
                if (sep > 0f) bias = sep / h;
                else if (useBias)
                {
                    bias = MathF.Max((isStatic ? sBiasRate : biasRate) * sep, -MaxPushSpeed);
                    ms = isStatic ? sMassScale : massScale;
                    isc = isStatic ? sImpulseScale : impulseScale;
                }
                var vn = Vector3.Dot(RelativeVelocity(a, b, ra, rb), c.N);
                var l = -p.NormalMass * ms * (vn + bias) - isc * p.Pn;
                // The total is clamped, not the change, so an iteration may take back earlier push
                // but never pull. With Pn = 2 and l = -3 the total becomes 0 and -2 is applied.
                var np = MathF.Max(p.Pn + l, 0f);
                l = np - p.Pn; p.Pn = np;
                Apply(a, b, ra, rb, c.N * l);
            }
            for (var i = 0; i < c.Count; i++)
            {
                ref var p = ref c.P[i];
                // Runs after the normal points, so the limit follows the push just found. Each
                // axis is limited by itself.
                var maxF = c.Friction * p.Pn;
                var dv = RelativeVelocity(a, b, p.RA, p.RB);
                var l1 = -p.TangentMass1 * Vector3.Dot(dv, c.T1);
                var n1 = Math.Clamp(p.Pt1 + l1, -maxF, maxF);
                l1 = n1 - p.Pt1; p.Pt1 = n1;
                var l2 = -p.TangentMass2 * Vector3.Dot(dv, c.T2);
                var n2 = Math.Clamp(p.Pt2 + l2, -maxF, maxF);
                l2 = n2 - p.Pt2; p.Pt2 = n2;
                Apply(a, b, p.RA, p.RB, c.T1 * l1 + c.T2 * l2);
            }
        }
    }

    /// <summary>
    /// Turns a spring frequency and the damping ratio into factors that stay stable at step h. For
    /// 30 Hz and h = 1/120, biasRate is about 8.7, massScale 0.971 and impulseScale 0.029; the last
    /// two add up to 1.
    /// </summary>
    private static void MakeSoft(float hertz, float h, out float biasRate, out float massScale, out float impulseScale)
    {
        var omega = 2f * MathF.PI * hertz;
        var a1 = 2f * ContactDamping + h * omega;
        var a2 = h * omega * a1;
        var a3 = 1f / (1f + a2);
        biasRate = omega / a1;
        massScale = a2 * a3;
        impulseScale = a3;
    }

    /// <summary>Points that struck fast bounce back by the bodies' restitution.</summary>
    private void ApplyRestitution()
    {
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            if (c.Restitution <= 0f) continue;
            for (var i = 0; i < c.Count; i++)
            {
                ref var p = ref c.P[i];
                if (p.ApproachSpeed > -RestitutionThreshold || p.Pn <= 0f) continue;
                var vn = Vector3.Dot(RelativeVelocity(c.A, c.B, p.RA, p.RB), c.N);
                // Aims for a parting speed of restitution times the closing speed: -4 with 0.5
                // leaves at 2.
                var l = -p.NormalMass * (vn + c.Restitution * p.ApproachSpeed);
                var np = MathF.Max(p.Pn + l, 0f);
                l = np - p.Pn; p.Pn = np;
                Apply(c.A, c.B, p.RA, p.RB, c.N * l);
            }
        }
    }

    /// <summary>
    /// Runs last in the sub-step so that the stored impulses include the bounce.
    /// </summary>
    private void StoreImpulses()
    {
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_manifoldCache, c.Key, out _);
            entry.Count = c.Count;
            entry.Stamp = _stepIndex;
            for (var i = 0; i < c.Count; i++)
                entry.P[i] = new CachedPoint { LocalA = c.P[i].LocalA, Pn = c.P[i].Pn, Pt1 = c.P[i].Pt1, Pt2 = c.P[i].Pt2 };
        }
    }

    private void IntegrateBodies(float h)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.SolverDynamic) continue;
            var sp = b.V.Length();
            // Speeds are capped before the move, which bounds how far a body can go in a sub-step.
            if (sp > MaxLinearSpeed) b.V *= MaxLinearSpeed / sp;
            var ws = b.W.Length();
            if (ws > MaxAngularSpeed) b.W *= MaxAngularSpeed / ws;
            if (b.FreezeRotation) b.W = Vector3.Zero;
            var t = b.Transform;
            var q = t.Rotation;
            var w = b.W;
            if (w != Vector3.Zero && !b.FreezeRotation)
            {
                var half = w * (0.5f * h);
                // Adds half the spin times the rotation, a first-order step that stretches the
                // quaternion slightly, hence the normalising.
                var dq = new Quaternion(half, 0f) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + dq.X, q.Y + dq.Y, q.Z + dq.Z, q.W + dq.W));
                t.Rotation = q;
            }
            var com = b.SolverCom + b.V * h;
            b.SolverCom = com;
            b.DeltaCom = com - b.ComAtBuild;
            b.DeltaRot = Quaternion.Normalize(q * Quaternion.Conjugate(b.RotAtBuild));
            // The body turns about its centre of mass, so the object's position is worked back
            // from the moved centre.
            t.Position = com - Vector3.Transform(b.LocalCom * t.LossyScale, q);
            for (var k = 0; k < b.Colliders.Count; k++)
                if (b.Colliders[k].IsRegistered) Resync(b.Colliders[k]);
        }
    }

    private int FindIsland(int i)
    {
        while (_islandParent[i] != i)
        {
            // Points each visited entry at its grandparent, which shortens later walks.
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    /// <summary>Bodies touching each other sleep together once all of them have been slow for a while.</summary>
    private void UpdateSleep(float dt)
    {
        var n = _bodies.Count;
        if (_islandParent.Length < n)
        {
            _islandParent = new int[n * 2];
            _islandTimer = new float[n * 2];
        }
        for (var i = 0; i < n; i++) { _islandParent[i] = i; _islandTimer[i] = float.MaxValue; }
        for (var ci = 0; ci < _constraintCount; ci++)
        {
            ref var c = ref _constraints[ci];
            // Immovable or sleeping partners do not link islands; otherwise all piles on one floor
            // would have to sleep together.
            if (c.B == null || !c.B.SolverDynamic) continue;
            var ra = FindIsland(c.A.WorldIndex);
            var rb = FindIsland(c.B.WorldIndex);
            if (ra != rb) _islandParent[ra] = rb;
        }
        for (var i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (!b.SolverDynamic) continue;
            var slow = b.V.LengthSquared() < SleepLinear * SleepLinear && b.W.LengthSquared() < SleepAngular * SleepAngular;
            b.SleepTimer = slow ? b.SleepTimer + dt : 0f;
            var r = FindIsland(i);
            // The most restless body decides: timers of 0.7 and 0.2 give 0.2, so both stay awake.
            _islandTimer[r] = MathF.Min(_islandTimer[r], b.SleepTimer);
        }
        for (var i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (!b.SolverDynamic) continue;
            if (_islandTimer[FindIsland(i)] >= TimeToSleep) b.Sleep();
        }
        // Constraints hold body references only for the step.
        for (var ci = 0; ci < _constraintCount; ci++) _constraints[ci] = default;
        _constraintCount = 0;
    }

    /// <summary>
    /// Drops pairs that no sub-step of this step stored. A pair that sleeps builds no contacts, so
    /// it loses its impulses too and starts from zero once woken.
    /// </summary>
    private void PruneCache()
    {
        foreach (var kv in _manifoldCache)
            if (kv.Value.Stamp != _stepIndex) _removeKeys.Add(kv.Key);
        for (var i = 0; i < _removeKeys.Count; i++) _manifoldCache.Remove(_removeKeys[i]);
        // The list is shared with the contact bookkeeping, which expects to find it empty.
        _removeKeys.Clear();
    }
}
