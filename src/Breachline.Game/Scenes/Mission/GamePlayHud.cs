using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.State;
using Breachline.Game.Ui;
using Breachline.Kits.Controls;
using Breachline.Kits.FirstPerson;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The mission HUD and its panels, built with the UI kit and laid out by anchors for every window shape. Panels and
/// buttons carry the names the mission controller knows them by, so state lines and scripted clicks can name them;
/// every button routes its click through <see cref="MissionController.BtnClick"/> with its own name.
/// </summary>
public static class GamePlayHud
{
    /// <summary>
    /// The mission's sound player and the feedback that reacts to the player: the low-health warning and the
    /// damage arrow, wired to <paramref name="canvas"/> built by <see cref="Build"/>. Returns the sound player.
    /// </summary>
    public static SoundManager AttachFeedback(GameEngine e, SceneObject controller, MissionController gp, FpsRig rig, SceneObject canvas)
    {
        var sounds = SoundManager.Build(e, controller.Transform, playMusic: true);
        var bridge = controller.AddComponent<MissionSoundsBridge>();
        bridge.Sounds = sounds;
        gp.soundmanager = bridge;
        var warning = controller.AddComponent<WarnigController>();
        warning.watchedPlayer = rig.Health;
        warning.soundManager = sounds;
        warning.wariningPannel = canvas.Transform.Find("wariningPannel")?.Object;
        // Each kill shows the coin burst in front of the eyes, as in the Arena.
        (warning.killMoneyObject, warning.killMoneyParticl) = CoinBurst.Build(e, rig.Camera.Transform);
        var indicator = controller.AddComponent<IndicatorDamage>();
        indicator.player = rig.Player.Transform;
        canvas.Transform.Find("gameStart")?.Find("DamageIndicator")?.Object.GetComponent<DamageChevron>()?.Connect(indicator);
        CombatHud.Attach(e, canvas, gp, rig);
        return sounds;
    }

