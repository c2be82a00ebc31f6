/*
 * Gives the physics and navigation tests a headless engine and short helpers for filling it with
 * colliders and bodies. Tests create a fixture, place objects, advance time with Step or Seconds
 * and then inspect the engine. ContactRecorder is a behaviour to attach to an object whose trigger
 * and collision callbacks should be logged in the order they arrive.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

/// <summary>A headless engine stepping one fixed step per frame, with helpers to place colliders.</summary>
internal sealed class PhysicsFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    public PhysicsFixture(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
    }

    /// <summary>
    /// Size is the full edge length, not half of it, and position is the centre. Without a rotation
    /// the object keeps the one it was created with.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = Engine.CreateObject(name, position);
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A static floor slab whose top is at y = <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 0f, float size = 60f) => Box("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));

    public SceneObject Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = Engine.CreateObject(name, position);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Adds a body to a Box; kinematic is set before any frame runs, so the body never moves as a
    /// dynamic one first. The scene object is reached through the returned body.
    /// </summary>
    public RigidBody BodyBox(string name, Vector3 position, Vector3 size, bool kinematic = false)
    {
        var o = Box(name, position, size);
        var b = o.AddComponent<RigidBody>();
        b.IsKinematic = kinematic;
        return b;
    }

    /// <summary>
    /// The position is where the feet are, so a motor standing on the ground has y = 0.
    /// </summary>
    public CharacterMotor Character(Vector3 feet)
    {
        var o = Engine.CreateObject("Player", feet);
        o.Tag = "Player";
        return o.AddComponent<CharacterMotor>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float s) => Host.StepSeconds(s);
}

/// <summary>Records the contact callbacks its object receives, with the fixed step each arrived in.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Kind, Collider Other, int Step)> Events = new();

    /// <summary>
    /// Read at the moment of each callback, so events from the same fixed step share a number.
    /// </summary>
    private int StepNo => Engine.Routines.FixedStepCount;

    public override void OnTriggerEnter(Collider other) => Events.Add(("enter", other, StepNo));
    public override void OnTriggerStay(Collider other) => Events.Add(("stay", other, StepNo));
    public override void OnTriggerExit(Collider other) => Events.Add(("exit", other, StepNo));
    public override void OnCollisionEnter(Collision collision) => Events.Add(("collision", collision.Collider, StepNo));

    /// <summary>
    /// Matches the exact strings stored above: enter, stay, exit or collision. Any other kind gives
    /// 0.
    /// </summary>
    public int Count(string kind)
    {
        var n = 0;
        foreach (var e in Events) if (e.Kind == kind) n++;
        return n;
    }
}
