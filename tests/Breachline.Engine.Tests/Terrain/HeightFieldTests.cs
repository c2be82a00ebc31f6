/*
 * Tests terrain built from a grid of heights: sampling, mesh building, raycasts, physics contact
 * and navigation. Scene puts a HeightFieldCollider with a smooth hill into a PhysicsFixture
 * running at 60 frames per second. Because the hill is a plain function, tests compare what the
 * engine reports with Hill at the same x and z. The tolerances allow for the field holding samples
 * 1 m apart rather than the curve itself. A second class checks triangle counts and the skirt when
 * a mesh is split into a fine middle and a coarse ring.
 */
using System.Numerics;
using Breachline.Engine.Tests.Physics;

namespace Breachline.Engine.Tests.Terrain;

public class HeightFieldTests
{
    // A long hill along x: 1.5 m high, gentle enough to walk (under 20 degrees).
    private static float Hill(float x, float z) => 1.5f * MathF.Exp(-(x * x) / 40f);

    /// <summary>
    /// The height function defaults to Hill. The half extent limits the part that collides,
    /// measured from the centre, and is passed on even when null.
    /// </summary>
    private static (PhysicsFixture F, HeightFieldCollider Ground) Scene(Func<float, float, float>? height = null, Vector2? half = null)
    {
        var f = new PhysicsFixture(1f / 60f);
        var field = HeightField.Centred(40f, 1f, height ?? Hill);
        var o = f.Engine.CreateObject("Terrain");
        var c = o.AddComponent<HeightFieldCollider>();
        c.Field = field;
        c.CollideHalfExtent = half;
        return (f, c);
    }

    [Fact]
    public void Heights_blend_between_samples_and_carry_on_past_the_edge()
    {
        // Samples are 2 m apart from the origin, so index [1, 1] lies at (2, 2) and is the one
        // raised point.
        var field = new HeightField(3, 3, 2f, new Vector2(0f, 0f));
        field[1, 1] = 2f;
        Assert.Equal(2f, field.HeightAt(2f, 2f), 4);
        Assert.Equal(1f, field.HeightAt(1f, 2f), 4);
        // The middle of a cell with corners 0, 0, 0 and 2 gives 0.5, the mean of the four. Two
        // flat triangles would give 0 or 1 there, depending on the diagonal.
        Assert.Equal(0.5f, field.HeightAt(1f, 1f), 4);
        // Beyond the edge the nearest edge sample carries on, which is 0 in this row.
        Assert.Equal(0f, field.HeightAt(-10f, 2f), 4);
        Assert.Equal(2f, field.MaxHeight);
        // The ground rises towards +x here, so the normal leans back towards -x.
        var n = field.NormalAt(1f, 2f);
        Assert.True(n.X < -0.3f && n.Y > 0.5f, "normal " + n);
        Assert.Throws<ArgumentException>(() => field[0, 0] = float.NaN);
    }

