using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next fixed step.</summary>
    Force,
    /// <summary>An acceleration acting over the next fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Moves its object under gravity, forces and contacts. Kinematic bodies are moved by code only and push dynamic
/// bodies without being pushed. The body's colliders are those on its object and its children (up to another body).
/// Switching <see cref="IsKinematic"/> off releases the body to fall.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;
    internal float SleepTimer;
    internal bool MassDirty = true;
    internal Vector3 LocalCom;
    internal Vector3 InvInertiaLocal;
    internal float SolverInvMass;
    internal bool SolverDynamic;
    internal int Island;
    internal float Extent = 0.5f;
    internal Vector3 SolverCom;
    internal Vector3 ComAtBuild, DeltaCom;
    internal Quaternion RotAtBuild = Quaternion.Identity, DeltaRot = Quaternion.Identity;
    internal System.Numerics.Matrix4x4 InvInertiaWorld;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            IsSleeping = false;
            SleepTimer = 0f;
            World?.OnKinematicChanged(this);
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value > 1e-6f ? value : 1e-6f; MassDirty = true; }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Coulomb friction coefficient against other surfaces.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution (0 dead, 1 elastic); kept small by default so piles settle.</summary>
    public float Bounciness { get; set; } = 0.1f;

    /// <summary>Off: the body keeps its orientation (no toppling).</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    internal ref Vector3 V => ref _velocity;
    internal ref Vector3 W => ref _angularVelocity;

    /// <summary>A resting body stops being simulated until something touches, moves or pushes it.</summary>
    public bool IsSleeping
    {
        get => _sleeping;
        private set
        {
            if (_sleeping == value) return;
            _sleeping = value;
            if (World != null) World.SleepStamp++;
        }
    }

    private bool _sleeping;

    public Vector3 Position => Transform.Position;

    internal bool IsDynamic => !_isKinematic && World != null;

    internal bool IsAwakeDynamic => !_isKinematic && !IsSleeping && World != null;

    public void WakeUp()
    {
        if (!IsSleeping) return;
        IsSleeping = false;
        SleepTimer = 0f;
    }

    public void Sleep()
    {
        if (_isKinematic) return;
        IsSleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        ForceAccum = Vector3.Zero;
        TorqueAccum = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            default: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || FreezeRotation) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Impulse: _angularVelocity += MulInvInertia(torque); break;
            default: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>Pushes at a world point: the part off the centre of mass also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        if (FreezeRotation) return;
        var r = position - WorldCenterOfMass;
        var torque = Vector3.Cross(r, force);
        if (mode == ForceMode.VelocityChange) { EnsureMass(); _angularVelocity += MulInvInertia(torque * _mass); WakeUp(); }
        else if (mode == ForceMode.Acceleration) AddTorque(torque * _mass, ForceMode.Force);
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: pushes away from it with <paramref name="force"/> falling off linearly to
    /// nothing at <paramref name="radius"/> (radius 0: full force at any distance). The push acts at the body's point
    /// nearest the blast; <paramref name="upwardsModifier"/> lowers the blast centre to lift the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var com = WorldCenterOfMass;
        var at = com;
        var bestD = float.MaxValue;
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].IsTrigger || !Colliders[i].IsRegistered) continue;
            var p = Colliders[i].ClosestPoint(position);
            var d = Vector3.DistanceSquared(p, position);
            if (d < bestD) { bestD = d; at = p; }
        }
        var dist = MathF.Sqrt(bestD == float.MaxValue ? Vector3.DistanceSquared(com, position) : bestD);
        if (radius > 0f && dist > radius) return;
        var falloff = radius > 0f ? 1f - dist / radius : 1f;
        var centre = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - centre;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (force * falloff), at, mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to <paramref name="position"/>.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        WakeUp();
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureMass();
            return Transform.TransformPoint(LocalCom);
        }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 point) => _velocity + Vector3.Cross(_angularVelocity, point - WorldCenterOfMass);

    internal Vector3 MulInvInertia(Vector3 v)
    {
        if (FreezeRotation) return Vector3.Zero;
        var q = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(local * InvInertiaLocal, q);
    }

    /// <summary>Centre of mass and inertia from the first solid collider (a box, sphere or capsule of uniform density).</summary>
    internal void EnsureMass()
    {
        if (!MassDirty) return;
        MassDirty = false;
        Collider? shapeSource = null;
        for (var i = 0; i < Colliders.Count; i++)
            if (!Colliders[i].IsTrigger) { shapeSource = Colliders[i]; break; }
        var t = Transform;
        var inertia = new Vector3(0.4f * _mass * 0.25f);
        LocalCom = Vector3.Zero;
        Extent = 0.5f;
        if (shapeSource != null)
        {
            var s = shapeSource.BuildShape(shapeSource.Transform);
            var scale = t.LossyScale;
            var world = t.TransformPoint(Vector3.Zero);
            var localOffset = Vector3.Transform(s.Center - world, Quaternion.Conjugate(t.Rotation));
            LocalCom = new Vector3(Div(localOffset.X, scale.X), Div(localOffset.Y, scale.Y), Div(localOffset.Z, scale.Z));
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    var d = s.Half * 2f;
                    inertia = new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y) * (_mass / 12f);
                    Extent = s.Half.Length();
                    break;
                case ShapeKind.Sphere:
                    inertia = new Vector3(0.4f * _mass * s.Radius * s.Radius);
                    Extent = s.Radius;
                    break;
                default:
                    var h = s.Half.Y * 2f;
                    var r = s.Radius;
                    var side = _mass * (3f * r * r + h * h) / 12f;
                    inertia = new Vector3(side, 0.5f * _mass * r * r, side);
                    Extent = s.Half.Y;
                    break;
            }
        }
        InvInertiaLocal = new Vector3(Inv(inertia.X), Inv(inertia.Y), Inv(inertia.Z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    private static float Inv(float a) => a > 1e-12f ? 1f / a : 0f;

    internal override void EngineActivate() => Engine.Physics.RegisterBody(this);

    internal override void EngineDeactivate() => Engine.Physics.UnregisterBody(this);

    internal override void EngineDestroy() => Engine.Physics.UnregisterBody(this);

    internal void SetSleeping(bool value) => IsSleeping = value;
}

/// <summary>A body that moves in the x/y plane only, with gravity along -y scaled by <see cref="GravityScale"/>. It does not collide.</summary>
public sealed class RigidBody2D : Component
{
    private Vector2 _velocity;
    internal int WorldIndex = -1;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public float GravityScale { get; set; } = 1f;

    /// <summary>Kinematic 2D bodies keep their velocity and ignore gravity.</summary>
    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1f;

    public float Drag { get; set; }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        var m = Mass > 1e-6f ? Mass : 1e-6f;
        var dt = Object.Engine.Clock.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _velocity += force / m * dt; break;
            case ForceMode.Acceleration: _velocity += force * dt; break;
            case ForceMode.Impulse: _velocity += force / m; break;
            default: _velocity += force; break;
        }
    }

    internal void Integrate(float dt, float gravity)
    {
        if (!IsKinematic) _velocity.Y += gravity * GravityScale * dt;
        if (Drag > 0f) _velocity /= 1f + Drag * dt;
        if (_velocity == Vector2.Zero) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + _velocity.X * dt, p.Y + _velocity.Y * dt, p.Z);
    }

    internal override void EngineActivate() => Engine.Physics.Register2D(this);

    internal override void EngineDeactivate() => Engine.Physics.Unregister2D(this);

    internal override void EngineDestroy() => Engine.Physics.Unregister2D(this);
}
