/*
 * Exercises the buttons, offers and key presses that a player uses during a mission, and what they
 * do to time, sound, panels and the profile. A test builds a MissionWorld, usually through
 * KillMission, and calls Play to get past the objective panel when it needs a running mission. It
 * then clicks buttons by name or sets a GlobalConstant flag, which the game picks up when the host
 * steps a frame. Those flags are static and outlive a scene load, so the retry and menu tests also
 * check what is left in them.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Mission;

public class GamePlayButtonsTests : GameTest
{
    /// <summary>
    /// Two missions are set up and the kill mission is the one played unless a test builds its own
    /// world. The optional arguments change the advert settings and the control scheme.
    /// </summary>
    private static MissionWorld KillMission(int kills = 3, Action<AdSettings>? ads = null, Control control = Control.PC) =>
        new([new TestLevel(LevelType.KillBase, Kills: kills), new TestLevel(LevelType.Both, Kills: 1, Time: 30f)], ads: ads, control: control);

    [Fact]
    public void Pause_then_resume_freezes_and_silences_the_mission_then_restores_it_and_stores_the_sensitivity()
    {
        var w = KillMission().Play();
        // Taken after Play, so the total at the end covers just the pause and resume clicks.
        var clicks = w.Sounds.Clicks;
        w.Click("btnPasue");
        Assert.Equal((0f, 0f, true), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume, GlobalConstant.isPause));
        Assert.True(w.Shown("pauseMenu"));
        Assert.False(w.Shown("gameOn") || w.Shown("control") || w.Shown("HUDNavigation"));
        w.Game.senstivity!.Value = 2.5f;
        // The slider value reaches GlobalConstant when a frame runs. Frames still run while the
        // time scale is 0; only scaled time stands still.
        w.Host.Step();
        Assert.Equal(2.5f, GlobalConstant.senstivity);   // followed while paused

        w.Click("btnResume");
        w.Host.Step();
        Assert.Equal((1f, 1f, false), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume, GlobalConstant.isPause));
        Assert.False(w.Shown("pauseMenu"));
        Assert.True(w.Shown("gameOn") && w.Shown("control") && w.Shown("HUDNavigation"));
        // Resume also writes the value into the profile; the check made while paused saw just the
        // static copy.
        Assert.Equal(2.5f, w.Profile.GetSenstivty());
        Assert.Equal(clicks + 2, w.Sounds.Clicks);
    }

    [Theory]
    [InlineData("btnPause")]
    [InlineData("btnresume")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_not_in_the_table_does_nothing(string? name)
    {
        // Names must match exactly. The pause button is spelled btnPasue, so btnPause is unknown,
        // and btnresume differs from btnResume by one capital. Empty and null names are ignored
        // without an exception or a click sound.
        var w = KillMission().Play();
        var clicks = w.Sounds.Clicks;
        w.Click(name!);
        w.Host.Step();
        Assert.Equal((1f, false, false), (w.Engine.Clock.TimeScale, GlobalConstant.isPause, w.Shown("pauseMenu")));
        Assert.Equal(clicks, w.Sounds.Clicks);
    }

    [Fact]
    public void Retry_from_the_pause_panel_sets_the_same_mission_up_again_with_time_and_sound_back()
    {
        // The second mission is selected, so a retry that fell back to the first would show
        // another objective, level and number of enemies.
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 3), new TestLevel(LevelType.Both, Kills: 2, Time: 30f, Spawns: 2, Objective: "Free them")], selected: 1).Play();
        w.Kill(1);
        var first = w.Game;
        w.Click("btnPasue");
        w.Click("btnRetry");
        w.Host.Step(2);   // loaded at the end of the frame, started in the next
        // The retry loads the scene anew, so the game component is a different object and a
        // reference taken before it is stale.
        Assert.NotSame(first, w.Game);
        // Sound back at once; time waits for the objective panel of the new start to be dismissed.
        Assert.Equal((0f, 1f, false), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume, GlobalConstant.isPause));
        Assert.Equal(1, GlobalConstant.selectedlevel);
        Assert.Equal("Free them", w.Text("objectiveText"));
        // The kill made before the retry is in a static counter, which the new start has to clear.
        Assert.Equal(0, GlobalConstant.totalKill);
        Assert.True(w.Shown("ObjectivePannel"));
        Assert.True(w.Shown("Level1"));
        Assert.Equal(2, w.Engine.FindAllWithTag("Enemy").Count);
        w.Click("btnGotIt");
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Retry_during_a_fuse_leaves_no_charge_state_for_the_new_mission()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        w.PlantAt(0, 0);
        // Makes sure that the fuse is still burning when Retry is clicked.
        Assert.True(GlobalConstant.C4DestroyTime > 10f);
        w.Click("btnRetry");
        w.Seconds(16f);
        Assert.Equal(0, GlobalConstant.totalc4exploded);
        Assert.False(GlobalConstant.isInC4State || GlobalConstant.isC4buttonPress);
        Assert.True(w.Shown("TargetPlace0"));
    }

    [Fact]
    public void Next_opens_the_menu_scene_on_the_gun_store_leaving_time_and_sound_as_they_are()
    {
        var w = KillMission().Play();
        // Neither silent nor full, so either a mute or a reset to 1 by the Next button would show.
        w.Engine.Audio.Volume = 0.4f;
        w.Click("btnNext");
        w.Host.Step();
        Assert.Equal("FPS_Menu", w.Engine.Scenes.Active.Name);
        // This flag sets Next apart from Main menu, which loads the same scene but leaves it
        // false.
        Assert.True(GlobalConstant.isFromGameplay);
        Assert.Equal(0.4f, w.Engine.Audio.Volume);
    }

    [Fact]
    public void Main_menu_restores_time_and_sound_and_loads_the_menu()
    {
        var w = KillMission().Play();
        // Pausing first brings time and sound to 0, so the values of 1 checked below must have
        // been restored on the way to the menu.
        w.Click("btnPasue");
        w.Click("btnMainMenu");
        w.Host.Step();
        Assert.Equal("FPS_Menu", w.Engine.Scenes.Active.Name);
        Assert.Equal((1f, 1f, false), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume, GlobalConstant.isPause));
        Assert.False(GlobalConstant.isFromGameplay);
    }

    [Theory]
    [InlineData(0, false)]   // kill mission: no countdown
    [InlineData(1, true)]    // both: countdown panel in place of the kill counter
    public void Got_it_starts_play_and_the_countdown_only_on_timed_missions(int mission, bool timed)
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 3), new TestLevel(LevelType.Both, Kills: 1, Time: 30f)], selected: mission);
        // The countdown stays off behind the objective panel, so reading the objective costs no
        // mission time.
        Assert.False(w.Countdown.Enabled);
        w.Click("btnGotIt");
        w.Host.Step();
        Assert.True(w.Shown("gameStart") && w.Shown("control"));
        Assert.False(w.Shown("ObjectivePannel"));
        // For a timed mission this expects the countdown on, its panel up and the kill counter
        // hidden; for a kill mission, the reverse of all three.
        Assert.Equal((timed, timed, !timed), (w.Countdown.Enabled, w.Shown("timerPannel"), w.Shown("killCounterPannel")));
        Assert.Equal(1, w.Sounds.Starts);
    }

    [Fact]
    public void The_health_offer_comes_once_per_mission_and_the_grenade_offer_every_time()
    {
        var w = KillMission().Play();
        // The second round raises the same two signals again: the health offer must stay away, the
        // grenade offer must return.
        for (var round = 0; round < 2; round++)
        {
            GlobalConstant.isNearToDie = true;
            w.Host.Step();
            Assert.Equal(round == 0, w.Shown("recoverHealthPannel"));
            Assert.Equal(round != 0, GlobalConstant.isNearToDie);   // only the offer consumes the signal
            if (round == 0)
            {
                Assert.Equal(0f, w.Engine.Clock.TimeScale);
                Assert.False(w.Shown("control"));
                w.Click("btnNotNow");
            }
            // In the first round the refusal has brought time and controls back. In the second no
            // health offer appeared, so they were never taken away.
            Assert.Equal((1f, true), (w.Engine.Clock.TimeScale, w.Shown("control")));

            GlobalConstant.isGarnadeFinished = true;
            w.Host.Step();
            Assert.True(w.Shown("recoverGarnadePannel"));
            Assert.Equal(0f, w.Engine.Clock.TimeScale);
            // The same button name closes either offer.
            w.Click("btnNotNow");
            Assert.False(w.Shown("recoverGarnadePannel"));
        }
    }

    [Fact]
    public void A_finished_video_for_health_heals_200_and_closes_the_offer_a_skipped_one_leaves_it_open()
    {
        var w = KillMission().Play();
        w.Player.HitPoints = 20f;
        GlobalConstant.isNearToDie = true;
        w.Host.Step();
        using var cap = Log.Capture();

        w.Click("btnWatchVideoHealth");
        Assert.Equal(5, GlobalConstant.watchVideo);
        // Closing after half a second counts as skipped, while the 2.2 s further down let the
        // video finish. Time is frozen by the offer throughout, so the advert does not run on
        // scaled time.
        w.Seconds(0.5f);
        w.Hub.Overlay.Close();
        w.Host.Step();
        Assert.Contains("The ad was skipped before reaching the end.", cap.Infos);
        Assert.True(w.Shown("recoverHealthPannel"));
        Assert.Equal((0f, 20f), (w.Engine.Clock.TimeScale, w.Player.HitPoints));

        w.Click("btnWatchVideoHealth");
        w.Seconds(2.2f);
        Assert.Equal("The ad was successfully shown.", cap.Infos.Last());
        // 20 hit points before plus the 200 of the reward.
        Assert.Equal(220f, w.Player.HitPoints);
        Assert.False(w.Shown("recoverHealthPannel"));
        Assert.Equal((1f, true), (w.Engine.Clock.TimeScale, w.Shown("control")));
    }

    [Fact]
    public void A_finished_video_for_grenades_gives_three_more()
    {
        var w = KillMission().Play();
        // Despite its name the counter acts as a stock: the reward raises it from 0 to 3, and that
        // number is what the grenade text shows.
        GlobalConstant.numOfGarnadUsed = 0;
        GlobalConstant.isGarnadeFinished = true;
        w.Host.Step();
        w.Click("btnWatchVideoGranade");
        w.Seconds(2.2f);
        Assert.Equal(3, GlobalConstant.numOfGarnadUsed);
        Assert.Equal("3", w.Text("garnadText"));
        Assert.False(w.Shown("recoverGarnadePannel"));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void With_no_video_ready_the_offer_stays_up_frozen()
    {
        // Both sources are set to never ready, so neither can supply a video.
        var w = KillMission(ads: s => { s.EngineAds = AdFill.NeverReady; s.AppLovin = AdFill.NeverReady; }).Play();
        GlobalConstant.isGarnadeFinished = true;
        w.Host.Step();
        w.Click("btnWatchVideoGranade");
        // Longer than the 2.2 s in which a video finishes in the tests above, so a late start
        // would have shown.
        w.Seconds(3f);
        Assert.False(w.Hub.Overlay.IsShowing);
        Assert.True(w.Shown("recoverGarnadePannel"));
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
    }

    // hit points, kits, presses, kits after, hit points after
    [Theory]
    [InlineData(100f, 2, 1, 1, 400f)]
    [InlineData(299f, 2, 1, 1, 500f)]   // capped at the maximum
    [InlineData(300f, 2, 1, 2, 300f)]   // not below 300: no kit
    [InlineData(100f, 0, 1, 0, 100f)]   // no kits left
    [InlineData(50f, 2, 2, 0, 350f)]    // one kit per press, even held over several frames
    public void A_health_kit_heals_300_once_per_press_while_below_300_and_kits_are_left(float hp, int kits, int presses, int kitsAfter, float hpAfter)
    {
        var w = KillMission(control: Control.Mobile).Play();
        w.Game.HealthKit = kits;
        for (var p = 0; p < presses; p++)
        {
            // Set again before each press. In the last case both presses heal from 50 to 350;
            // without this the second would start at 350, which is not below 300, and use no kit.
            w.Player.HitPoints = hp;
            w.Engine.Input.SetButton("Use Health", true);
            w.Seconds(0.2f);   // held over several frames
            w.Engine.Input.SetButton("Use Health", false);
            w.Seconds(0.1f);
        }
        Assert.Equal(kitsAfter, w.Game.HealthKit);
        Assert.Equal(hpAfter, w.Player.HitPoints);
        // The recovery display appears just when a kit was used, so its count is checked in those
        // cases alone.
        Assert.Equal(kitsAfter < kits, w.Shown("recoverObj"));
        if (kitsAfter < kits) Assert.Equal(kitsAfter.ToString(), w.Text("HealthkitCountText"));
    }

    [Fact]
    public void The_coin_chest_signal_shows_the_splash_until_its_animation_ends_and_pays_the_chest_once()
    {
        var w = KillMission().Play();
        var before = GameData.Instance.GetCoins();
        GlobalConstant.coinsBoxTrigger = true;
        w.Host.Step();
        Assert.False(GlobalConstant.coinsBoxTrigger);
        Assert.True(w.Shown("coinsAddedSplash"));
        // Further frames after the signal was consumed: the total must rise by 1000 once, not once
        // per frame.
        w.Host.Step(3);
        Assert.Equal(before + 1000, GameData.Instance.GetCoins());
        // Called directly in place of the animation's end event, which is what hides the splash.
        w.Game.AnimEventCoinsSplash();
        Assert.False(w.Shown("coinsAddedSplash"));
    }

    [Fact]
    public void Auto_fire_flips_each_press()
    {
        var w = KillMission();
        Assert.True(GlobalConstant.isAutoFire);
        w.Game.BtnAutoShoot();
        Assert.False(GlobalConstant.isAutoFire);
        w.Game.BtnAutoShoot();
        Assert.True(GlobalConstant.isAutoFire);
    }

    [Fact]
    public void The_pause_key_and_focus_loss_pause_only_in_play_and_the_pause_key_resumes()
    {
        // Play is left out on purpose, since the first part needs the objective panel still up.
        var w = KillMission();
        Assert.True(w.Game.AnyPanelUp);   // the objective panel
        w.Game.FocusLost();
        w.Game.TogglePause();
        Assert.False(GlobalConstant.isPause);

        w.Play();
        Assert.True(w.Game.IsPlaying);
        w.Game.FocusLost();
        Assert.True(GlobalConstant.isPause && w.Shown("pauseMenu"));
        Assert.False(w.Game.IsPlaying);
        // Losing focus pauses but never toggles; a second loss that resumed would leave the next
        // TogglePause pausing instead.
        w.Game.FocusLost();   // already paused: stays so
        w.Game.TogglePause();
        Assert.False(GlobalConstant.isPause || w.Shown("pauseMenu"));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        w.Game.TogglePause();
        Assert.True(GlobalConstant.isPause);
        // Resumes, so that the last part starts unpaused and a pause under the end panel could be
        // seen.
        w.Game.TogglePause();

        GlobalConstant.isGameOver = true;
        // Just over the two seconds after which the failure panel appears, and a panel blocks the
        // pause key.
        w.Seconds(2.1f);
        Assert.True(w.Game.AnyPanelUp);
        w.Game.TogglePause();
        Assert.False(GlobalConstant.isPause);
    }

    [Fact]
    public void The_window_losing_focus_in_play_pauses_the_mission_on_the_next_frame()
    {
        var w = KillMission().Play();
        w.Engine.App.SetFocus(false);
        // Changing the focus does nothing by itself; the game reacts when frames run.
        Assert.False(GlobalConstant.isPause);
        w.Seconds(0.05f);
        Assert.True(GlobalConstant.isPause && w.Shown("pauseMenu"));
        Assert.Equal(0f, w.Engine.Clock.TimeScale);

        // Coming back leaves the pause panel up until the player resumes.
        w.Engine.App.SetFocus(true);
        w.Seconds(0.05f);
        Assert.True(GlobalConstant.isPause);
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_through_the_panels_buttons_but_not_under_an_advert()
    {
        var w = KillMission().Play();
        // One frame down and one frame up, so that the next call counts as a new press and not as
        // the button still held.
        void Key()
        {
            w.Engine.Input.SetButton(StandardInputs.Pause, true);
            w.Host.Step();
            w.Engine.Input.SetButton(StandardInputs.Pause, false);
            w.Host.Step();
        }
        Key();
        Assert.True(GlobalConstant.isPause && w.Shown("pauseMenu"));
        Assert.Equal((0f, 0f), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume));
        w.Game.ShowRewardedAd();
        Assert.True(w.Hub.Overlay.IsShowing);
        // The mission is paused already, so a key that got through would resume it behind the
        // advert. Once the overlay is closed, the same key does resume.
        Key();
        Assert.True(GlobalConstant.isPause && w.Shown("pauseMenu"));
        w.Hub.Overlay.Close();
        Key();
        Assert.False(GlobalConstant.isPause || w.Shown("pauseMenu"));
        Assert.Equal((1f, 1f), (w.Engine.Clock.TimeScale, w.Engine.Audio.Volume));
    }

    [Fact]
    public void The_rate_button_opens_this_apps_details_page_in_the_store()
    {
        var w = KillMission();
        w.Game.RateUs();
        // The opener keeps the addresses it is given, which lets the test inspect the single one
        // requested.
        var url = Assert.Single(w.Opener.Opened);
        Assert.StartsWith("https://", url);
        Assert.EndsWith("/store/apps/details?id=" + w.Engine.App.Identifier, url);
    }
}
