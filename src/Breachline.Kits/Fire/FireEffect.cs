using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Fire;

/// <summary>
/// A burning fire made of particle systems (flames, sparks) with smoke above, a flickering glow and a crackle. It
/// burns until <see cref="Stop"/>: then the flames stop emitting and die down over their lifetime, the smoke thins
/// out, and the glow and the crackle fade with them. <see cref="SetParticleLimit"/> caps every system of
/// <see cref="Systems"/> (the flames), which is how a fire is made smaller; a cap set on a stopped fire waits until it
/// is lit again, so it does not cut the dying flames short.
/// </summary>
public sealed class FireEffect : Behaviour
{
    private float _flicker;
    private float _fade = 1f;
    private float _baseIntensity = -1f;

    /// <summary>The fire's flame systems, capped by <see cref="SetParticleLimit"/>.</summary>
    public List<ParticleSystem> Systems { get; } = new();

    /// <summary>Smoke over the fire; it stops with the fire but is not capped.</summary>
    public ParticleSystem? Smoke { get; set; }

    public Light? Glow { get; set; }
    public AudioSource? Crackle { get; set; }

    /// <summary>Emitting flames; false once stopped.</summary>
    public bool IsBurning { get; private set; } = true;

    /// <summary>Stopped and every flame has died.</summary>
    public bool IsOut
    {
        get
        {
            if (IsBurning) return false;
            for (var i = 0; i < Systems.Count; i++) if (Systems[i].ParticleCount > 0) return false;
            return true;
        }
    }

    /// <summary>After the fire's own frame update (flicker and fade), every frame.</summary>
    public event Action<FireEffect>? Updated;

    public override void Start()
    {
        if (IsBurning && Crackle is { IsPlaying: false, Clip: not null }) Crackle.Play();
    }

    /// <summary>Stops the fire; the flames burn down instead of vanishing.</summary>
    public void Stop()
    {
        if (!IsBurning) return;
        IsBurning = false;
        for (var i = 0; i < Systems.Count; i++) Systems[i].Stop();
        Smoke?.Stop();
    }

    /// <summary>Lights it again after a stop.</summary>
    public void Ignite()
    {
        IsBurning = true;
        _fade = 1f;
        ApplyLimit();
        for (var i = 0; i < Systems.Count; i++) Systems[i].Play();
        Smoke?.Play();
        if (Crackle is { IsPlaying: false, Clip: not null }) Crackle.Play();
    }

    /// <summary>The last limit asked for with <see cref="SetParticleLimit"/>; -1 when none was.</summary>
    public int ParticleLimit { get; private set; } = -1;

    /// <summary>
    /// Caps how many particles each flame system keeps alive at once. On a stopped fire the cap waits for the next
    /// <see cref="Ignite"/>: nothing new is emitted anyway, and the flames still in the air are left to burn out.
    /// </summary>
    public void SetParticleLimit(int limit)
    {
        ParticleLimit = Math.Max(0, limit);
        if (IsBurning) ApplyLimit();
    }

    private void ApplyLimit()
    {
        if (ParticleLimit < 0) return;
        for (var i = 0; i < Systems.Count; i++) Systems[i].MaxParticles = ParticleLimit;
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (dt > 0f)
        {
            if (!IsBurning && _fade > 0f)
            {
                _fade = MathF.Max(0f, _fade - dt / 2.5f);
                if (Crackle != null) Crackle.Volume = 0.6f * _fade;
                if (_fade <= 0f && Crackle != null) Crackle.Stop();
            }
            if (Glow != null)
            {
                if (_baseIntensity < 0f) _baseIntensity = Glow.Intensity;
                _flicker += dt * 13f;
                var wobble = 0.8f + 0.12f * MathF.Sin(_flicker) + 0.08f * MathF.Sin(_flicker * 2.7f + 1f);
                Glow.Intensity = _baseIntensity * wobble * _fade * Fullness();
                Glow.Enabled = Glow.Intensity > 0.01f;
            }
        }
        Updated?.Invoke(this);
    }