    [Fact]
    public void Its_mesh_lies_on_the_heights_with_normals_up_and_tiled_texture_coordinates()
    {
        var field = HeightField.Centred(8f, 1f, Hill);
        var mesh = field.BuildMesh("Ground", uvMetres: 4f);
        // 8 m in 1 m cells needs 9 samples a side, so 81 vertices, and 64 cells of two triangles.
        Assert.Equal(81, mesh.Vertices.Length);
        Assert.Equal(64 * 2, mesh.TriangleCount);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            Assert.Equal(Hill(v.X, v.Z), v.Y, 3);
            Assert.True(mesh.Normals[i].Y > 0.8f);
            // Texture coordinates follow the position in metres, so the texture repeats every 4 m.
            Assert.Equal(v.X / 4f, mesh.Uvs[i].X, 4);
        }
        // Coarser meshes for cheaper quality levels.
        Assert.Equal(25, field.BuildMesh("Low", stride: 2).Vertices.Length);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.3f, -7.1f)]
    [InlineData(-8f, 12f)]
    public void A_ray_down_hits_the_ground_at_its_height(float x, float z)
    {
        var (f, ground) = Scene();
        Assert.True(f.Engine.Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, 50f, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(Hill(x, z), hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.8f);
    }

    [Fact]
    public void A_slanting_ray_meets_the_hillside_and_a_ray_from_inside_or_over_the_edge_misses()
    {
        var (f, _) = Scene(half: new Vector2(10f, 10f));
        // The ground at x = -9 is about 0.2 m high, so the ray starts above it. It should meet the
        // slope where Hill equals 1, at x of about -4.03.
        var from = new Vector3(-9f, 1f, 0f);
        Assert.True(f.Engine.Physics.Raycast(from, Vector3.UnitX, 30f, out var hit));
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.Equal(1f, Hill(hit.Point.X, 0f), 1);
        // The hill also has height 1 at x of about +4.03; a negative x proves the near side was
        // hit.
        Assert.True(hit.Point.X < 0f);
        // Starts 1 m below the crest and stays underground for its 5 m, since the hill is still
        // about 0.8 m high at x = 5.
        Assert.False(f.Engine.Physics.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, 5f, out _));
        // Past the colliding part (10 m from the centre) there is nothing to hit.
        Assert.False(f.Engine.Physics.Raycast(new Vector3(15f, 10f, 0f), -Vector3.UnitY, 50f, out _));
    }

    /// <summary>
    /// Moves the character by velocity times frame time on each update. It needs a CharacterMotor
    /// on the same object.
    /// </summary>
    private sealed class Walk : Behaviour
    {
        public Vector3 Velocity;
        public override void Update() => GetComponent<CharacterMotor>()!.Move(Velocity * Engine.Clock.DeltaTime);
    }

    [Fact]
    public void A_character_walks_over_the_hill_with_its_feet_on_the_ground()
    {
        var (f, _) = Scene();
        var m = f.Character(new Vector3(-12f, 1f, 0f));
        // Half a second lets the character drop from y = 1 and settle before it starts walking.
        f.Step(30);
        Assert.True(m.IsGrounded);
        m.Object.AddComponent<Walk>().Velocity = new Vector3(4f, 0f, 0f);
        var worst = 0f;
        // From -12 to 11 is 23 m, which takes 345 frames at 4 m/s. The limit of 360 leaves little
        // slack, so a character slowed by the slope fails the distance check.
        for (var i = 0; i < 360; i++)
        {
            f.Step(1);
            var p = m.Transform.Position;
            if (p.X > 11f) break;
            worst = MathF.Max(worst, MathF.Abs(p.Y - Hill(p.X, p.Z)));
        }
        Assert.True(m.Transform.Position.X > 11f, "stopped at x = " + m.Transform.Position.X);
        Assert.True(worst < 0.12f, "feet left the ground by " + worst);
    }

    [Fact]
    public void A_dropped_crate_comes_to_rest_on_the_slope_instead_of_sinking()
    {
        var (f, _) = Scene();
        var crate = f.BodyBox("Crate", new Vector3(2f, 4f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        f.Seconds(3f);
        // The crate may slide or roll, so the ground is compared at the place where it ended up.
        var p = crate.Transform.Position;
        Assert.True(p.Y > Hill(p.X, p.Z) + 0.1f, "crate at " + p + ", ground " + Hill(p.X, p.Z));
        Assert.True(p.Y < Hill(p.X, p.Z) + 0.6f, "crate hovers at " + p);
    }

    [Fact]
    public void The_navigation_grid_takes_its_floor_from_the_ground_and_an_agent_follows_it_over_the_hill()
    {
        var (f, _) = Scene(half: new Vector2(14f, 14f));
        var nav = f.Engine.Navigation;
        // Baking comes after the terrain exists and before any query, since the floor heights are
        // taken from the collider.
        nav.Bake();
        // The query point has y = 0 while the crest is 1.5 m high, so the floor must be found
        // above the point as well.
        Assert.True(nav.TryGetFloor(new Vector3(0f, 0f, 0f), out var top));
        Assert.Equal(Hill(0f, 0f), top, 1);
        var agent = f.Engine.CreateObject("Soldier", new Vector3(-10f, Hill(-10f, 0f), 0f)).AddComponent<NavAgent>();
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        var worst = 0f;
        // 20 m at 4 m/s takes about 300 frames; the loop ends earlier if the agent has no path
        // left.
        for (var i = 0; i < 400 && agent.HasPath; i++)
        {
            f.Step(1);
            var p = agent.Transform.Position;
            worst = MathF.Max(worst, MathF.Abs(p.Y - Hill(p.X, p.Z)));
        }
        // Zero decimals accept a stop within about half a metre of the goal.
        Assert.Equal(10f, agent.Transform.Position.X, 0);
        Assert.True(worst < 0.15f, "walked off the ground by " + worst);
    }
}

public class HeightFieldMeshTests
{
    [Fact]
    public void A_fine_middle_and_a_coarse_ring_with_a_hole_cover_the_field_once_and_the_ring_hangs_a_skirt_into_the_hole()
    {
        var field = HeightField.Centred(32f, 1f, (x, z) => 0.1f * x);
        // Cell bounds on a 32-cell side: cells 8 to 24 cover -8 m to 8 m in x and z.
        var middle = (8, 8, 24, 24);
        var near = field.BuildMesh("Near", 4f, 1, middle, null, 0f);
        // A stride of 4 gives 8 coarse cells a side. The hole's bounds are multiples of 4, so it
        // removes whole coarse cells, 2 to 6 on each axis.
        var far = field.BuildMesh("Far", 4f, 4, null, middle, 1f);
        Assert.Equal(16 * 16 * 2, near.TriangleCount);
        // 8 × 8 coarse cells less the 4 × 4 under the middle, plus a skirt quad under each of the hole's 16 edge segments.
        Assert.Equal((64 - 16) * 2 + 16 * 2, far.TriangleCount);
        // The skirt hangs 1 m under the hole's lowest edge (x = -8 on a 1-in-10 slope: -0.8 m), facing the middle.
        var west = Array.FindIndex(far.Vertices, p => MathF.Abs(p.X + 8f) < 0.01f && MathF.Abs(p.Z) < 0.01f && p.Y < -1f);
        // The search asks for y below -1 to skip the rim vertex at -0.8 m and find the skirt's
        // lower one. A miss gives -1, so this check must come before the indexing.
        Assert.True(west >= 0, "no skirt under the hole's west edge");
        Assert.Equal(-1.8f, far.Vertices[west].Y, 3);
        Assert.True(far.Normals[west].X > 0.9f, "skirt faces " + far.Normals[west]);
    }
}
