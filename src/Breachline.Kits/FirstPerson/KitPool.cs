using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.Pooling;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>The kit's stock pool entries: bullet impacts, tracers, grenades, blast effects and the explosion object.</summary>
public static class KitPool
{
    /// <summary>Registers every stock entry of <see cref="KitPoolEntries"/> that <paramref name="pool"/> does not have yet.</summary>
    public static void InstallStock(ObjectPool pool, float explosionRadius = 5f, float explosionDamage = 60f)
    {
        Add(pool, KitPoolEntries.Impact, Impact("Impact", Dust), 12);
        Add(pool, KitPoolEntries.ImpactMetal, Impact("Sparks", Sparks), 8);
        Add(pool, KitPoolEntries.ImpactFlesh, Impact("Blood", Blood), 8);
        Add(pool, KitPoolEntries.Tracer, new Template("Tracer", e =>
        {
            var o = e.CreateObject("Tracer");
            var r = o.AddComponent<MeshRenderer>();
            r.CastShadows = false;
            r.Material = new Material(new Color(1f, 0.9f, 0.55f), new Color(1f, 0.85f, 0.4f)) { Unlit = true };
            o.AddComponent<Tracer>();
            o.AddComponent<PooledObject>().LifeTime = 0.6f;
            return o;
        }), 12);
        Add(pool, KitPoolEntries.Grenade, ThrownGrenade.Template, 3);
        Add(pool, KitPoolEntries.BlastEffect, new Template("Blast Effect", e =>
        {
            var o = e.CreateObject("Blast Effect");
            ExplosionEffect.AddTo(o).PlayOnEnable = true;
            o.AddComponent<PooledObject>().LifeTime = 3f;
            return o;
        }), 3);
        Add(pool, KitPoolEntries.Explosion, Explosion.Template(explosionRadius, explosionDamage), 3);
        // The holes shots leave live beside the pool, a fixed set reused oldest first.
        if (pool.Object.GetComponent<BulletHoles>() == null) pool.Object.AddComponent<BulletHoles>();
        // The sources impacts and footsteps are heard from, one set in the scene.
        if (PointSounds.Find(pool.Engine) == null) pool.Engine.CreateObject("Point Sounds").AddComponent<PointSounds>();
    }

    private static void Add(ObjectPool pool, int entry, Template template, int prewarm)
    {
        if (!pool.HasEntry(entry)) pool.Register(entry, template, prewarm);
    }

    /// <summary>One burst of an impact: its look, made for a cone along the impact's +z (the surface normal).</summary>
    private readonly record struct Burst(int Count, float LifeMin, float LifeMax, float SpeedMin, float SpeedMax, float SizeMin, float SizeMax,
        float EndSize, float Gravity, float Drag, float Cone, Color Start, Color End, bool Additive);

    // A wall or the ground: a soft puff of dust that swells and hangs, with grit thrown out of it.
    private static readonly Burst[] Dust =
    [
        new(7, 0.6f, 1.1f, 0.4f, 1.2f, 0.08f, 0.14f, 3.2f, -0.05f, 2.5f, 40f, new Color(0.62f, 0.57f, 0.49f, 0.75f), new Color(0.55f, 0.52f, 0.46f, 0f), false),
        new(6, 0.25f, 0.45f, 2f, 4.5f, 0.018f, 0.03f, 0.8f, 1f, 0f, 30f, new Color(0.35f, 0.31f, 0.26f), new Color(0.3f, 0.28f, 0.24f, 0f), false),
    ];

    // Metal: quick bright sparks that fall, over a brief glow where the round struck, and a wisp of smoke.
    private static readonly Burst[] Sparks =
    [
        new(14, 0.12f, 0.35f, 4f, 9f, 0.012f, 0.026f, 0.4f, 1.2f, 0f, 55f, new Color(1f, 0.9f, 0.55f), new Color(1f, 0.45f, 0.1f, 0f), true),
        new(1, 0.06f, 0.08f, 0f, 0f, 0.22f, 0.22f, 0.5f, 0f, 0f, 0f, new Color(1f, 0.8f, 0.45f, 0.9f), new Color(1f, 0.6f, 0.2f, 0f), true),
        new(3, 0.5f, 0.8f, 0.3f, 0.7f, 0.06f, 0.1f, 2.5f, -0.1f, 2f, 30f, new Color(0.5f, 0.5f, 0.5f, 0.45f), new Color(0.45f, 0.45f, 0.45f, 0f), false),
    ];

    // A body: a dark red mist that spreads and fades, and a few drops that fall.
    private static readonly Burst[] Blood =
    [
        new(6, 0.3f, 0.55f, 0.5f, 1.6f, 0.06f, 0.1f, 2.6f, 0.2f, 3f, 45f, new Color(0.55f, 0.03f, 0.03f, 0.85f), new Color(0.35f, 0.02f, 0.02f, 0f), false),
        new(5, 0.3f, 0.5f, 1.5f, 3f, 0.02f, 0.035f, 0.7f, 1.2f, 0f, 35f, new Color(0.45f, 0.02f, 0.02f), new Color(0.3f, 0.01f, 0.01f, 0f), false),
    ];

    private static Template Impact(string name, Burst[] bursts) => new(name, e =>
    {
        var o = e.CreateObject(name);
        var systems = new ParticleSystem[bursts.Length];
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            var host = i == 0 ? o : e.CreateObject(name + " " + i, o.Transform);
            var ps = host.AddComponent<ParticleSystem>();
            ps.MakeOneShot(b.Count, 0.05f);
            ps.Shape = b.Cone > 0f ? ParticleShape.Cone : ParticleShape.Point;
            ps.ConeAngle = b.Cone;
            ps.StartLifetimeMin = b.LifeMin;
            ps.StartLifetimeMax = b.LifeMax;
            ps.StartSpeedMin = b.SpeedMin;
            ps.StartSpeedMax = b.SpeedMax;
            ps.StartSizeMin = b.SizeMin;
            ps.StartSizeMax = b.SizeMax;
            ps.EndSizeFactor = b.EndSize;
            ps.GravityModifier = b.Gravity;
            ps.Drag = b.Drag;
            ps.StartColor = b.Start;
            ps.EndColor = b.End;
            ps.Space = ParticleSpace.World;
            ps.Additive = b.Additive;
            systems[i] = ps;
        }
        o.AddComponent<ImpactBurst>().Systems = systems;
        o.AddComponent<PooledObject>().LifeTime = 1.2f;
        return o;
    });
}

/// <summary>Replays its burst each time a pooled impact is handed out.</summary>
public sealed class ImpactBurst : Behaviour
{
    public ParticleSystem[] Systems { get; set; } = [];

    public override void OnEnable()
    {
        for (var i = 0; i < Systems.Length; i++)
        {
            Systems[i].Stop(true);
            Systems[i].Play();
        }
    }
}
