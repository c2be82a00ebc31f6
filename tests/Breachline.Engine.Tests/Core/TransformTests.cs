/*
 * Checks the Transform's arithmetic between local and world values: parenting, scale, axes,
 * turning and looking at a point. Expected results are mostly worked out by hand for right-angle
 * turns, where the axes map onto each other, and the round-trip test covers the uneven angles.
 * Near compares points within a tolerance, and SameTurn compares rotations through Near by what
 * they do to the three axes. A test makes its own engine, and Pair supplies the parent and child
 * that the two parenting tests share.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Allows for float rounding through the chained rotations. World positions in the round-trip
    /// test use a looser 1e-3, since their coordinates reach about 100 and rounding grows with
    /// size.
    /// </summary>
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn): compare what they do to the axes.</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual, float tol = Tol)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tol);
    }

    /// <summary>
    /// Gives a parent at x = 10, yawed 90 degrees and scaled by 2, and a separate child at z = 5.
    /// They are not linked, so the caller chooses how to parent them.
    /// </summary>
    private static (GameEngine, Transform parent, Transform child) Pair()
    {
        var engine = new GameEngine();
        var parent = engine.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("Child").Transform;
        child.Position = new Vector3(0, 0, 5);
        return (engine, parent, child);
    }

    [Fact]
    public void ParentingKeepingTheWorldPoseLeavesTheObjectWhereItWas()
    {
        var (_, parent, child) = Pair();
        child.Rotation = MathUtil.Euler(0, 30, 0);

        child.SetParent(parent, keepWorldPose: true);

        Assert.Same(parent, child.Parent);
        Near(new Vector3(0, 0, 5), child.Position);
        SameTurn(MathUtil.Euler(0, 30, 0), child.Rotation);
        Near(Vector3.One, child.LossyScale);
        // The world scale of 1 has to be kept under a parent scaled by 2, so the local scale
        // becomes 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        // World yaw 30 minus the parent's 90 leaves -60.
        SameTurn(MathUtil.Euler(0, -60, 0), child.LocalRotation);
        // By hand: (0,0,5) less the parent's (10,0,0) is (-10,0,5), undoing the yaw gives
        // (-5,0,-10), and halving gives (-2.5,0,-5).
        Near(parent.InverseTransformPoint(new Vector3(0, 0, 5)), child.LocalPosition);
    }

    [Fact]
    public void ParentingWithoutKeepingTheWorldPoseKeepsTheLocalValues()
    {
        var (_, parent, child) = Pair();

        child.SetParent(parent, keepWorldPose: false);

        Near(new Vector3(0, 0, 5), child.LocalPosition);
        // (0,0,5) scaled by 2 and turned 90° about y is (10,0,0), plus the parent's own (10,0,0).
        Near(new Vector3(20, 0, 0), child.Position);
        SameTurn(parent.Rotation, child.Rotation);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // With no parent, local and world are the same, so the pose the child had in the world
        // becomes its local values.
        child.SetParent(null, keepWorldPose: true);
        Assert.Null(child.Parent);
        Near(new Vector3(20, 0, 0), child.LocalPosition);
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(3f, -2f, 7f, 0f, 90f, 0f, 2f)]
    [InlineData(-5f, 4f, 1f, 30f, 45f, 60f, 0.5f)]
    [InlineData(1f, 1f, 1f, -80f, 170f, -20f, 3f)]
    public void WorldAndLocalValuesRoundTripUnderATurnedScaledParent(float px, float py, float pz, float rx, float ry, float rz, float scale)
    {
        var engine = new GameEngine();
        var grand = engine.CreateObject("Grand").Transform;
        grand.Position = new Vector3(1, 2, 3);
        // The grandparent is turned but not scaled, and the parent's scale is uniform; a
        // non-uniform scale under a turn would skew the child, and no single scale vector could
        // describe it.
        grand.Rotation = MathUtil.Euler(10, 20, 30);
        var parent = engine.CreateObject("Parent", grand).Transform;
        parent.LocalPosition = new Vector3(px, py, pz);
        parent.LocalRotation = MathUtil.Euler(rx, ry, rz);
        parent.LocalScale = new Vector3(scale, scale, scale);
        var child = engine.CreateObject("Child", parent).Transform;

        var worldPos = new Vector3(4, -6, 9);
        var worldRot = MathUtil.Euler(15, -40, 5);
        // The setters take world values and must store local ones, undoing both ancestors.
        child.Position = worldPos;
        child.Rotation = worldRot;

        Near(worldPos, child.Position, 1e-3f);
        SameTurn(worldRot, child.Rotation);
        Near(worldPos, parent.TransformPoint(child.LocalPosition), 1e-3f);
        Near(child.LocalPosition, parent.InverseTransformPoint(worldPos), 1e-3f);
        // In a System.Numerics quaternion product the right-hand factor acts first, so the child's
        // local turn comes before the parent's.
        SameTurn(worldRot, parent.Rotation * child.LocalRotation);
        Near(new Vector3(scale, scale, scale), child.LossyScale);

        // Moving an ancestor moves the child with it.
        grand.Position += new Vector3(0, 100, 0);
        Near(worldPos + new Vector3(0, 100, 0), child.Position, 1e-3f);
    }

    [Fact]
    public void ScaleMultipliesDownTheHierarchy()
    {
        var engine = new GameEngine();
        var parent = engine.CreateObject("Parent").Transform;
        parent.LocalScale = new Vector3(2, 3, 4);
        var child = engine.CreateObject("Child", parent).Transform;
        child.LocalScale = new Vector3(1, 0.5f, 2);
        child.LocalPosition = new Vector3(1, 1, 1);

        // Scales multiply axis by axis: 2 × 1, 3 × 0.5 and 4 × 2.
        Near(new Vector3(2, 1.5f, 8), child.LossyScale);
        // The child's position is scaled by the parent alone; its own scale affects what lies
        // below it, not where it stands.
        Near(new Vector3(2, 3, 4), child.Position);
    }

    [Theory]
    // euler (x, y, z) -> forward, right, up
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f, -1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, -1f, 0f, 0f)]
    // Yaw and pitch together: look down along +x.
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f, 0f, 0f, -1f, 1f, 0f, 0f)]
    public void ForwardRightAndUpFollowTheRotation(float x, float y, float z,
        float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var t = new GameEngine().CreateObject("Eye").Transform;
        // The axes are +z, +x and +y after the turn. Pitch is applied before yaw: in the last row
        // pitch sends up to +z, then yaw carries it on to +x, while the forward, already pointing
        // down, stays put.
        t.EulerAngles = new Vector3(x, y, z);

        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(rx, ry, rz), t.Right);
        Near(new Vector3(ux, uy, uz), t.Up);
    }

    [Fact]
    public void RotateTurnsAboutTheObjectsOwnAxesOrTheWorlds()
    {
        var engine = new GameEngine();
        var self = engine.CreateObject("Self").Transform;
        var world = engine.CreateObject("World").Transform;
        // Both start looking along world +x, with their right axis along world -z, so the same 90
        // degrees gives different results for the two frames.
        self.Rotation = world.Rotation = MathUtil.Euler(0, 90, 0);

        self.Rotate(new Vector3(90, 0, 0), relativeToSelf: true);
        world.Rotate(new Vector3(90, 0, 0), relativeToSelf: false);

        // Pitching about its own right axis (world -z) makes it look down...
        Near(new Vector3(0, -1, 0), self.Forward);
        // ...pitching about the world's x leaves a forward along x where it was and tips the up over.
        Near(new Vector3(1, 0, 0), world.Forward);
        // A quarter turn about the world's x takes +y to +z.
        Near(new Vector3(0, 0, 1), world.Up);

        // The forward now lies along the turning axis, so a yaw about the world's y cannot move
        // it.
        self.Rotate(Vector3.UnitY, 90f, relativeToSelf: false);
        Near(new Vector3(0, -1, 0), self.Forward);
    }

    [Fact]
    public void RotateAboutOwnAxesUsesTheLocalFrameUnderAParent()
    {
        var engine = new GameEngine();
        var parent = engine.CreateObject("Parent").Transform;
        parent.Rotation = MathUtil.Euler(0, 0, 90);
        var child = engine.CreateObject("Child", parent).Transform;

        child.Rotate(new Vector3(0, 90, 0), relativeToSelf: true);
        // The child's own up is the world's -x (the parent rolled it), so a yaw turns its forward to world +y.
        Near(new Vector3(0, 1, 0), child.Forward);
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 0f, -4f)]
    [InlineData(3f, 4f, 12f)]
    [InlineData(-2f, -7f, 1f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookAtPointsForwardAtTheTargetWithUpKeptUpright(float x, float y, float z)
    {
        var t = new GameEngine().CreateObject("Turret", new Vector3(1, 1, 1)).Transform;
        // The rows are offsets from the turret at (1,1,1), so treating the target as a direction
        // would fail. For (3,4,12) the distance is 13 and the forward must be (3/13, 4/13, 12/13).
        var target = new Vector3(1 + x, 1 + y, 1 + z);

        t.LookAt(target);

        Near(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.Equal(0f, Vector3.Dot(t.Forward, t.Up), 4);
        // Straight up or down there is no horizontal heading to define an upright pose, so those
        // rows check only the forward and that up is perpendicular to it.
        if (x != 0 || z != 0)
        {
            // Not straight up or down: no roll, up leans toward the sky.
            Assert.Equal(0f, t.Right.Y, 4);
            Assert.True(t.Up.Y > 0);
        }
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendantsChild()
    {
        var engine = new GameEngine();
        var a = engine.CreateObject("A").Transform;
        var b = engine.CreateObject("B", a).Transform;

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave both links as they were, or the hierarchy would hold a
        // cycle.
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }
}
