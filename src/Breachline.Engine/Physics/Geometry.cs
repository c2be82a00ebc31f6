/*
 * Answers how far apart two world shapes are, whether they touch and where a ray meets one, using
 * static methods that keep no state. Overlap, Separation and Ray choose a routine by shape kind,
 * passing height fields to GroundGeometry and box pairs to BoxBox. Spheres and capsules are
 * treated as a core segment with a radius, so their tests reduce to closest points between
 * segments, or between a segment and a box, less the radii. Ray directions must have unit length,
 * because distances along the ray are read straight from the dot products.
 */
using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>Closest points, overlap, penetration and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// A limit on lengths; the 1e-12 compared with squared lengths elsewhere is the same limit
    /// squared.
    /// </summary>
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment with no length would divide by zero, so its start stands for it.
        if (len2 < 1e-12f) return a;
        // Clamping turns the line into a segment: from x = 0 to 10, a point at x = 12 gives 1.2,
        // cut to 1, so the end is returned.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments without length are handled apart, because the general formulas divide by a and
        // e.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // For parallel segments denom is near zero and many pairs are equally close, so
                // the start of the first is taken and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the old s no longer belongs to it and is solved again. Take
                // (0,0,0)–(10,0,0) and (3,5,0)–(3,1,0): s is 0.3 and t is 1.25, cut to 1; s comes
                // out as 0.3 again, and the points (3,0,0) and (3,1,0) are 1 apart.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps in the box's own axes. A point inside is not moved to the surface but comes back as
    /// it is, which is what makes the distance 0 for shapes that reach inside.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var l = box.ToLocal(p);
        l = Vector3.Clamp(l, -box.Half, box.Half);
        return box.ToWorld(l);
    }

    /// <summary>Closest points between segment a–b and a box; distance 0 when the segment touches the inside.</summary>
    public static float SegmentBoxClosest(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            onSegment = a;
            onBox = ClosestOnBox(a, box);
            return Vector3.Distance(a, onBox);
        }
        // Alternating projections between the segment and the box converge on the closest pair (or a shared point).
        var p = (a + b) * 0.5f;
        var q = ClosestOnBox(p, box);
        // Twelve rounds bound the cost; the loop usually ends sooner, once both points have almost
        // stopped moving.
        for (var i = 0; i < 12; i++)
        {
            var np = ClosestOnSegment(q, a, b);
            var nq = ClosestOnBox(np, box);
            var moved = Vector3.DistanceSquared(np, p) + Vector3.DistanceSquared(nq, q);
            p = np; q = nq;
            if (moved < 1e-10f) break;
        }
        // The ends can beat a slow convergence along a face parallel to the segment.
        var best = Vector3.DistanceSquared(p, q);
        var qa = ClosestOnBox(a, box);
        var da = Vector3.DistanceSquared(a, qa);
        if (da < best) { best = da; p = a; q = qa; }
        var qb = ClosestOnBox(b, box);
        if (Vector3.DistanceSquared(b, qb) < best) { p = b; q = qb; }
        onSegment = p;
        onBox = q;
        return Vector3.Distance(p, q);
    }

    private static float DistSqToBox(Vector3 p, in WorldShape box)
    {
        var l = box.ToLocal(p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        return Vector3.DistanceSquared(l, c);
    }

    /// <summary>
    /// Both kinds are read as a segment from P0 to P1 with a radius, so one path serves them.
    /// </summary>
    private static bool IsRound(in WorldShape s) => s.Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The height field must be the second argument to GroundGeometry, so the two orders are
        // handled separately; two height fields never overlap.
        if (b.Kind == ShapeKind.HeightField) return a.Kind != ShapeKind.HeightField && GroundGeometry.Separation(a, b, out _, out _) <= 0f;
        if (a.Kind == ShapeKind.HeightField) return GroundGeometry.Separation(b, a, out _, out _) <= 0f;
        if (IsRound(a) && IsRound(b))
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
            var r = a.Radius + b.Radius;
            // Comparing squares saves a square root; equality counts as touching.
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        if (IsRound(a)) return SegmentBoxClosest(a.P0, a.P1, b, out _, out _) <= a.Radius;
        if (IsRound(b)) return SegmentBoxClosest(b.P0, b.P1, a, out _, out _) <= b.Radius;
        return BoxBox.Separation(a, b, out _, out _) <= 0f;
    }

    /// <summary>
    /// Signed distance between two shapes (negative when they overlap), the unit normal pointing from
    /// <paramref name="b"/> towards <paramref name="a"/> (the way to push a out), and a point on b's surface.
    /// </summary>
    public static float Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 pointOnB)
    {
        if (b.Kind == ShapeKind.HeightField)
        {
            // Two height fields have no meaningful distance, so they report the largest one and
            // never look like a contact.
            if (a.Kind == ShapeKind.HeightField) { normal = Vector3.UnitY; pointOnB = b.Center; return float.MaxValue; }
            return GroundGeometry.Separation(a, b, out normal, out pointOnB);
        }
        if (a.Kind == ShapeKind.HeightField)
        {
            // The arguments are swapped, so n points from the ground to b and must be turned
            // round. Moving from the ground along n by s reaches b: a sphere 0.2 above flat ground
            // gives n up and a point 0.2 above the ground.
            var s = GroundGeometry.Separation(b, a, out var n, out var onGround);
            normal = -n;
            pointOnB = onGround + n * s;
            return s;
        }
        if (IsRound(a) && IsRound(b))
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
            var d = c1 - c2;
            var len = d.Length();
            // With almost no distance between the cores, dividing by it would give a useless
            // normal.
            if (len > Epsilon) normal = d / len;
            else
            {
                // Cores cross: push sideways from b's axis, or up if that is degenerate too.
                var axis = b.P1 - b.P0;
                // The cross product vanishes when the axis runs along x, where up is still
                // sideways, and when neither shape has an axis, as with two spheres.
                var side = Vector3.Cross(axis.LengthSquared() > 1e-12f ? axis : a.P1 - a.P0, Vector3.UnitX);
                normal = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            }
            pointOnB = c2 + normal * b.Radius;
            // Cores 0.8 apart with radii of 0.5 each give -0.2, an overlap 0.2 deep.
            return len - a.Radius - b.Radius;
        }
        if (IsRound(a))
        {
            var s = RoundBoxSeparation(a, b, out normal, out pointOnB);
            return s;
        }
        if (IsRound(b))
        {
            var s = RoundBoxSeparation(b, a, out var n, out var pointOnA);
            normal = -n;
            // b's surface lies across the gap from the point on a, along the normal.
            pointOnB = pointOnA + n * s;
            return s;
        }
        var sep = BoxBox.Separation(a, b, out normal, out _);
        // BoxBox.Separation's normal points from a to b.
        normal = -normal;
        pointOnB = ClosestOnBox(a.Center, b);
        return sep;
    }

    /// <summary>Separation of a sphere or capsule from a box; normal points from the box to the round shape.</summary>
    private static float RoundBoxSeparation(in WorldShape round, in WorldShape box, out Vector3 normal, out Vector3 pointOnBox)
    {
        var dist = SegmentBoxClosest(round.P0, round.P1, box, out var onSeg, out var onBox);
        // Below this gap the core touches or enters the box, and the difference of the two points
        // no longer gives a direction.
        if (dist > 1e-5f)
        {
            normal = (onSeg - onBox) / dist;
            pointOnBox = onBox;
            return dist - round.Radius;
        }
        // The core reaches inside the box: leave through the face needing the least travel.
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var ax = box.Axis(i);
            var h = box.HalfOf(i);
            var p0 = Vector3.Dot(round.P0 - box.Center, ax);
            var p1 = Vector3.Dot(round.P1 - box.Center, ax);
            var lo = MathF.Min(p0, p1);
            var hi = MathF.Max(p0, p1);
            // The lowest part of the round shape must clear the upper face. With a half size of 1,
            // a radius of 0.5 and a core from 0.2 to 0.8 on this axis, leaving upwards takes 1 +
            // 0.5 - 0.2 = 1.3 and leaving downwards 0.8 + 1 + 0.5 = 2.3, so up wins.
            var up = h + round.Radius - lo;
            if (up < best) { best = up; normal = ax; }
            var down = hi + h + round.Radius;
            if (down < best) { best = down; normal = -ax; }
        }
        var faceDist = Vector3.Dot(onSeg - box.Center, normal);
        var h2 = 0f;
        for (var i = 0; i < 3; i++)
        {
            var d = MathF.Abs(Vector3.Dot(normal, box.Axis(i)));
            // The normal is one of the box axes or its opposite, so the product is about 1 for
            // that axis and 0 for the others; this picks the half size of the chosen face.
            if (d > 0.5f) h2 = box.HalfOf(i);
        }
        // Slides the core point along the normal onto the plane of the chosen face.
        pointOnBox = onSeg + normal * (h2 - faceDist);
        return -best;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// Ray (unit <paramref name="dir"/>) against a shape grown by <paramref name="inflate"/> (0 for a plain ray; a
    /// sphere cast's radius otherwise). A ray starting inside the shape does not hit it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDist, float inflate, out float t, out Vector3 normal)
    {
        // Growing a sphere or capsule only enlarges its radius, but a box with larger half sizes
        // would have square corners, so it needs a routine of its own. The outputs mean something
        // only when the result is true.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(s.Center, s.Radius + inflate, origin, dir, maxDist, out t, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(s.P0, s.P1, s.Radius + inflate, origin, dir, maxDist, out t, out normal);
            case ShapeKind.HeightField:
                return GroundGeometry.Ray(s, origin, dir, maxDist, inflate, out t, out normal);
            default:
                return inflate <= 0f ? RayBox(s, s.Half, origin, dir, maxDist, out t, out normal)
                    : RayRoundedBox(s, inflate, origin, dir, maxDist, out t, out normal);
        }
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        var cc = m.LengthSquared() - r * r;
        // A start inside or on the sphere is not a hit, and neither is a ray heading away from the
        // centre, tested next.
        if (cc <= 0f) return false;
        var b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. A centre 10 ahead with a radius of 2 gives b = -10,
        // cc = 96 and disc = 4, so t is 10 - 2 = 8.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDist) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = float.MaxValue; normal = default;
        var axisV = p1 - p0;
        var len = axisV.Length();
        if (len < 1e-6f) return RaySphere(p0, r, o, d, maxDist, out t, out normal);
        // This must come before the end spheres: a ray starting in the middle of the capsule can
        // lie outside both of them and would then hit one from within.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1)) <= r * r) return false;
        var ax = axisV / len;
        var found = false;
        var m = o - p0;
        // Removing the part along the axis from the offset and the direction leaves a ray against
        // a circle in the plane across it.
        var mp = m - ax * Vector3.Dot(m, ax);
        var np = d - ax * Vector3.Dot(d, ax);
        var a = np.LengthSquared();
        // A ray parallel to the axis cannot enter through the side, only through an end.
        if (a > 1e-12f)
        {
            var b = 2f * Vector3.Dot(mp, np);
            var c = mp.LengthSquared() - r * r;
            var disc = b * b - 4f * a * c;
            if (disc >= 0f)
            {
                var tc = (-b - MathF.Sqrt(disc)) / (2f * a);
                if (tc >= 0f && tc <= maxDist)
                {
                    var axial = Vector3.Dot(m + d * tc, ax);
                    // The root belongs to an endless cylinder, so it counts only between the two
                    // ends; beyond them the spheres decide.
                    if (axial >= 0f && axial <= len)
                    {
                        t = tc;
                        var hp = o + d * tc;
                        normal = Vector3.Normalize(hp - (p0 + ax * axial));
                        found = true;
                    }
                }
            }
        }
        // The surface is that of a cylinder and two spheres joined together, so the nearest of the
        // three hits is the right one.
        if (RaySphere(p0, r, o, d, maxDist, out var t0, out var n0) && t0 < t) { t = t0; normal = n0; found = true; }
        if (RaySphere(p1, r, o, d, maxDist, out var t1, out var n1) && t1 < t) { t = t1; normal = n1; found = true; }
        return found;
    }

    /// <summary>
    /// The half sizes come separately from the box so that RayRoundedBox can pass grown ones. The
    /// ray is cut against three pairs of faces, and it hits if it is between all of them at once.
    /// </summary>
    public static bool RayBox(in WorldShape box, Vector3 half, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = box.ToLocal(o);
        // A direction is only turned into the box's axes; ToLocal is for points.
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var tEnter = float.MinValue;
        var tExit = float.MaxValue;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                // A ray parallel to these faces never crosses them, so it misses unless it already
                // runs between them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var ta = (-hi - oi) * inv;
            var tb = (hi - oi) * inv;
            var sign = -1f;
            // Travelling towards positive, the ray enters at the negative face, hence the sign of
            // -1. From -5 towards a half size of 1 the crossings are 4 and 6, so it enters at 4
            // with a negative normal; travelling the other way swaps both.
            if (ta > tb) { (ta, tb) = (tb, ta); sign = 1f; }
            if (ta > tEnter) { tEnter = ta; enterAxis = i; enterSign = sign; }
            if (tb < tExit) tExit = tb;
            // Leaving one pair of faces before entering another means the ray passes the box by.
            if (tEnter > tExit) return false;
        }
        // Starting inside (no entering face ahead) is not a hit.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDist) return false;
        t = tEnter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Ray against the box grown by a radius with rounded edges and corners (a sphere cast against a box).</summary>
    private static bool RayRoundedBox(in WorldShape box, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        // The grown box encloses the rounded one, so a miss here is final.
        if (!RayBox(box, box.Half + new Vector3(r), o, d, maxDist, out t, out normal)) return false;
        var hit = box.ToLocal(o + d * t);
        var outside = 0;
        if (MathF.Abs(hit.X) > box.Half.X) outside++;
        if (MathF.Abs(hit.Y) > box.Half.Y) outside++;
        if (MathF.Abs(hit.Z) > box.Half.Z) outside++;
        // Outside the original box on one axis at most, the hit lies on a flat face and is exact.
        // With half sizes of 1 and a radius of 0.5, (1.5, 0.3, 0) is on a face, while (1.5, 1.2,
        // 0) is in an edge region.
        if (outside <= 1) return true;
        // Edge or corner region: the exact surface there is a capsule around one of the twelve edges.
        var found = false;
        var bestT = float.MaxValue;
        var bestN = normal;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Each bit of the index picks the positive or negative side on one axis, so corners
            // joined by an edge differ in a single bit.
            var l = new Vector3((i & 1) != 0 ? box.Half.X : -box.Half.X, (i & 2) != 0 ? box.Half.Y : -box.Half.Y, (i & 4) != 0 ? box.Half.Z : -box.Half.Z);
            c[i] = box.ToWorld(l);
        }
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                // Takes each edge once, from its corner with the bit clear: corner 1 pairs with 3
                // and 5 but not with 0.
                if ((i & bit) != 0) continue;
                if (RayCapsule(c[i], c[i | bit], r, o, d, maxDist, out var te, out var ne) && te < bestT)
                {
                    bestT = te; bestN = ne; found = true;
                }
            }
        }
        // To get from here to a flat face the ray would have to cross one of these capsules, so
        // hitting none means it slips past the rounded edge.
        if (!found) return false;
        t = bestT;
        normal = bestN;
        return true;
    }
}
