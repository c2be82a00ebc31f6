/*
 * Checks that converting a matrix and converting a point agree: a point transformed by the engine
 * and then converted must land where the converted matrix puts the converted point.
 */
using System.Numerics;
using Breachline.Desktop.Rendering;
using Breachline.Engine;

namespace Breachline.Desktop.Tests;

public class GlSpaceTests
{
    [Fact]
    public void The_converted_model_matrix_places_converted_vertices_where_the_engine_puts_them()
    {
        // Unequal scales, three different angles and a shift, so that a swapped axis, a lost sign
        // or a wrong multiplication order moves at least one point.
        var m = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(20f, 35f, -10f)) * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        var raylib = Gl.Model(m);
        foreach (var local in new[] { Vector3.UnitX, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 1.1f) })
        {
            var expected = Gl.Point(Vector3.Transform(local, m));
            var g = Gl.Point(local);
            // raylib's layout is column vectors: p' = M · p.
            var got = new Vector3(
                raylib.M11 * g.X + raylib.M12 * g.Y + raylib.M13 * g.Z + raylib.M14,
                raylib.M21 * g.X + raylib.M22 * g.Y + raylib.M23 * g.Z + raylib.M24,
                raylib.M31 * g.X + raylib.M32 * g.Y + raylib.M33 * g.Z + raylib.M34);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, expected + " vs " + got);
        }
    }
}