    /// <summary>How full the flames are against their limit, 0..1 (the glow follows a shrinking fire).</summary>
    private float Fullness()
    {
        var live = 0;
        var cap = 0;
        for (var i = 0; i < Systems.Count; i++)
        {
            live += Systems[i].ParticleCount;
            cap += Systems[i].MaxParticles;
        }
        if (!IsBurning) return 1f;
        return cap <= 0 ? 0f : MathF.Min(1f, 0.35f + 0.65f * MathF.Min(1f, live / MathF.Max(1f, MathF.Min(cap, 60f))));
    }

    /// <summary>
    /// A fire of size <paramref name="size"/> (about its width in metres) at <paramref name="position"/>: flames and
    /// sparks (the capped systems), smoke, an orange glow and a looping crackle.
    /// </summary>
    public static FireEffect Build(GameEngine engine, Vector3 position, float size = 1f, Transform? parent = null, string name = "Fire")
    {
        var root = engine.CreateObject(name, parent);
        root.Transform.Position = position;
        var fire = root.AddComponent<FireEffect>();

        var flames = System(engine, root, "Flames", size);
        flames.EmissionRate = 90f * size;
        flames.MaxParticles = 500;
        flames.StartLifetimeMin = 0.5f;
        flames.StartLifetimeMax = 1.1f;
        flames.StartSpeedMin = 0.8f * size;
        flames.StartSpeedMax = 2.2f * size;
        flames.StartSizeMin = 0.25f * size;
        flames.StartSizeMax = 0.55f * size;
        flames.EndSizeFactor = 0.2f;
        flames.StartColor = new Color(1f, 0.78f, 0.25f, 0.95f);
        flames.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
        flames.GravityModifier = -0.15f;
        flames.ShapeRadius = 0.35f * size;
        flames.Additive = true;
        fire.Systems.Add(flames);

        var sparks = System(engine, root, "Sparks", size);
        sparks.EmissionRate = 12f * size;
        sparks.MaxParticles = 500;
        sparks.StartLifetimeMin = 0.8f;
        sparks.StartLifetimeMax = 1.6f;
        sparks.StartSpeedMin = 2f * size;
        sparks.StartSpeedMax = 4f * size;
        sparks.StartSizeMin = 0.03f;
        sparks.StartSizeMax = 0.07f;
        sparks.StartColor = new Color(1f, 0.9f, 0.5f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.ConeAngle = 35f;
        sparks.Additive = true;
        fire.Systems.Add(sparks);

        var smoke = System(engine, root, "Smoke", size);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.8f * size, 0f);
        smoke.EmissionRate = 10f * size;
        smoke.MaxParticles = 120;
        smoke.StartLifetimeMin = 2.5f;
        smoke.StartLifetimeMax = 4f;
        smoke.StartSpeedMin = 0.8f;
        smoke.StartSpeedMax = 1.6f;
        smoke.StartSizeMin = 0.5f * size;
        smoke.StartSizeMax = 0.9f * size;
        smoke.EndSizeFactor = 3f;
        smoke.StartColor = new Color(0.25f, 0.23f, 0.22f, 0.55f);
        smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        fire.Smoke = smoke;

        var glow = engine.CreateObject("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0.6f * size, 0f);
        var light = glow.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 2.2f;
        light.Range = 7f * size;
        light.CastShadows = false;
        fire.Glow = light;

        var crackle = root.AddComponent<AudioSource>();
        crackle.Clip = FireSound.Loop;
        crackle.Loop = true;
        crackle.Volume = 0.6f;
        crackle.SpatialBlend = 1f;
        crackle.MaxDistance = 25f;
        fire.Crackle = crackle;
        return fire;
    }

    private static ParticleSystem System(GameEngine engine, SceneObject root, string name, float size)
    {
        var o = engine.CreateObject(name, root.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.PlayOnAwake = true;
        ps.Duration = 1f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAxis = Vector3.UnitY;
        ps.ConeAngle = 12f;
        ps.ShapeRadius = 0.3f * size;
        ps.Space = ParticleSpace.World;
        return ps;
    }
}

/// <summary>The crackle of a fire, made once and shared.</summary>
internal static class FireSound
{
    private static readonly Lazy<AudioClip> Clip = new(() => AudioSynth.FireLoop(2f));

    public static AudioClip Loop => Clip.Value;
}
