using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Base of the box, sphere, capsule and ground colliders. An enabled collider on an active object takes part in contacts
/// and queries; it leaves them when disabled, deactivated or destroyed. A collider belongs to the nearest
/// <see cref="RigidBody"/> (or <see cref="CharacterMotor"/>) on its object or above it; one without either is part
/// of the static world.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal int Id = Interlocked.Increment(ref s_nextId);
    internal PhysicsWorld? World;
    internal int Proxy = -1;
    internal int WorldIndex = -1;
    internal int TriggerIndex = -1;
    internal WorldShape Shape;
    internal Aabb Box;
    internal int SyncedVersion = int.MinValue;
    internal bool Dirty;
    internal RigidBody? Body;
    internal CharacterMotor? Motor;

    /// <summary>Triggers report enter/stay/exit and never block anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsRegistered => World != null;

    /// <summary>World-space bounds as last synchronised.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncIfNeeded();
            if (World == null) RefreshShape();
            return new Bounds(Box.Min, Box.Max);
        }
    }

    /// <summary>True when this collider moves with a body or a character (contacts with triggers need one such side).</summary>
    internal bool IsMover => Body != null || Motor != null;

    internal bool IsSolid => !_isTrigger;

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        World?.SyncIfNeeded();
        if (World == null) RefreshShape();
        if (Shape.ContainsPoint(point)) return point;
        if (Shape.Kind == ShapeKind.Box) return Geometry.ClosestOnBox(point, Shape);
        if (Shape.Kind == ShapeKind.HeightField)
        {
            var x = Math.Clamp(point.X, Shape.P0.X, Shape.P1.X);
            var z = Math.Clamp(point.Z, Shape.P0.Z, Shape.P1.Z);
            return new Vector3(x, Shape.GroundAt(x, z), z);
        }
        var c = Geometry.ClosestOnSegment(point, Shape.P0, Shape.P1);
        var d = point - c;
        var len = d.Length();
        return len < 1e-9f ? c : c + d / len * Shape.Radius;
    }

    protected void MarkShapeDirty()
    {
        SyncedVersion = int.MinValue;
        if (Body != null) Body.MassDirty = true;
        World?.MarkShapeDirty(this);
    }

    /// <summary>Recomputes the world shape and bounds from the transform.</summary>
    internal void RefreshShape()
    {
        SyncedVersion = Transform.Version;
        Shape = BuildShape(Transform);
        Box = Shape.Bounds;
    }

    internal abstract WorldShape BuildShape(Transform t);

    internal override void EngineActivate() => Engine.Physics.Register(this);

    internal override void EngineDeactivate() => Engine.Physics.Unregister(this);

    internal override void EngineDestroy() => Engine.Physics.Unregister(this);

    /// <summary>A recycled collider is numbered as a new one would be (pairs are keyed and ordered by number).</summary>
    internal void Renumber() => Id = Interlocked.Increment(ref s_nextId);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>An oriented box: <see cref="Size"/> in local units, turned and scaled with the object.</summary>
public class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape(Transform t)
    {
        var scale = t.LossyScale;
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, _size * scale * 0.5f);
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        var k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return WorldShape.Sphere(t.TransformPoint(Center), _radius * k);
    }
}

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> includes both round ends.</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        var r = _radius * MaxAbs(s.X, s.Z);
        var h = _height * MathF.Abs(s.Y);
        return WorldShape.Capsule(t.TransformPoint(Center), t.Rotation, r, h * 0.5f - r);
    }
}

/// <summary>World-space axis-aligned bounds.</summary>
public readonly struct Bounds
{
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>What a collision-enter callback is told: the other collider and where they met.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Velocity of the other side relative to this one at first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>
    /// A fast strike: the step closed a gap and bounced the body off the surface within itself, so the bodies never
    /// rested within touching distance (a thrown grenade off a wall).
    /// </summary>
    public bool Struck { get; internal set; }
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public readonly SceneObject Object => Collider.Object;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}
