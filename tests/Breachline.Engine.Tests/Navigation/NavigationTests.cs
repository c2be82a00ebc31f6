/*
 * Checks the navigation grid and the agents that walk on it, against a headless engine stepped at
 * 1/60 s. Each test places colliders through PhysicsFixture, requests a path with SetDestination
 * or bakes the grid directly, then steps frames and compares positions, path status or bake
 * counters with values worked out from the geometry. The later tests cover when the grid is
 * rebuilt: on a scene load, on the first request after the scene changed, and whether a partial
 * rebuild equals a whole one. Counters such as BakeCount are read after a first request, so that
 * the initial bake is not counted as a rebuild.
 */
using System.Numerics;
using Breachline.Engine.Tests.Physics;

namespace Breachline.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The slab is 30 m square and centred on the origin, so floor exists for x and z from -15 to
    /// 15 with its top at y = 0. Tests rely on those edges when they span the ground or aim beyond
    /// it.
    /// </summary>
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture(1f / 60f);
        f.Ground(0f, 30f);
        return f;
    }

    [Fact]
    public void The_grid_is_baked_from_static_colliders_with_floors_walls_and_clearance()
    {
        var f = Scene();
        // The wall's faces are at x = -0.1 and 0.1, so the probe at x = 0.3 is 0.2 m clear of the
        // wall and still blocked, while x = 1.2 is well past the clearance. The platform's top is
        // 0.15 + 0.15 = 0.3, and the table's is 0.75 + 0.05 = 0.8.
        f.Box("Wall", new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f));
        f.Box("Platform", new Vector3(6f, 0.15f, 6f), new Vector3(3f, 0.3f, 3f));
        f.Box("Table", new Vector3(-6f, 0.75f, -6f), new Vector3(2f, 0.1f, 2f));
        // Not kinematic, unlike the bricks in later tests, which do block the grid.
        f.BodyBox("Crate", new Vector3(-6f, 0.5f, 6f), Vector3.One);
        var nav = f.Engine.Navigation;
        nav.Bake();

        Assert.True(nav.IsWalkable(new Vector3(3f, 0f, 3f)));
        // A thin wall blocks its cells and, by the agent radius, the cells beside it.
        Assert.False(nav.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.False(nav.IsWalkable(new Vector3(0.3f, 0f, 0f)));
        Assert.True(nav.IsWalkable(new Vector3(1.2f, 0f, 0f)));
        // A low platform is floor at its top.
        Assert.True(nav.TryGetFloor(new Vector3(6f, 0f, 6f), out var top));
        Assert.Equal(0.3f, top, 3);
        // Under a table there is no head room; its top is floor.
        Assert.True(nav.TryGetFloor(new Vector3(-6f, 0f, -6f), out var table));
        Assert.Equal(0.8f, table, 3);
        // A dynamic body is not part of the grid.
        Assert.True(nav.IsWalkable(new Vector3(-6f, 0f, 6f)));
    }

    [Fact]
    public void An_agent_walks_around_an_obstacle_to_its_destination_and_stops()
    {
        var f = Scene();
        var wall = f.Box("Wall", new Vector3(0f, 1.5f, 0f), new Vector3(8f, 3f, 0.4f));
        var agentObj = f.Engine.CreateObject("Soldier", new Vector3(0f, 0f, -4f));
        var agent = agentObj.AddComponent<NavAgent>();
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 4f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.HasPath);
        // Straight through would be 8 m. Rounding an end at x = 4 takes about 2 · √(4² + 4²) =
        // 11.3 m, so anything above 9 m shows that the path avoids the wall.
        Assert.True(agent.RemainingDistance > 8f + 1f, "the path goes round: " + agent.RemainingDistance);

        var wallBox = wall.GetComponent<Collider>()!.Bounds;
        var touched = false;
        // The condition doubles as a sampler: it runs while the agent walks and latches any
        // position inside the wall's footprint grown by 0.3 m. Checking only the final position
        // would miss a walk straight through.
        var walked = f.Host.RunUntil(() =>
        {
            var p = agentObj.Transform.Position;
            touched |= Math.Abs(p.Z) < 0.2f + 0.3f && Math.Abs(p.X) < 4f + 0.3f;
            return !agent.HasPath;
        }, 600);
        Assert.True(walked, "still walking at " + agentObj.Transform.Position);
        Assert.False(touched, "walked into the wall " + wallBox.Min + "–" + wallBox.Max);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4f), agentObj.Transform.Position) < 0.05f, "ended at " + agentObj.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance);
        // Velocity is read one frame after arrival, whereas the remaining distance must already be
        // zero when the path ends.
        f.Step(1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // It faces the way it last walked (towards +z, having come round the end).
        Assert.True(Vector3.Dot(agentObj.Transform.Forward, Vector3.UnitZ) > 0.2f);
    }

    [Fact]
    public void An_unreachable_destination_sends_the_agent_to_the_nearest_reachable_point_and_stops_it()
    {
        var f = Scene();
        // A closed room around the target.
        f.Box("N", new Vector3(8f, 1.5f, 10f), new Vector3(6f, 3f, 0.4f));
        // The four walls overlap at their corners, so no gap is left, and the target sits at the
        // room's centre.
        f.Box("S", new Vector3(8f, 1.5f, 4f), new Vector3(6f, 3f, 0.4f));
        f.Box("E", new Vector3(11f, 1.5f, 7f), new Vector3(0.4f, 3f, 6f));
        f.Box("W", new Vector3(5f, 1.5f, 7f), new Vector3(0.4f, 3f, 6f));
        // Capturing starts before the agent exists, so errors logged by the request, the walk or
        // the rest afterwards all fail the test.
        using var cap = Log.Capture();
        var agentObj = f.Engine.CreateObject("Soldier", new Vector3(-5f, 0f, -5f));
        var agent = agentObj.AddComponent<NavAgent>();
        agent.Speed = 6f;
        // True means that the agent got a path, not that the path reaches the target; PathStatus
        // tells the two apart.
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 7f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(f.Host.RunUntil(() => !agent.HasPath, 900));
        var p = agentObj.Transform.Position;
        // It stopped outside the room, against one of its walls, nearest the target.
        Assert.True(p.X < 5f || p.X > 11f || p.Z < 4f || p.Z > 10f, "inside the room at " + p);
        // The room's outer face is 3.2 m from the target; the agent keeps its radius (rounded to cells) from it.
        Assert.True(Vector3.Distance(p, new Vector3(8f, 0f, 7f)) < 4.5f, "stopped far away at " + p);
        // Exact equality after 30 more frames proves that the agent neither drifts nor starts
        // walking again once a partial path has ended.
        f.Step(30);
        Assert.Equal(p, agentObj.Transform.Position);
        Assert.Empty(cap.Errors);
    }

    [Theory]
    [InlineData(-200f)]
    [InlineData(200f)]
    public void A_destination_off_the_grid_is_partial_and_an_agent_off_the_grid_gets_no_path(float far)
    {
        var f = Scene();
        var agent = f.Engine.CreateObject("Soldier", Vector3.Zero).AddComponent<NavAgent>();
        // The slab ends at 15 m, so 200 m is far off on either side. The start is on the grid,
        // which is enough for a partial path.
        Assert.True(agent.SetDestination(new Vector3(far, 0f, 0f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        var lost = f.Engine.CreateObject("Lost", new Vector3(far, 0f, far)).AddComponent<NavAgent>();
        // Here the destination is valid and the start is not, so the request itself fails and the
        // agent must stay exactly where it was put.
        Assert.False(lost.SetDestination(Vector3.Zero));
        Assert.Equal(NavPathStatus.Invalid, lost.PathStatus);
        Assert.False(lost.HasPath);
        f.Step(5);
        Assert.Equal(new Vector3(far, 0f, far), lost.Transform.Position);
    }

    [Fact]
    public void A_collapsed_wall_opens_the_way_after_a_rebake()
    {
        var f = Scene();
        // The test needs the far side to be out of reach, so nothing beyond the slab's edge may
        // offer a way round the ends of the row.
        f.Engine.Navigation.DefaultFloor = null;
        // A wall of kinematic bricks spans the whole ground: the far side cannot be reached.
        var bricks = new List<RigidBody>();
        // Thirty bricks 1 m wide, centred from -14.5 to 14.5, cover x from -15 to 15 without a
        // gap.
        for (var i = 0; i < 30; i++) bricks.Add(f.BodyBox("Brick", new Vector3(-14.5f + i, 1f, 0f), new Vector3(1f, 2f, 0.5f), kinematic: true));
        var agent = f.Engine.CreateObject("Soldier", new Vector3(0f, 0f, -5f)).AddComponent<NavAgent>();
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        foreach (var b in bricks) f.Engine.Destroy(b.Object);
        // A frame runs between the destroy calls and the bake, which must find the bricks gone.
        f.Step(1);
        f.Engine.Navigation.Bake();
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // From z = -5 to z = 5 is 10 m. The 0.1 m tolerance rejects a path that still bends round
        // the old wall or follows the cells in a zigzag; the corners are printed to show which.
        Assert.True(MathF.Abs(agent.RemainingDistance - 10f) < 0.1f, string.Join(" ", agent.Corners));
    }

    [Fact]
    public void Stopping_pauses_the_agent_and_the_stopping_distance_ends_the_walk_short()
    {
        var f = Scene();
        var agentObj = f.Engine.CreateObject("Soldier", Vector3.Zero);
        var agent = agentObj.AddComponent<NavAgent>();
        agent.Speed = 3f;
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        // 30 frames are 0.5 s, which at 3 m/s is 1.5 m. The range leaves 0.2 m either way.
        f.Step(30);
        var x = agentObj.Transform.Position.X;
        Assert.InRange(x, 1.3f, 1.7f);
        agent.Stop();
        Assert.True(agent.IsStopped);
        f.Step(30);
        Assert.Equal(x, agentObj.Transform.Position.X);
        // No new destination is set, so the walk can only go on if stopping kept the path. Had the
        // path been dropped, the wait would end at once near x = 1.5 instead of at 10 - 2 = 8.
        agent.IsStopped = false;
        Assert.True(f.Host.RunUntil(() => !agent.HasPath, 600));
        Assert.Equal(8f, agentObj.Transform.Position.X, 2);
    }

    [Fact]
    public void An_agent_climbs_onto_a_low_platform_and_its_height_follows_the_floor()
    {
        var f = Scene();
        // The platform covers x from 3 to 7 with its top at 0.3, so the agent starts on the ground
        // and has to step up at the edge.
        f.Box("Platform", new Vector3(5f, 0.15f, 0f), new Vector3(4f, 0.3f, 4f));
        var agentObj = f.Engine.CreateObject("Soldier", new Vector3(-3f, 0f, 0f));
        var agent = agentObj.AddComponent<NavAgent>();
        agent.Speed = 5f;
        Assert.True(agent.SetDestination(new Vector3(5f, 0.3f, 0f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(f.Host.RunUntil(() => !agent.HasPath, 600));
        Assert.Equal(0.3f, agentObj.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_scene_load_bakes_the_new_scenes_grid_and_forgets_the_old_one()
    {
        var f = new PhysicsFixture(1f / 60f);
        // The two scenes share the same ground and differ only in the wall at the origin, so that
        // one cell tells whose grid is in use. The test never calls Bake: the load has to cause
        // it, within the one frame that follows.
        f.Engine.Scenes.Register("Yard", e =>
        {
            var ground = e.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
            var wall = e.CreateObject("Wall", new Vector3(0f, 1.5f, 0f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
        });
        f.Engine.Scenes.Register("Field", e =>
        {
            var ground = e.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        });
        var nav = f.Engine.Navigation;
        f.Engine.Scenes.Load("Yard");
        f.Step(1);
        Assert.True(nav.IsBaked);
        Assert.False(nav.IsWalkable(Vector3.Zero));
        f.Engine.Scenes.Load("Field");
        f.Step(1);
        Assert.True(nav.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void Released_wall_pieces_rebake_the_grid_on_the_next_request_but_a_thrown_body_does_not()
    {
        var f = Scene();
        var nav = f.Engine.Navigation;
        nav.DefaultFloor = null;
        var bricks = new List<RigidBody>();
        for (var i = 0; i < 30; i++) bricks.Add(f.BodyBox("Brick", new Vector3(-14.5f + i, 1f, 0f), new Vector3(1f, 2f, 0.5f), kinematic: true));
        var agent = f.Engine.CreateObject("Soldier", new Vector3(0f, 0f, -5f)).AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Read after the first request, so the bake which that request needed is already included.
        var bakes = nav.BakeCount;

        var grenade = f.Sphere("Grenade", new Vector3(3f, 1f, -3f), 0.1f).AddComponent<RigidBody>();
        // The body has 1.5 s to fall and move about; none of that may count as a change to the
        // grid.
        f.Seconds(1.5f);
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        Assert.Equal(bakes, nav.BakeCount);

        // Thirty bricks turn dynamic at once, yet the next request must bake only once for all of
        // them.
        foreach (var b in bricks) b.IsKinematic = false;
        f.Seconds(1.5f);
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        Assert.Equal(bakes + 1, nav.BakeCount);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        _ = grenade;
    }

    /// <summary>
    /// Each case changes the scene in one small area and lets the next request rebuild it. The wall
    /// and the platform lie away from every change, so a partial rebuild that damaged untouched
    /// cells would show up in the comparison with the whole bake.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("released")]
    [InlineData("added")]
    public void A_rebake_after_a_change_rebuilds_only_the_cells_it_touches_and_matches_a_whole_bake(string change)
    {
        var f = Scene();
        var nav = f.Engine.Navigation;
        f.Box("Wall", new Vector3(-8f, 1.5f, 4f), new Vector3(6f, 3f, 0.3f));
        f.Box("Platform", new Vector3(8f, 0.15f, -8f), new Vector3(3f, 0.3f, 3f));
        var bricks = new List<RigidBody>();
        // The bricks cover x from 2 to 8 at z = 0, across the agent's straight way from z = -5 to
        // z = 5.
        for (var i = 0; i < 6; i++) bricks.Add(f.BodyBox("Brick", new Vector3(2.5f + i, 1f, 0f), new Vector3(1f, 2f, 0.5f), kinematic: true));
        var agent = f.Engine.CreateObject("Soldier", new Vector3(4f, 0f, -5f)).AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(4f, 0f, 5f));
        var bakes = nav.BakeCount;

        switch (change)
        {
            case "destroyed": foreach (var b in bricks) f.Engine.Destroy(b.Object); break;
            case "released": foreach (var b in bricks) b.IsKinematic = false; break;
            default: f.Box("Pillar", new Vector3(-4f, 1.25f, -4f), new Vector3(1.5f, 2.5f, 1.5f)); break;
        }
        f.Seconds(1.5f);
        agent.SetDestination(new Vector3(4f, 0f, 5f));
        Assert.Equal(bakes + 1, nav.BakeCount);
        // At least one cell has to be rebuilt, and at most a twentieth of the grid, which a whole
        // bake would exceed.
        Assert.InRange(nav.LastBakeCells, 1, nav.Width * nav.Depth / 20);
        // Taken before the explicit bake below, which replaces the grid with the reference result.
        var (floor, walkable) = nav.CopyGrid();

        nav.Bake();
        Assert.Equal(nav.Width * nav.Depth, nav.LastBakeCells);
        var (wholeFloor, wholeWalkable) = nav.CopyGrid();
        Assert.Equal(wholeWalkable, walkable);
        Assert.Equal(wholeFloor, floor);
        // The pillar stands at (-4, -4) only in the added case, and the bricks still block (4, 0)
        // only in that case, so the two expectations are opposites.
        Assert.Equal(change == "added", nav.IsWalkable(new Vector3(-4f, 0f, -4f)) == false);
        Assert.Equal(change != "added", nav.IsWalkable(new Vector3(4f, 0f, 0f)));
    }

    [Fact]
    public void A_new_collider_beyond_the_grid_bakes_it_whole_and_widens_it()
    {
        var f = Scene();
        var nav = f.Engine.Navigation;
        var agent = f.Engine.CreateObject("Soldier", Vector3.Zero).AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(3f, 0f, 3f));
        var width = nav.Width;
        // This floor covers x from 35 to 45, while the first grid was made for a slab ending at
        // 15. A partial rebuild has no cells there, so the whole grid must be baked again at the
        // new size.
        f.Box("Far floor", new Vector3(40f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        f.Seconds(1.5f);
        agent.SetDestination(new Vector3(3f, 0f, 3f));
        Assert.True(nav.Width > width);
        Assert.Equal(nav.Width * nav.Depth, nav.LastBakeCells);
        Assert.True(nav.IsWalkable(new Vector3(40f, 0f, 0f)));
    }
}
