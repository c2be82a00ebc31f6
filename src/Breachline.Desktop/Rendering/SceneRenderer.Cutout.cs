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
        InitPartsDepth();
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

    // Moving groups' shadows: the same two, with each vertex placed by its part's matrix.
    private Shader _partsDepth, _partsCutDepth;
    private RMaterial _partsDepthMaterial, _partsCutDepthMaterial;
    private int _locPartsDepth, _locPartsCut, _locPartsCutScale, _locPartsCutCut;

    private void InitPartsDepth()
    {
        _partsDepth = Raylib.LoadShaderFromMemory(Shaders.PartsDepthVertex(cutout: false), Shaders.DepthFragment);
        _partsCutDepth = Raylib.LoadShaderFromMemory(Shaders.PartsDepthVertex(cutout: true), Shaders.CutoutDepthFragment);
        _locPartsDepth = Raylib.GetShaderLocation(_partsDepth, "parts");
        _locPartsCut = Raylib.GetShaderLocation(_partsCutDepth, "parts");
        _locPartsCutScale = Raylib.GetShaderLocation(_partsCutDepth, "texScale");
        _locPartsCutCut = Raylib.GetShaderLocation(_partsCutDepth, "alphaCut");
        _partsDepthMaterial = Raylib.LoadMaterialDefault();
        _partsDepthMaterial.Shader = _partsDepth;
        _partsCutDepthMaterial = Raylib.LoadMaterialDefault();
        _partsCutDepthMaterial.Shader = _partsCutDepth;
    }

    /// <summary>The shadow pass's material for a moving group, its parts' matrices set.</summary>
    private RMaterial PartsDepthMaterialFor(MovingBatches.Group g)
    {
        var look = g.Look;
        if (look.AlphaCutoff <= 0f || g.Texture == null)
        {
            LitPrograms.SetParts(_partsDepth, _locPartsDepth, g.Parts, g.PartCount);
            return _partsDepthMaterial;
        }
        _partsCutDepthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(g.Texture);
        SetVec2(_partsCutDepth, _locPartsCutScale, look.TextureScale);
        SetFloat(_partsCutDepth, _locPartsCutCut, look.AlphaCutoff);
        LitPrograms.SetParts(_partsCutDepth, _locPartsCut, g.Parts, g.PartCount);
        return _partsCutDepthMaterial;
    }

    private void DisposeCutout()
    {
        Raylib.UnloadShader(_cutDepth);
        Raylib.UnloadShader(_partsDepth);
        Raylib.UnloadShader(_partsCutDepth);
    }
}
