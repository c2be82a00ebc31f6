using System.Numerics;

namespace Breachline.Engine.Core;

/// <summary>Degree-based helpers over System.Numerics (Euler order: z, then x, then y).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Matrix entries of the rotation, row-vector convention of System.Numerics.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // For R = Rz * Rx * Ry (row vectors): row 3 is the forward (cos p sin y, -sin p, cos p cos y).
        var sinPitch = -m.M32;
        var cosPitch = MathF.Sqrt(m.M31 * m.M31 + m.M33 * m.M33);
        float pitch, yaw, roll;
        if (cosPitch < 1e-6f)
        {
            // Straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        else
        {
            // atan2 rather than asin: asin loses most of its precision near ±90°.
            pitch = MathF.Atan2(sinPitch, cosPitch);
            yaw = MathF.Atan2(m.M31, m.M33);
            // Roll from the matrix with the yaw taken back out (R * Ry^-1 = Rz * Rx); unlike atan2(m12, m22)
            // this stays exact near ±90° pitch, where m12 and m22 shrink to rounding noise.
            var cy = MathF.Cos(yaw);
            var sy = MathF.Sin(yaw);
            roll = MathF.Atan2(m.M23 * sy - m.M21 * cy, m.M11 * cy - m.M13 * sy);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 359.9995f ? 0f : r;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }
}
