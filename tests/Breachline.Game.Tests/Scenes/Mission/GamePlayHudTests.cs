/*
 * Runs the mission scene without the bot and checks what the HUD shows as the game's state
 * changes. InPlay loads a level and dismisses the objective panel; a test then sets GlobalConstant
 * flags, damages the player or presses inputs, and steps the host so the HUD can react before
 * anything is read. The GlobalConstant values are static and shared with the running scene, so
 * writing one is how a test stands in for a kill, a chest or an offer. Find and Text look up HUD
 * parts by name, hidden ones included.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Scenes.Mission;

/// <summary>The mission HUD in the real mission scene: coin splash, damage arrow, ammunition chip and what the end panels stop.</summary>
public sealed class GamePlayHudTests : GameTest
{
    /// <summary>
    /// These numbers are the levels handed to MissionRun, and they decide which counters and end
    /// panels a test can expect.
    /// </summary>
    private const int KillMission = 0;   // KillBase, no charges
    private const int BothMission = 3;   // won by kills, on the hostage panel

    /// <summary>
    /// Hidden parts are found as well, so a test can assert that something is not shown. Single
    /// throws if the name is absent or used twice under the canvas.
    /// </summary>
    private static SceneObject Find(MissionRun run, string name) =>
        run.Engine.FindByName("MissionCanvas")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == name).Object;

    private static string Text(MissionRun run, string name) => Find(run, name).GetComponent<UiText>()!.Text;

    /// <summary>The mission loaded and its objective panel dismissed, so the player is in play.</summary>
    private static MissionRun InPlay(int level)
    {
        // With the bot off, only the test acts for the player. The caller owns the returned run
        // and must dispose it.
        var run = new MissionRun(level, bot: false);
        run.Controller.BtnClick("btnGotIt");
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Looked up afresh at each call, so after a weapon switch it gives the new gun and not the old
    /// one.
    /// </summary>
    private static Weapon Held(MissionRun run) => run.Engine.FindObjectOfType<WeaponSet>()!.Held!;

    private static FpsPlayer Player(MissionRun run) => run.Engine.FindObjectOfType<FpsPlayer>()!;

    /// <summary>
    /// Presses and holds "Fire" <paramref name="presses"/> times (a fifth of a second down, as long up, so a
    /// one-shot-per-press gun fires too) and gives the rounds the held gun has used.
    /// </summary>
    private static int RoundsUsedFiring(MissionRun run, int presses)
    {
        // The gun is kept for the whole burst, so both ammunition readings come from the same
        // weapon.
        var gun = Held(run);
        var before = gun.TotalAmmo;
        try
        {
            for (var i = 0; i < presses; i++)
            {
                run.Engine.Input.SetButton("Fire", true);
                // Twelve frames are a fifth of a second at 60 frames a second, so three presses
                // take 72 frames, or 1.2 s.
                run.Host.Step(12);
                run.Engine.Input.SetButton("Fire", false);
                run.Host.Step(12);
            }
        }
        finally { run.Engine.Input.SetButton("Fire", false); }
        // The finally block has let go of "Fire" by now, and does so even when a step throws, so
        // the button is not left held.
        return before - gun.TotalAmmo;
    }

    [Fact]
    public void The_coin_splash_hides_itself_two_seconds_after_each_chest()
    {
        using var run = InPlay(KillMission);
        var splash = run.Controller.coinsAddedSplash!;
        // The second round shows that the splash can come up again and gets its full time once
        // more, not just the first time.
        for (var chest = 0; chest < 2; chest++)
        {
            GlobalConstant.coinsBoxTrigger = true;
            run.Host.Step();
            Assert.True(splash.ActiveSelf, "shown for chest " + chest);
            run.Host.StepSeconds(1.7f);
            Assert.True(splash.ActiveSelf, "still up 1.7 s after chest " + chest);
            // 1.7 s and 0.5 s add up to 2.2 s, so the two checks bracket the two second mark with
            // a little slack on both sides.
            run.Host.StepSeconds(0.5f);
            Assert.False(splash.ActiveSelf, "gone 2.2 s after chest " + chest);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_damage_arrow_sits_on_the_side_the_hit_came_from(float side)
    {
        using var run = InPlay(KillMission);
        var player = Player(run);
        // A bare object is enough for an attacker, as the hit only needs a transform to come from.
        // It stands 10 m to the player's right, or to the left when side is -1.
        var attacker = run.Engine.CreateObject("Shooter", player.Transform.Position + player.Transform.Right * (10f * side)).Transform;
        player.ApplyDamage(5f, attacker, false);
        run.Host.Step(3);

        var arrow = Find(run, "DamageIndicator");
        Assert.True(arrow.ActiveInHierarchy);
        // Where the pieces are drawn, through the turn the arrow carries.
        run.Engine.Ui.RefreshDrawList();
        var images = arrow.GetComponentsInChildren<UiImage>();
        // The rectangle in the draw list is the one before turning, so its centre is put through
        // the turn to find where the piece really appears.
        var pieces = run.Engine.Ui.DrawList.Where(d => images.Contains(d.Graphic))
            .Select(d => Vector2.Transform(d.Rect.Center, d.Turned ? d.Turn : Matrix3x2.Identity)).ToList();
        Assert.NotEmpty(pieces);
        var centre = Find(run, "gameStart").Rect().Rect.Center;
        Assert.All(pieces, p =>
        {
            // Multiplying by side lets one check serve both cases: on the left, a piece 100 units
            // left of centre gives -100 * -1 = 100, which passes 80.
            Assert.True((p.X - centre.X) * side > 80f, "piece at " + p + ", centre " + centre);
            Assert.InRange(p.Y - centre.Y, -10f, 10f);
        });
    }

    /// <summary>The store's name for the gun in <paramref name="slot"/> (store gun n is slot n + 1).</summary>
    private static string StoreName(MissionRun run, int slot) => Breachline.Game.Armoury.GunTable.For(run.Engine).Guns[slot - 1].Name;

    [Fact]
    public void The_ammunition_chip_names_the_gun_and_follows_its_magazine_when_it_fires()
    {
        using var run = InPlay(KillMission);
        var gun = Held(run);
        Assert.Equal(WeaponKind.Gun, gun.Data.Kind);
        // The name the store sold it under ("P9 Sidearm"), not the kit's kind ("Pistol").
        var set = run.Engine.FindObjectOfType<WeaponSet>()!;
        Assert.Equal(StoreName(run, set.HeldSlot), Text(run, "gunNameText"));
        // Guards the check above: if the store and the kit used the same name, it could not tell
        // which one the chip shows.
        Assert.NotEqual(gun.Data.Name, Text(run, "gunNameText"));
        var startMagazine = gun.Magazine;
        Assert.Equal(startMagazine + " / " + gun.Reserve, Text(run, "ammoText"));

        Assert.True(RoundsUsedFiring(run, 3) > 0, "the gun fired");
        // One more frame lets the chip catch up with the magazine before the two are compared.
        run.Host.Step();
        Assert.True(gun.Magazine < startMagazine);
        Assert.Equal(gun.Magazine + " / " + gun.Reserve, Text(run, "ammoText"));

        // The next owned gun is named as the store names it too (the kit takes no switch in a scene's first 2 s).
        run.Host.StepSeconds(2f);
        // Two guns must be owned, or the next-weapon input would have no other gun to go to.
        GameData.Instance.SetPurchasedItemList([0, 1]);
        var before = set.HeldSlot;
        run.Host.Tap(StandardInputs.SelectNextWeapon);
        // Time for the switch to finish before the slot and the chip are read.
        run.Host.StepSeconds(1.5f);
        Assert.NotEqual(before, set.HeldSlot);
        Assert.Equal(StoreName(run, set.HeldSlot), Text(run, "gunNameText"));
    }

    /// <summary>
    /// How the mission ends. Win and HostagesRescued are both brought about by reaching the kill
    /// target, and the level played decides which panel follows; Failed comes from lethal damage.
    /// </summary>
    public enum Ending { Win, HostagesRescued, Failed }

    [Theory]
    [InlineData(Ending.Win, "gameSuccess")]
    [InlineData(Ending.HostagesRescued, "HostageSavePannel")]
    [InlineData(Ending.Failed, "gameOver")]
    public void Under_an_end_panel_the_player_cannot_play_and_the_low_health_edges_and_coin_splash_are_gone(Ending ending, string panel)
    {
        using var run = InPlay(ending == Ending.HostagesRescued ? BothMission : KillMission);
        var player = Player(run);
        var warning = Find(run, "wariningPannel");
        run.Controller.recoverhealthCount = 1;   // the one health offer of the mission already used, so nothing freezes the end

        // Low on health, a chest just picked up, and the gun still fires.
        player.ApplyDamage(player.HitPoints - 60f, null, false);
        // In the two winning cases nothing more may hurt the player before the end. The failing
        // case has to stay open to the lethal hit below.
        player.Invulnerable = ending != Ending.Failed;
        GlobalConstant.coinsBoxTrigger = true;
        run.Host.Step();
        Assert.True(warning.ActiveSelf);
        Assert.True(run.Controller.coinsAddedSplash!.ActiveSelf);
        // Shows that the gun does fire here, so the zero rounds counted under the panel mean the
        // controls were stopped and not that the gun was empty from the start.
        Assert.True(RoundsUsedFiring(run, 3) > 0, "fires before the end");

        if (ending == Ending.Failed) player.ApplyDamage(1000f, null, false);
        else GlobalConstant.totalKill = GlobalConstant.targetKill;
        // The end panel comes up after a delay, so the test lets 3.5 s pass before looking for it.
        run.Host.StepSeconds(3.5f);
        Assert.True(run.Shown(Find(run, panel)), panel + " shown");

        Assert.False(warning.ActiveSelf);
        Assert.False(run.Controller.coinsAddedSplash.ActiveSelf);
        Assert.False(run.Engine.FindObjectOfType<FpsInput>()!.InputEnabled);
        Assert.Equal(0, RoundsUsedFiring(run, 3));
        run.Host.StepSeconds(1f);
        Assert.False(warning.ActiveSelf, "the edges stay away while the panel is up");

        // The watcher itself keeps watching under the panel: a death there still counts.
        GlobalConstant.isGameOver = false;
        player.Invulnerable = false;
        player.ApplyDamage(1000f, null, false);
        run.Host.Step();
        Assert.True(GlobalConstant.isGameOver);
        // Even with the player dead, the low-health edges must not return over the end panel.
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void Each_rise_of_the_kill_count_shows_one_coin_burst_in_the_mission_which_hides_itself()
    {
        using var run = InPlay(KillMission);
        var watcher = run.Engine.FindObjectOfType<WarnigController>()!;
        var burst = watcher.killMoneyObject!;
        Assert.Equal("Coin Burst", burst.Name);
        Assert.False(burst.ActiveSelf);

        GlobalConstant.totalKill = 2;   // two kills in one frame: one burst
        run.Host.Step();
        Assert.True(burst.ActiveSelf);
        Assert.True(watcher.killMoneyParticl!.IsPlaying);
        // The watcher has taken in the whole count of 2, so the second kill is not left over to
        // set off another burst later.
        Assert.Equal(2, watcher.tempCount);
        run.Host.StepSeconds(CoinBurst.ShowSeconds + 0.1f);
        Assert.False(burst.ActiveSelf);
        // The kill count still stands at 2 during these frames; only a further rise may show the
        // burst again.
        run.Host.Step(10);
        Assert.False(burst.ActiveSelf, "a count already rewarded gives no second burst");
    }

    [Fact]
    public void Quit_to_desktop_on_the_pause_page_ends_the_run()
    {
        using var run = InPlay(KillMission);
        // ClickButton reports whether it found a button it could press, so false here proves the
        // button is out of reach during play.
        Assert.False(run.Engine.Ui.ClickButton("btnQuitGame"), "hidden until the game is paused");
        run.Engine.Ui.ClickButton("btnPasue");
        run.Host.Step();
        Assert.True(run.Engine.Ui.ClickButton("btnQuitGame"));
        // Quitting is only recorded as a request in the headless run, which is what lets the test
        // go on and read it.
        Assert.True(run.Engine.App.QuitRequested);
    }

    [Fact]
    public void A_retry_from_the_win_panel_gives_the_player_back_the_controls()
    {
        using var run = InPlay(KillMission);
        GlobalConstant.totalKill = GlobalConstant.targetKill;
        run.Host.StepSeconds(3.5f);
        // Confirms that the win really took the controls away; without this the check after the
        // retry would prove little.
        Assert.False(run.Engine.FindObjectOfType<FpsInput>()!.InputEnabled);

        run.Controller.BtnClick("btnRetry");
        run.Host.Step(2);
        // The retry starts the mission again, so Bind comes before run.Controller is used once
        // more. The objective panel is also back and has to be dismissed as at the first start.
        run.Bind();
        run.Controller.BtnClick("btnGotIt");
        run.Host.Step();
        // Searched for again instead of kept from before the retry, so it is the input of the
        // mission now running.
        Assert.True(run.Engine.FindObjectOfType<FpsInput>()!.InputEnabled);
        Assert.True(RoundsUsedFiring(run, 3) > 0);
    }

    [Fact]
    public void A_killing_blow_offers_no_health_video_and_the_failure_panel_follows()
    {
        using var w = InPlay(KillMission);
        // One blow takes more than all the health left, so the player goes straight to death
        // without a moment of merely low health that could bring up the offer.
        Player(w).ApplyDamage(Player(w).HitPoints + 50f, null, false);
        w.Host.Step();
        Assert.False(w.Shown(w.Controller.recoverHealthPannel));
        Assert.False(GlobalConstant.isNearToDie);
        // An offer freezes the game by setting the time scale to 0, so 1 shows that none was
        // opened.
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        w.Host.StepSeconds(2.1f);
        Assert.True(w.Shown(w.Controller.gameOver));
    }

    [Theory]
    [InlineData("recoverHealthPannel")]
    [InlineData("recoverGarnadePannel")]
    public void An_offer_open_when_the_player_dies_closes_and_time_runs_again_for_the_failure_panel(string offer)
    {
        using var w = InPlay(KillMission);
        // The flag is raised directly, which opens the offer without having to play up to low
        // health or an empty grenade pouch.
        if (offer == "recoverHealthPannel") GlobalConstant.isNearToDie = true;
        else GlobalConstant.isGarnadeFinished = true;
        w.Host.Step();
        Assert.True(w.Shown(Find(w, offer)));
        Assert.Equal(0f, w.Engine.Clock.TimeScale);

        // A death under the frozen offer (the last hit of a burn, say).
        Player(w).HitPoints = 0f;
        w.Host.Step();
        Assert.False(w.Shown(Find(w, offer)));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        // These seconds only count if time is running again, so the failure panel appearing also
        // confirms that the freeze was lifted.
        w.Host.StepSeconds(2.1f);
        Assert.True(w.Shown(w.Controller.gameOver));
        Assert.False(w.Shown(w.Controller.recoverHealthPannel) || w.Shown(w.Controller.recoverGarnadePannel));
    }

    private const int TimedMission = 4;   // TimeBase: reach the hostages before the countdown ends

    [Theory]
    [InlineData(KillMission, false, "You were killed in action.")]
    [InlineData(TimedMission, false, "You were killed in action.")]
    [InlineData(TimedMission, true, "Time ran out before the objective was done.")]
    public void The_failure_panel_says_why_the_mission_was_lost(int level, bool timeRunsOut, string reason)
    {
        using var run = InPlay(level);
        // Marks the mission's one health offer as used, so it cannot freeze time before the
        // failure panel.
        run.Controller.recoverhealthCount = 1;
        // Cuts the countdown to 0.2 s, so the 2.6 s below cover both its end and the wait for the
        // panel.
        if (timeRunsOut) run.Controller.GetComponent<Breachline.Game.Mission.CountDownTimer>()!.totalTime = 0.2f;
        else Player(run).ApplyDamage(10000f, null, false);
        run.Host.StepSeconds(2.6f);
        Assert.True(run.Shown(run.Controller.gameOver));
        Assert.Equal(reason, Text(run, "failReasonText"));
    }

    [Fact]
    public void The_kill_counter_turns_green_with_a_tick_once_its_target_is_reached()
    {
        using var run = InPlay(KillMission);
        var chip = Find(run, "killCounterPannel");
        var tick = chip.Transform.Find("Reached")!.Object;
        // The resting colour is read before the count changes, so the test does not depend on a
        // particular shade.
        var normal = chip.GetComponent<UiImage>()!.Color;
        // One short of the target is the last count at which the chip must still look normal.
        GlobalConstant.totalKill = GlobalConstant.targetKill - 1;
        run.Host.Step();
        Assert.False(tick.ActiveSelf);
        Assert.Equal(normal, chip.GetComponent<UiImage>()!.Color);

        GlobalConstant.totalKill = GlobalConstant.targetKill;
        run.Host.Step();
        Assert.True(tick.ActiveInHierarchy);
        Assert.NotEqual(normal, chip.GetComponent<UiImage>()!.Color);
        Assert.True(chip.GetComponent<CounterGoal>()!.Reached);
    }

    [Theory]
    [InlineData(3, true)]    // kills against the clock: the countdown takes the kill counter's place
    [InlineData(4, false)]   // the clock alone: the hostages are reached, kills decide nothing
    [InlineData(0, false)]   // kills alone: the kill counter shows them
    public void Kills_stay_in_sight_beside_the_countdown_when_they_decide_a_timed_mission(int level, bool shown)
    {
        using var run = InPlay(level);
        var chip = Find(run, "timedKillPannel");
        GlobalConstant.totalKill = 5;
        run.Host.Step();
        Assert.Equal(shown, chip.ActiveInHierarchy);
        // Level 3 shows the timed chip and level 0 the ordinary counter, so one of them must be
        // visible. Level 4 expects neither: shown is false and the level is not 0.
        Assert.Equal(shown || level == 0, Find(run, "killCounterPannel").ActiveInHierarchy || chip.ActiveInHierarchy);
        // The checks below are about the timed chip's contents and mean nothing when it is hidden.
        if (!shown) return;
        Assert.False(Find(run, "killCounterPannel").ActiveInHierarchy);
        Assert.True(Find(run, "timerPannel").ActiveInHierarchy);
        Assert.Equal("5", chip.Transform.Find("timedKillText")!.Object.GetComponent<UiText>()!.Text);
        Assert.Equal(GlobalConstant.targetKill.ToString(System.Globalization.CultureInfo.InvariantCulture),
            chip.Transform.Find("timedTargetText")!.Object.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_waypoint_straight_ahead_rises_clear_of_the_crosshair_and_still_stands_over_its_objective()
    {
        using var run = InPlay(1);
        var waypoint = run.Controller.HUDNavigation!.GetComponent<MissionWaypoint>()!;
        var cam = waypoint.Camera!.Transform;
        var canvas = run.Engine.Ui.CanvasSize;
        // A square centred on the screen that reaches CrosshairClear out from the middle on all
        // four sides.
        var crosshair = new UiRect(canvas.X / 2f - MissionWaypoint.CrosshairClear, canvas.Y / 2f - MissionWaypoint.CrosshairClear,
            2f * MissionWaypoint.CrosshairClear, 2f * MissionWaypoint.CrosshairClear);
        // An objective dead ahead (the marker stands 2.2 m over it), then a little to each side of the aim.
        foreach (var side in new[] { 0f, -1f, 1f })
        {
            // The goal is set 2.2 m lower to cancel the marker's height over it, which puts the
            // marker's own point 20 m out on the line of aim, where it would cover the crosshair.
            var goal = run.Engine.CreateObject("Goal", cam.Position + cam.Forward * 20f + cam.Right * side - new Vector3(0f, 2.2f, 0f));
            // The mission's own objectives are dropped, and so is the goal of the round before,
            // leaving one for the marker to follow.
            waypoint.Objectives.Clear();
            waypoint.Objectives.Add(goal.Transform);
            run.Host.Step(2);
            var marker = waypoint.Marker!;
            Assert.True(marker.Object.ActiveSelf);
            var r = marker.Rect;
            var overlap = r.Intersect(crosshair);
            // Rectangles are apart when the overlap has no size on at least one axis, so either
            // one at zero or below is enough.
            Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"the marker {r} covers the crosshair ({side} m aside)");
            // Y grows downward, so the marker's lower edge must lie at the top of the square or up
            // to 8 units above it: clear of the aim, yet still close to it.
            Assert.InRange(r.YMax, crosshair.Y - 8f, crosshair.Y);
            Assert.InRange(r.Center.X, canvas.X / 2f - 60f, canvas.X / 2f + 60f);
            run.Engine.Destroy(goal);
        }
    }

    [Fact]
    public void A_waypoint_pushed_onto_a_hud_chip_moves_off_it_and_stays_on_the_screen()
    {
        using var run = InPlay(1);
        var waypoint = run.Controller.HUDNavigation!.GetComponent<MissionWaypoint>()!;
        var ammo = Find(run, "AmmoPannel").GetComponent<RectTransform>()!;
        // Makes sure the loops below have chips to work on, and that these two are among them.
        Assert.Contains(ammo, waypoint.Avoid);
        Assert.Contains(Find(run, "Health").GetComponent<RectTransform>()!, waypoint.Avoid);

        var size = new Vector2(110f, 34f);
        var canvas = run.Engine.Ui.CanvasSize;
        foreach (var chip in waypoint.Avoid.Select(r => r.Rect))
        {
            // Dropped on the chip's middle, on its corners and on its edges.
            foreach (var at in new[] { chip.Center, chip.Min, chip.Max, new Vector2(chip.X, chip.Center.Y), new Vector2(chip.Center.X, chip.YMax) })
            {
                var moved = MissionWaypoint.PushClear(at, size, chip, canvas);
                // PushClear takes and returns the marker's middle, so the rectangle is rebuilt
                // around it: (640, 400) covers x 585 to 695 and y 383 to 417.
                var r = new UiRect(moved.X - size.X / 2f, moved.Y - size.Y / 2f, size.X, size.Y);
                var overlap = r.Intersect(chip);
                Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"the marker at {moved} still covers {chip}");
                // Clearing the chip is not enough, since a push toward the nearest edge could
                // carry the marker out of view.
                Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= canvas.X && r.YMax <= canvas.Y, $"pushed off the screen to {moved}");
            }
        }
        // Away from every chip it stays put.
        Assert.Equal(new Vector2(640f, 400f), MissionWaypoint.PushClear(new Vector2(640f, 400f), size, ammo.Rect, canvas));

        // Against all the chips at once (the stacked right-hand cards bounced a one-at-a-time push back onto a card),
        // wherever the objective projects to within the marker's clamp.
        var active = waypoint.Avoid.Where(r => r.Object.ActiveInHierarchy).ToList();
        // Tries drop points on a 20 unit grid that stays 60 units inside the screen's edges, so a
        // spot trapped between neighbouring chips is likely to be met.
        for (var x = 60f; x <= canvas.X - 60f; x += 20f)
            for (var y = 60f; y <= canvas.Y - 60f; y += 20f)
            {
                var placed = MissionWaypoint.Place(new Vector2(x, y), size, waypoint.Avoid, canvas);
                var r = new UiRect(placed.X - size.X / 2f, placed.Y - size.Y / 2f, size.X, size.Y);
                foreach (var chip in active)
                {
                    // Checked against all the visible chips for the same placement, because moving
                    // off one card may land the marker on the next.
                    var overlap = r.Intersect(chip.Rect);
                    Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"dropped at ({x}, {y}), placed at {placed}, on {chip.Object.Name}");
                }
                Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= canvas.X && r.YMax <= canvas.Y, $"placed off the screen at {placed}");
            }
    }
}