    /// <summary>Builds the canvas and every panel and fills the controller's, the set-up's and the countdown's fields.</summary>
    public static SceneObject Build(GameEngine e, MissionController gp, LevelHandler level, CountDownTimer countdown, FpsRig rig, string firstMissionName)
    {
        var canvas = UiBuilder.Canvas(e, "MissionCanvas", 10);
        Action Click(string name) => () => gp.BtnClick(name);

        // ---- in play
        var gameStart = UiKit.Layer(canvas, "gameStart");
        gameStart.AddComponent<UiLayoutScope>();
        gp.gameStart = gameStart;

        var control = TouchControls.Build(e, gameStart.Transform);
        gp.control = control;

        var playerUI = UiKit.Layer(gameStart, "playerUI");
        gp.playerUI = playerUI;
        var healthChip = UiKit.Chip(playerUI, "Health", Anchor.TopLeft, new Vector2(330f, 40f), new Vector2(UiStyle.Margin, UiStyle.Margin));
        UiKit.Label(healthChip.Object, "Label", "HEALTH", UiStyle.Caption.Sized(18f), left: UiStyle.Pad);
        var bar = UiBuilder.Slider(healthChip.Object, "HealthBar", 0f, 100f, 100f, true, UiStyle.Track, UiStyle.Good, Color.Clear);
        bar.Interactable = false;
        bar.Object.Rect().Stretch(96, 12, 70, 12);
        var hp = UiKit.Label(healthChip.Object, "HealthText", "", UiStyle.Value.Sized(20f) with { Bold = false }, right: UiStyle.Pad);
        rig.Health.HealthBar = bar;
        rig.Health.HealthText = hp;

        var gameOn = UiKit.Layer(gameStart, "gameOn");
        gp.gameOn = gameOn;

        var kills = UiKit.Counter(gameOn, "killCounterPannel", "KILLS", Anchor.TopLeft, new Vector2(UiStyle.Margin, 70f), "totalKillText", "targetKillText");
        (gp.killCounterPannel, gp.totalKillText, gp.targetKillText) = (kills.Object, kills.Done, kills.Target);
        var charges = UiKit.Counter(gameOn, "C4pannelshow", "CHARGES", Anchor.TopLeft, new Vector2(UiStyle.Margin, 124f), "totalC4Text", "targetC4Text");
        (gp.totalC4Text, gp.targetC4Text) = (charges.Done, charges.Target);
        level.C4pannelshow = charges.Object;
        Goal(kills, static () => GlobalConstant.totalKill, static () => GlobalConstant.targetKill);
        Goal(charges, static () => GlobalConstant.totalc4exploded, static () => GlobalConstant.targetc4exploded);

        var timerPanel = UiKit.Chip(gameOn, "timerPannel", Anchor.Top, new Vector2(230f, 64f), new Vector2(0f, 54f));
        gp.timerPannel = timerPanel.Object;
        UiKit.Label(timerPanel.Object, "Label", "TIME", UiStyle.Caption.Sized(16f).With(UiTextAlignment.UpperCenter), top: 4f);
        var timer = UiKit.Label(timerPanel.Object, "timer", "0:00", UiStyle.Big.With(UiTextAlignment.LowerCenter), bottom: 4f);
        countdown.timer = timer;
        timerPanel.Show(false);
        // Beside the countdown on a kills-against-the-clock mission, where the kill counter gives way to it.
        var timedKills = UiKit.Counter(gameOn, "timedKillPannel", "KILLS", Anchor.Top, new Vector2(115f + 2f * UiStyle.Gap + 100f, 64f), "timedKillText", "timedTargetText", 200f);
        var timedWatch = gameOn.AddComponent<TimedKillsChip>();
        (timedWatch.mission, timedWatch.timerPannel, timedWatch.chip) = (gp, timerPanel.Object, timedKills.Object);
        Goal(timedKills, static () => GlobalConstant.totalKill, static () => GlobalConstant.targetKill);
        var timedDone = timedKills.Object.AddComponent<NumberText>();
        (timedDone.Text, timedDone.Value) = (timedKills.Done, static () => GlobalConstant.totalKill);
        var timedTarget = timedKills.Object.AddComponent<NumberText>();
        (timedTarget.Text, timedTarget.Value) = (timedKills.Target, static () => GlobalConstant.targetKill);
        timedKills.Object.SetActive(false);

        UiKit.Button(gameOn, "btnPasue", "II", ButtonKind.Hud, Anchor.TopRight, new Vector2(64f, 64f), new Vector2(-UiStyle.Margin, UiStyle.Margin),
            Click("btnPasue"), 28f);

        var kit = UiKit.Chip(gameOn, "Supplies", Anchor.TopRight, new Vector2(200f, 76f), new Vector2(-UiStyle.Margin, 176f));
        UiKit.Label(kit.Object, "GrenadesLabel", "GRENADES", UiStyle.Caption.Sized(16f).With(UiTextAlignment.UpperLeft), left: UiStyle.Pad, top: 8f);
        gp.garnadText = UiKit.Label(kit.Object, "garnadText", "0", UiStyle.Value.Sized(22f).With(UiTextAlignment.UpperRight), top: 4f, right: UiStyle.Pad);
        UiKit.Label(kit.Object, "KitsLabel", "MEDKITS  [H]", UiStyle.Caption.Sized(16f).With(UiTextAlignment.LowerLeft), left: UiStyle.Pad, bottom: 8f);
        gp.HealthkitCountText = UiKit.Label(kit.Object, "HealthkitCountText", "0", UiStyle.Value.Sized(22f).With(UiTextAlignment.LowerRight),
            bottom: 4f, right: UiStyle.Pad);

        // The held gun and its rounds (magazine / reserve), filled by the kit's HUD driver, which rebuilds a text
        // only when its number changes.
        var ammo = UiKit.Chip(gameOn, "AmmoPannel", Anchor.TopRight, new Vector2(200f, 64f), new Vector2(-UiStyle.Margin, 262f));
        var gunName = UiKit.Label(ammo.Object, "gunNameText", "", UiStyle.Caption.Sized(16f).With(UiTextAlignment.UpperLeft),
            left: UiStyle.Pad, top: 8f, right: UiStyle.Pad);
        var ammoText = UiKit.Label(ammo.Object, "ammoText", "", UiStyle.Value.Sized(24f).With(UiTextAlignment.LowerRight),
            left: UiStyle.Pad, right: UiStyle.Pad, bottom: 6f);
        var ammoDriver = ammo.Object.AddComponent<FpsHud>();
        ammoDriver.Weapons = rig.Weapons;
        ammoDriver.WeaponText = gunName;
        ammoDriver.SlotNames = Armoury.GunTable.For(e).SlotNames;
        ammoDriver.AmmoText = ammoText;

        // The plant button and the two arming buttons never show together. Each also answers a key of its own, shown
        // on it, as a click would fire the gun while the mouse is held for looking.
        var ready = UiKit.Button(gameOn, "btnC4Ready", "PLANT CHARGE", ButtonKind.Danger, Anchor.Bottom, new Vector2(320f, 64f), new Vector2(0f, -130f),
            Click("btnC4Ready"), 24f);
        ready.Object.GetComponent<UiLayoutItem>()!.Alternative = "charge";
        KeyAction(ready, StandardInputs.PlantCharge, "PLANT CHARGE");
        ready.Show(false);
        gp.c4ReadyBtn = ready.Object;

        var arm = UiKit.Button(gameOn, "c4ActivationBtn", "HOLD TO ARM", ButtonKind.Primary, Anchor.Bottom, new Vector2(270f, 64f), new Vector2(-145f, -130f),
            fontSize: 22f);
        arm.Rect.Pivot = new Vector2(0.5f, 1f);
        arm.Object.GetComponent<UiLayoutItem>()!.Alternative = "charge";
        var hold = arm.Object.AddComponent<HoldButton>();
        hold.Pressed = gp.C4buttonDown;
        hold.Released = gp.C4buttonUp;
        KeyAction(arm, StandardInputs.PlantCharge, "HOLD TO ARM");
        arm.Show(false);
        gp.c4ActivationBtn = arm.Object;

        var back = UiKit.Button(gameOn, "btnChangeToGunControll", "BACK TO GUN", ButtonKind.Hud, Anchor.Bottom, new Vector2(270f, 64f), new Vector2(145f, -130f),
            Click("btnChangeToGunControll"), 22f);
        back.Rect.Pivot = new Vector2(0.5f, 1f);
        back.Object.GetComponent<UiLayoutItem>()!.Alternative = "charge";
        KeyAction(back, StandardInputs.BackToGun, "BACK TO GUN");
        back.Show(false);
        gp.btnChangeToGunControll = back.Object;

        // Auto-fire on or off, under the gun's chip; with it off, aiming at a fire's extinguisher says how to put it out.
        var auto = UiKit.Button(gameOn, "btnAutoShoot", AutoFireToggle.OnLabel, ButtonKind.Good, Anchor.TopRight, new Vector2(200f, UiStyle.ChipHeight),
            new Vector2(-UiStyle.Margin, 336f), Click("btnAutoShoot"), 16f);
        var autoHint = UiKit.Chip(gameOn, "autoFireHint", Anchor.Centre, new Vector2(480f, 40f), new Vector2(0f, 90f));
        var hintText = UiKit.Label(autoHint.Object, "Text", "", UiStyle.Caption.Sized(20f).With(UiStyle.Accent).With(UiTextAlignment.MiddleCenter));
        var hintKey = autoHint.Object.AddComponent<KeyActionButton>();
        hintKey.Action = StandardInputs.ToggleAutoFire;
        hintKey.Label = "Only auto-fire puts fires out: turn it on";
        hintKey.Text = hintText;
        autoHint.Show(false);
        var toggle = auto.Object.AddComponent<AutoFireToggle>();
        toggle.Key = KeyAction(auto, StandardInputs.ToggleAutoFire, AutoFireToggle.OnLabel);
        toggle.Background = auto.Object.GetComponent<UiImage>();
        toggle.OnColor = UiKit.PlateOf(ButtonKind.Good);
        toggle.OffColor = UiKit.PlateOf(ButtonKind.Hud);
        toggle.OnTextColor = UiKit.TextOf(ButtonKind.Good);
        toggle.OffTextColor = UiStyle.Muted;
        toggle.Hint = autoHint.Object;

        var fuse = UiKit.Chip(gameOn, "TimerObj", Anchor.Top, new Vector2(240f, 92f), new Vector2(0f, 128f), new Color(0.10f, 0.03f, 0.02f, 0.85f));
        UiKit.Label(fuse.Object, "Label", "CHARGE ARMED", UiStyle.Caption.Sized(20f).With(UiStyle.Danger).With(UiTextAlignment.UpperCenter) with { Bold = true },
            top: 8f);
        gp.timerText = UiKit.Label(fuse.Object, "timerText", "0", UiStyle.Big.Sized(46f).With(UiTextAlignment.LowerCenter), bottom: 6f);
        fuse.Show(false);
        gp.TimerObj = fuse.Object;

        var nav = UiKit.Layer(gameStart, "HUDNavigation");
        // Drawn first, so a marker pushed to the screen's edge slides under the HUD chips instead of over their text.
        nav.Transform.SetAsFirstSibling();
        var marker = UiBuilder.Node(nav, "Waypoint");
        marker.At(Anchor.TopLeft, new Vector2(110f, 34f), Vector2.Zero, Anchor.Centre);
        var markerImg = marker.AddComponent<UiImage>();
        markerImg.Color = UiStyle.Chip;
        markerImg.RaycastTarget = false;
        var markerText = UiKit.Label(marker, "Distance", "", UiStyle.Caption.Sized(18f).With(UiStyle.Accent).With(UiTextAlignment.MiddleCenter));
        var waypoint = nav.AddComponent<MissionWaypoint>();
        waypoint.Marker = marker.Rect();
        waypoint.Text = markerText;
        // The marker keeps off every HUD chip and button of the in-play layers.
        waypoint.AvoidItemsUnder = gameStart;
        gp.HUDNavigation = nav;

        // The damage arrow: a chevron round the crosshair, turned towards whoever fired.
        DamageChevron.Build(gameStart);
        // The grenade warning: which way an enemy grenade lies, how far, and whether it can reach the player.
        GrenadeWarning.Build(gameStart, rig.Player.Transform).KeepBelow = gp.TimerObj?.Rect();

        gameStart.SetActive(false);

        // A pulsing red glow round the screen's edges while health is low.
        var warning = UiKit.Layer(canvas, "wariningPannel");
        LowHealthVignette.Dress(warning, rig.Health);
        // Under the in-play HUD: the glow is at the view's edges, the read-outs stay clear over it.
        warning.Transform.SetAsFirstSibling();
        warning.SetActive(false);

        // ---- the objective panel, up at mission start
        var objective = UiKit.Panel(canvas, "ObjectivePannel", new Vector2(680f, 400f), "MISSION");
        gp.ObjectivePannel = objective.Cover;
        UiKit.LabelAt(objective.Box, "MissionName", firstMissionName.ToUpperInvariant(), UiStyle.Caption.Sized(22f).With(UiTextAlignment.UpperCenter),
            Anchor.Top, new Vector2(640f, 30f), new Vector2(0f, 76f)).Object.Rect().Pivot = new Vector2(0.5f, 0f);
        var objText = UiKit.Label(objective.Box, "objectiveText", "", UiStyle.Body.Sized(26f), 40f, 110f, 40f, 110f);
        level.objectiveText = objText;
        UiKit.Button(objective.Box, "btnGotIt", "GOT IT", ButtonKind.Primary, Anchor.Bottom, new Vector2(240f, 64f), new Vector2(0f, -30f), Click("btnGotIt"), 26f);

        // ---- pause
        var pause = UiKit.Panel(canvas, "pauseMenu", new Vector2(520f, 512f), "PAUSED", titleColor: UiStyle.Ink);
        pause.Cover.AddComponent<AdsCaller>().adLocation = AdLocation.Pause;
        gp.pauseMenu = pause.Cover;
        UiKit.LabelAt(pause.Box, "SensitivityLabel", "AIM SENSITIVITY", UiStyle.Caption.Sized(18f).With(UiTextAlignment.MiddleCenter),
            Anchor.Top, new Vector2(400f, 30f), new Vector2(0f, 96f));
        var slider = UiBuilder.Slider(pause.Box, "senstivity", 0.2f, 3f, 1f, false, new Color(0.25f, 0.27f, 0.28f), UiStyle.Accent, UiStyle.Ink);
        slider.Object.At(Anchor.Top, new Vector2(340f, 24f), new Vector2(-24f, 134f));
        gp.senstivity = slider;
        // Its value, as the settings page's slider shows it.
        var readout = pause.Box.AddComponent<SliderReadout>();
        readout.slider = slider;
        readout.text = UiKit.LabelAt(pause.Box, "senstivityValue", "1.0", UiStyle.Caption.Sized(20f).With(UiTextAlignment.MiddleLeft) with { Bold = true },
            Anchor.Top, new Vector2(56f, 30f), new Vector2(182f, 131f));
        UiKit.Button(pause.Box, "btnResume", "RESUME", ButtonKind.Primary, Anchor.Top, new Vector2(320f, 60f), new Vector2(0f, 200f), Click("btnResume"), 24f);
        UiKit.Button(pause.Box, "btnRetry", "RETRY", ButtonKind.Secondary, Anchor.Top, new Vector2(320f, 60f), new Vector2(0f, 272f), Click("btnRetry"), 24f);
        UiKit.Button(pause.Box, "btnMainMenu", "MAIN MENU", ButtonKind.Secondary, Anchor.Top, new Vector2(320f, 60f), new Vector2(0f, 344f), Click("btnMainMenu"), 24f);
        var app = pause.Cover.AddComponent<ApplicationManager>();
        // Quitting from here keeps a sensitivity just set, as RESUME and MAIN MENU do.
        UiKit.Button(pause.Box, "btnQuitGame", "QUIT TO DESKTOP", ButtonKind.Secondary, Anchor.Top, new Vector2(320f, 60f), new Vector2(0f, 416f), () =>
        {
            GameData.Instance?.SetSenstivty(slider.Value);
            app.Quit();
        }, 24f);
        pause.Show(false);

        // ---- the two recovery offers
        gp.recoverHealthPannel = Offer(canvas, "recoverHealthPannel", "LOW HEALTH", "Watch a short video to recover 200 health.", "btnWatchVideoHealth", Click);
        gp.recoverGarnadePannel = Offer(canvas, "recoverGarnadePannel", "OUT OF GRENADES", "Watch a short video for 3 more grenades.", "btnWatchVideoGranade", Click);

        // ---- end panels
        var over = UiKit.Panel(canvas, "gameOver", new Vector2(560f, 400f), "MISSION FAILED", UiStyle.Danger);
        over.Cover.AddComponent<AdsCaller>().adLocation = AdLocation.GameEnd;
        gp.failReasonText = UiKit.LabelAt(over.Box, "failReasonText", MissionController.FailureText(MissionFailure.Lost), UiStyle.Body.Sized(24f),
            Anchor.Top, new Vector2(480f, 90f), new Vector2(0f, 100f));
        gp.failReasonText.Object.Rect().Pivot = new Vector2(0.5f, 0f);
        StatsLine(over.Box, 204f);
        UiKit.ButtonRow(over.Box, Anchor.Bottom, -36f, new Vector2(230f, 64f),
            ("btnRetry", "RETRY", ButtonKind.Primary, Click("btnRetry")),
            ("btnMainMenu", "MAIN MENU", ButtonKind.Secondary, Click("btnMainMenu")));
        over.Show(false);
        gp.gameOver = over.Cover;

        gp.gameSuccess = EndPanel(canvas, "gameSuccess", "MISSION COMPLETE", Click);
        gp.HostageSavePannel = EndPanel(canvas, "HostageSavePannel", "HOSTAGES RESCUED", Click);

        var splash = UiKit.Chip(canvas, "coinsAddedSplash", Anchor.Top, new Vector2(360f, 56f), new Vector2(0f, 170f));
        UiKit.Label(splash.Object, "Text", "+1000 COINS", UiStyle.Big.Sized(28f).With(UiStyle.Accent));
        splash.Show(false);
        // Its clip's end event has the controller hide it again.
        ScoreFlashOff.Attach(splash.Object, gp);
        gp.coinsAddedSplash = splash.Object;

        return canvas;
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>The counter turns green with a tick beside it once its target is reached.</summary>
    private static void Goal(CounterHandle counter, Func<int> count, Func<int> target)
    {
        var badge = UiBuilder.Node(counter.Object, "Reached");
        badge.At(Anchor.Right, new Vector2(UiStyle.ChipHeight, UiStyle.ChipHeight), new Vector2(UiStyle.Gap / 2f, 0f), Anchor.Left);
        var img = badge.AddComponent<UiImage>();
        img.Color = CounterGoal.ReachedChip;
        img.RaycastTarget = false;
        UiKit.Label(badge, "Tick", "\u2713", UiStyle.Value.With(UiStyle.Good).With(UiTextAlignment.MiddleCenter));
        badge.SetActive(false);
        var goal = counter.Object.AddComponent<CounterGoal>();
        goal.Count = count;
        goal.Target = target;
        goal.Background = counter.Chip.Background;
        goal.Done = counter.Done;
        goal.Badge = badge;
    }

    /// <summary>Lets <paramref name="action"/>'s key press <paramref name="button"/> and shows the key on its label.</summary>
    private static KeyActionButton KeyAction(ButtonHandle button, string action, string label)
    {
        var k = button.Object.AddComponent<KeyActionButton>();
        k.Action = action;
        k.Label = label;
        k.Text = button.Label;
        return k;
    }

    private static SceneObject Offer(SceneObject canvas, string name, string title, string text, string watchButton, Func<string, Action> click)
    {
        var panel = UiKit.Panel(canvas, name, new Vector2(560f, 330f), title);
        UiKit.LabelAt(panel.Box, "Text", text, UiStyle.Body.Sized(24f), Anchor.Top, new Vector2(480f, 80f), new Vector2(0f, 100f));
        UiKit.ButtonRow(panel.Box, Anchor.Bottom, -36f, new Vector2(230f, 64f),
            (watchButton, "WATCH VIDEO", ButtonKind.Good, click(watchButton)),
            ("btnNotNow", "NOT NOW", ButtonKind.Secondary, click("btnNotNow")));
        panel.Show(false);
        return panel.Cover;
    }

    /// <summary>A win panel: heading, the three counted rows (kills, reward, coins) and the buttons shown once the count ends.</summary>
    /// <summary>
    /// The mission's time and the player's accuracy side by side at <paramref name="top"/>, filled by
    /// <see cref="EndStats"/> when the panel comes up (its stats are wired in once the scene's parts exist).
    /// </summary>
    private static void StatsLine(SceneObject box, float top)
    {
        var line = UiKit.Chip(box, "StatsLine", Anchor.Top, new Vector2(480f, 44f), new Vector2(0f, top), UiStyle.Row);
        line.Object.Rect().Pivot = new Vector2(0.5f, 0f);
        var stats = line.Object.AddComponent<EndStats>();
        UiKit.LabelAt(line.Object, "TimeLabel", "TIME", UiStyle.Caption.Sized(19f), Anchor.Left, new Vector2(110f, 40f), new Vector2(18f, 0f))
            .Object.Rect().Pivot = new Vector2(0f, 0.5f);
        stats.TimeText = UiKit.LabelAt(line.Object, "timeText", "0:00", UiStyle.Value.Sized(26f).With(UiTextAlignment.MiddleLeft),
            Anchor.Left, new Vector2(100f, 40f), new Vector2(124f, 0f));
        stats.TimeText.Object.Rect().Pivot = new Vector2(0f, 0.5f);
        UiKit.LabelAt(line.Object, "AccuracyLabel", "ACCURACY", UiStyle.Caption.Sized(19f), Anchor.Centre, new Vector2(140f, 40f), new Vector2(30f, 0f))
            .Object.Rect().Pivot = new Vector2(0f, 0.5f);
        stats.AccuracyText = UiKit.LabelAt(line.Object, "accuracyText", "-", UiStyle.Value.Sized(26f),
            Anchor.Right, new Vector2(90f, 40f), new Vector2(-18f, 0f));
        stats.AccuracyText.Object.Rect().Pivot = new Vector2(1f, 0.5f);
    }

    private static SceneObject EndPanel(SceneObject canvas, string name, string title, Func<string, Action> click)
    {
        var panel = UiKit.Panel(canvas, name, new Vector2(600f, 520f), title, UiStyle.Good);
        panel.Cover.AddComponent<AdsCaller>().adLocation = AdLocation.GameEnd;
        var counter = panel.Cover.AddComponent<MoneyCounterAdd>();
        counter.rate = 0.03f;
        counter.coinsSource = panel.Cover.AddComponent<AudioSource>();
        counter.coinsCountSound = AudioSynth.Coin();
        string[] rows = ["KILLS", "REWARD", "TOTAL COINS"];
        counter.CounterPannel = new SceneObject?[rows.Length];
        counter.rewradMoneyText = new UiText?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UiKit.Stat(panel.Box, "Counter " + rows[i], rows[i], new Vector2(480f, 56f), 92f + i * 66f, i == 0 ? UiStyle.Ink : UiStyle.Accent);
            row.Object.SetActive(false);
            counter.CounterPannel[i] = row.Object;
            counter.rewradMoneyText[i] = row.Value;
        }
        // Up from the start, so the panel is not bare while the count waits to begin.
        UiKit.LabelAt(panel.Box, "Note", "250 COINS FOR EVERY KILL", UiStyle.Caption.Sized(18f).With(UiTextAlignment.MiddleCenter),
            Anchor.Top, new Vector2(480f, 30f), new Vector2(0f, 300f)).Object.Rect().Pivot = new Vector2(0.5f, 0f);
        StatsLine(panel.Box, 346f);
        var buttons = UiKit.Layer(panel.Box, "AllButton");
        UiKit.ButtonRow(buttons, Anchor.Bottom, -30f, new Vector2(170f, 60f),
            ("btnRetry", "RETRY", ButtonKind.Secondary, click("btnRetry")),
            ("btnMainMenu", "MAIN MENU", ButtonKind.Secondary, click("btnMainMenu")),
            ("btnNext", "NEXT", ButtonKind.Primary, click("btnNext")));
        buttons.SetActive(false);
        counter.AllButton = buttons;
        panel.Show(false);
        return panel.Cover;
    }
}
