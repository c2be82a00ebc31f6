/*
 * Checks the conversion between Euler angles in degrees and quaternions. Angles in the canonical
 * range must come back unchanged; others need only describe the same turn, since several sets of
 * angles can do so.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Core;

public class MathUtilTests
{
    /// <summary>
    /// Returns the largest gap between the unit axes as turned by each quaternion. Comparing turned
    /// axes rather than components lets q and -q, which are the same turn, count as equal.
    /// </summary>
    private static float AxisError(Quaternion a, Quaternion b)
    {
        var e = 0f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            e = MathF.Max(e, Vector3.Distance(Vector3.Transform(axis, a), Vector3.Transform(axis, b)));
        return e;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(330f, 90f, 0f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(45f, 315f, 270f)]
    [InlineData(89f, 12f, 34f)]
    [InlineData(271f, 5f, 100f)]
    public void EulerAnglesInTheCanonicalRangeComeBackAsGiven(float x, float y, float z)
    {
        var back = MathUtil.ToEulerDegrees(MathUtil.Euler(x, y, z));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(120f, 0f, 0f)]
    [InlineData(-30f, -160f, 10f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(89.99f, 200f, -70f)]
    [InlineData(-89.95f, 33f, 120f)]
    [InlineData(90.05f, 0f, 45f)]
    [InlineData(720f, -720f, 1080f)]
    public void AnyEulerAnglesComeBackAsTheSameTurnWithEachAngleIn0To360(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);

        var back = MathUtil.ToEulerDegrees(q);

        // The upper bound lies just below 360, so a full turn must come back as 0.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f - 1e-4f);
        // Within about 0.01° whatever the angles, gimbal lock included.
        Assert.True(AxisError(q, MathUtil.Euler(back)) < 2e-4f, $"{back} is not the turn of ({x}, {y}, {z})");
    }

    [Fact]
    public void EulerTurnsRollThenPitchThenYaw()
    {
        var combined = MathUtil.Euler(30, 40, 50);
        // In a quaternion product the right-hand factor acts first: z by 50, then x by 30, then y
        // by 40.
        var stepwise = MathUtil.Euler(0, 40, 0) * MathUtil.Euler(30, 0, 0) * MathUtil.Euler(0, 0, 50);

        Assert.True(AxisError(combined, stepwise) < 1e-5f);
    }
}
