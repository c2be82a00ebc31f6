namespace Breachline.Engine.Rendering;

/// <summary>The look of the whole world: ambient light, distance fog and the sky gradient. Scenes set what they need.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.38f, 0.40f, 0.46f);

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.70f, 0.76f, 0.84f);

    /// <summary>Distance where fog begins (linear fog between start and end).</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance where fog hides everything. The host may pull it in at low quality.</summary>
    public float FogEnd { get; set; } = 250f;

    /// <summary>Extra exponential fog per unit of distance (0: linear fog only).</summary>
    public float FogDensity { get; set; }

    /// <summary>The sky straight up.</summary>
    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.78f);

    /// <summary>The sky at the horizon.</summary>
    public Color SkyHorizonColor { get; set; } = new(0.74f, 0.82f, 0.90f);

    /// <summary>Below the horizon (seen where there is no ground).</summary>
    public Color SkyBottomColor { get; set; } = new(0.35f, 0.33f, 0.30f);

    /// <summary>Back to the defaults above.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        AmbientColor = d.AmbientColor;
        FogEnabled = d.FogEnabled;
        FogColor = d.FogColor;
        FogStart = d.FogStart;
        FogEnd = d.FogEnd;
        FogDensity = d.FogDensity;
        SkyTopColor = d.SkyTopColor;
        SkyHorizonColor = d.SkyHorizonColor;
        SkyBottomColor = d.SkyBottomColor;
    }
}
