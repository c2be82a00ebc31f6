/*
 * Checks rigid bodies by building small scenes in a PhysicsFixture, running them for a number of
 * steps or seconds, and then reading back positions, velocities and sleep state. Most scenes
 * follow one order: create the bodies, set mass, gravity or velocity, step, then assert. The wall
 * tests share the Wall helper, which returns kinematic bricks that the caller must release itself.
 * The bounds are ranges rather than exact values wherever a contact is involved, since a resting
 * body may sink slightly or stand slightly proud.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_kinematic_body_stays_put_until_switched_to_dynamic_then_falls_and_rests_on_the_ground()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.BodyBox("Crate", new Vector3(0f, 3f, 0f), Vector3.One, kinematic: true);
        f.Seconds(1f);
        Assert.Equal(3f, crate.Transform.Position.Y, 4);

        crate.IsKinematic = false;
        // Ten steps of 0.02 s are 0.2 s of fall. At a gravity near 9.8 that is a drop of about 0.2
        // m and a speed of about 2 m/s, so both bounds below are met with room to spare.
        f.Step(10);
        Assert.True(crate.Transform.Position.Y < 2.9f, "falling: " + crate.Transform.Position.Y);
        Assert.True(crate.Velocity.Y < -1f);
        f.Seconds(4f);
        // A unit box rests with its centre 0.5 above the ground; the range allows 5 cm of sinking
        // and 2 cm of standing proud.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void A_box_dropped_on_another_comes_to_rest_on_top_of_it()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var lower = f.BodyBox("Lower", new Vector3(0f, 0.5f, 0f), Vector3.One);
        // The 0.2 offset keeps the upper centre of mass over the lower box, whose half width is
        // 0.5, so the stack is uneven but still stable.
        var upper = f.BodyBox("Upper", new Vector3(0.2f, 3f, 0f), Vector3.One);
        f.Seconds(5f);
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.53f);
        Assert.True(lower.IsSleeping && upper.IsSleeping);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void A_fast_body_does_not_tunnel_through_a_thin_floor(float speed)
    {
        var f = new PhysicsFixture();
        // The top of the slab is at y = 0 and it is 0.1 thick. At 60 m/s a body covers 1.2 m in a
        // 0.02 s step, twelve times that thickness, so checking for overlap only at the end of
        // each step would miss it.
        f.Box("Slab", new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 20f));
        var ball = f.Sphere("Ball", new Vector3(0f, 5f, 0f), 0.2f).AddComponent<RigidBody>();
        ball.Velocity = new Vector3(0f, -speed, 0f);
        f.Seconds(2f);
        // A ball that had passed through would be far below zero by now, so the test needs only a
        // height above the slab, not an exact resting place.
        Assert.True(ball.Transform.Position.Y > 0.1f, "ball at " + ball.Transform.Position.Y);
    }

    /// <summary>A wall of bricks held kinematic, all released in the same frame, the way a charge brings one down.</summary>
    private static List<RigidBody> Wall(PhysicsFixture f, int columns, int rows, Quaternion? turn = null)
    {
        var parent = f.Engine.CreateObject("Wall", new Vector3(0f, 0f, 0f));
        // Brick positions are local to the parent, so this one rotation turns the whole wall about
        // its base.
        if (turn is { } t) parent.Transform.Rotation = t;
        var bricks = new List<RigidBody>();
        var size = new Vector3(1f, 0.5f, 0.5f);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var brick = f.Engine.CreateObject("Brick", parent.Transform);
                // Centres each row on the parent and shifts odd rows by a quarter brick, so the
                // joints don't line up. With 5 columns, row 0 runs from x = -2 to 2 and row 1 from
                // -1.75 to 2.25; the row centres are at heights 0.25, 0.75, 1.25 and so on.
                brick.Transform.LocalPosition = new Vector3((c - columns / 2f + 0.5f + (r % 2) * 0.25f) * size.X, size.Y * (r + 0.5f), 0f);
                brick.AddComponent<BoxCollider>().Size = size;
                var body = brick.AddComponent<RigidBody>();
                // Kinematic from the start, so the wall holds its shape until the caller clears
                // the flag on each brick.
                body.IsKinematic = true;
                body.Mass = 5f;
                bricks.Add(body);
            }
        }
        return bricks;
    }

    [Fact]
    public void A_released_wall_with_nothing_pushing_it_stays_standing()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var bricks = Wall(f, 5, 8);
        // Positions are taken before the release, so any settling or drift after it counts against
        // the 5 cm limit.
        var before = bricks.ConvertAll(b => b.Transform.Position);
        foreach (var b in bricks) b.IsKinematic = false;
        f.Seconds(4f);
        for (var i = 0; i < bricks.Count; i++)
            Assert.True(Vector3.Distance(before[i], bricks[i].Transform.Position) < 0.05f, "brick " + i + " moved to " + bricks[i].Transform.Position);
        Assert.All(bricks, b => Assert.True(b.IsSleeping));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    public void A_wall_blown_at_its_base_falls_hits_the_ground_and_itself_and_comes_to_rest(float wallYaw)
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundHits = ground.AddComponent<ContactRecorder>();
        var bricks = Wall(f, 5, 6, MathUtil.Euler(0f, wallYaw, 0f));
        var brickHits = bricks.ConvertAll(b => b.Object.AddComponent<ContactRecorder>());
        // This step runs while the bricks are still kinematic, so the start positions below are
        // those of the intact wall.
        f.Step(1);
        var start = bricks.ConvertAll(b => b.Transform.Position);
        // The blast point is half a metre up and 1 m out from the wall's middle plane, turned by
        // the same yaw as the wall, so both cases have the same geometry relative to the bricks.
        var blast = Vector3.Transform(new Vector3(0f, 0.5f, -1f), MathUtil.Euler(0f, wallYaw, 0f));
        foreach (var b in bricks)
        {
            b.IsKinematic = false;
            b.AddExplosionForce(30f, blast, 6f, 0.5f, ForceMode.Impulse);
        }
        f.Seconds(1f);
        // It came apart: most bricks are well away from where they stood.
        var moved = 0;
        for (var i = 0; i < bricks.Count; i++) if (Vector3.Distance(start[i], bricks[i].Transform.Position) > 0.5f) moved++;
        // The wall has 5 × 6 = 30 bricks, so at least 16 must have moved more than half a metre.
        Assert.True(moved > bricks.Count / 2, moved + " bricks moved");
        f.Seconds(9f);

        foreach (var b in bricks)
        {
            var p = b.Transform.Position;
            // A brick is 0.5 thick on its two short axes, so its centre can't rest lower than
            // about 0.25; 0.2 leaves 5 cm for sinking.
            Assert.True(p.Y > 0.2f, "brick below the ground at " + p);
            Assert.True(new Vector2(p.X, p.Z).Length() < 25f, "brick flew off to " + p);
            Assert.True(b.IsSleeping || (b.Velocity.Length() < 0.2f && b.AngularVelocity.Length() < 0.3f), "still moving: " + b.Velocity);
            // One NaN or infinite coordinate makes the sum non-finite, so a single check covers
            // all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        }
        // They hit the ground and each other.
        Assert.True(groundHits.Count("collision") >= bricks.Count / 2);
        Assert.Contains(brickHits, r => r.Events.Exists(e => e.Kind == "collision" && e.Other.Object.Name == "Brick"));
        // Most of the wall ended lower than it stood.
        var low = bricks.FindAll(b => b.Transform.Position.Y < 1.2f).Count;
        // In the standing wall only the two lowest rows, centred at 0.25 and 0.75, are under 1.2.
        // That is 10 of 30 bricks, so passing 15 takes a real collapse.
        Assert.True(low > bricks.Count / 2, low + " of " + bricks.Count + " bricks low");
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_and_fades_to_nothing_at_its_radius()
    {
        var f = new PhysicsFixture();
        var near = f.BodyBox("Near", new Vector3(2f, 0f, 0f), Vector3.One);
        var far = f.BodyBox("Far", new Vector3(0f, 0f, 8f), Vector3.One);
        near.UseGravity = far.UseGravity = false;
        // No step is run in this test, so the impulse has to change the velocity inside the call
        // itself.
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // Nearest point 1.5 m away: 70% of the impulse on a 1 kg body.
        Assert.Equal(7f, near.Velocity.X, 2);
        // The nearest face of the far box is 7.5 m away, beyond the 5 m radius, so its velocity
        // must be exactly zero.
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Force_modes_change_velocity_by_force_over_mass_and_time()
    {
        var f = new PhysicsFixture();
        var b = f.BodyBox("B", Vector3.Zero, Vector3.One);
        b.UseGravity = false;
        b.Mass = 2f;
        b.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(2f, b.Velocity.X, 4);
        // VelocityChange ignores mass: the 2 m/s from the impulse (4 / 2) goes up by the full 1,
        // not by a half.
        b.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(3f, b.Velocity.X, 4);
        // Without a mode the force acts over time, so it shows only after the next step: 100 / 2 ×
        // 0.02 adds 1 m/s.
        b.AddForce(new Vector3(100f, 0f, 0f));
        f.Step(1);
        // 100 N on 2 kg for one 0.02 s step.
        Assert.Equal(4f, b.Velocity.X, 3);
    }

    [Fact]
    public void A_2d_body_moves_in_x_and_y_by_its_velocity_and_falls_with_gravity_scale()
    {
        var f = new PhysicsFixture();
        var cloud = f.Engine.CreateObject("Cloud", new Vector3(0f, 10f, 3f)).AddComponent<RigidBody2D>();
        cloud.GravityScale = 0f;
        cloud.Velocity = new Vector2(-2f, 0f);
        var rock = f.Engine.CreateObject("Rock", new Vector3(0f, 10f, 3f)).AddComponent<RigidBody2D>();
        f.Seconds(1f);
        Assert.Equal(-2f, cloud.Transform.Position.X, 2);
        Assert.Equal(10f, cloud.Transform.Position.Y, 4);
        Assert.Equal(3f, cloud.Transform.Position.Z, 4);
        Assert.InRange(rock.Velocity.Y, -9.9f, -9.7f);
        // One second of free fall is about 4.9 m, which puts the rock near y = 5.1.
        Assert.True(rock.Transform.Position.Y < 6f);
        Assert.Equal(3f, rock.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(22f, true)]
    public void A_tall_block_tipped_past_its_balance_point_topples_and_one_tipped_less_rights_itself(float tilt, bool topples)
    {
        // 0.5 × 2 × 0.5: it balances on an edge at atan(0.25 / 1) ≈ 14°.
        var f = new PhysicsFixture();
        f.Ground();
        var r = MathUtil.Euler(0f, 0f, tilt);
        var edge = new Vector3(-0.25f, 0f, 0f);
        // Turns the block about its lower left edge and lifts it 1 cm clear of the ground. At 22°
        // the centre lies at x ≈ -0.39, outside the edge at -0.25, so it falls over; at 8° it lies
        // at about -0.14, still inside, so it drops back.
        var centre = edge + Vector3.Transform(new Vector3(0.25f, 1f, 0f), r) + new Vector3(0f, 0.01f, 0f);
        var block = f.BodyBox("Block", centre, new Vector3(0.5f, 2f, 0.5f));
        block.Transform.Rotation = r;
        f.Seconds(5f);
        var p = block.Transform.Position;
        // Lying on its side, the block's centre is half its 0.5 width above the ground; standing,
        // it is half its height of 2.
        if (topples) Assert.InRange(p.Y, 0.2f, 0.3f);
        else
        {
            Assert.InRange(p.Y, 0.95f, 1.02f);
            // A dot product over 0.999 means the block stands within about 2.6° of upright.
            Assert.True(Vector3.Dot(block.Transform.Up, Vector3.UnitY) > 0.999f);
        }
        Assert.True(block.IsSleeping);
    }
}
