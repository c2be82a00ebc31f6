using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Mission;

public class GamePlayProgressTests : GameTest
{
    private static TestLevel[] Missions(int n) => Enumerable.Range(0, n).Select(_ => new TestLevel(LevelType.KillBase)).ToArray();

    // chapter, records, stored level progress (null: absent), won mission, level progress after (null: absent)
    [Theory]
    [InlineData(2, 20, 3, 3, 4)]        // the highest open mission unlocks the next
    [InlineData(2, 20, 3, 2, 3)]        // an earlier mission again changes nothing
    [InlineData(2, 20, 19, 19, 19)]     // the last mission has no next
    [InlineData(2, 20, null, 0, 1)]     // absent reads 0
    [InlineData(0, 5, 1, 1, 2)]
    [InlineData(1, 5, 4, 4, 4)]
    [InlineData(3, 5, null, 0, null)]   // no such chapter: nothing is stored
    public void A_win_advances_the_chapters_level_progress_only_from_its_highest_open_mission(int chapter, int records, int? stored, int won, int? after)
    {
        var key = "UnlockChp" + chapter + "Level";
        var w = new MissionWorld(Missions(records), selected: won, chapter: chapter, profile: p =>
        {
            if (stored is { } s) p.SetInt(key, s);
        });
        w.Game.GameSuccessPannel();
        Assert.Equal(after, w.Engine.Prefs.HasKey(key) ? w.Engine.Prefs.GetInt(key, -1) : null);
    }

    // chapter, stored chapter value (null: absent), won mission of 5, chapter value after (null: absent)
    [Theory]
    [InlineData(0, null, 4, null)]   // absent reads 3: nothing changes
    [InlineData(0, 0, 4, 1)]
    [InlineData(0, 0, 3, 0)]         // not the last mission
    [InlineData(1, 1, 4, 2)]
    [InlineData(1, 0, 4, 0)]         // only while the stored value is this chapter
    [InlineData(2, 2, 4, 2)]         // the last chapter opens nothing
    public void The_last_mission_of_chapter_0_or_1_opens_the_next_chapter_while_the_stored_chapter_is_this_one(int chapter, int? stored, int won, int? after)
    {
        var w = new MissionWorld(Missions(5), selected: won, chapter: chapter, profile: p =>
        {
            if (stored is { } s) p.SetInt("GetUnlcokChapter", s);
        });
        w.Game.HostageSave();
        Assert.Equal(after, w.Engine.Prefs.HasKey("GetUnlcokChapter") ? w.Profile.GetUnlockChapter() : null);
    }

    [Fact]
    public void The_success_panel_of_a_lost_mission_shows_the_failure_panel_and_records_nothing()
    {
        var w = new MissionWorld(Missions(3), selected: 0, chapter: 2);
        GlobalConstant.totalKill = 4;
        GlobalConstant.isGameOver = true;
        w.Game.GameSuccessPannel();
        Assert.False(w.Shown("gameSuccess"));
        Assert.True(w.Shown("gameOver"));
        Assert.False(w.Engine.Prefs.HasKey("UnlockChp2Level"));
        Assert.Equal(0, GlobalConstant.rewardCount);
    }
}
