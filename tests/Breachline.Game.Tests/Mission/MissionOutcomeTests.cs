/*
 * Pins down which ending MissionOutcome.Decide returns for a mission kind, the counters and flags
 * in GlobalConstant, and two arguments telling whether an end is already scheduled. Each table row
 * is written into those static fields and Decide is called once; no scene is needed.
 */
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Mission;

public sealed class MissionOutcomeTests : GameTest
{
    /// <summary>
    /// Counts are read against fixed targets of 3 kills and 1 charge, so 3 and 1 meet both, while 2
    /// kills fall one short. Rows that meet several conditions at once pin down which one wins.
    /// </summary>
    public static readonly TheoryData<LevelType, int, int, bool, bool, bool, bool, MissionEnding> Rows = new()
    {
        // kind, kills, charges blown, hostages reached, game over, failure scheduled, an end scheduled → ending
        { LevelType.KillBase, 3, 1, false, false, false, false, MissionEnding.Success },
        { LevelType.KillBase, 3, 0, false, false, false, false, MissionEnding.None },      // a charge still to blow
        { LevelType.KillBase, 2, 1, false, false, false, false, MissionEnding.None },
        { LevelType.TimeBase, 0, 0, true, false, false, false, MissionEnding.HostagesRescued },
        { LevelType.TimeBase, 3, 1, false, false, false, false, MissionEnding.None },      // kills do not rescue anyone
        { LevelType.Both, 3, 0, false, false, false, false, MissionEnding.HostagesRescued },
        { LevelType.Tutorial, 3, 1, true, false, false, false, MissionEnding.None },
        { LevelType.KillBase, 3, 1, false, true, false, false, MissionEnding.Failure },    // death comes first
        { LevelType.KillBase, 0, 0, false, true, true, false, MissionEnding.None },       // already scheduled
        { LevelType.KillBase, 0, 0, false, true, false, true, MissionEnding.None },       // a win already pending
        { LevelType.KillBase, 3, 1, false, false, false, true, MissionEnding.None },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_row_that_holds_gives_the_ending_and_only_once(LevelType kind, int kills, int charges, bool rescued, bool over,
        bool failScheduled, bool endScheduled, MissionEnding ending)
    {
        // Static fields outlive a test, so each row writes all six before the call instead of
        // relying on what an earlier row left.
        GlobalConstant.targetKill = 3;
        GlobalConstant.targetc4exploded = 1;
        GlobalConstant.totalKill = kills;
        GlobalConstant.totalc4exploded = charges;
        GlobalConstant.isSuccessOther = rescued;
        GlobalConstant.isGameOver = over;
        Assert.Equal(ending, MissionOutcome.Decide(kind, failScheduled, endScheduled));
    }
}
