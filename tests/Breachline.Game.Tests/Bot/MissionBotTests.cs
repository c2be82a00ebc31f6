/*
 * Lets the bot play the first mission on a headless run and checks how it leaves panels that
 * freeze play and what it does once the mission is won. Each test builds a MissionRun with a fixed
 * seed, advances it by frames or seconds, and reads the panels, the clock and the static
 * GlobalConstant flags. ReplayAfter and QuitAfter decide what follows the win; with neither set,
 * the bot stays where it is.
 */
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Mission;

namespace Breachline.Game.Tests.Bot;

public sealed class MissionBotTests : GameTest
{
    [Theory]
    [InlineData("pause")]
    [InlineData("grenades")]
    [InlineData("health")]
    public void A_panel_that_freezes_play_is_left_through_its_own_button_and_play_goes_on(string panel)
    {
        using var run = new MissionRun(0, bot: true, seed: 3);
        // Three seconds give the bot time to get past the briefing, so the panel opened below is
        // the only one it has to leave.
        run.Host.StepSeconds(3f);
        Assert.False(run.Shown(run.Controller.ObjectivePannel));
        var gp = run.Controller;
        switch (panel)
        {
            case "pause": gp.BtnClick("btnPasue"); break;
            case "grenades": GlobalConstant.isGarnadeFinished = true; break;
            default: GlobalConstant.isNearToDie = true; break;
        }
        // Two frames let the panel appear and freeze the clock, and the state is checked before
        // the bot has left it.
        run.Host.Step(2);
        var shown = panel switch { "pause" => gp.pauseMenu, "grenades" => gp.recoverGarnadePannel, _ => gp.recoverHealthPannel };
        Assert.True(run.Shown(shown));
        Assert.Equal(0f, run.Engine.Clock.TimeScale);

        run.Host.StepSeconds(1.5f);
        Assert.False(run.Shown(shown));
        Assert.Equal(1f, run.Engine.Clock.TimeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.True(run.Shown(gp.control));
    }

    [Fact]
    public void In_attract_mode_the_bot_plays_the_mission_again_after_the_count()
    {
        using var run = new MissionRun(0, bot: true, seed: 5);
        run.Bot!.ReplayAfter = 2f;
        // 60 * 300 = 18000 only limits the wait; a run that gets stuck fails with the bot's last
        // activity in the message.
        Assert.True(run.Host.RunUntil(run.WinSettled, 60 * 300), "no win: " + run.Bot.Activity);
        var coins = run.Engine.Prefs.GetInt("coins", 0);
        Assert.True(coins > 0);

        // 2.5 seconds exceed the replay delay of 2, so the mission has been loaded again by now.
        run.Host.StepSeconds(2.5f);
        // The references held by the run belong to the finished mission, so they must be bound
        // again before the new panels are read.
        run.Bind();
        // A fresh copy of the same mission, at its briefing, the coins kept.
        Assert.True(run.Shown(run.Controller.ObjectivePannel));
        Assert.False(run.Shown(run.Controller.gameSuccess));
        Assert.Equal(0, GlobalConstant.selectedlevel);
        Assert.Equal(0, GlobalConstant.totalKill);
        Assert.Equal(coins, run.Engine.Prefs.GetInt("coins", 0));
    }

    [Fact]
    public void Without_a_quit_time_the_bot_stays_on_the_end_panel()
    {
        using var run = new MissionRun(0, bot: true, seed: 5);
        Assert.True(run.Host.RunUntil(run.WinSettled, 60 * 300));
        run.Host.StepSeconds(10f);
        Assert.False(run.Engine.App.QuitRequested);
        Assert.True(run.Shown(run.Controller.gameSuccess));
    }

    [Fact]
    public void With_a_quit_time_the_bot_ends_the_run_that_long_after_the_count()
    {
        using var run = new MissionRun(0, bot: true, seed: 5);
        run.Bot!.QuitAfter = 5f;
        Assert.True(run.Host.RunUntil(run.WinSettled, 60 * 300));
        // 4.5 seconds fall short of the delay of 5, and the further second brings the total to
        // 5.5, so the quit must come between the two checks.
        run.Host.StepSeconds(4.5f);
        Assert.False(run.Engine.App.QuitRequested);
        run.Host.StepSeconds(1f);
        Assert.True(run.Engine.App.QuitRequested);
    }
}
