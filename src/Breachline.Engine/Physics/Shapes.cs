using System.Numerics;

namespace Breachline.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule, HeightField }

/// <summary>An axis-aligned box in world space.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in Aabb o)
        => Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly float Perimeter
    {
        get
        {
            var d = Max - Min;
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    public readonly Aabb Expanded(float m) => new(Min - new Vector3(m), Max + new Vector3(m));

    /// <summary>Where the ray enters the box (0 when it starts inside), or +∞ when it misses it before <paramref name="maxT"/>.</summary>
    public readonly float RayEntry(Vector3 origin, Vector3 invDir, float maxT)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Slab test; true when the ray enters the box before <paramref name="maxT"/>.</summary>
    public readonly bool RayHits(Vector3 origin, Vector3 invDir, float maxT)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }
}

/// <summary>
/// A collider's shape placed in the world. Boxes are oriented (centre, three unit axes, half extents); spheres are a
/// centre and radius; capsules are a segment P0–P1 swept by a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    public Vector3 P0, P1;
    /// <summary>The ground of a height-field shape; its local space is moved by <see cref="Center"/>, and P0–P1 bound the part that collides.</summary>
    public HeightField? Field;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = Vector3.Abs(half) };
        s.SetAxes();
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
        => new() { Kind = ShapeKind.Sphere, Center = center, Radius = MathF.Abs(radius), Rotation = Quaternion.Identity, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, P0 = center, P1 = center };

    public static WorldShape Capsule(Vector3 center, Quaternion rotation, float radius, float halfSegment)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, Center = center, Rotation = rotation, Radius = MathF.Abs(radius) };
        s.SetAxes();
        var h = MathF.Max(0f, halfSegment);
        s.P0 = center - s.AxisY * h;
        s.P1 = center + s.AxisY * h;
        s.Half = new Vector3(s.Radius, h + s.Radius, s.Radius);
        return s;
    }

    /// <summary>
    /// A height field moved by <paramref name="offset"/>: solid from <paramref name="depth"/> below its lowest sample up to
    /// the ground, over the part within <paramref name="halfExtent"/> (x, z) of its centre (all of it when null).
    /// </summary>
    public static WorldShape Ground(HeightField field, Vector3 offset, float depth, Vector2? halfExtent)
    {
        var min = new Vector3(field.Origin.X, field.MinHeight - MathF.Max(0.05f, depth), field.Origin.Y) + offset;
        var max = new Vector3(field.Origin.X + field.SizeX, field.MaxHeight, field.Origin.Y + field.SizeZ) + offset;
        if (halfExtent is { } h)
        {
            var c = (min + max) * 0.5f;
            min = new Vector3(MathF.Max(min.X, c.X - h.X), min.Y, MathF.Max(min.Z, c.Z - h.Y));
            max = new Vector3(MathF.Min(max.X, c.X + h.X), max.Y, MathF.Min(max.Z, c.Z + h.Y));
        }
        return new WorldShape
        {
            Kind = ShapeKind.HeightField, Field = field, Center = offset, Rotation = Quaternion.Identity,
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, P0 = min, P1 = max,
            Half = (max - min) * 0.5f,
        };
    }

    /// <summary>Ground height of a height-field shape at world (x, z).</summary>
    public readonly float GroundAt(float x, float z) => Field!.HeightAt(x - Center.X, z - Center.Z) + Center.Y;

    /// <summary>Ground normal of a height-field shape at world (x, z).</summary>
    public readonly Vector3 GroundNormalAt(float x, float z) => Field!.NormalAt(x - Center.X, z - Center.Z);

    /// <summary>True when world (x, z) lies over the colliding part of a height-field shape.</summary>
    public readonly bool OverGround(float x, float z) => x >= P0.X && x <= P1.X && z >= P0.Z && z <= P1.Z;

    private void SetAxes()
    {
        AxisX = Vector3.Transform(Vector3.UnitX, Rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, Rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, Rotation);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                    return new Aabb(Center - e, Center + e);
                case ShapeKind.Sphere:
                    return new Aabb(Center - new Vector3(Radius), Center + new Vector3(Radius));
                case ShapeKind.HeightField:
                    return new Aabb(P0, P1);
                default:
                    var r = new Vector3(Radius);
                    return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
            }
        }
    }

    /// <summary>World point to box-local coordinates (box axes, unscaled).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorldDir(Vector3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    public readonly Vector3 ToWorld(Vector3 local) => Center + ToWorldDir(local);

    public readonly bool ContainsPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                var l = Vector3.Abs(ToLocal(p));
                return l.X <= Half.X && l.Y <= Half.Y && l.Z <= Half.Z;
            case ShapeKind.Sphere:
                return Vector3.DistanceSquared(p, Center) <= Radius * Radius;
            case ShapeKind.HeightField:
                return OverGround(p.X, p.Z) && p.Y >= P0.Y && p.Y <= GroundAt(p.X, p.Z);
            default:
                return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(p, P0, P1)) <= Radius * Radius;
        }
    }
}
