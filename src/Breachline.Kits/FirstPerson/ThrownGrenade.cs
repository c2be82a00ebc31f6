using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// A thrown grenade: a small bouncing body that blows up when its fuse runs out. Its blast is the explosive kit's
/// (damage falling off with distance, shielded by walls, pushing bodies), credited to the thrower.
/// </summary>
public sealed class ThrownGrenade : Behaviour
{
    private float _fuseLeft = -1f;

    public RigidBody? Body { get; set; }
    public float Radius { get; set; } = 6f;
    public float Damage { get; set; } = 200f;
    public float Force { get; set; } = 12f;
    public Transform? Thrower { get; set; }
    public ExplosionEffect? Effect { get; set; }

    /// <summary>Things the last blast hurt.</summary>
    public int LastHits { get; private set; }

    public bool IsLive => _fuseLeft >= 0f;

    /// <summary>Raised at the blast, before the area damage.</summary>
    public event Action<ThrownGrenade>? Exploding;

    public void Arm(float fuse)
    {
        _fuseLeft = Math.Max(0f, fuse);
        _landed = false;
    }

    /// <summary>Share of its ground speed a grenade keeps at each bounce; a round body would otherwise roll on and on.</summary>
    public float BounceKeep { get; set; } = 0.5f;

    /// <summary>After the first bounce, how fast rolling dies down (per second).</summary>
    public float RollDamping { get; set; } = 2.5f;

    private bool _landed;

    public override void OnCollisionEnter(Collision collision)
    {
        if (Body == null) return;
        _landed = true;
        var v = Body.Velocity;
        Body.Velocity = new Vector3(v.X * BounceKeep, v.Y, v.Z * BounceKeep);
    }

    public override void FixedUpdate()
    {
        if (!_landed || Body == null) return;
        var v = Body.Velocity;
        var k = MathF.Exp(-RollDamping * Engine.Clock.FixedDeltaTime);
        Body.Velocity = new Vector3(v.X * k, v.Y, v.Z * k);
    }

    public override void Update()
    {
        if (_fuseLeft < 0f) return;
        _fuseLeft -= Engine.Clock.DeltaTime;
        if (_fuseLeft > 0f) return;
        _fuseLeft = -1f;
        Explode();
    }

    private void Explode()
    {
        var center = Transform.Position;
        Exploding?.Invoke(this);
        var pool = ObjectPool.Find(Engine);
        if (pool != null && pool.HasEntry(KitPoolEntries.BlastEffect)) pool.Spawn(KitPoolEntries.BlastEffect, center, Quaternion.Identity);
        else Effect?.Play();
        LastHits = Blast.Apply(Engine, center, Radius, Damage, Force, Thrower, true, Object);
        var tag = GetComponent<PooledObject>();
        if (tag != null && tag.InUse) tag.Despawn();
        else Destroy(Object);
    }

    /// <summary>The grenade template: a small sphere body that bounces.</summary>
    public static Template Template => new("Grenade", BuildGrenade);

    private static SceneObject BuildGrenade(GameEngine e)
    {
        var o = e.CreateObject("Thrown Grenade");
        o.Transform.LocalScale = new Vector3(0.12f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.Material = new Material(new Color(0.2f, 0.28f, 0.16f));
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 0.4f;
        body.Bounciness = 0.35f;
        body.Friction = 0.9f;
        body.Drag = 0.1f;
        var g = o.AddComponent<ThrownGrenade>();
        g.Body = body;
        return o;
    }

    /// <summary>Throws a grenade of <paramref name="data"/> from <paramref name="start"/> with <paramref name="velocity"/>.</summary>
    public static ThrownGrenade? Launch(GameEngine engine, WeaponSet set, WeaponData data, Vector3 start, Vector3 velocity)
    {
        var pool = ObjectPool.Find(engine);
        SceneObject? obj = null;
        if (pool != null && pool.HasEntry(KitPoolEntries.Grenade)) obj = pool.Spawn(KitPoolEntries.Grenade, start, Quaternion.Identity);
        obj ??= engine.Instantiate(Template, start, Quaternion.Identity);
        var g = obj.GetComponent<ThrownGrenade>();
        if (g == null) return null;
        g.Radius = data.BlastRadius;
        g.Damage = data.Damage;
        g.Force = data.Force;
        g.Thrower = set.Owner;
        if (g.Body != null)
        {
            g.Body.Velocity = velocity;
            g.Body.AngularVelocity = Vector3.Zero;
            g.Body.WakeUp();
        }
        g.Arm(data.Fuse);
        return g;
    }
}
