using Breachline.Engine;
using Breachline.Game.Mission;

namespace Breachline.Game.Hud;

/// <summary>
/// On a mission that asks for kills against the clock (both kinds at once), the countdown takes the kill counter's
/// place; this chip beside the countdown keeps the kills in sight, since they still decide the win. It shows only
/// while the countdown does, on that kind of mission.
/// </summary>
public sealed class TimedKillsChip : Behaviour
{
    public GamePlay? mission;
    public SceneObject? timerPannel;
    public SceneObject? chip;

    public override void LateUpdate()
    {
        if (chip == null) return;
        var show = mission != null && mission.LevelKind == LevelType.Both && timerPannel != null && timerPannel.ActiveInHierarchy;
        if (chip.ActiveSelf != show) chip.SetActive(show);
    }
}
