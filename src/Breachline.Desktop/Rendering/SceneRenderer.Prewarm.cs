using Breachline.Engine;
using EMesh = Breachline.Engine.Rendering.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// First-use work done while a scene opens rather than in the frame that first shows a thing: every mesh (each of its
/// distance levels) and texture of every renderer the scene holds, hidden and pooled ones too, goes to the graphics
/// memory before the first picture. Uploading a texture in the middle of a frame stalls the software rasteriser
/// until it has finished what it was given (its mipmaps are made from the finished upload), which cost up to 25 ms.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Meshes and textures uploaded by the last scene opening, for the frame log.</summary>
    public (int Meshes, int Textures) Prewarmed { get; private set; }

    private void Prewarm(GameEngine engine)
    {
        var started = Hosting.FrameLog.Start();
        var (meshes0, textures0) = (_gpu.MeshCount, _gpu.TextureCount);
        var render = engine.Render;
        _warmTexture = null;
        Hosting.FrameLog.Summarising = true;
        foreach (var r in engine.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            Upload(r.Mesh);
            var levels = r.Levels ?? r.Mesh.Levels;
            for (var l = 0; l < levels.Length; l++) Upload(levels[l].Mesh);
            if (render.TextureOf(r.Material) is { } t)
            {
                _gpu.Texture(t);
                if (!t.PointFilter) _warmTexture ??= t;
            }
        }
        foreach (var s in engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
            if (s.Sprite is { } sprite) _gpu.Texture(sprite.Texture);
        Hosting.FrameLog.Summarising = false;
        Prewarmed = (_gpu.MeshCount - meshes0, _gpu.TextureCount - textures0);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("scene opened: " + Prewarmed.Meshes + " meshes and " + Prewarmed.Textures + " textures uploaded of " + engine.AllObjects.Count + " objects");
        Hosting.FrameLog.Done(Hosting.FrameEvent.SceneOpening, started);
    }

    private void Upload(EMesh m)
    {
        if (m.TriangleCount > 0) _gpu.Mesh(m);
    }
}
