using System.Numerics;

namespace Breachline.Engine.Rendering;

public enum CameraClear { Sky, SolidColor, DepthOnly }

/// <summary>
/// A view into the world from its transform, looking along forward. The main camera is the active one
/// tagged "MainCamera" with the highest <see cref="Depth"/> (any active camera when none is tagged).
/// </summary>
public sealed class Camera : Behaviour, IRenderListItem
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Vertical field of view in degrees (1..179); narrowing it zooms in.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClear ClearMode { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Among tagged cameras the highest depth is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var s = Engine.App.Screen;
            return (float)s.Width / s.Height;
        }
    }

    internal override void EngineActivate() => Engine.Render.Cameras.Add(this);

    internal override void EngineDeactivate() => Engine.Render.Cameras.Remove(this);

    internal override void EngineDestroy() => Engine.Render.Cameras.Remove(this);

    /// <summary>World to view space (left-handed: the camera looks along +z of view space).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>View to clip space for <paramref name="aspect"/> (depth 0..1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var near = Math.Max(1e-4f, NearClip);
        var far = Math.Max(near + 1e-3f, FarClip);
        if (Orthographic)
        {
            var h = OrthographicSize * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, near, far);
    }

    /// <summary>Where a world point lands on the screen, in pixels from the top left; z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Engine.App.Screen;
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix((float)s.Width / s.Height));
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X * 0.5f + 0.5f) * s.Width, (0.5f - ndc.Y * 0.5f) * s.Height, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (from the top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPixel)
    {
        var s = Engine.App.Screen;
        var ndc = new Vector2(screenPixel.X / s.Width * 2f - 1f, 1f - screenPixel.Y / s.Height * 2f);
        var aspect = (float)s.Width / s.Height;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(ndc.X * OrthographicSize * aspect, ndc.Y * OrthographicSize, 0f);
            return (Transform.Position + Vector3.Transform(local, rot), Transform.Forward);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(ndc.X * tan * aspect, ndc.Y * tan, 1f));
        return (Transform.Position, Vector3.Transform(dir, rot));
    }
}
