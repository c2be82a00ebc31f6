/*
 * Checks the physics queries: single and multiple raycasts, sphere overlaps and sphere casts. Each
 * test places a few colliders around the z axis or the origin and compares the result with
 * distances worked out by hand; the last one compares many random rays with a direct test of every
 * collider. Most tests query without stepping first, so they also depend on queries taking in
 * newly placed, moved or resized colliders by themselves.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_returns_the_nearest_hit_with_collider_point_distance_and_normal()
    {
        var f = new PhysicsFixture();
        // The farther box is created first, so returning the first one added would fail. Near is 2
        // m deep, which puts its front face at 5 - 1 = 4, just out of reach of the 3.9 m ray
        // below.
        var far = f.Box("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        var near = f.Box("Near", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        f.Box("Behind", new Vector3(0f, 0f, -5f), Vector3.One);

        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        Assert.Same(near, hit.Object);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 4f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f, out _));
        _ = far;
    }

    [Fact]
    public void A_quiet_raycast_sees_colliders_where_they_last_stood_and_wakes_nothing()
    {
        var f = new PhysicsFixture();
        // The shelf's top is at y = 1, exactly under the crate, which can therefore come to rest
        // and fall asleep.
        var shelf = f.Box("Shelf", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var crate = f.BodyBox("Crate", new Vector3(0f, 1.5f, 0f), Vector3.One);
        f.Seconds(3f);
        Assert.True(crate.IsSleeping);

        // Moved by code: the next real query or step takes the move in, and wakes what rested on it.
        shelf.Transform.Position = new Vector3(0f, 0.45f, 0f);
        // At z = 0.8 the ray passes beside the crate, whose side is at 0.5, and meets the shelf.
        // The quiet query must come first, because the ordinary Raycast takes the move in: the top
        // is then 0.45 + 0.5 = 0.95 and the crate wakes.
        Assert.True(f.Engine.Physics.RaycastAsSynced(new Vector3(0f, 5f, 0.8f), -Vector3.UnitY, 10f, out var before));
        Assert.Same(shelf, before.Object);
        Assert.Equal(1f, before.Point.Y, 3);
        Assert.True(crate.IsSleeping);
        Assert.True(f.Engine.Physics.Raycast(new Vector3(0f, 5f, 0.8f), -Vector3.UnitY, 10f, out var after));
        Assert.Equal(0.95f, after.Point.Y, 3);
        Assert.False(crate.IsSleeping);
    }

    [Fact]
    public void A_turned_wall_is_hit_on_its_turned_face()
    {
        var f = new PhysicsFixture();
        // A thin wall turned 45° about y, its face towards the ray's start.
        f.Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 3f, 0.2f), MathUtil.Euler(0f, 45f, 0f));
        // The ray meets the face at 45°, so the 0.1 m half thickness counts as 0.1 / cos 45° =
        // 0.141 m along it.
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        var expectedNormal = Vector3.Normalize(new Vector3(-1f, 0f, -1f));
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-4f, hit.Normal.ToString());
        // The face plane is 0.1 m in front of the centre along the normal: distance 5 - 0.1·√2.
        Assert.Equal(5f - 0.1f * MathF.Sqrt(2f), hit.Distance, 3);
    }

    [Theory]
    [InlineData("sphere", 4f)]
    [InlineData("capsule side", 4.5f)]
    [InlineData("capsule end", 3f)]
    public void Raycast_hits_spheres_and_capsules_at_their_surface(string shape, float expected)
    {
        var f = new PhysicsFixture();
        var origin = Vector3.Zero;
        var dir = Vector3.UnitZ;
        switch (shape)
        {
            case "sphere":
                f.Sphere("S", new Vector3(0f, 0f, 5f), 1f);
                break;
            case "capsule side":
                // Upright capsule of radius 0.5 at z = 5: the ray meets its side.
                f.Engine.CreateObject("C", new Vector3(0f, 0f, 5f)).AddComponent<CapsuleCollider>();
                break;
            default:
                // Same capsule seen from above: height 2, so its top is 1 m above its centre.
                f.Engine.CreateObject("C", new Vector3(0f, -4f, 0f)).AddComponent<CapsuleCollider>();
                dir = -Vector3.UnitY;
                break;
        }
        Assert.True(f.Engine.Physics.Raycast(origin, dir, 50f, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        // Each ray runs through the middle of its shape, so the surface normal points straight
        // back along it.
        Assert.Equal(-dir, hit.Normal);
    }

    [Fact]
    public void Raycast_skips_disabled_colliders_and_inactive_objects()
    {
        var f = new PhysicsFixture();
        var first = f.Box("First", new Vector3(0f, 0f, 3f), Vector3.One);
        var second = f.Box("Second", new Vector3(0f, 0f, 6f), Vector3.One);
        var third = f.Box("Third", new Vector3(0f, 0f, 9f), Vector3.One);
        // The front faces are at 2.5, 5.5 and 8.5. With the first collider disabled and the second
        // object inactive, only the third is left to hit; no frame runs between these changes and
        // the queries.
        first.GetComponent<BoxCollider>()!.Enabled = false;
        second.SetActive(false);
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(third, hit.Object);
        first.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        Assert.Same(first, hit.Object);
    }

    [Theory]
    [InlineData(false, "Wall")]
    [InlineData(true, "Zone")]
    public void Raycast_ignores_triggers_unless_asked(bool hitTriggers, string expected)
    {
        var f = new PhysicsFixture();
        // The zone stands in front of the wall, so the ray reaches the wall only by passing over
        // the trigger.
        f.Box("Zone", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        f.Box("Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit, hitTriggers));
        Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void Raycast_skips_layers_outside_the_mask_and_colliders_around_its_start()
    {
        var f = new PhysicsFixture();
        // This box surrounds the ray's origin and would otherwise be the nearest thing to hit in
        // both queries.
        var inside = f.Box("AroundMe", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var masked = f.Box("Masked", new Vector3(0f, 0f, 3f), Vector3.One);
        masked.Layer = 5;
        f.Box("Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        // The mask has every bit set except bit 5, the layer of the nearer box. The second query
        // leaves the mask out and hits that box, so layer 5 is included by default.
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit, false, ~(1 << 5)));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        Assert.Equal("Masked", hit.Object.Name);
        _ = inside;
    }

    [Fact]
    public void Queries_see_a_collider_moved_earlier_in_the_same_frame()
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0f, 0f, 5f), Vector3.One);
        // The step lets physics register the box at its first place, so the queries below would
        // find it there if they used stale data.
        f.Step(1);
        box.Transform.Position = new Vector3(10f, 0f, 5f);
        Assert.False(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        Assert.True(f.Engine.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, 100f, out _));
        // Centred on x = 10 and 30 m wide, the box now covers x from -5 to 25 and is back in the
        // first ray's way.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(30f, 1f, 1f);
        Assert.True(f.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
    }

    [Fact]
    public void RaycastAll_fills_the_callers_list_nearest_first()
    {
        var f = new PhysicsFixture();
        // Created farthest first, so the expected order can only come from sorting. The front
        // faces lie at 2.5, 5.5, 8.5, 11.5 and 14.5, which puts the fifth box beyond the 13 m
        // limit.
        for (var i = 5; i >= 1; i--) f.Box("B" + i, new Vector3(0f, 0f, i * 3f), Vector3.One);
        f.Box("Zone", new Vector3(0f, 0f, 7.5f), Vector3.One, trigger: true);
        // The entry already in the list must survive: results are appended, and the return value
        // counts only the new ones, 4 of the 5 now held.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(4, f.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 13f, hits));
        Assert.Equal(5, hits.Count);
        Assert.Equal(new[] { "B1", "B2", "B3", "B4" }, hits.Skip(1).Select(h => h.Object.Name));
        hits.Clear();
        Assert.Equal(6, f.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits, hitTriggers: true));
        // The zone's front face at 7 falls between the second box at 5.5 and the third at 8.5,
        // hence index 2.
        Assert.Equal("Zone", hits[2].Object.Name);
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_only()
    {
        var f = new PhysicsFixture();
        f.Box("Touching", new Vector3(2.4f, 0f, 0f), Vector3.One);
        // Its bounds reach the sphere, its turned body does not.
        f.Box("Corner", new Vector3(2.3f, 2.3f, 0f), new Vector3(2f, 0.2f, 1f), MathUtil.Euler(0f, 0f, 45f));
        f.Sphere("Ball", new Vector3(0f, -2.5f, 0f), 0.6f);
        f.Sphere("Far", new Vector3(0f, 5f, 0f), 0.5f);
        f.Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        var found = new List<Collider>();
        // Touching begins at 2.4 - 0.5 = 1.9 and Ball at 2.5 - 0.6 = 1.9, both within 2 m.
        // Corner's centre is 3.25 m away and its half length is 1 m, so its body comes no nearer
        // than about 2.25 m. The names are sorted because the order of the results is not part of
        // the check.
        Assert.Equal(2, f.Engine.Physics.OverlapSphere(Vector3.Zero, 2f, found));
        Assert.Equal(new[] { "Ball", "Touching" }, found.Select(c => c.Name).OrderBy(n => n));
        found.Clear();
        f.Engine.Physics.OverlapSphere(Vector3.Zero, 2f, found, includeTriggers: true);
        Assert.Contains(found, c => c.Name == "Zone");
    }

    [Fact]
    public void SphereCast_stops_where_the_sphere_first_touches()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        // A ball of radius 0.5 passing 0.8 m to the side grazes the box's edge.
        Assert.True(f.Engine.Physics.SphereCast(new Vector3(0.8f, 0f, 0f), 0.5f, Vector3.UnitZ, 20f, out var hit));
        // The box's edge is at x = 0.5, 0.3 m to the side of the sphere's path. The centre is then
        // √(0.5² - 0.3²) = 0.4 m short of the front face at 4.5 when they touch, so the distance
        // is 4.1.
        var expected = 4.5f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(0.5f, hit.Point.X, 3);
        // At x = 1.1 the edge is 0.6 m to the side, more than the radius, so the sphere passes by.
        Assert.False(f.Engine.Physics.SphereCast(new Vector3(1.1f, 0f, 0f), 0.5f, Vector3.UnitZ, 20f, out _));
    }

    /// <summary>
    /// A valid ray here would hit the wall at 4.5 m. The cases are a zero direction, a NaN
    /// direction, a negative length, a zero length and a NaN origin, and both raycast methods must
    /// report a miss for each.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, float.NaN, 10f)]
    [InlineData(0f, 1f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 10f)]
    public void Degenerate_rays_hit_nothing(float originX, float dirZ, float maxDistance)
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.False(f.Engine.Physics.Raycast(new Vector3(originX, 0f, 0f), new Vector3(0f, 0f, dirZ), maxDistance, out _));
        Assert.Equal(0, f.Engine.Physics.RaycastAll(new Vector3(originX, 0f, 0f), new Vector3(0f, 0f, dirZ), maxDistance, new List<RaycastHit>()));
    }

    [Fact]
    public void Raycast_agrees_with_testing_every_collider_in_a_crowded_scene()
    {
        var f = new PhysicsFixture();
        // The fixed seed gives the same scene and rays on each run, so a failure can be repeated.
        var rng = new Random(3);
        var all = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 6f, rng.NextSingle() * 60f - 30f);
            var o = f.Engine.CreateObject("C" + i, p);
            o.Transform.Rotation = MathUtil.Euler(rng.NextSingle() * 40f, rng.NextSingle() * 360f, 0f);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<CapsuleCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            if (c is BoxCollider b) b.Size = new Vector3(2f, 1f, 0.3f);
            all.Add(c);
        }
        for (var r = 0; r < 200; r++)
        {
            var origin = new Vector3(rng.NextSingle() * 60f - 30f, 1f, rng.NextSingle() * 60f - 30f);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.2f - 0.1f, rng.NextSingle() - 0.5f));
            // The reference answer: every collider is tested in turn and the smallest distance
            // kept, without the engine's own search.
            var best = float.MaxValue;
            Collider? nearest = null;
            foreach (var c in all)
                if (Geometry.Ray(c.Shape, origin, dir, 40f, 0f, out var t, out _) && t < best) { best = t; nearest = c; }
            var got = f.Engine.Physics.Raycast(origin, dir, 40f, out var hit);
            // Hit or miss must agree as well as the distance. The collider is not compared, so two
            // surfaces at the same distance cannot fail the test.
            Assert.Equal(nearest != null, got);
            if (got) Assert.Equal(best, hit.Distance, 3);
        }
    }
}
