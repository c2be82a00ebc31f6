using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>
/// The two recovery offers: the health video once per mission when the player is near death, the grenade video each
/// time the grenades run out. Either freezes time while it is up. A dead player is offered nothing, and an offer still
/// up when the player dies closes, so that time runs for the failure panel.
/// </summary>
public sealed class RecoveryOffers
{
    private readonly GamePlay _mission;

    public RecoveryOffers(GamePlay mission) => _mission = mission;

    public bool AnyUp => IsUp(_mission.recoverHealthPannel) || IsUp(_mission.recoverGarnadePannel);

    /// <summary>One frame: turns this frame's signals into an offer, or closes them for a dead player.</summary>
    public void Step(bool playerDead)
    {
        var m = _mission;
        if (playerDead)
        {
            // The killing blow also raises the near-death signal.
            GlobalConstant.isNearToDie = false;
            GlobalConstant.isGarnadeFinished = false;
            CloseAll();
            return;
        }
        if (GlobalConstant.isNearToDie && m.recoverhealthCount == 0)
        {
            m.recoverhealthCount = 1;
            GlobalConstant.isNearToDie = false;
            Open(m.recoverHealthPannel);
        }
        if (GlobalConstant.isGarnadeFinished)
        {
            GlobalConstant.isGarnadeFinished = false;
            Open(m.recoverGarnadePannel);
        }
    }

    private void Open(SceneObject? panel)
    {
        panel?.SetActive(true);
        _mission.control?.SetActive(false);
        _mission.Engine.Clock.TimeScale = 0f;
    }

    /// <summary>Closes whichever offer is up and lets time run again.</summary>
    public void CloseAll()
    {
        if (!AnyUp) return;
        _mission.recoverHealthPannel?.SetActive(false);
        _mission.recoverGarnadePannel?.SetActive(false);
        _mission.Engine.Clock.TimeScale = 1f;
        GlobalConstant.isPause = false;
    }

    private static bool IsUp(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
