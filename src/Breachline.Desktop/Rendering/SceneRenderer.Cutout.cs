using Breachline.Engine;
using Raylib_cs;
using EMaterial = Breachline.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Cut-out surfaces (netting, wire mesh): drawn in the opaque pass with depth writes, the texels below the material's
/// alpha cutoff discarded (the textured lit variants' cutoff, set only when it changes), and the same holes left in their
/// shadows. Their looks differ from solid ones by the cutoff, so they batch among themselves; solid casters keep the
/// plain depth material.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private Shader _cutDepth;
    private RMaterial _cutDepthMaterial;
    private int _locCutDepthScale, _locCutDepthCut;

    private void InitCutout()
    {
        _cutDepth = Raylib.LoadShaderFromMemory(Shaders.CutoutDepthVertex, Shaders.CutoutDepthFragment);
        _locCutDepthScale = Raylib.GetShaderLocation(_cutDepth, "texScale");
        _locCutDepthCut = Raylib.GetShaderLocation(_cutDepth, "alphaCut");
        _cutDepthMaterial = Raylib.LoadMaterialDefault();
        _cutDepthMaterial.Shader = _cutDepth;
    }

    /// <summary>The shadow pass's material for a caster of <paramref name="look"/>: plain depth, or depth with its holes.</summary>
    private RMaterial DepthMaterialFor(EMaterial look, TextureData? texture)
    {
        if (look.AlphaCutoff <= 0f || texture == null) return _depthMaterial;
        _cutDepthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(texture);
        SetVec2(_cutDepth, _locCutDepthScale, look.TextureScale);
        SetFloat(_cutDepth, _locCutDepthCut, look.AlphaCutoff);
        return _cutDepthMaterial;
    }

    private void DisposeCutout() => Raylib.UnloadShader(_cutDepth);
}
