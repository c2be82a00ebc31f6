using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Height-field ground against the other shapes. Near a point the ground is taken as the plane through the height
/// under it with the normal there: exact enough for gentle terrain and cheap (a few samples per test).
/// </summary>
internal static class GroundGeometry
{
    private const float Far = 1e6f;

    /// <summary>Signed distance of <paramref name="other"/> from the ground (negative when it sinks in), the ground normal there and the ground point.</summary>
    public static float Separation(in WorldShape other, in WorldShape ground, out Vector3 normal, out Vector3 pointOnGround)
    {
        var best = Far;
        normal = Vector3.UnitY;
        pointOnGround = other.Center;
        switch (other.Kind)
        {
            case ShapeKind.Sphere:
                Test(ground, other.Center, other.Radius, ref best, ref normal, ref pointOnGround);
                break;
            case ShapeKind.Capsule:
                Test(ground, other.P0, other.Radius, ref best, ref normal, ref pointOnGround);
                Test(ground, other.P1, other.Radius, ref best, ref normal, ref pointOnGround);
                Test(ground, (other.P0 + other.P1) * 0.5f, other.Radius, ref best, ref normal, ref pointOnGround);
                break;
            case ShapeKind.Box:
                for (var i = 0; i < 8; i++) Test(ground, Corner(other, i), 0f, ref best, ref normal, ref pointOnGround);
                Test(ground, other.Center, 0f, ref best, ref normal, ref pointOnGround);
                break;
        }
        return best;
    }

    private static Vector3 Corner(in WorldShape box, int i)
        => box.Center + box.AxisX * ((i & 1) == 0 ? -box.Half.X : box.Half.X)
                      + box.AxisY * ((i & 2) == 0 ? -box.Half.Y : box.Half.Y)
                      + box.AxisZ * ((i & 4) == 0 ? -box.Half.Z : box.Half.Z);

    private static void Test(in WorldShape ground, Vector3 p, float radius, ref float best, ref Vector3 normal, ref Vector3 onGround)
    {
        var s = PointSeparation(ground, p, radius, out var n, out var g);
        if (s >= best) return;
        best = s;
        normal = n;
        onGround = g;
    }

    private static float PointSeparation(in WorldShape ground, Vector3 p, float radius, out Vector3 n, out Vector3 onGround)
    {
        n = Vector3.UnitY;
        onGround = p;
        if (!ground.OverGround(p.X, p.Z) || p.Y - radius > ground.P1.Y || p.Y + radius < ground.P0.Y) return Far;
        var h = ground.GroundAt(p.X, p.Z);
        n = ground.GroundNormalAt(p.X, p.Z);
        var d = (p.Y - h) * n.Y;
        onGround = p - n * d;
        return d - radius;
    }

    /// <summary>Contact points of a body's shape resting on the ground, for the solver; normal from the shape into the ground.</summary>
    public static bool Manifold(in WorldShape other, in WorldShape ground, float margin, ref RawManifold m)
    {
        m.Count = 0;
        var deepest = float.MaxValue;
        switch (other.Kind)
        {
            case ShapeKind.Box:
                for (var i = 0; i < 8 && m.Count < 4; i++) AddPoint(ground, Corner(other, i), 0f, margin, ref m, ref deepest);
                break;
            case ShapeKind.Capsule:
                AddPoint(ground, other.P0, other.Radius, margin, ref m, ref deepest);
                AddPoint(ground, other.P1, other.Radius, margin, ref m, ref deepest);
                break;
            default:
                AddPoint(ground, other.Center, other.Radius, margin, ref m, ref deepest);
                break;
        }
        return m.Count > 0;
    }

    private static void AddPoint(in WorldShape ground, Vector3 p, float radius, float margin, ref RawManifold m, ref float deepest)
    {
        var s = PointSeparation(ground, p, radius, out var n, out var g);
        if (s > margin) return;
        if (s < deepest) { deepest = s; m.Normal = -n; }
        m.Add(g + n * (s * 0.5f), s);
    }

    /// <summary>
    /// Ray against the ground raised by <paramref name="inflate"/>; a ray starting inside the ground does not hit it.
    /// Marches half a cell at a time and narrows the crossing down by halving.
    /// </summary>
    public static bool Ray(in WorldShape ground, Vector3 origin, Vector3 dir, float maxDist, float inflate, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var grow = new Vector3(MathF.Max(0f, inflate));
        var box = new Aabb(ground.P0 - grow, ground.P1 + grow);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var enter = box.RayEntry(origin, inv, maxDist);
        if (float.IsPositiveInfinity(enter)) return false;
        // Stop a hair inside the far side, where rounding cannot put the last sample outside the box.
        var exit = Exit(box, origin, inv, maxDist) - 1e-4f;
        if (Below(ground, origin + dir * enter, inflate))
        {
            if (enter <= 0f) return false;
            t = enter;
            normal = EntryFace(box, origin + dir * enter, dir);
            return true;
        }
        var flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        var step = flat > 1e-4f ? ground.Field!.CellSize * 0.5f / flat : exit - enter;
        var prev = enter;
        while (prev < exit)
        {
            var next = MathF.Min(exit, prev + MathF.Max(step, 1e-3f));
            if (Below(ground, origin + dir * next, inflate))
            {
                float lo = prev, hi = next;
                for (var i = 0; i < 12; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Below(ground, origin + dir * mid, inflate)) hi = mid; else lo = mid;
                }
                t = hi;
                var p = origin + dir * hi;
                normal = ground.GroundNormalAt(p.X, p.Z);
                return t <= maxDist;
            }
            prev = next;
        }
        return false;
    }

    private static bool Below(in WorldShape ground, Vector3 p, float inflate)
        => ground.OverGround(p.X, p.Z) && p.Y <= ground.GroundAt(p.X, p.Z) + inflate && p.Y >= ground.P0.Y - inflate - 1e-3f;

    private static float Exit(in Aabb box, Vector3 origin, Vector3 inv, float maxDist)
    {
        var t1 = (box.Min - origin) * inv;
        var t2 = (box.Max - origin) * inv;
        var tmax = Vector3.Max(t1, t2);
        return MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDist));
    }

    private static Vector3 EntryFace(in Aabb box, Vector3 p, Vector3 dir)
    {
        var e = 1e-3f;
        if (MathF.Abs(p.Y - box.Min.Y) < e) return -Vector3.UnitY;
        if (MathF.Abs(p.X - box.Min.X) < e) return -Vector3.UnitX;
        if (MathF.Abs(p.X - box.Max.X) < e) return Vector3.UnitX;
        if (MathF.Abs(p.Z - box.Min.Z) < e) return -Vector3.UnitZ;
        if (MathF.Abs(p.Z - box.Max.Z) < e) return Vector3.UnitZ;
        return -dir;
    }
}
