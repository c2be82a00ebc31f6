using Breachline.Engine;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.Explosives;

/// <summary>
/// A stand-alone explosion (a mine, a shell): when it wakes it plays its effect and its blast hurts what is near.
/// The stock pool entry 18 is one of these; it returns to the pool once the effect has died down.
/// </summary>
public sealed class Explosion : Behaviour
{
    public ExplosionEffect? Effect { get; set; }
    public float Radius { get; set; } = 5f;
    public float Damage { get; set; } = 60f;
    public float Force { get; set; } = 10f;

    /// <summary>Damage that reached something at the last blast (0 when nothing was in reach).</summary>
    public int LastHits { get; private set; }

    public override void OnEnable()
    {
        Effect?.Play();
        LastHits = Blast.Apply(Engine, Transform.Position, Radius, Damage, Force, null, false, Object);
    }

    /// <summary>The template of an explosion object that goes back to its pool after <paramref name="lifeTime"/> seconds.</summary>
    public static Template Template(float radius = 5f, float damage = 60f, float force = 10f, float lifeTime = 3f) => new("Explosion", e =>
    {
        var o = e.CreateObject("Explosion");
        var fx = ExplosionEffect.AddTo(o);
        var x = o.AddComponent<Explosion>();
        x.Effect = fx;
        x.Radius = radius;
        x.Damage = damage;
        x.Force = force;
        o.AddComponent<PooledObject>().LifeTime = lifeTime;
        return o;
    });
}
