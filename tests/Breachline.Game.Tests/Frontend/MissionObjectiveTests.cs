/*
 * Tests the briefing page that opens from the level selection: its counts, the log line written
 * when it is shown, and the button that starts the mission. OpenBriefing clicks through the store
 * and the selection to reach it. The page takes its level from the static
 * GlobalConstant.selectedlevel, which the selection sets.
 */
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Frontend;

public sealed class MissionObjectiveTests : GameTest
{
    private static MenuWorld OpenBriefing(Action<PreferenceStore>? profile = null)
    {
        var w = new MenuWorld(profile);
        w.Click("btnPlay");
        w.Click("btnSelect");
        w.Click("btnBriefing");
        Assert.True(w.Shown("missionObjective"));
        return w;
    }

    [Fact]
    public void TheBriefingShowsPlainCountsThatFollowTheChosenLevel()
    {
        using var w = OpenBriefing();
        Assert.Equal("5", w.Parts.Briefing.missionText!.Text);
        Assert.Equal("0", w.Parts.Briefing.PlantBombText!.Text);
        // The level is changed behind the open page's back, so new counts after a single step
        // prove the page follows the field while it is showing, not only when it opens.
        GlobalConstant.selectedlevel = 2;
        w.Host.Step();
        Assert.Equal("4", w.Parts.Briefing.missionText!.Text);
        Assert.Equal("2", w.Parts.Briefing.PlantBombText!.Text);
    }

    [Fact]
    public void EachShowingLogsTheLevel()
    {
        using var cap = Log.Capture();
        using var w = OpenBriefing(p => p.SetInt("UnlockChp2Level", 2));
        w.Click("btnBackBriefing");
        Assert.True(w.Shown("levelSelection"));
        Assert.False(w.Shown("missionObjective"));
        w.Click("level0");
        w.Click("btnBriefing");
        // Stored progress of 2 makes level 2 the first choice. Comparing the whole sequence also
        // proves that a showing logs its level just once.
        Assert.Equal(["2Level", "0Level"], cap.Infos.Where(l => l.EndsWith("Level", StringComparison.Ordinal)));
    }

    [Fact]
    public void GoPlaysTheGoSoundShowsTheLoadingScreenAndLoadsTheMission()
    {
        using var w = OpenBriefing();
        // The count is taken before the press, as earlier clicks may already have played the
        // sound.
        var go = w.Gos;
        w.Click("btnGO");
        Assert.Equal(go + 1, w.Gos);
        Assert.True(w.Shown("loadingScreen"));
        w.Host.Step(10);
        Assert.Equal("GamePlay", w.Engine.Scenes.Active.Name);
    }
}
