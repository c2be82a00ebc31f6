using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;

namespace Breachline.Bench;

/// <summary>Physics in steady play: one fixed step of a busy scene, and a burst of ray casts. Neither should allocate.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Step = 0.02f;
    private GameEngine _scene = null!;
    private GameEngine _rays = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;

    /// <summary>Drives a kinematic body or a character round a circle, through the trigger zones.</summary>
    private sealed class Circler : Behaviour
    {
        public Vector3 Centre;
        public float Radius, Speed, Angle;
        public CharacterMotor? Motor;

        public override void FixedUpdate()
        {
            Angle += Speed * Engine.Clock.DeltaTime;
            var target = Centre + new Vector3(MathF.Cos(Angle) * Radius, 0f, MathF.Sin(Angle) * Radius);
            if (Motor != null)
            {
                var d = target - Transform.Position;
                Motor.Move(new Vector3(d.X, 0f, d.Z));
            }
            else Transform.Position = new Vector3(target.X, Transform.Position.Y, target.Z);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Contacts;
        public override void OnTriggerEnter(Collider other) => Contacts++;
        public override void OnTriggerStay(Collider other) => Contacts++;
        public override void OnTriggerExit(Collider other) => Contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var rng = new Random(7);

        // 250 static colliders (ground, walls, crates, posts, 20 trigger zones) and 50 movers.
        _scene = new GameEngine();
        var ground = _scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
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
            o.Transform.Position += new Vector3(0f, 1f, 0f);
        }
        for (var i = 0; i < 50; i++)
        {
            var centre = new Vector3(rng.NextSingle() * 80f - 40f, 0f, rng.NextSingle() * 80f - 40f);
            var o = _scene.CreateObject("Mover" + i, centre);
            var circler = o.AddComponent<Circler>();
            circler.Centre = centre;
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
        _origins = new Vector3[1000];
        _directions = new Vector3[1000];
        for (var i = 0; i < 1000; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 100f - 50f, 1.6f, rng.NextSingle() * 100f - 50f);
            var yaw = rng.NextSingle() * MathF.Tau;
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(yaw), rng.NextSingle() * 0.2f - 0.1f, MathF.Sin(yaw)));
        }

        // Warm: lists, pools, contact pairs and tree nodes at their working size.
        for (var i = 0; i < 300; i++) _scene.Step(Step);
        _rays.Step(Step);
        if (_scene.Physics.ColliderCount != 300 || _rays.Physics.ColliderCount != 500)
            throw new InvalidOperationException("benchmark fixture has the wrong number of colliders");
    }

    /// <summary>One frame of exactly one fixed step: 50 movers, triggers, characters sliding on walls.</summary>
    [Benchmark]
    public void FixedStep300Colliders50Moving() => _scene.Step(Step);

    [Benchmark]
    public float Raycasts1000Against500()
    {
        var sum = 0f;
        var physics = _rays.Physics;
        for (var i = 0; i < 1000; i++)
            if (physics.Raycast(_origins[i], _directions[i], 100f, out var hit)) sum += hit.Distance;
        return sum;
    }
}
