using Breachline.Engine;
using Breachline.Kits.Combat;

namespace Breachline.Kits.Explosives;

/// <summary>What an explosion looks and sounds like: a fire burst, smoke, a light flash that fades, and a bang.</summary>
public sealed class ExplosionEffect : Behaviour
{
    private float _flashLeft;

    public ParticleSystem? Fire { get; set; }
    public ParticleSystem? Smoke { get; set; }
    public Light? Flash { get; set; }
    public AudioSource? Sound { get; set; }
    public float FlashSeconds { get; set; } = 0.35f;
    public float FlashIntensity { get; set; } = 6f;

    /// <summary>Plays as soon as the object wakes (pooled effects), not only when asked.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsFlashing => _flashLeft > 0f;

    public override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        if (Fire != null) { Fire.Stop(true); Fire.Play(); }
        if (Smoke != null) { Smoke.Stop(true); Smoke.Play(); }
        if (Flash != null)
        {
            Flash.Enabled = true;
            Flash.Intensity = FlashIntensity;
            _flashLeft = FlashSeconds;
        }
        if (Sound != null) Sound.PlayOneShot(Sound.Clip ?? KitSounds.Blast, 1f);
    }

    public override void Update()
    {
        if (_flashLeft <= 0f || Flash == null) return;
        _flashLeft -= Engine.Clock.DeltaTime;
        Flash.Intensity = FlashIntensity * Math.Max(0f, _flashLeft / FlashSeconds);
        if (_flashLeft <= 0f) Flash.Enabled = false;
    }

    /// <summary>Builds a stock explosion effect under <paramref name="parent"/> (or as a root).</summary>
    public static ExplosionEffect Build(GameEngine engine, Transform? parent, float size = 1f) =>
        AddTo(engine.CreateObject("Explosion Effect", parent), size);

    /// <summary>
    /// Puts a stock explosion effect on <paramref name="root"/>: light, sound and this component on the object itself
    /// (so a behaviour added after it can play it from its own OnEnable), the particle bursts on children.
    /// </summary>
    public static ExplosionEffect AddTo(SceneObject root, float size = 1f)
    {
        var engine = root.Engine;
        var fx = root.AddComponent<ExplosionEffect>();
        fx.Fire = Burst(engine, root, "Fire", size, new Color(1f, 0.75f, 0.3f), new Color(0.8f, 0.15f, 0.02f, 0f), 60, 0.6f, 9f);
        fx.Smoke = Burst(engine, root, "Smoke", size, new Color(0.3f, 0.3f, 0.3f, 0.8f), new Color(0.15f, 0.15f, 0.15f, 0f), 30, 2.2f, 2.5f);
        fx.Smoke.Additive = false;
        fx.Smoke.GravityModifier = -0.15f;
        fx.Flash = root.AddComponent<Light>();
        fx.Flash.Kind = LightKind.Point;
        fx.Flash.Color = new Color(1f, 0.7f, 0.35f);
        fx.Flash.Range = 14f * size;
        fx.Flash.CastShadows = false;
        fx.Flash.Enabled = false;
        fx.Sound = root.AddComponent<AudioSource>();
        fx.Sound.Clip = KitSounds.Blast;
        fx.Sound.SpatialBlend = 1f;
        fx.Sound.MaxDistance = 120f;
        return fx;
    }

    private static ParticleSystem Burst(GameEngine engine, SceneObject root, string name, float size, Color start, Color end, int count, float life, float speed)
    {
        var o = engine.CreateObject(name, root.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.MakeOneShot(count, 0.1f);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f * size;
        ps.StartLifetimeMin = life * 0.6f;
        ps.StartLifetimeMax = life;
        ps.StartSpeedMin = speed * 0.4f * size;
        ps.StartSpeedMax = speed * size;
        ps.StartSizeMin = 0.5f * size;
        ps.StartSizeMax = 1.1f * size;
        ps.EndSizeFactor = 2.2f;
        ps.Drag = 2.5f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.Space = ParticleSpace.World;
        ps.Additive = true;
        return ps;
    }
}
