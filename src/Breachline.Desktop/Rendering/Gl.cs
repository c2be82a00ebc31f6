using System.Numerics;
using EColor = Breachline.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The boundary between the engine's left-handed space (+z forward) and OpenGL's right-handed one: z is negated
/// on the way out, so the picture is not mirrored. Meshes are wound clockwise in the engine, which the flip turns
/// into OpenGL's counter-clockwise front faces.
/// </summary>
internal static class Gl
{
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine model matrix as raylib wants it: mirrored on both sides (S·M·S) and in raylib's column layout.</summary>
    public static Matrix4x4 Model(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    public static RColor Color(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
