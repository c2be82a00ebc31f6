using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The hostages' rescue zone of a timed mission: the player reaching it before the countdown runs out raises the
/// timed mission's success signal. Without it a hostage mission could only ever end in failure.
/// </summary>
public sealed class RescueZone : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Shown when the hostages are reached (a marker, a voice line); optional.</summary>
    public SceneObject? rescuedObject;

    /// <summary>The hostages have been reached in this mission.</summary>
    public bool isRescued;

    public override void OnTriggerEnter(Collider other) => TryRescue(other);

    // Also on stay: a zone switched on around a player who is already inside sees no enter.
    public override void OnTriggerStay(Collider other) => TryRescue(other);

    private void TryRescue(Collider other)
    {
        if (isRescued || other.Object.Tag != PlayerTag) return;
        if (!GlobalConstant.isTimeBaseLevel || GlobalConstant.isGameOver) return;
        isRescued = true;
        GlobalConstant.isSuccessOther = true;
        if (rescuedObject != null) rescuedObject.SetActive(true);
    }
}
