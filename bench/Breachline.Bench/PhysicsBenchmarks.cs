/*
 * Times the physics in three separate worlds: a brick wall that is blown down, a busy scene with
 * movers and trigger zones, and a field of still targets for ray casts. The wall has its own
 * set-up and is stood up again before each iteration, because a breach leaves it in pieces. The
 * other two worlds are built together from one seeded random sequence, warmed up, and checked for
 * their collider counts before anything is measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;

namespace Breachline.Bench;

/// <summary>
/// Physics in steady play: one fixed step of a busy scene, and a burst of ray casts; neither should allocate. And a
/// breach: a wall of 18 bricks let go and blown outwards, the first 30 fixed steps of its fall, per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>
    /// Passed to every engine step here. The per-step figures rely on it matching the engine's
    /// fixed step; another length could put none or several fixed steps in a frame.
    /// </summary>
    private const float Step = 0.02f;
    private GameEngine _scene = null!;
    private GameEngine _rays = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;

    /// <summary>Drives a kinematic body or a character round a circle, through the trigger zones.</summary>
    private sealed class Circler : Behaviour
    {
        public Vector3 Centre;
        /// <summary>
        /// Speed is in radians a second and Angle in radians.
        /// </summary>
        public float Radius, Speed, Angle;
        /// <summary>
        /// Set for a character, which is moved through its motor; null for a body whose position is
        /// written directly.
        /// </summary>
        public CharacterMotor? Motor;

        /// <summary>
        /// The target is worked out from the centre each time, so errors do not add up. At speed 1
        /// and radius 5 a step turns 0.02 radians, about 0.1 units along the circle. A mover starts
        /// at its centre, so its first step aims for the rim.
        /// </summary>
        public override void FixedUpdate()
        {
            Angle += Speed * Engine.Clock.DeltaTime;
            var target = Centre + new Vector3(MathF.Cos(Angle) * Radius, 0f, MathF.Sin(Angle) * Radius);
            if (Motor != null)
            {
                var d = target - Transform.Position;
                // Asks for the whole remaining way to the target, so a character held up by a wall
                // tries to catch up. Height is left out of the request.
                Motor.Move(new Vector3(d.X, 0f, d.Z));
            }
            else Transform.Position = new Vector3(target.X, Transform.Position.Y, target.Z);
        }
    }

    /// <summary>
    /// Sits on the trigger zones so that their enter, stay and exit callbacks have a receiver.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Contacts;
        public override void OnTriggerEnter(Collider other) => Contacts++;
        public override void OnTriggerStay(Collider other) => Contacts++;
        public override void OnTriggerExit(Collider other) => Contacts++;
    }

    /// <summary>
    /// Serves as both the loop count and the operations per invoke, which is what makes the result
    /// a time per step.
    /// </summary>
    private const int BreachSteps = 30;
    private GameEngine _wall = null!;
    /// <summary>
    /// Each brick with its place in the standing wall, used to put it back and to aim its push.
    /// </summary>
    private readonly List<(RigidBody Body, Vector3 Position)> _bricks = new();

    [GlobalSetup(Target = nameof(BreachStep18Bricks))]
    public void SetupWall()
    {
        Log.ConsoleEnabled = false;
        _wall = new GameEngine();
        // One unit thick and centred at -0.5, so its top lies at height 0, where the lowest bricks
        // rest.
        var ground = _wall.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // Six bricks a row, three rows, a little staggered, as the charge walls stand.
        var brick = new Vector3(0.9f, 0.6f, 0.4f);
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 6; i++)
            {
                // Columns are centred on x = 0 and the middle row is shifted by 0.2. Its first
                // brick stands at x = -2.5 * 0.9 + 0.2 = -2.05 and y = 0.6 * 1.5 = 0.9.
                var p = new Vector3((i - 2.5f) * brick.X + (row % 2) * 0.2f, brick.Y * (row + 0.5f), 0f);
                var o = _wall.CreateObject("Block " + row + "." + i, p);
                o.AddComponent<BoxCollider>().Size = brick;
                var body = o.AddComponent<RigidBody>();
                body.Mass = 20f;
                // Kinematic bricks stay put until the benchmark lets them go.
                body.IsKinematic = true;
                _bricks.Add((body, p));
            }
        for (var i = 0; i < 10; i++) _wall.Step(Step);
    }

    /// <summary>
    /// Runs before each iteration, and the benchmark is invoked once per iteration, so every breach
    /// starts from a whole wall.
    /// </summary>
    [IterationSetup(Target = nameof(BreachStep18Bricks))]
    public void StandWallUp()
    {
        foreach (var (body, p) in _bricks)
        {
            body.IsKinematic = true;
            body.Transform.SetPositionAndRotation(p, Quaternion.Identity);
        }
        // Lets the physics take in the restored positions outside the measured time.
        _wall.Step(Step);
    }

    /// <summary>The wall is let go and blown outwards; then its first 30 fixed steps, per step.</summary>
    [Benchmark(OperationsPerInvoke = BreachSteps)]
    [InvocationCount(1)]
    public void BreachStep18Bricks()
    {
        foreach (var (body, p) in _bricks)
        {
            body.IsKinematic = false;
            // The sideways part grows with the distance from the middle, so the wall fans out: the
            // bottom brick at x = -2.25 gets -1.8, its opposite 1.8. The brick is released first
            // so that the push has a free body to act on.
            body.AddForce(new Vector3(p.X * 0.8f, 1.5f, 4f), ForceMode.VelocityChange);
        }
        for (var i = 0; i < BreachSteps; i++) _wall.Step(Step);
    }

    [GlobalSetup(Targets = [nameof(FixedStep300Colliders50Moving), nameof(Raycasts1000Against500)])]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // The fixed seed gives the same layout every run. All the loops below draw from this one
        // sequence, so an added or removed draw changes everything placed after it, the rays
        // included.
        var rng = new Random(7);

        // 250 static colliders (ground, walls, crates, posts, 20 trigger zones) and 50 movers.
        _scene = new GameEngine();
        var ground = _scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        // With the ground these make 250. The first 20 are trigger zones and the other 229 take
        // turns as spheres, capsules and thin boxes.
        for (var i = 0; i < 249; i++)
        {
            var p = new Vector3(rng.NextSingle() * 100f - 50f, 0f, rng.NextSingle() * 100f - 50f);
            var o = _scene.CreateObject("Static" + i, p);
            o.Transform.Rotation = MathUtil.Euler(0f, rng.NextSingle() * 360f, 0f);
            if (i < 20)
            {
                var zone = o.AddComponent<BoxCollider>();
                zone.Size = new Vector3(6f, 3f, 6f);
                zone.IsTrigger = true;
                o.AddComponent<Counter>();
            }
            else if (i % 3 == 0) o.AddComponent<SphereCollider>().Radius = 0.5f;
            else if (i % 3 == 1) o.AddComponent<CapsuleCollider>();
            else o.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 0.3f);
            // Objects are created at height 0 and lifted here, so a zone 3 high reaches from -0.5
            // to 2.5.
            o.Transform.Position += new Vector3(0f, 1f, 0f);
        }
        // The first 20 are characters, the other 30 kinematic boxes. The check below expects 300
        // colliders, so each motor has to account for one.
        for (var i = 0; i < 50; i++)
        {
            var centre = new Vector3(rng.NextSingle() * 80f - 40f, 0f, rng.NextSingle() * 80f - 40f);
            var o = _scene.CreateObject("Mover" + i, centre);
            var circler = o.AddComponent<Circler>();
            circler.Centre = centre;
            // Radii run from 3 to 8 and speeds from 0.5 to 1.5 radians a second, so the movers do
            // not go round in step.
            circler.Radius = 3f + rng.NextSingle() * 5f;
            circler.Speed = 0.5f + rng.NextSingle();
            if (i < 20) circler.Motor = o.AddComponent<CharacterMotor>();
            else
            {
                o.Transform.Position += new Vector3(0f, 1f, 0f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                o.AddComponent<RigidBody>().IsKinematic = true;
            }
        }

        // 500 static colliders for the rays.
        _rays = new GameEngine();
        for (var i = 0; i < 500; i++)
        {
            var p = new Vector3(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 6f, rng.NextSingle() * 100f - 50f);
            var o = _rays.CreateObject("Target" + i, p);
            o.Transform.Rotation = MathUtil.Euler(0f, rng.NextSingle() * 360f, rng.NextSingle() * 20f);
            if (i % 3 == 0) o.AddComponent<SphereCollider>().Radius = 0.5f + rng.NextSingle();
            else if (i % 3 == 1) o.AddComponent<CapsuleCollider>();
            else o.AddComponent<BoxCollider>().Size = new Vector3(1f + rng.NextSingle() * 3f, 1f + rng.NextSingle() * 3f, 0.3f);
        }
        // Rays are drawn ahead of time so that the benchmark does not pay for random numbers.
        _origins = new Vector3[1000];
        _directions = new Vector3[1000];
        for (var i = 0; i < 1000; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 100f - 50f, 1.6f, rng.NextSingle() * 100f - 50f);
            var yaw = rng.NextSingle() * MathF.Tau;
            // The vertical part stays within 0.1 either way before normalising, so the rays are
            // nearly level.
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(yaw), rng.NextSingle() * 0.2f - 0.1f, MathF.Sin(yaw)));
        }

        // Warm: lists, pools, contact pairs and tree nodes at their working size.
        for (var i = 0; i < 300; i++) _scene.Step(Step);
        // Nothing moves in this world, so a single step is enough.
        _rays.Step(Step);
        // Stops the run if the worlds no longer match the sizes in the benchmark names.
        if (_scene.Physics.ColliderCount != 300 || _rays.Physics.ColliderCount != 500)
            throw new InvalidOperationException("benchmark fixture has the wrong number of colliders");
    }

    /// <summary>One frame of exactly one fixed step: 50 movers, triggers, characters sliding on walls.</summary>
    [Benchmark]
    public void FixedStep300Colliders50Moving() => _scene.Step(Step);

    [Benchmark]
    public float Raycasts1000Against500()
    {
        // Returning the sum keeps the casts from being optimised away. A ray that hits nothing
        // within 100 units adds nothing.
        var sum = 0f;
        var physics = _rays.Physics;
        for (var i = 0; i < 1000; i++)
            if (physics.Raycast(_origins[i], _directions[i], 100f, out var hit)) sum += hit.Distance;
        return sum;
    }
}
