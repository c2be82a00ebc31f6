using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The mission HUD's damage indicator as the player's damage hook sees it: turn the arrow towards whoever hurt the
/// player (null keeps its last direction) and show it.
/// </summary>
public interface IDamageIndicator
{
    void indicatorArrow(Transform? attacker);
}
