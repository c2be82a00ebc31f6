using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Mission;

/// <summary>The end panel a frame's game state calls for.</summary>
public enum MissionEnding { None, Failure, Success, HostagesRescued }

/// <summary>
/// The mission's outcome rules, read from the game state: which end panel is due (the first row whose condition
/// holds; at most one per mission) and, once lost, why.
/// </summary>
public static class MissionOutcome
{
    /// <summary>
    /// The panel to schedule now, given whether the failure panel (<paramref name="failScheduled"/>) or any end panel
    /// (<paramref name="endScheduled"/>) already is.
    /// </summary>
    public static MissionEnding Decide(LevelType? kind, bool failScheduled, bool endScheduled)
    {
        if (GlobalConstant.isGameOver)
            return !failScheduled && !GlobalConstant.isSuccessOther && !GlobalConstant.isSuccess && !endScheduled ? MissionEnding.Failure : MissionEnding.None;
        if (endScheduled) return MissionEnding.None;
        var kills = GlobalConstant.totalKill >= GlobalConstant.targetKill;
        return kind switch
        {
            LevelType.KillBase when kills && GlobalConstant.totalc4exploded >= GlobalConstant.targetc4exploded => MissionEnding.Success,
            LevelType.TimeBase when GlobalConstant.isSuccessOther => MissionEnding.HostagesRescued,
            LevelType.Both when kills => MissionEnding.HostagesRescued,
            _ => MissionEnding.None,
        };
    }

    /// <summary>The player has died (the watcher may not have raised <c>isGameOver</c> yet this frame).</summary>
    public static bool PlayerDead(FpsPlayer? player) => GlobalConstant.isGameOver || (player != null && player.HitPoints < 1f);

    /// <summary>Why the mission is lost: the player's death counts before the clock.</summary>
    public static MissionFailure CauseOf(FpsPlayer? player, CountDownTimer? countdown)
    {
        if (player != null && player.HitPoints < 1f) return MissionFailure.Killed;
        if (GlobalConstant.isTimeBaseLevel && countdown != null && countdown.totalTime < 0f) return MissionFailure.TimeRanOut;
        return MissionFailure.Lost;
    }

    public static string FailureText(MissionFailure cause) => cause switch
    {
        MissionFailure.Killed => "You were killed in action.",
        MissionFailure.TimeRanOut => "Time ran out before the objective was done.",
        _ => "The mission is lost. Try again?",
    };
}
