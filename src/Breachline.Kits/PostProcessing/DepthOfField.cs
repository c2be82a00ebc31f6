using Breachline.Engine;

namespace Breachline.Kits.PostProcessing;

/// <summary>
/// Depth-of-field settings of the camera on the same object: what is at <see cref="FocusDistance"/> is sharp and
/// the view blurs away from it. No renderer blurs yet: the auto-focus keeps <see cref="FocusDistance"/> on what the
/// camera looks at, so a blur pass (or a test) can read where the player's eye rests.
/// </summary>
public sealed class DepthOfField : Behaviour
{
    private float _focusDistance = 10f;

    /// <summary>Distance in world units that is in focus; never negative.</summary>
    public float FocusDistance
    {
        get => _focusDistance;
        set => _focusDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _focusDistance;
    }

    /// <summary>Lens opening as an f-number: smaller blurs more away from the focus.</summary>
    public float Aperture { get; set; } = 5.6f;

    /// <summary>Lens focal length in millimetres.</summary>
    public float FocalLength { get; set; } = 50f;
}
