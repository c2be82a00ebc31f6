using Breachline.Engine;
using Breachline.Kits.Sound;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// Sits in a mission's object group: when the set-up switches the group on, the sky, fog, sun and ground take that
/// mission's look (time of day), so every mission reads differently with one shared ground and sun.
/// </summary>
public sealed class MissionLookApplier : Behaviour
{
    public MissionLook? Look { get; set; }
    public Light? Sun { get; set; }
    public MeshRenderer? Ground { get; set; }

    /// <summary>The mission brings its own terrain: the shared flat ground is hidden while it shows.</summary>
    public bool OwnGround { get; set; }

    /// <summary>Plays the look's ambient bed (wind, desert, harbour, night insects) while the mission shows.</summary>
    public AudioSource? Ambience { get; set; }

    public override void OnDisable()
    {
        Ambience?.Stop();
    }

    public override void OnEnable()
    {
        if (Look == null) return;
        var s = Engine.Render.Settings;
        s.AmbientColor = Look.Ambient;
        s.FogEnabled = true;
        s.FogColor = Look.Fog;
        s.FogStart = Look.FogStart;
        s.FogEnd = Look.FogEnd;
        s.SkyTopColor = Look.SkyTop;
        s.SkyHorizonColor = Look.SkyHorizon;
        s.SkyBottomColor = Look.SkyBottom;
        if (Sun != null)
        {
            Sun.Color = Look.SunColor;
            Sun.Intensity = Look.SunIntensity;
            Sun.Transform.Rotation = MathUtil.Euler(Look.SunPitch, Look.SunYaw, 0f);
        }
        if (Ambience != null)
        {
            Ambience.Clip = WorldSounds.Ambience(Look.Ambience);
            Ambience.Loop = true;
            Ambience.Volume = 0.35f;
            Ambience.Play();
        }
        if (Ground != null)
        {
            Ground.Material.Color = Look.Ground;
            Ground.Visible = !OwnGround;
        }
    }
}
