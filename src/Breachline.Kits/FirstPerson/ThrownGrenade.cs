using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.Pooling;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// A thrown grenade: a small bouncing body that blows up when its fuse runs out. Its blast is the explosive kit's
/// (damage falling off with distance, shielded by walls, pushing bodies), credited to the thrower. While the fuse burns
/// it is on the engine's <see cref="LiveGrenades"/>, its fuse light blinks and a thin smoke trail marks its arc; it
/// clinks when it lands. A soldier's grenade spares the soldier's own side.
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

    /// <summary>The side of whoever threw it (null: nobody's, a test's).</summary>
    public Side? ThrownBy { get; set; }

    /// <summary>Its blast does not hurt fighters of <see cref="ThrownBy"/>'s side (soldiers' grenades).</summary>
    public bool SparesOwnSide { get; set; }

    /// <summary>The blast counts as the player's (kills, hit markers).</summary>
    public bool FromPlayer { get; set; } = true;

    /// <summary>Seconds until the blast (negative when not live).</summary>
    public float FuseLeft => _fuseLeft;

    /// <summary>Blinks while the fuse burns (may be null).</summary>
    public Material? FuseLight { get; set; }

    /// <summary>The smoke trail along its flight (may be null).</summary>
    public ParticleSystem? Trail { get; set; }

    public AudioSource? Audio { get; set; }

    /// <summary>The grenade has touched something since it was thrown.</summary>
    public bool Landed => _landed;

    /// <summary>Things the last blast hurt.</summary>
    public int LastHits { get; private set; }

    public bool IsLive => _fuseLeft >= 0f;

    /// <summary>Raised at the blast, before the area damage.</summary>
    public event Action<ThrownGrenade>? Exploding;

    public void Arm(float fuse)
    {
        _fuseLeft = Math.Max(0f, fuse);
        _landed = false;
        _clinks = 0;
        _lastClink = -1f;
        LiveGrenades.For(Engine).Add(this, Engine.Clock.TimeAsDouble);
        if (Trail != null) { Trail.Clear(); Trail.Play(); }
    }

    private int _clinks;
    private float _lastClink;

    public override void OnDisable()
    {
        LiveGrenades.For(Engine).Remove(this);
        if (Trail != null) Trail.Stop(true);
    }

    /// <summary>Share of its ground speed a grenade keeps at each bounce; a round body would otherwise roll on and on.</summary>
    public float BounceKeep { get; set; } = 0.5f;

    /// <summary>After the first bounce, how fast rolling dies down (per second).</summary>
    public float RollDamping { get; set; } = 2.5f;

    private bool _landed;

    public override void OnCollisionEnter(Collision collision)
    {
        if (Body == null) return;
        var v = Body.Velocity;
        // A clink on the first bounces (not a rattle while it rolls).
        var now = Engine.Clock.Time;
        if (Audio != null && _clinks < 3 && now - _lastClink > 0.15f && (v.LengthSquared() > 1f || collision.Struck))
        {
            _clinks++;
            _lastClink = now;
            Audio.PlayOneShot(GrenadeSounds.Clink, _clinks == 1 ? 0.9f : 0.5f);
        }
        // Struck on the fly (a wall it bounced straight off): the bounce is the physics' own, and the flight goes on
        // as thrown; the ground's bounces below are what slow it down and make it lie still.
        if (collision.Struck) return;
        _landed = true;
        // Once down, the trail stops: it marks the arc, not where it lies.
        if (Trail != null && Trail.IsEmitting) Trail.Stop();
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
        if (FuseLight != null)
        {
            // The fuse light blinks faster as the blast nears.
            var rate = _fuseLeft < 1f ? 8f : 3f;
            var on = ((int)(Engine.Clock.Time * rate) & 1) == 0;
            FuseLight.Color = on ? FuseOn : FuseOff;
        }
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
        LiveGrenades.For(Engine).Remove(this);
        LastHits = Blast.Apply(Engine, center, Radius, Damage, Force, Thrower, FromPlayer, Object, SparesOwnSide ? ThrownBy : null);
        var tag = GetComponent<PooledObject>();
        if (tag != null && tag.InUse) tag.Despawn();
        else Destroy(Object);
    }

    /// <summary>The grenade template: a small sphere body that bounces.</summary>
    public static Template Template => new("Grenade", BuildGrenade);

    private static SceneObject BuildGrenade(GameEngine e)
    {
        var o = e.CreateObject("Thrown Grenade");
        // A touch larger than life, so it can be picked out on the ground at a few metres.
        o.Transform.LocalScale = new Vector3(0.15f);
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
        // The fuse: a small red light on top that blinks while it burns.
        var fuse = e.CreateObject("Fuse", o.Transform);
        fuse.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        fuse.Transform.LocalScale = new Vector3(0.45f);
        var fr = fuse.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Sphere;
        fr.CastShadows = false;
        g.FuseLight = fr.Material = new Material(FuseOn, FuseOn) { Unlit = true };
        // A thin grey trail, in the world, so the arc reads against the sky and the ground.
        var trail = e.CreateObject("Trail", o.Transform);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.MaxParticles = 48;
        ps.EmissionRate = 28f;
        ps.Shape = ParticleShape.Point;
        ps.StartLifetimeMin = 0.6f;
        ps.StartLifetimeMax = 0.9f;
        ps.StartSpeedMin = 0f;
        ps.StartSpeedMax = 0.15f;
        ps.StartSizeMin = 0.07f;
        ps.StartSizeMax = 0.1f;
        ps.EndSizeFactor = 3f;
        ps.GravityModifier = -0.02f;
        ps.StartColor = new Color(0.78f, 0.78f, 0.76f, 0.55f);
        ps.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
        ps.Space = ParticleSpace.World;
        g.Trail = ps;
        g.Audio = o.AddComponent<AudioSource>();
        g.Audio.SpatialBlend = 1f;
        g.Audio.MaxDistance = 40f;
        return o;
    }

    private static readonly Color FuseOn = new(1f, 0.15f, 0.08f);
    private static readonly Color FuseOff = new(0.25f, 0.05f, 0.03f);

    /// <summary>Air drag of the player's grenade; a soldier's lob is aimed without drag.</summary>
    private const float PlayerDrag = 0.1f;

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
        g.ThrownBy = Side.Ally;
        g.SparesOwnSide = false;
        g.FromPlayer = true;
        g.Fly(velocity, PlayerDrag);
        g.Arm(data.Fuse);
        return g;
    }

    /// <summary>
    /// A soldier's grenade: thrown by <paramref name="thrower"/> of <paramref name="side"/> from <paramref name="start"/>
    /// with <paramref name="velocity"/> (no air drag, so a computed lob lands where it was aimed); it spares that side.
    /// </summary>
    public static ThrownGrenade? Launch(GameEngine engine, Transform thrower, Side side, Vector3 start, Vector3 velocity,
        float fuse, float radius, float damage, float force = 10f)
    {
        var pool = ObjectPool.Find(engine);
        SceneObject? obj = null;
        if (pool != null && pool.HasEntry(KitPoolEntries.Grenade)) obj = pool.Spawn(KitPoolEntries.Grenade, start, Quaternion.Identity);
        obj ??= engine.Instantiate(Template, start, Quaternion.Identity);
        var g = obj.GetComponent<ThrownGrenade>();
        if (g == null) return null;
        g.Radius = radius;
        g.Damage = damage;
        g.Force = force;
        g.Thrower = thrower;
        g.ThrownBy = side;
        g.SparesOwnSide = true;
        g.FromPlayer = false;
        g.Fly(velocity, 0f);
        g.Arm(fuse);
        return g;
    }

    private void Fly(Vector3 velocity, float drag)
    {
        if (Body == null) return;
        Body.Drag = drag;
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
        Body.WakeUp();
    }
}
