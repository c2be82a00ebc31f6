using Breachline.Engine;

namespace Breachline.Kits.PostProcessing;

/// <summary>
/// Pulls the focus of the depth of field on the same object toward whatever the object looks at, at a limited
/// speed so the focus glides instead of snapping. Looking at nothing keeps the last focus.
/// </summary>
public sealed class DepthOfFieldAutoFocus : Behaviour
{
    /// <summary>Most the focus distance moves, in world units per second.</summary>
    public float focusSpeed = 2f;

    private DepthOfField? _depthOfField;

    /// <summary>The object the last ray hit, or null before the first hit.</summary>
    public SceneObject? LastHit { get; private set; }

    public override void Awake() => _depthOfField = Object.GetComponent<DepthOfField>();

    public override void Update()
    {
        var t = Transform;
        if (!Engine.Physics.Raycast(t.Position, t.Forward, out var hit)) return;
        LastHit = hit.Object;
        _depthOfField ??= Object.GetComponent<DepthOfField>();
        if (_depthOfField == null) return;
        var distance = hit.Distance;
        var current = _depthOfField.FocusDistance;
        var step = MathF.Max(0f, focusSpeed) * Engine.Clock.DeltaTime;
        _depthOfField.FocusDistance = MathF.Abs(distance - current) <= step ? distance : current + MathF.CopySign(step, distance - current);
    }
}
