using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// One checkpoint of a mission's route. Its beacon shows while it is the one to reach. Without a hold time, reaching
/// it (anything entering its trigger, as the chain link beside it reacts) completes it; with one, the player must
/// stay inside that long in all (the ring shrinks as the time is served; stepping out pauses it). Completing puts
/// the beacon out and lights the next one; a held checkpoint also opens the next trigger itself.
/// </summary>
public sealed class RouteMarker : Behaviour
{
    public BoxCollider? Box;
    public SceneObject? Beacon;
    public RouteMarker? Next;

    /// <summary>Seconds to stay inside; 0 completes on entry.</summary>
    public float HoldSeconds;

    /// <summary>With a hold time: the trigger opened on completion (the next checkpoint's, or the rescue zone's).</summary>
    public BoxCollider? Opens;

    /// <summary>Shrinks from full size to nothing as the hold time is served.</summary>
    public Transform? Ring;

    private float _held;
    private Vector3 _ringScale;

    public bool Reached { get; private set; }

    /// <summary>The checkpoint to make for now: open and not yet reached.</summary>
    public bool IsCurrent => !Reached && Box != null && Box.Enabled;

    /// <summary>Share of the hold time served, 0 to 1.</summary>
    public float Progress => HoldSeconds <= 0f ? (Reached ? 1f : 0f) : MathF.Min(1f, _held / HoldSeconds);

    public override void Awake()
    {
        if (Ring != null) _ringScale = Ring.LocalScale;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (HoldSeconds <= 0f && IsCurrent) Complete();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (HoldSeconds <= 0f || !IsCurrent || other.Object.Tag != "Player") return;
        _held += Engine.Clock.FixedDeltaTime;
        if (Ring != null)
        {
            var left = 1f - Progress;
            Ring.LocalScale = new Vector3(_ringScale.X * left, _ringScale.Y, _ringScale.Z * left);
        }
        if (_held >= HoldSeconds) Complete();
    }

    private void Complete()
    {
        Reached = true;
        if (Beacon != null) Beacon.SetActive(false);
        if (Opens != null) Opens.Enabled = true;
        if (Next?.Beacon != null) Next.Beacon.SetActive(true);
    }
}
