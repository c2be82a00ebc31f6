/*
 * Finds the contacts between two oriented boxes. Collide first asks Separation for the axis with
 * the greatest signed gap, which comes back as a normal and an integer code naming the winning
 * feature. An edge code gives one contact from the closest points of two edges. A face code goes
 * to ClipFaces, which trims a face of one box to the side planes of the other through four
 * ClipPlane passes and reduces the result to at most four points. Contacts collect in the caller's
 * RawManifold, whose Count Collide resets before anything else.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Physics;

internal struct RawContact
{
    public Vector3 Point;
    /// <summary>Negative when overlapping.</summary>
    public float Separation;
}

/// <summary>
/// The runtime lays out four RawContact values inline, so a manifold needs no heap array. The
/// length must agree with the limit in RawManifold.Add.
/// </summary>
[InlineArray(4)]
internal struct RawContacts4
{
    private RawContact _e;
}

/// <summary>Up to four contact points between two shapes; <see cref="Normal"/> points from the first shape to the second.</summary>
internal struct RawManifold
{
    public Vector3 Normal;
    /// <summary>
    /// Only the first Count entries of Points are valid; resetting Count leaves older entries in
    /// place.
    /// </summary>
    public int Count;
    public RawContacts4 Points;

    public void Add(Vector3 p, float sep)
    {
        // A fifth contact is dropped silently, so callers add the ones that matter most first.
        if (Count >= 4) return;
        Points[Count++] = new RawContact { Point = p, Separation = sep };
    }
}

/// <summary>Oriented box against oriented box: separating-axis test and face clipping for contact points.</summary>
internal static class BoxBox
{
    /// <summary>
    /// A later candidate must beat RelTol * best + AbsTol. With a best of -0.1 the bar is -0.097,
    /// so -0.098 loses and -0.096 wins, which stops near ties from flipping the feature between
    /// steps.
    /// </summary>
    private const float RelTol = 0.98f;
    private const float AbsTol = 0.001f;

    private enum Feature { FaceA, FaceB, Edge }

    /// <summary>Largest separation over the 15 axes (negative when overlapping); normal points from a to b.</summary>
    public static float Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out int featureCode)
    {
        var t = b.Center - a.Center;
        var bestFaceA = float.MinValue; var faceAIdx = 0;
        for (var i = 0; i < 3; i++)
        {
            var ax = a.Axis(i);
            // Half-width of b's shadow on this axis. A box with half extents of 1, turned 45
            // degrees about a perpendicular axis, gives 0.707 + 0.707 = 1.414.
            var rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, ax));
            // Centre distance along the axis minus both half-widths: centres 1.5 apart with
            // half-widths of 1 and 1 give -0.5, an overlap of 0.5.
            var s = MathF.Abs(Vector3.Dot(t, ax)) - a.HalfOf(i) - rb;
            if (s > bestFaceA) { bestFaceA = s; faceAIdx = i; }
        }
        var bestFaceB = float.MinValue; var faceBIdx = 0;
        for (var j = 0; j < 3; j++)
        {
            var ax = b.Axis(j);
            var ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, ax));
            var s = MathF.Abs(Vector3.Dot(t, ax)) - b.HalfOf(j) - ra;
            if (s > bestFaceB) { bestFaceB = s; faceBIdx = j; }
        }
        var bestEdge = float.MinValue; var edgeI = 0; var edgeJ = 0; var edgeAxis = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                var len = l.Length();
                // Nearly parallel edges have a cross product close to zero, and dividing by its
                // length would yield a meaningless direction.
                if (len < 1e-3f) continue;
                l /= len;
                var ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
                var rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
                var s = MathF.Abs(Vector3.Dot(t, l)) - ra - rb;
                if (s > bestEdge) { bestEdge = s; edgeI = i; edgeJ = j; edgeAxis = l; }
            }
        }
        // Prefer faces (stable, several contact points) unless an edge pair is clearly more separating.
        var feature = Feature.FaceA;
        var best = bestFaceA;
        if (bestFaceB > RelTol * best + AbsTol) { feature = Feature.FaceB; best = bestFaceB; }
        if (bestEdge > RelTol * best + AbsTol) { feature = Feature.Edge; best = bestEdge; }
        switch (feature)
        {
            case Feature.FaceA: normal = a.Axis(faceAIdx); featureCode = faceAIdx; break;
            case Feature.FaceB: normal = b.Axis(faceBIdx); featureCode = 3 + faceBIdx; break;
            // Codes 0-2 are faces of a, 3-5 faces of b and 6-14 edge pairs. Edges 2 and 1 give 6 +
            // 2 * 3 + 1 = 13, which Collide decodes with / 3 and % 3; change both together.
            default: normal = edgeAxis; featureCode = 6 + edgeI * 3 + edgeJ; break;
        }
        // The gaps use absolute projections, so flipping the axis leaves the separation unchanged.
        if (Vector3.Dot(normal, t) < 0f) normal = -normal;
        return best;
    }

    /// <summary>Contact points closer than <paramref name="margin"/>; false when the boxes are further apart.</summary>
    public static bool Collide(in WorldShape a, in WorldShape b, float margin, ref RawManifold m)
    {
        m.Count = 0;
        var sep = Separation(a, b, out var n, out var code);
        // A positive gap up to margin still produces contacts. On this early exit Normal keeps its
        // previous value.
        if (sep > margin) return false;
        m.Normal = n;
        if (code >= 6)
        {
            var i = (code - 6) / 3;
            var j = (code - 6) % 3;
            // Moves from the centre along the two axes other than i, towards b, and so ends at the
            // midpoint of a's supporting edge. The loop for pb uses the opposite sign because b's
            // edge faces back towards a.
            var pa = a.Center;
            for (var k = 0; k < 3; k++)
                if (k != i) pa += a.Axis(k) * (Vector3.Dot(a.Axis(k), n) >= 0f ? a.HalfOf(k) : -a.HalfOf(k));
            var pb = b.Center;
            for (var k = 0; k < 3; k++)
                if (k != j) pb += b.Axis(k) * (Vector3.Dot(b.Axis(k), n) <= 0f ? b.HalfOf(k) : -b.HalfOf(k));
            var ea = a.Axis(i) * a.HalfOf(i);
            var eb = b.Axis(j) * b.HalfOf(j);
            Geometry.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out var c1, out var c2);
            m.Add((c1 + c2) * 0.5f, sep);
            return true;
        }
        if (code < 3) ClipFaces(a, code, n, b, margin, ref m);
        else
        {
            // Here b is the reference box, so the normal is negated to point from b to a, while
            // the manifold keeps the a-to-b direction.
            ClipFaces(b, code - 3, -n, a, margin, ref m);
            m.Normal = n;
        }
        // Can be false even though the gap passed the margin test, if clipping leaves no point
        // close enough.
        return m.Count > 0;
    }

    /// <summary>Clips the incident face of <paramref name="inc"/> against reference face <paramref name="axis"/> of <paramref name="refBox"/>; nRef points from ref to inc.</summary>
    private static void ClipFaces(in WorldShape refBox, int axis, Vector3 nRef, in WorldShape inc, float margin, ref RawManifold m)
    {
        // Incident face: the face of inc most opposed to the reference normal.
        var k = 0; var bestDot = 0f;
        for (var i = 0; i < 3; i++)
        {
            var d = MathF.Abs(Vector3.Dot(inc.Axis(i), nRef));
            if (d > bestDot) { bestDot = d; k = i; }
        }
        var incNormal = Vector3.Dot(inc.Axis(k), nRef) > 0f ? -inc.Axis(k) : inc.Axis(k);
        var fc = inc.Center + incNormal * inc.HalfOf(k);
        var k1 = (k + 1) % 3; var k2 = (k + 2) % 3;
        var u1 = inc.Axis(k1) * inc.HalfOf(k1);
        var v1 = inc.Axis(k2) * inc.HalfOf(k2);
        // Clipping a convex polygon by one plane adds at most one vertex, so four corners grow to
        // at most eight.
        Span<Vector3> bufA = stackalloc Vector3[12];
        Span<Vector3> bufB = stackalloc Vector3[12];
        // The corners run around the perimeter, because ClipPlane treats neighbouring entries as
        // edges.
        bufA[0] = fc + u1 + v1; bufA[1] = fc - u1 + v1; bufA[2] = fc - u1 - v1; bufA[3] = fc + u1 - v1;
        var count = 4;

        var rc = refBox.Center + nRef * refBox.HalfOf(axis);
        var a1 = (axis + 1) % 3; var a2 = (axis + 2) % 3;
        var u = refBox.Axis(a1); var eu = refBox.HalfOf(a1);
        var v = refBox.Axis(a2); var ev = refBox.HalfOf(a2);
        var ru = Vector3.Dot(rc, u); var rv = Vector3.Dot(rc, v);
        // Each pass reads the buffer the previous one wrote; after an even number of passes the
        // result is back in bufA. With ru = 5 and eu = 1, the first two passes keep the range 4 to
        // 6 along u.
        count = ClipPlane(bufA, count, bufB, u, ru + eu);
        count = ClipPlane(bufB, count, bufA, -u, -ru + eu);
        count = ClipPlane(bufA, count, bufB, v, rv + ev);
        count = ClipPlane(bufB, count, bufA, -v, -rv + ev);

        Span<Vector3> pts = stackalloc Vector3[12];
        Span<float> seps = stackalloc float[12];
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            // Signed height above the reference face, negative inside the reference box.
            var s = Vector3.Dot(bufA[i] - rc, nRef);
            if (s > margin) continue;
            // Places the contact halfway between the clipped point and the reference face: s =
            // -0.04 shifts it 0.02 along nRef.
            pts[kept] = bufA[i] - nRef * (s * 0.5f);
            seps[kept] = s;
            kept++;
        }
        if (kept <= 4)
        {
            for (var i = 0; i < kept; i++) m.Add(pts[i], seps[i]);
            return;
        }
        // Keep four: the deepest, the one furthest from it, then the two that widen the patch most.
        Span<int> pick = stackalloc int[4];
        var p0 = 0;
        for (var i = 1; i < kept; i++) if (seps[i] < seps[p0]) p0 = i;
        var p1 = p0; var far = -1f;
        for (var i = 0; i < kept; i++) { var d = Vector3.DistanceSquared(pts[i], pts[p0]); if (d > far) { far = d; p1 = i; } }
        // Starting below zero lets a zero area be accepted, so p2 is set even when the points are
        // collinear.
        var p2 = p0; var area = -1f;
        for (var i = 0; i < kept; i++)
        {
            var a = Vector3.Cross(pts[p1] - pts[p0], pts[i] - pts[p0]).LengthSquared();
            if (a > area) { area = a; p2 = i; }
        }
        var p3 = p0; var spread = -1f;
        for (var i = 0; i < kept; i++)
        {
            if (i == p0 || i == p1 || i == p2) continue;
            // Scores a point by its distance to the nearest one already picked, so the fourth
            // lands away from all three.
            var d = MathF.Min(Vector3.DistanceSquared(pts[i], pts[p0]), MathF.Min(Vector3.DistanceSquared(pts[i], pts[p1]), Vector3.DistanceSquared(pts[i], pts[p2])));
            if (d > spread) { spread = d; p3 = i; }
        }
        pick[0] = p0; pick[1] = p1; pick[2] = p2; pick[3] = p3;
        for (var i = 0; i < 4; i++)
        {
            // Collinear or coincident points can make two picks share an index; the repeat is
            // skipped and fewer than four contacts result.
            var dup = false;
            for (var j = 0; j < i; j++) if (pick[j] == pick[i]) dup = true;
            if (!dup) m.Add(pts[pick[i]], seps[pick[i]]);
        }
    }

    /// <summary>Keeps the part of the polygon with dot(p, n) ≤ d.</summary>
    private static int ClipPlane(Span<Vector3> input, int count, Span<Vector3> output, Vector3 n, float d)
    {
        var outCount = 0;
        if (count == 0) return 0;
        // Starting from the last vertex includes the closing edge of the polygon.
        var prev = input[count - 1];
        var prevD = Vector3.Dot(prev, n) - d;
        for (var i = 0; i < count; i++)
        {
            var cur = input[i];
            var curD = Vector3.Dot(cur, n) - d;
            if (curD <= 0f)
            {
                // The edge enters the kept side, so the crossing goes in before cur to preserve
                // the order. Distances 1 and -3 give a fraction of 1 / 4 = 0.25; the signs differ,
                // so the divisor is never zero.
                if (prevD > 0f && outCount < output.Length) output[outCount++] = Vector3.Lerp(prev, cur, prevD / (prevD - curD));
                if (outCount < output.Length) output[outCount++] = cur;
            }
            else if (prevD <= 0f && outCount < output.Length)
            {
                output[outCount++] = Vector3.Lerp(prev, cur, prevD / (prevD - curD));
            }
            prev = cur; prevD = curD;
        }
        return outCount;
    }
}
