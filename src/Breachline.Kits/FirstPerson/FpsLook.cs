using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Look controller: yaw turns the body, pitch tilts the camera pivot. Mouse and touch motion are raw deltas applied
/// as they come (never scaled by frame time, or the aim would change with the frame rate); a stick is a rate in
/// degrees per second. Recoil kicks the view up and it settles back.
/// </summary>
public sealed class FpsLook : Behaviour
{
    private float _smoothedDelta;
    private float _kickPitch;
    private float _kickYaw;

    public FpsInput? Input { get; set; }

    /// <summary>Turns about the world's up: the player's body.</summary>
    public Transform? Body { get; set; }

    /// <summary>Tilts up and down: the camera (or its holder).</summary>
    public Transform? Pivot { get; set; }

    /// <summary>Multiplies every look input; the game copies its sensitivity setting here.</summary>
    public float Sensitivity { get; set; } = 1f;

    /// <summary>Degrees per mouse count (or canvas unit of touch drag) at sensitivity 1.</summary>
    public float DegreesPerCount { get; set; } = 0.12f;

    /// <summary>Degrees per second of a stick held fully over, at sensitivity 1.</summary>
    public float StickDegreesPerSecond { get; set; } = 150f;

    public float MinPitch { get; set; } = -80f;
    public float MaxPitch { get; set; } = 80f;

    /// <summary>Look input below this many degrees in a frame does not count as turning.</summary>
    public float RotatingThreshold { get; set; } = 0.05f;

    /// <summary>How fast recoil settles, per second.</summary>
    public float KickRecovery { get; set; } = 9f;

    /// <summary>Degrees right of the start facing.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; set; }

    /// <summary>The view turned this frame by look input (weapon handling waits for it to stop).</summary>
    public bool IsRotating { get; private set; }

    /// <summary>Frame time smoothed over the last frames; 0 until the first frame with time running.</summary>
    public float SmoothedDeltaTime => _smoothedDelta;

    /// <summary>
    /// Raised at start and then in every frame with the time scale and the smoothed frame time above 0, before look
    /// input is applied: the place to set <see cref="Sensitivity"/>.
    /// </summary>
    public event Action<FpsLook>? Refreshing;

    public override void Start()
    {
        if (Body != null) Yaw = Body.EulerAngles.Y;
        Refreshing?.Invoke(this);
        Apply();
    }

    public override void Update()
    {
        var clock = Engine.Clock;
        var dt = clock.DeltaTime;
        _smoothedDelta = _smoothedDelta <= 0f ? dt : _smoothedDelta + (dt - _smoothedDelta) * 0.25f;
        IsRotating = false;
        if (clock.TimeScale <= 0f || _smoothedDelta <= 0f) return;
        Refreshing?.Invoke(this);
        if (Input != null)
        {
            Input.Poll();
            var turn = Input.LookDelta * (DegreesPerCount * Sensitivity) + Input.LookRate * (StickDegreesPerSecond * Sensitivity * dt);
            IsRotating = MathF.Abs(turn.X) > RotatingThreshold || MathF.Abs(turn.Y) > RotatingThreshold;
            Yaw = MathUtil.Wrap360(Yaw + turn.X);
            Pitch = Math.Clamp(Pitch + turn.Y, MinPitch, MaxPitch);
        }
        var settle = MathF.Min(1f, KickRecovery * dt);
        _kickPitch -= _kickPitch * settle;
        _kickYaw -= _kickYaw * settle;
        Apply();
    }

    /// <summary>Recoil: throws the view up (and sideways) by degrees; it settles back by itself.</summary>
    public void Kick(float upDegrees, float sideDegrees = 0f)
    {
        _kickPitch += upDegrees;
        _kickYaw += sideDegrees;
    }

    /// <summary>Current recoil offset in degrees (pitch, yaw).</summary>
    public Vector2 KickOffset => new(_kickPitch, _kickYaw);

    private void Apply()
    {
        if (Body != null) Body.Rotation = MathUtil.Euler(0f, Yaw + _kickYaw, 0f);
        // Positive x turns the forward axis down, so looking up is a negative x angle.
        if (Pivot != null) Pivot.LocalRotation = MathUtil.Euler(-Math.Clamp(Pitch + _kickPitch, MinPitch, MaxPitch), 0f, 0f);
    }
}
