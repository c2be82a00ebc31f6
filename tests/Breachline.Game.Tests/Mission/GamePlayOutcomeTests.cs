/*
 * Checks which end panel a mission reaches, after what delay, and what reward goes with it. The
 * tests play a one-level MissionWorld, cause kills, deaths, timeouts or a rescue, and step time
 * past the delays: three seconds from a success to its panel, two from a failure. Many cases let
 * both outcomes compete, because the result depends on the kind of level and on which came first.
 * Kills made before the panel opens are paid at 250 apiece.
 */
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Mission;

public class GamePlayOutcomeTests : GameTest
{
    private static readonly string[] EndPanels = ["gameOver", "gameSuccess", "HostageSavePannel"];

    /// <summary>
    /// Returns every visible end panel in the order of EndPanels. Comparing the whole list proves
    /// that the expected panel is up and that no second one is.
    /// </summary>
    private static string[] ShownEndPanels(MissionWorld w) => EndPanels.Where(w.Shown).ToArray();

    [Fact]
    public void A_kill_mission_shows_success_three_seconds_after_the_target_and_pays_kills_made_meanwhile()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 5)]).Play();
        using var cap = Log.Capture();
        w.Kill(5);
        w.Seconds(2.9f);
        Assert.Empty(ShownEndPanels(w));
        w.Kill();   // the sixth, inside the 3 s
        w.Seconds(0.2f);
        Assert.Equal(["gameSuccess"], ShownEndPanels(w));
        // Six kills at 250, so the one made during the wait is paid too; the reward is worked out
        // when the panel opens.
        Assert.Equal(1500, GlobalConstant.rewardCount);
        Assert.True(GlobalConstant.isSuccess);
        // The logged text has no space before the second label, and the match depends on that.
        Assert.Contains("Total Coins 0GlobalConstant.rewardCount1500", cap.Infos);
        Assert.False(w.Shown("gameOn"));
        Assert.False(w.Shown("control"));
        Assert.False(w.Shown("HUDNavigation"));
        Assert.Equal(0f, w.Sounds.MusicVolume);
    }

    [Fact]
    public void The_counters_show_the_kills_and_charges_against_their_targets()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 4, Charges: 2)]).Play();
        w.Kill(3);
        w.Host.Step();
        Assert.Equal(("3", "4", "0", "2"), (w.Text("totalKillText"), w.Text("targetKillText"), w.Text("totalC4Text"), w.Text("targetC4Text")));
    }

    [Fact]
    public void A_death_while_the_success_panel_is_pending_ends_on_the_failure_panel()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 1)]).Play();
        w.Kill();
        w.Seconds(1f);
        // The failure falls due at 1 + 2 = 3 s, about when the success would. The failure has to
        // win, and the extra 5 s below show that no success panel follows.
        GlobalConstant.isGameOver = true;
        w.Seconds(2.5f);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
        Assert.False(GlobalConstant.isSuccess);
        w.Seconds(5f);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
    }

    [Fact]
    public void A_failure_shows_its_panel_two_seconds_later_and_no_other_panel_follows()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 2)]).Play();
        GlobalConstant.isGameOver = true;
        w.Seconds(1.9f);
        Assert.Empty(ShownEndPanels(w));
        w.Seconds(0.2f);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
        // The name is passed as the assertion message, so a failing check tells which element was
        // still visible.
        foreach (var hidden in new[] { "playerUI", "gameOn", "control", "btnC4Ready", "c4ActivationBtn", "btnChangeToGunControll", "HUDNavigation" })
            Assert.False(w.Shown(hidden), hidden);
        w.Kill(2);
        w.Seconds(4f);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
        // Reaching the target after the failure still sets this flag, so it does not mean that the
        // mission was won or that a success panel was shown.
        Assert.True(w.Game.isRunSuccess);
    }

    [Fact]
    public void A_both_mission_won_before_the_countdown_shows_the_hostage_panel_and_the_countdown_runs_on_without_a_failure()
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 2, Time: 10f)]).Play();
        w.Kill(2);
        w.Seconds(3.1f);
        Assert.Equal(["HostageSavePannel"], ShownEndPanels(w));
        Assert.Equal(500, GlobalConstant.rewardCount);
        // The hostage panel leaves isSuccess false. That flag is what freezes the timer text, so
        // the display goes on changing here.
        Assert.False(GlobalConstant.isSuccess);
        var before = w.Text("timer");
        w.Seconds(1f);
        Assert.NotEqual(before, w.Text("timer"));
        // Play itself takes about 2.2 s, so with 3.1, 1 and 6 s more the 10 s countdown has run
        // out. The next 3 s outlast the failure delay.
        w.Seconds(6f);
        Assert.True(GlobalConstant.isGameOver);
        w.Seconds(3f);
        Assert.Equal(["HostageSavePannel"], ShownEndPanels(w));
    }

    [Fact]
    public void A_both_mission_whose_countdown_runs_out_first_fails_two_seconds_later()
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 3, Time: 4f)]).Play();
        w.Seconds(1.9f);   // 4.1 s since the countdown began
        Assert.True(GlobalConstant.isGameOver);
        // The target is met, but after time ran out, so the pending failure stands.
        w.Kill(3);
        w.Seconds(2.1f);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
    }

    [Fact]
    public void A_death_before_the_hostage_panel_still_shows_it()
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 1, Time: 60f)]).Play();
        w.Kill();
        w.Seconds(1f);
        // Unlike in a kill mission, a death during the wait does not replace the success panel.
        // The 60 s limit keeps the countdown out of this case.
        GlobalConstant.isGameOver = true;
        w.Seconds(4f);
        Assert.Equal(["HostageSavePannel"], ShownEndPanels(w));
    }

    [Fact]
    public void A_timed_rescue_is_won_by_reaching_the_rescue_zone_before_the_countdown_ends()
    {
        var w = new MissionWorld([new TestLevel(LevelType.TimeBase, Kills: 0, Time: 30f)]).Play();
        // Kills do not decide a timed rescue, but they are still paid: 3 * 250 = 750.
        w.Kill(3);
        w.MoveTo(MissionWorld.RescueAt(0));
        w.Seconds(0.1f);
        Assert.True(GlobalConstant.isSuccessOther);
        w.Seconds(3f);
        Assert.Equal(["HostageSavePannel"], ShownEndPanels(w));
        Assert.Equal(750, GlobalConstant.rewardCount);
    }

    [Fact]
    public void A_timed_rescue_reached_after_the_countdown_is_a_failure()
    {
        var w = new MissionWorld([new TestLevel(LevelType.TimeBase, Time: 1f)]).Play();
        // Play lasts longer than the 1 s limit, so the mission is lost before the player moves.
        Assert.True(GlobalConstant.isGameOver);
        w.MoveTo(MissionWorld.RescueAt(0));
        w.Seconds(2.5f);
        Assert.False(GlobalConstant.isSuccessOther);
        Assert.Equal(["gameOver"], ShownEndPanels(w));
    }

    [Theory]
    [InlineData(LevelType.BombDiffuse)]
    [InlineData(LevelType.Tutorial)]
    public void Kinds_without_a_success_rule_never_win(LevelType kind)
    {
        var w = new MissionWorld([new TestLevel(kind, Kills: 1, Time: 100f)]).Play();
        w.Kill(5);
        // Even with the kills made and the rescue flag set by hand, these kinds of level show no
        // end panel.
        GlobalConstant.isSuccessOther = true;
        w.Seconds(4f);
        Assert.Empty(ShownEndPanels(w));
    }

    [Fact]
    public void The_success_panels_coin_counter_pays_the_reward_into_the_profile_once_it_has_counted()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 2)], profile: p => p.SetInt("coins", 100)).Play();
        w.Kill(2);
        w.Seconds(3.1f);
        // The panel is open by now but the coins are unchanged, because the payment comes after
        // the counter has run.
        Assert.Equal(100, w.Profile.GetCoins());
        w.Seconds(3f + 63 / 60f + 0.3f);   // each step waits at least one frame
        // 100 coins from the profile plus two kills at 250.
        Assert.Equal(600, w.Profile.GetCoins());
        Assert.Equal("600", w.Text("SuccessTotalText"));
        Assert.True(w.Shown("SuccessButtons"));
    }
}
