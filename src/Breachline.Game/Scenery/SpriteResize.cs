using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Stretches a backdrop sprite to fill the main camera's orthographic view, once at start. The width gets a
/// little extra so no seam shows at the edges; a later change of window or camera is not followed.
/// </summary>
public sealed class SpriteResize : Behaviour
{
    public const float WidthMargin = 0.02f;

    public override void Start()
    {
        var renderer = Object.GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        var camera = Engine.Render.MainCamera;
        var sprite = renderer.Sprite;
        // Nothing to fit, or nothing to fit it to: leave the object as the scene made it.
        if (sprite == null || camera == null) return;
        Transform.LocalScale = Vector3.One;
        var size = sprite.Size;
        var screen = Engine.App.Screen;
        var height = 2f * camera.OrthographicSize;
        var width = height / screen.Height * screen.Width;
        Transform.LocalScale = new Vector3(width / size.X + WidthMargin, height / size.Y, 1f);
    }
}
