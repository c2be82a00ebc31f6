/*
 * Checks which contact events the engine raises, in which step, and on which of the two objects. A
 * ContactRecorder on an object logs each event with its kind, its step and the other collider; the
 * tests step the scene and then compare the logs. Setup builds a trigger zone and one of three
 * movers, and Walker drives the movers that gravity doesn't. The small handler behaviours near the
 * tests that use them disable a collider or throw in the middle of an event, to see how delivery
 * copes.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

public class TriggerContactTests
{
    public enum MoverKind { Character, KinematicBodyMovedByCode, FallingBody }

    /// <summary>Moves a collider through a trigger zone at x = 0 (3 m wide), 0.1 m per fixed step.</summary>
    private sealed class Walker : Behaviour
    {
        public MoverKind Kind;
        /// <summary>
        /// FallingBody matches neither branch, so gravity alone moves it. The cart is moved by
        /// writing its position, which gives it no velocity; the engine has to notice the overlap
        /// from the new position.
        /// </summary>
        public override void FixedUpdate()
        {
            var step = new Vector3(0.1f, 0f, 0f);
            if (Kind == MoverKind.Character) GetComponent<CharacterMotor>()!.Move(step);
            else if (Kind == MoverKind.KinematicBodyMovedByCode) Transform.Position += step;
        }
    }

    /// <summary>
    /// Each recorder is returned along with both colliders, so that a test can check that each side
    /// names the other one.
    /// </summary>
    private static (ContactRecorder Zone, ContactRecorder Mover, Collider ZoneCollider, Collider MoverCollider) Setup(PhysicsFixture f, MoverKind kind)
    {
        var zoneObj = f.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var zone = zoneObj.AddComponent<ContactRecorder>();
        SceneObject moverObj;
        if (kind == MoverKind.FallingBody)
        {
            f.Ground();
            // Raised so that the zone spans heights 2 to 4. The crate falls in from 8 and is
            // wholly below the zone before it lands, which gives the exit a chance to happen.
            zoneObj.Transform.Position = new Vector3(0f, 3f, 0f);
            var b = f.BodyBox("Crate", new Vector3(0f, 8f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            moverObj = b.Object;
        }
        else if (kind == MoverKind.Character)
        {
            f.Ground();
            moverObj = f.Character(new Vector3(-4f, 0f, 0f)).Object;
        }
        else
        {
            // The zone starts at x = -1.5 and the cart is 0.3 wide on each side of its centre, so
            // they meet near x = -1.8, after about 22 steps, and part near 1.8, after about 58.
            moverObj = f.BodyBox("Cart", new Vector3(-4f, 1f, 0f), new Vector3(0.6f, 0.6f, 0.6f), kinematic: true).Object;
        }
        // Kind must be set before the first step, as FixedUpdate reads it on each call.
        moverObj.AddComponent<Walker>().Kind = kind;
        var mover = moverObj.AddComponent<ContactRecorder>();
        return (zone, mover, zoneObj.GetComponent<Collider>()!, moverObj.GetComponent<Collider>()!);
    }

    [Theory]
    [InlineData(MoverKind.Character)]
    [InlineData(MoverKind.KinematicBodyMovedByCode)]
    [InlineData(MoverKind.FallingBody)]
    public void A_moving_collider_gets_enter_once_stay_every_step_inside_and_exit_once_on_both_objects(MoverKind kind)
    {
        var f = new PhysicsFixture();
        var (zone, mover, zoneCol, moverCol) = Setup(f, kind);
        // At 0.1 m per step this is up to 15 m of travel, enough to cross the zone and leave it;
        // for the crate it is 3 s, while its fall takes about 1.3 s.
        f.Step(150);

        foreach (var (rec, other) in new[] { (zone, moverCol), (mover, zoneCol) })
        {
            Assert.Equal(1, rec.Count("enter"));
            Assert.Equal(1, rec.Count("exit"));
            // Collision events are left out because the falling crate also strikes the ground,
            // whose collider is not the one expected here.
            Assert.All(rec.Events.FindAll(e => e.Kind != "collision"), e => Assert.Same(other, e.Other));
            var enter = rec.Events.Find(e => e.Kind == "enter").Step;
            var exit = rec.Events.Find(e => e.Kind == "exit").Step;
            // Guards against a pass on a mere touch. The crate is the quickest through, and even
            // it spends about a dozen steps inside.
            Assert.True(exit - enter >= 5, "inside for " + (exit - enter) + " steps");
            // One stay for every step strictly between enter and exit, in order.
            var stays = rec.Events.FindAll(e => e.Kind == "stay").ConvertAll(e => e.Step);
            // With enter at step 10 and exit at 14, the stays must be exactly 11, 12 and 13, so a
            // missing, doubled or misplaced one fails.
            Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), stays);
        }
    }

    [Fact]
    public void Two_static_colliders_never_report_to_each_other()
    {
        // The two boxes overlap fully, so the empty logs come from neither having a body, not from
        // a lack of contact.
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).AddComponent<ContactRecorder>();
        var wall = f.Box("Wall", Vector3.Zero, Vector3.One).AddComponent<ContactRecorder>();
        f.Step(5);
        Assert.Empty(zone.Events);
        Assert.Empty(wall.Events);
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void A_collider_removed_while_inside_a_trigger_raises_exit_and_no_stale_stay(Removal how)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true).AddComponent<ContactRecorder>();
        var body = f.BodyBox("Cart", Vector3.Zero, Vector3.One, kinematic: true);
        var col = body.GetComponent<BoxCollider>()!;
        // The cart doesn't move, so these steps give one enter and then stays, and the removal
        // happens in the middle of a running contact.
        f.Step(3);
        Assert.Equal(1, zone.Count("enter"));
        var staysBefore = zone.Count("stay");
        switch (how)
        {
            case Removal.DisableCollider: col.Enabled = false; break;
            case Removal.DeactivateObject: body.Object.SetActive(false); break;
            case Removal.DestroyObject: f.Engine.Destroy(body.Object); break;
            default: f.Engine.Destroy(col); break;
        }
        // A destroy takes effect at the end of the frame, after that frame's stay.
        f.Step(1);
        var staysAfter = zone.Count("stay");
        // Allows one more stay for the destroy cases, where the collider lives until the frame
        // ends.
        Assert.True(staysAfter - staysBefore <= 1);
        f.Step(5);
        Assert.Equal(1, zone.Count("exit"));
        // Five more steps have run since the count was taken, so a contact that had been left in
        // the engine's list would show up here.
        Assert.Equal(staysAfter, zone.Count("stay"));
        Assert.Equal("exit", zone.Events[^1].Kind);
        // The exit must still name the removed collider itself, even after it was destroyed.
        Assert.Same(col, zone.Events[^1].Other);
    }

    [Fact]
    public void Disabling_the_other_collider_from_an_enter_handler_gives_it_no_stay_and_one_exit()
    {
        var f = new PhysicsFixture();
        var zoneObj = f.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zone = zoneObj.AddComponent<ContactRecorder>();
        zoneObj.AddComponent<DisableOnEnter>();
        var body = f.BodyBox("Cart", Vector3.Zero, Vector3.One, kinematic: true);
        var rec = body.Object.AddComponent<ContactRecorder>();
        f.Step(5);
        // Five steps run, yet no stay may come between the two: disabling the collider during the
        // enter ends the contact before its first stay.
        Assert.Equal(new[] { "enter", "exit" }, zone.Events.ConvertAll(e => e.Kind));
        // The disabled collider's own object is told about the enter and the exit too.
        Assert.Equal(new[] { "enter", "exit" }, rec.Events.ConvertAll(e => e.Kind));
    }

    private sealed class DisableOnEnter : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_object_still_hears_the_contact()
    {
        var f = new PhysicsFixture();
        // Capturing starts before the step in which the handler throws, so its error lands in cap.
        using var cap = Log.Capture();
        var zoneObj = f.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        // The throwing handler is on the zone and the recorder on the cart, so the enter recorded
        // below shows that one object's exception doesn't cost the other its event.
        zoneObj.AddComponent<ThrowOnEnter>();
        var body = f.BodyBox("Cart", Vector3.Zero, Vector3.One, kinematic: true);
        var rec = body.Object.AddComponent<ContactRecorder>();
        f.Step(2);
        Assert.Equal(1, rec.Count("enter"));
        Assert.Contains(cap.Errors, e => e.Contains("OnTriggerEnter") && e.Contains("Zone"));
    }

    private sealed class ThrowOnEnter : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_falling_body_with_a_trigger_collider_reports_landing_on_static_scenery()
    {
        // A parachutist: its own trigger meets the ground it lands on.
        var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.Tag = "scene";
        var groundRec = ground.AddComponent<ContactRecorder>();
        var faller = f.Engine.CreateObject("Faller", new Vector3(0f, 3f, 0f));
        faller.AddComponent<BoxCollider>().IsTrigger = true;
        faller.AddComponent<RigidBody>();
        var rec = faller.AddComponent<ContactRecorder>();
        // A fall of 3 m takes less than 0.8 s, so the meeting with the ground is well inside this
        // time.
        f.Seconds(2f);
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal("scene", rec.Events[0].Other.Tag);
        Assert.Equal(1, groundRec.Count("enter"));
    }

    [Fact]
    public void A_body_landing_on_the_ground_raises_collision_enter_once_on_both_objects()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundRec = ground.AddComponent<ContactRecorder>();
        var crate = f.BodyBox("Crate", new Vector3(0f, 2f, 0f), Vector3.One);
        var crateRec = crate.Object.AddComponent<ContactRecorder>();
        // The crate lands after about 0.55 s and then lies on the ground for the rest, so a
        // resting contact that raised the event again would push the count over 1.
        f.Seconds(3f);
        Assert.Equal(1, crateRec.Count("collision"));
        Assert.Same(ground.GetComponent<Collider>(), crateRec.Events[0].Other);
        Assert.Equal(1, groundRec.Count("collision"));
        Assert.Same(crate.GetComponent<Collider>(), groundRec.Events[0].Other);
        // Neither collider is a trigger, so no enter, stay or exit may appear.
        Assert.Empty(crateRec.Events.FindAll(e => e.Kind != "collision"));
    }

    // A thrown grenade (a small, bouncy, fast sphere) that strikes a wall bounces straight back off it. Its contact is
    // found a gap away at the start of a sub-step, so it never rests within touching distance of the wall.
    [Theory]
    [InlineData(8f, 0f)]      // straight at it
    [InlineData(14f, 0f)]     // faster
    [InlineData(10f, 0.3f)]   // at a slant
    public void A_fast_body_striking_a_wall_and_bouncing_off_raises_collision_enter_once(float speed, float slant)
    {
        var f = new PhysicsFixture(1f / 60f);
        // Without gravity the ball flies straight and touches nothing but the wall.
        f.Engine.Physics.Gravity = Vector3.Zero;
        var wall = f.Box("Wall", new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 0.4f));
        var wallRec = wall.AddComponent<ContactRecorder>();
        var ball = f.Sphere("Grenade", new Vector3(0f, 1f, 0f), 0.075f);
        var body = ball.AddComponent<RigidBody>();
        body.Mass = 0.4f;
        body.Bounciness = 0.35f;
        // Normalising makes slant change the direction only, not the speed. At 0.3 the ball has
        // drifted about 1.1 m sideways when it reaches the wall, still within its half width of 2.
        body.Velocity = Vector3.Normalize(new Vector3(slant, 0f, 1f)) * speed;
        var rec = ball.AddComponent<ContactRecorder>();
        // The near face is at z = 3.8, which the slowest ball reaches in under half a second,
        // leaving about a second in which a repeated event would be seen.
        f.Seconds(1.5f);
        Assert.True(body.Velocity.Z < 0f, "bounced back: " + body.Velocity);
        Assert.Equal(1, rec.Count("collision"));
        Assert.Same(wall.GetComponent<Collider>(), rec.Events[0].Other);
        Assert.Equal(1, wallRec.Count("collision"));
    }
}
