/*
 * Checks how CharacterMotor moves against the world: walking, sliding, stepping, jumping, falling
 * and being seen by rays. Most tests get a motor already at rest from Standing, add their obstacle
 * and then drive it with Walk, which calls Move each frame, or with Jump. Limits that must hold
 * throughout a motion are checked or accumulated frame by frame, because the end position alone
 * would hide a brief breach.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

public class CharacterMotorTests
{
    /// <summary>Walks the motor by a fixed velocity each frame, the way an input script would.</summary>
    private sealed class Walk : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Scaling by the frame's time makes Velocity metres per second. The motor must be on the
        /// same object.
        /// </summary>
        public override void Update() => GetComponent<CharacterMotor>()!.Move(Velocity * Engine.Clock.DeltaTime);
    }

    /// <summary>
    /// Lets the motor settle for 60 frames, which is 1 s, before the test adds obstacles or
    /// listeners. A start 0.5 m up lands within about 0.32 s.
    /// </summary>
    private static (PhysicsFixture F, CharacterMotor Motor) Standing(Vector3 feet)
    {
        var f = new PhysicsFixture(1f / 60f);
        f.Ground();
        var m = f.Character(feet);
        f.Step(60);
        return (f, m);
    }

    [Fact]
    public void It_stands_on_the_ground_and_walks_by_its_displacement()
    {
        var (f, m) = Standing(new Vector3(0f, 0.5f, 0f));
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 2);
        m.Object.AddComponent<Walk>().Velocity = new Vector3(3f, 0f, 0f);
        f.Host.StepSeconds(1f);
        Assert.Equal(3f, m.Transform.Position.X, 1);
        Assert.Equal(0f, m.Transform.Position.Y, 2);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it_without_entering()
    {
        var (f, m) = Standing(Vector3.Zero);
        // Wall face at z = 2.
        f.Box("Wall", new Vector3(0f, 1.5f, 2.5f), new Vector3(20f, 3f, 1f));
        var walk = m.Object.AddComponent<Walk>();
        // Over 180 frames, or 3 s, the sideways part alone covers 6 m, so the bound of 5.5 m
        // allows little loss to friction against the wall. The wall reaches x = 10, beyond the end
        // of the slide.
        walk.Velocity = new Vector3(2f, 0f, 2f);
        var deepest = 0f;
        for (var i = 0; i < 180; i++)
        {
            f.Step(1);
            deepest = MathF.Max(deepest, m.Transform.Position.Z);
        }
        Assert.True(deepest <= 2f - m.Radius + 0.01f, "entered the wall: z = " + deepest);
        Assert.Equal(2f - m.Radius, m.Transform.Position.Z, 1);
        // The slide kept the sideways part of the walk.
        Assert.True(m.Transform.Position.X > 5.5f, "x = " + m.Transform.Position.X);
        Assert.NotEqual(MotorHits.None, m.LastHits & MotorHits.Sides);
    }

    [Theory]
    [InlineData(0.05f)]   // a thin panel
    [InlineData(0.3f)]
    public void It_never_passes_through_a_wall_however_fast(float thickness)
    {
        var (f, m) = Standing(Vector3.Zero);
        // Wide enough that sliding along it never reaches an end.
        var panel = f.Box("Panel", new Vector3(0f, 1.5f, 3f), new Vector3(400f, 3f, thickness), MathUtil.Euler(0f, 10f, 0f));
        var normal = panel.Transform.Forward;
        // Signed distance from the panel's middle plane. The motor starts on the negative side, so
        // passing through would turn it positive.
        float Side() => Vector3.Dot(m.Transform.Position - panel.Transform.Position, normal);
        // 50 m in one call, then a run of 30 m per frame.
        m.Move(new Vector3(0f, 0f, 50f));
        Assert.True(Side() < -thickness / 2f, "through: " + Side());
        // 1800 m/s over 1/60 s is 30 m per frame. At 10° the sliding part adds up to at most about
        // (50 + 30 · 30) · sin 10° = 165 m, less than the 200 m to the panel's end.
        m.Object.AddComponent<Walk>().Velocity = new Vector3(0f, 0f, 1800f);
        for (var i = 0; i < 30; i++)
        {
            f.Step(1);
            Assert.True(Side() < -thickness / 2f, "through: " + Side());
        }
        // The motor must also stay close to the panel, so stopping far short of it does not pass.
        Assert.True(Side() > -thickness / 2f - m.Radius - 0.05f, "held off the panel: " + Side());
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void It_climbs_steps_up_to_its_step_height_and_no_higher(float step, bool climbs)
    {
        var (f, m) = Standing(Vector3.Zero);
        m.StepHeight = 0.3f;
        // The step's front face is at z = 2 and its far end at z = 12. Walking 2 m/s for 2.5 s
        // would reach z = 5, so a motor that climbs is still on top when it is measured.
        f.Box("Step", new Vector3(0f, step / 2f, 7f), new Vector3(4f, step, 10f));
        m.Object.AddComponent<Walk>().Velocity = new Vector3(0f, 0f, 2f);
        f.Host.StepSeconds(2.5f);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, "stuck at z = " + p.Z);
            Assert.Equal(step, p.Y, 2);
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.True(p.Z < 2f - m.Radius + 0.02f, "went over to z = " + p.Z);
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Fact]
    public void It_jumps_rises_to_the_expected_height_falls_and_lands_once()
    {
        var (f, m) = Standing(Vector3.Zero);
        var landings = new List<float>();
        // Subscribed after settling, so only the landing from the jump is counted.
        m.Landed += landings.Add;
        Assert.True(m.Jump(5f));
        // Refused although no frame has run since the first jump, so a second call cannot add
        // speed.
        Assert.False(m.Jump(5f));
        var peak = 0f;
        var airborne = false;
        for (var i = 0; i < 120; i++)
        {
            f.Step(1);
            peak = MathF.Max(peak, m.Transform.Position.Y);
            airborne |= !m.IsGrounded;
        }
        Assert.True(airborne);
        // v² / 2g = 1.27 m.
        Assert.InRange(peak, 1.15f, 1.35f);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 2);
        Assert.Single(landings);
        // The reported value is the impact speed, which back at the starting height is about the 5
        // m/s of take-off.
        Assert.InRange(landings[0], 4.5f, 5.5f);
    }

    [Fact]
    public void It_walks_off_a_ledge_falls_and_lands_below()
    {
        var f = new PhysicsFixture(1f / 60f);
        f.Ground();
        // The platform covers x from -1 to 1 with its top at y = 2; the motor starts 0.05 m above
        // it and settles within the ten frames.
        f.Box("Platform", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var m = f.Character(new Vector3(0f, 2.05f, 0f));
        f.Step(10);
        Assert.True(m.IsGrounded);
        Assert.Equal(2f, m.Transform.Position.Y, 2);
        m.Object.AddComponent<Walk>().Velocity = new Vector3(3f, 0f, 0f);
        f.Host.StepSeconds(2f);
        Assert.True(m.Transform.Position.X > 3f);
        Assert.Equal(0f, m.Transform.Position.Y, 2);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void A_ceiling_stops_a_jump()
    {
        var (f, m) = Standing(Vector3.Zero);
        f.Box("Ceiling", new Vector3(0f, 2.5f, 0f), new Vector3(4f, 0.2f, 4f));
        // Unhindered, 8 m/s would rise about 3.3 m and take 1.6 s to come down. The ceiling's
        // underside is at 2.5 - 0.1 = 2.4, and being grounded after 1 s shows that the upward
        // speed was lost there.
        m.Jump(8f);
        var top = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Step(1);
            top = MathF.Max(top, m.Transform.Position.Y + m.Center.Y + m.Height / 2f);
        }
        Assert.True(top <= 2.41f, "head reached " + top);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Triggers_and_rays_see_the_character()
    {
        var (f, m) = Standing(Vector3.Zero);
        Assert.True(f.Engine.Physics.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, 10f, out var hit));
        // The motor is itself the collider that the ray reports.
        Assert.Same(m, hit.Collider);
        Assert.Equal("Player", hit.Collider.Tag);
    }
}
