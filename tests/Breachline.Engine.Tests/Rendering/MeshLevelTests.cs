/*
 * Checks the coarser meshes that stand in for a full mesh at a distance. Round primitives bring
 * their own levels; custom meshes and renderers can be given a list, in which each MeshLevel names
 * a mesh and the distance it starts from. MeshAt measures distance relative to the object's size
 * and prefers the renderer's list over the mesh's.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Rendering;

public class MeshLevelTests
{
    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    public void Round_primitives_carry_coarser_levels_of_the_same_size(MeshKind kind)
    {
        var m = Mesh.Primitive(kind);
        Assert.NotEmpty(m.Levels);
        var triangles = m.TriangleCount;
        foreach (var level in m.Levels)
        {
            // Each level must have fewer triangles than the one before it, not merely fewer than
            // the full mesh.
            Assert.True(level.Mesh.TriangleCount < triangles, kind + " level at " + level.FromDistance);
            triangles = level.Mesh.TriangleCount;
            Assert.True(Vector3.Distance(m.BoundsSize, level.Mesh.BoundsSize) < 0.05f, level.Mesh.BoundsSize.ToString());
        }
        // Built-in primitives are shared instances, so changing the levels of one would affect
        // every user of it.
        Assert.Throws<InvalidOperationException>(() => m.Levels = []);
    }

    [Theory]
    // distance, scale → level (0 = the full mesh)
    [InlineData(0f, 1f, 0)]
    [InlineData(9.9f, 1f, 0)]
    [InlineData(10f, 1f, 1)]
    [InlineData(29f, 1f, 2)]
    [InlineData(29f, 3f, 0)]
    [InlineData(3f, 0.25f, 1)]
    [InlineData(1000f, 1f, 2)]
    public void A_renderer_picks_its_level_by_distance_over_its_size(float distance, float scale, int expected)
    {
        var engine = new GameEngine();
        var fine = Mesh.Custom("fine", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var mid = Mesh.Custom("mid", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var coarse = Mesh.Custom("coarse", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var o = engine.CreateObject("Prop", Vector3.Zero);
        // Y is the largest axis, and the expected levels divide the distance by it. At 29 with
        // scale 3 that is about 9.67, below 10, so the full mesh stays; at 3 with scale 0.25 it is
        // 12, which gives level 1.
        o.Transform.LocalScale = new Vector3(scale * 0.5f, scale, scale * 0.5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = fine;
        // A level includes its starting distance: 10 already picks mid, while 9.9 does not.
        fine.Levels = [new MeshLevel(mid, 10f), new MeshLevel(coarse, 20f)];
        Mesh[] byLevel = [fine, mid, coarse];
        Assert.Same(byLevel[expected], r.MeshAt(distance));

        // The renderer's own list wins over the mesh's; an empty one keeps full detail.
        r.Levels = [new MeshLevel(coarse, 1f)];
        Assert.Same(distance / scale >= 1f ? coarse : fine, r.MeshAt(distance));
        r.Levels = [];
        Assert.Same(fine, r.MeshAt(distance));
    }

    [Fact]
    public void Levels_out_of_order_or_without_a_mesh_are_refused()
    {
        var r = new GameEngine().CreateObject("Prop", Vector3.Zero).AddComponent<MeshRenderer>();
        Assert.Throws<ArgumentException>(() => r.Levels = [new MeshLevel(Mesh.Box, 20f), new MeshLevel(Mesh.Box, 10f)]);
        // A level starting at 0 would leave no distance at which the full mesh is drawn.
        Assert.Throws<ArgumentException>(() => r.Levels = [new MeshLevel(Mesh.Box, 0f)]);
        Assert.Throws<ArgumentException>(() => r.Levels = [new MeshLevel(null!, 5f)]);
    }
}
