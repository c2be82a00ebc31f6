namespace Breachline.Desktop.Rendering;

/// <summary>What each graphics quality level draws.</summary>
/// <param name="ResolutionScale">Share of the window's pixels the world is drawn at (below 1: drawn smaller and scaled up).</param>
/// <param name="Fxaa">Smooth jagged edges in the copy to the window.</param>
/// <param name="Shadows">Sun shadows.</param>
/// <param name="ShadowMapSize">Texels along the cached map of what stands still.</param>
/// <param name="DynamicShadowSize">Texels along the map of what moves, redrawn every frame over a smaller box.</param>
/// <param name="DrawDistance">Metres drawn at most (the scene's fog may stop it sooner).</param>
/// <param name="LodBias">Distances are multiplied by this when picking a mesh's level: above 1, coarser levels come sooner.</param>
/// <param name="PointLights">Lamps, fires and muzzle flashes light the scene.</param>
/// <param name="DetailCull">Meshes whose radius is below this share of their distance are not drawn (a few pixels across).</param>
public readonly record struct QualitySettings(float ResolutionScale, bool Fxaa, bool Shadows, int ShadowMapSize, int DynamicShadowSize,
    float DrawDistance, float LodBias, bool PointLights, float DetailCull)
{
    /// <summary>
    /// Low: half resolution, no smoothing, shadows or lamps, 90 m of view, coarse levels early. Medium: 80 %, FXAA,
    /// cached sun shadows at a modest size, 160 m. High: full resolution, FXAA, sharper shadows, the scene's own fog.
    /// (Multisampling was tried at high: on a software rasteriser it doubled the cost of every pixel.)
    /// </summary>
    public static QualitySettings For(int level) => level switch
    {
        <= 0 => new QualitySettings(0.5f, false, false, 0, 0, 90f, 2f, false, 0.004f),
        1 => new QualitySettings(0.8f, true, true, 1024, 512, 160f, 1.4f, true, 0.003f),
        _ => new QualitySettings(1.0f, true, true, 2048, 1024, float.PositiveInfinity, 1f, true, 0.002f),
    };
}
