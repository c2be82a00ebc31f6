/*
 * Pins down how the mission countdown is displayed, when it fails a mission and when it stands
 * still. The tests set up a MissionWorld with one level, drive it by button clicks and simulated
 * seconds, and read the results from the timer text, the Countdown component and the static
 * GlobalConstant flags.
 */
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Mission;

public class CountDownTimerTests : GameTest
{
    [Theory]
    [InlineData(75.2f, "1:15", 15)]
    [InlineData(59.6f, "1:00", 0)]   // the seconds round to 60: shown as 0, and that is the next minute
    [InlineData(60f, "1:00", 0)]
    [InlineData(61.5f, "1:02", 2)]   // a half rounds to the even neighbour
    [InlineData(62.5f, "1:02", 2)]
    [InlineData(9.4f, "0:09", 9)]
    [InlineData(0.2f, "0:00", 0)]
    [InlineData(185f, "3:05", 5)]
    public void The_display_shows_minutes_and_the_seconds_within_the_minute_in_two_digits(float left, string text, int seconds)
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 1, Time: 100f)]);
        w.Countdown.UpdateLevelTimer(left);
        Assert.Equal(text, w.Text("timer"));
        Assert.Equal(seconds, CountDownTimer.SecondsShown(left));
    }

    [Fact]
    public void The_mission_fails_in_the_first_frame_past_its_time_and_a_pause_does_not_shorten_it()
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 5, Time: 60f)]);
        w.Click("btnGotIt");
        w.Seconds(20f);
        w.Click("btnPasue");
        w.Seconds(30f);
        w.Click("btnResume");
        var frames = 0;
        // The 5000 frame limit ends the loop if the mission never fails, and the range check below
        // then reports it.
        while (!GlobalConstant.isGameOver && frames < 5000)
        {
            w.Host.Step();
            frames++;
        }
        // 40 s of scaled time are left after the pause: 2400 frames of 1/60 s reach 0, the next one passes it.
        Assert.InRange(frames, 2400, 2402);
        Assert.True(w.Countdown.totalTime < 0f);
    }

    [Fact]
    public void A_kill_mission_never_counts_down_even_with_the_countdown_on()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 5)]);
        // One second against three simulated ones would run out if the timer counted. totalTime
        // ends at exactly 1, so it takes over levelTime without reducing it.
        GlobalConstant.levelTime = 1f;
        w.Countdown.Enabled = true;
        w.Seconds(3f);
        Assert.False(GlobalConstant.isGameOver);
        Assert.Equal(1f, w.Countdown.totalTime);
    }

    [Fact]
    public void After_a_kill_success_the_display_freezes_while_the_count_goes_on()
    {
        var w = new MissionWorld([new TestLevel(LevelType.Both, Kills: 5, Time: 30f)]);
        w.Click("btnGotIt");
        w.Seconds(2f);
        GlobalConstant.isSuccess = true;
        var shown = w.Text("timer");
        // 2 s plus 29 s is past the 30 s limit, so the count goes below zero behind the frozen
        // text.
        w.Seconds(29f);
        Assert.Equal(shown, w.Text("timer"));
        Assert.True(GlobalConstant.isGameOver);
    }
}
