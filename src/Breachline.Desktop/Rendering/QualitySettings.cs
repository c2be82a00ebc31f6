namespace Breachline.Desktop.Rendering;

/// <summary>What each graphics quality level draws.</summary>
public readonly record struct QualitySettings(float ResolutionScale, bool Fxaa, bool Shadows, int ShadowMapSize, float DrawDistance)
{
    /// <summary>Low: 60 % resolution, no smoothing or shadows, 90 units of view. Medium: 80 %, FXAA, 160 units. High: full resolution, multisampling (or FXAA), sun shadows, the scene's own fog.</summary>
    public static QualitySettings For(int level) => level switch
    {
        <= 0 => new QualitySettings(0.6f, false, false, 0, 90f),
        1 => new QualitySettings(0.8f, true, false, 0, 160f),
        _ => new QualitySettings(1.0f, true, true, 2048, float.PositiveInfinity),
    };
}
