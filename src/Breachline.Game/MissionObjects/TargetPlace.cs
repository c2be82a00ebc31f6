using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A charge target's trigger zone: while the player stands in it and is not yet planting, its place-charge button
/// shows and the zone's id becomes the current charge point. Once planting has started the zone changes nothing.
/// </summary>
public sealed class TargetPlace : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The place-charge button shown while the player stands in the zone.</summary>
    public SceneObject? C4Button;

    /// <summary>This target's index into the mission controller's charge point and wall lists.</summary>
    public int id = 1;

    public override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag != PlayerTag || GlobalConstant.isInC4State) return;
        if (C4Button != null) C4Button.SetActive(true);
        GlobalConstant.c4pointId = id;
        GlobalConstant.isC4buttonPress = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag != PlayerTag) return;
        if (C4Button != null) C4Button.SetActive(false);
    }
}
