using Breachline.Engine;

namespace Breachline.Game.Scenes.Menu;

/// <summary>
/// Keeps the menu camera's sideways view at least as wide as on a 16:9 window, so on a squarer window the gun on the
/// stand stays between the store's list and its detail card instead of running under them.
/// </summary>
public sealed class MenuCameraFit : Behaviour
{
    private const float WideAspect = 16f / 9f;

    /// <summary>The field of view on a 16:9 (or wider) window.</summary>
    public float BaseFieldOfView { get; set; } = 45f;

    private Camera? _camera;

    public override void Awake() => _camera = GetComponent<Camera>();

    public override void LateUpdate()
    {
        var camera = _camera;
        if (camera == null) return;
        var screen = Engine.App.Screen;
        var aspect = screen.Width / (float)screen.Height;
        if (aspect >= WideAspect) { camera.FieldOfView = BaseFieldOfView; return; }
        var half = MathF.Tan(BaseFieldOfView * 0.5f * MathUtil.Deg2Rad) * WideAspect / aspect;
        camera.FieldOfView = 2f * MathF.Atan(half) * MathUtil.Rad2Deg;
    }
}
