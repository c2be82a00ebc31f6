using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.FirstPerson;

/// <summary>The kit's stock pool entries: bullet impacts, tracers, grenades, blast effects and the explosion object.</summary>
public static class KitPool
{
    /// <summary>Registers every stock entry of <see cref="KitPoolEntries"/> that <paramref name="pool"/> does not have yet.</summary>
    public static void InstallStock(ObjectPool pool, float explosionRadius = 5f, float explosionDamage = 60f)
    {
        Add(pool, KitPoolEntries.Impact, Impact("Impact", new Color(0.55f, 0.5f, 0.42f), new Color(0.4f, 0.38f, 0.33f, 0f)), 12);
        Add(pool, KitPoolEntries.ImpactMetal, Impact("Sparks", new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.1f, 0f), additive: true), 8);
        Add(pool, KitPoolEntries.ImpactFlesh, Impact("Blood", new Color(0.55f, 0.04f, 0.03f), new Color(0.3f, 0.02f, 0.02f, 0f)), 8);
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
    }

    private static void Add(ObjectPool pool, int entry, Template template, int prewarm)
    {
        if (!pool.HasEntry(entry)) pool.Register(entry, template, prewarm);
    }

    private static Template Impact(string name, Color start, Color end, bool additive = false) => new(name, e =>
    {
        var o = e.CreateObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, 10);
        ps.MaxParticles = 10;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.StartLifetimeMin = 0.25f;
        ps.StartLifetimeMax = 0.5f;
        ps.StartSpeedMin = 1.5f;
        ps.StartSpeedMax = 4f;
        ps.StartSizeMin = 0.03f;
        ps.StartSizeMax = 0.08f;
        ps.GravityModifier = 1f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.Space = ParticleSpace.World;
        ps.Additive = additive;
        o.AddComponent<ImpactBurst>().Particles = ps;
        o.AddComponent<PooledObject>().LifeTime = 0.8f;
        return o;
    });
}

/// <summary>Replays its burst each time a pooled impact is handed out.</summary>
public sealed class ImpactBurst : Behaviour
{
    public ParticleSystem? Particles { get; set; }

    public override void OnEnable()
    {
        if (Particles == null) return;
        Particles.Stop(true);
        Particles.Play();
    }
}
