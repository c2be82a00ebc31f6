using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Steps under a walking character: one every stride while it moves on the ground (longer strides when running),
/// in the voice of the surface under its feet, and a heavier one on landing from a fall.
/// </summary>
public sealed class Footsteps : Behaviour
{
    private float _travel;
    private int _take;
    private CharacterMotor? _subscribed;
    private Vector3 _last;
    private bool _hasLast;

    public CharacterMotor? Motor { get; set; }
    public AudioSource? Audio { get; set; }

    /// <summary>What the ground is when nothing under the feet says.</summary>
    public Surface DefaultSurface { get; set; } = Surface.Dirt;

    public float WalkStride { get; set; } = 1.7f;
    public float RunStride { get; set; } = 2.4f;
    public float Volume { get; set; } = 0.4f;

    /// <summary>Steps played so far (for tests and the HUD's noise meter, if it ever has one).</summary>
    public int StepCount { get; private set; }

    /// <summary>The surface the last step was on.</summary>
    public Surface LastSurface { get; private set; }

    public override void OnEnable()
    {
        if (Motor != null && _subscribed == null)
        {
            _subscribed = Motor;
            Motor.Landed += OnLanded;
        }
    }

    public override void OnDisable()
    {
        if (_subscribed != null) _subscribed.Landed -= OnLanded;
        _subscribed = null;
    }

    public override void Update()
    {
        var m = Motor;
        var dt = Engine.Clock.DeltaTime;
        if (m == null || dt <= 0f) return;
        // Distance really covered: the motor keeps its last move's velocity while nothing moves it.
        var p = Transform.Position;
        var moved = _hasLast ? new Vector2(p.X - _last.X, p.Z - _last.Z).Length() : 0f;
        if (moved > 3f) moved = 0f;   // a teleport, not a step
        _last = p;
        _hasLast = true;
        var speed = moved / dt;
        if (!m.IsGrounded || speed < 0.4f)
        {
            // Standing still: the first step after starting comes quickly.
            _travel = MathF.Max(_travel, WalkStride * 0.7f);
            return;
        }
        _travel += moved;
        var stride = speed > 5f ? RunStride : WalkStride;
        if (_travel < stride) return;
        _travel -= stride;
        Step(speed > 5f ? Volume * 1.3f : Volume);
    }

    private void OnLanded(float impactSpeed)
    {
        if (impactSpeed > 2.5f) Step(MathF.Min(1f, Volume * (1f + impactSpeed * 0.12f)));
    }

    private void Step(float volume)
    {
        var surface = SurfaceUnderFeet();
        LastSurface = surface;
        StepCount++;
        Audio?.PlayOneShot(WorldSounds.Footstep(surface, _take++), volume);
    }

    // The ground under the feet, not the character's own capsule.
    private Surface SurfaceUnderFeet() => SurfaceMark.Under(Engine, Transform.Position, Transform, DefaultSurface);
}
