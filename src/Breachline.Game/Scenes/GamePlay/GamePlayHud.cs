/*
 * Builds the mission screen in code: a canvas with the in-play HUD and the objective, pause, offer
 * and end panels, plus the feedback for low health and damage direction. Build creates the objects
 * and writes them into fields of the mission controller, the level handler, the countdown and the
 * player rig, so those can change texts and switch panels; nothing here runs per frame itself.
 * Build has to come first, because AttachFeedback finds two of its nodes by name on the canvas it
 * returns. Of the canvas's panels, the objective one is left visible and the rest start hidden.
 */
using MissionController = Breachline.Game.Mission.GamePlay;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Kits.Controls;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Scenes.GamePlay;

/// <summary>
/// The mission HUD and its panels, laid out for the 1280 × 720 canvas. Panels and buttons carry the names the
/// mission controller knows them by, so state lines and scripted clicks can name them; every button routes its
/// click through <see cref="MissionController.BtnClick"/> with its own name.
/// </summary>
public static class GamePlayHud
{
    private static readonly Color PanelBack = new(0.05f, 0.07f, 0.08f, 0.86f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Ink = new(0.95f, 0.96f, 0.93f);
    private static readonly Color Muted = new(0.7f, 0.74f, 0.72f);
    /// <summary>
    /// Accent and Good also steer text colour: Button puts dark text on these two backgrounds and
    /// light text on others, so a new bright colour has to be added to its test.
    /// </summary>
    private static readonly Color Accent = new(0.95f, 0.66f, 0.16f);
    private static readonly Color Danger = new(0.86f, 0.18f, 0.14f);
    private static readonly Color Good = new(0.3f, 0.78f, 0.36f);
    /// <summary>
    /// The tint of PanelBack with less alpha (0.62 against 0.86), so more of the game shows through
    /// a chip than through a panel.
    /// </summary>
    private static readonly Color ChipColor = new(0.05f, 0.07f, 0.08f, 0.62f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The mission's sound player and the feedback that reacts to the player: the low-health warning and the
    /// damage arrow, wired to <paramref name="canvas"/> built by <see cref="Build"/>. Returns the sound player.
    /// </summary>
    public static SoundManager AttachFeedback(GameEngine e, SceneObject controller, MissionController gp, FpsRig rig, SceneObject canvas)
    {
        var sounds = SoundManager.Build(e, controller.Transform, playMusic: true);
        // The controller reaches the sound player through this bridge, while the low-health
        // warning below gets the same player directly, so both share one.
        var bridge = controller.AddComponent<MissionSoundsBridge>();
        bridge.Sounds = sounds;
        gp.soundmanager = bridge;
        var warning = controller.AddComponent<WarnigController>();
        warning.watchedPlayer = rig.Health;
        warning.soundManager = sounds;
        // This lookup and the one for the arrow go by node name and give null when a name does not
        // match, with no exception here. Renaming wariningPannel, gameStart or DamageIndicator in
        // Build must be repeated in these strings.
        warning.wariningPannel = canvas.Transform.Find("wariningPannel")?.Object;
        var indicator = controller.AddComponent<IndicatorDamage>();
        indicator.player = rig.Player.Transform;
        // Found in two steps because the arrow is a child of gameStart, while the warning panel
        // hangs directly from the canvas.
        indicator.indicator = canvas.Transform.Find("gameStart")?.Find("DamageIndicator")?.Object.GetComponent<RectTransform>();
        return sounds;
    }

    /// <summary>Builds the canvas and every panel and fills the controller's, the set-up's and the countdown's fields.</summary>
    public static SceneObject Build(GameEngine e, MissionController gp, LevelHandler level, CountDownTimer countdown, FpsRig rig, string firstMissionName)
    {
        var canvas = UiBuilder.Canvas(e, "MissionCanvas", 10);
        // The object's name is the message the controller receives, and it is read once, when the
        // click is wired; a later rename would not change it. Buttons on different panels may
        // share a name: RETRY on the pause, failure and win panels sends btnRetry from each.
        void Click(UiButton b) { var name = b.Object.Name; b.OnClick.AddListener(() => gp.BtnClick(name)); }

        // ---- in play
        var gameStart = UiBuilder.Panel(canvas, "gameStart");
        gp.gameStart = gameStart;

        // Built before the chips, so as an earlier sibling it is drawn under them.
        var control = TouchControls.Build(e, gameStart.Transform);
        gp.control = control;

        var playerUI = UiBuilder.Node(gameStart, "playerUI");
        playerUI.Rect().Stretch();
        gp.playerUI = playerUI;
        var healthChip = Chip(playerUI, "Health", new Vector2(0f, 0f), new Vector2(330f, 40f), new Vector2(20f, 20f));
        Label(healthChip, "Label", "HEALTH", 18f, UiTextAlignment.MiddleLeft, Muted).Object.Rect().Stretch(12, 0, 0, 0);
        var bar = UiBuilder.Slider(healthChip, "HealthBar", 0f, 100f, 100f, true, new Color(0.2f, 0.08f, 0.07f), Good, Color.Clear);
        // The bar shows health and is no control, so the player must not be able to drag it.
        bar.Interactable = false;
        // The insets are left, top, right, bottom: 96 clears the HEALTH label and 70 the number,
        // which leaves 330 - 96 - 70 = 164 for the bar itself.
        bar.Object.Rect().Stretch(96, 12, 70, 12);
        var hp = Label(healthChip, "HealthText", "", 20f, UiTextAlignment.MiddleRight, Ink);
        hp.Object.Rect().Stretch(0, 0, 12, 0);
        // The player's health component is given the bar and the text, so no code here has to
        // follow the hit points.
        rig.Health.HealthBar = bar;
        rig.Health.HealthText = hp;

        var gameOn = UiBuilder.Node(gameStart, "gameOn");
        gameOn.Rect().Stretch();
        gp.gameOn = gameOn;

        (gp.killCounterPannel, gp.totalKillText, gp.targetKillText) =
            CounterChip(gameOn, "killCounterPannel", "KILLS", 70f, "totalKillText", "targetKillText");
        SceneObject charges;
        (charges, gp.totalC4Text, gp.targetC4Text) =
            CounterChip(gameOn, "C4pannelshow", "CHARGES", 120f, "totalC4Text", "targetC4Text");
        // The chip goes to the level handler although its two numbers went to the mission
        // controller, so a change to this chip concerns both classes.
        level.C4pannelshow = charges;

        var timerPanel = Chip(gameOn, "timerPannel", new Vector2(0.5f, 0f), new Vector2(230f, 64f), new Vector2(0f, 16f));
        gp.timerPannel = timerPanel;
        Label(timerPanel, "Label", "TIME", 16f, UiTextAlignment.UpperCenter, Muted).Object.Rect().Stretch(0, 4, 0, 0);
        var timer = Label(timerPanel, "timer", "0:00", 34f, UiTextAlignment.LowerCenter, Ink);
        timer.Bold = true;
        timer.Object.Rect().Stretch(0, 0, 0, 4);
        countdown.timer = timer;
        // Hidden from the start, but the countdown already holds the text and the controller the
        // chip, so either can be used later without a lookup.
        timerPanel.SetActive(false);

        Click(Button(gameOn, "btnPasue", "II", new Vector2(1f, 0f), new Vector2(64f, 64f), new Vector2(-20f, 20f), ChipColor, 28f));

        // The right-hand column is laid out by hand: supplies 176 to 252, ammunition 262 to 326,
        // auto-fire 334 to 378. Making one chip taller means moving those below it.
        var kit = Chip(gameOn, "Supplies", new Vector2(1f, 0f), new Vector2(200f, 76f), new Vector2(-20f, 176f));
        Label(kit, "GrenadesLabel", "GRENADES", 16f, UiTextAlignment.UpperLeft, Muted).Object.Rect().Stretch(12, 8, 0, 0);
        gp.garnadText = Label(kit, "garnadText", "0", 22f, UiTextAlignment.UpperRight, Ink);
        gp.garnadText.Object.Rect().Stretch(0, 4, 12, 0);
        Label(kit, "KitsLabel", "MEDKITS  [H]", 16f, UiTextAlignment.LowerLeft, Muted).Object.Rect().Stretch(12, 0, 0, 8);
        gp.HealthkitCountText = Label(kit, "HealthkitCountText", "0", 22f, UiTextAlignment.LowerRight, Ink);
        gp.HealthkitCountText.Object.Rect().Stretch(0, 0, 12, 4);

        // The held gun and its rounds (magazine / reserve), filled by the kit's HUD driver, which rebuilds a text
        // only when its number changes.
        var ammo = Chip(gameOn, "AmmoPannel", new Vector2(1f, 0f), new Vector2(200f, 64f), new Vector2(-20f, 262f));
        var gunName = Label(ammo, "gunNameText", "", 16f, UiTextAlignment.UpperLeft, Muted);
        gunName.Object.Rect().Stretch(12, 8, 12, 0);
        var ammoText = Label(ammo, "ammoText", "", 24f, UiTextAlignment.LowerRight, Ink);
        ammoText.Bold = true;
        ammoText.Object.Rect().Stretch(12, 0, 12, 6);
        // One driver on the chip reads the rig's weapons and fills both texts, which is why they
        // are created empty.
        var ammoDriver = ammo.AddComponent<FpsHud>();
        ammoDriver.Weapons = rig.Weapons;
        ammoDriver.WeaponText = gunName;
        ammoDriver.AmmoText = ammoText;

        // The buttons play needs also answer a key of their own (shown on them), as a click would fire the gun while
        // the mouse is held for looking.
        var ready = Button(gameOn, "btnC4Ready", "PLANT CHARGE", new Vector2(0.5f, 1f), new Vector2(320f, 64f), new Vector2(0f, -210f), Danger, 24f);
        Click(ready);
        KeyAction(ready, StandardInputs.PlantCharge, "PLANT CHARGE");
        // Starts hidden, as does the arm button below, which answers the same PlantCharge key. The
        // controller gets both objects so it can switch between them.
        ready.Object.SetActive(false);
        gp.c4ReadyBtn = ready.Object;

        var arm = Button(gameOn, "c4ActivationBtn", "HOLD TO ARM", new Vector2(0.5f, 1f), new Vector2(270f, 64f), new Vector2(-145f, -130f), Accent, 22f);
        // Arming needs the press and the release as separate events, so this button is not passed
        // to Click: HoldButton calls C4buttonDown and C4buttonUp instead, and no name goes to
        // BtnClick from here.
        var hold = arm.Object.AddComponent<HoldButton>();
        hold.Pressed = gp.C4buttonDown;
        hold.Released = gp.C4buttonUp;
        KeyAction(arm, StandardInputs.PlantCharge, "HOLD TO ARM");
        arm.Object.SetActive(false);
        gp.c4ActivationBtn = arm.Object;

        // Mirrors the arm button: both are 270 wide and centred 145 to either side of the middle,
        // which leaves 20 between them.
        var back = Button(gameOn, "btnChangeToGunControll", "BACK TO GUN", new Vector2(0.5f, 1f), new Vector2(270f, 64f), new Vector2(145f, -130f), ChipColor, 22f);
        Click(back);
        KeyAction(back, StandardInputs.BackToGun, "BACK TO GUN");
        back.Object.SetActive(false);
        gp.btnChangeToGunControll = back.Object;

        // Auto-fire on or off, under the gun's chip; with it off, aiming at a fire's extinguisher says how to put it out.
        var auto = Button(gameOn, "btnAutoShoot", AutoFireToggle.OnLabel, new Vector2(1f, 0f), new Vector2(200f, 44f), new Vector2(-20f, 334f), Good, 16f);
        Click(auto);
        var autoHint = Chip(gameOn, "autoFireHint", new Vector2(0.5f, 0.5f), new Vector2(460f, 40f), new Vector2(0f, 90f));
        var hintText = Label(autoHint, "Text", "", 20f, UiTextAlignment.MiddleCenter, Accent);
        hintText.Object.Rect().Stretch();
        // The hint is a plain chip and no button; the component is here so its text can name the
        // toggle's key. KeyAction takes a UiButton, so the fields are set by hand.
        var hintKey = autoHint.AddComponent<KeyActionButton>();
        hintKey.Action = StandardInputs.ToggleAutoFire;
        hintKey.Label = "Only auto-fire puts fires out: turn it on";
        hintKey.Text = hintText;
        autoHint.SetActive(false);
        var toggle = auto.Object.AddComponent<AutoFireToggle>();
        // The button is built in its "on" look (OnLabel on a Good background). The toggle gets the
        // key component, the background image and the colours of both states, so it can change the
        // look as auto-fire changes.
        toggle.Key = KeyAction(auto, StandardInputs.ToggleAutoFire, AutoFireToggle.OnLabel);
        toggle.Background = auto.Object.GetComponent<UiImage>();
        toggle.OnColor = Good;
        toggle.OffColor = ChipColor;
        toggle.OnTextColor = new Color(0.08f, 0.08f, 0.07f);
        toggle.OffTextColor = Muted;
        toggle.Hint = autoHint;

        // Placed at 92 from the top, 12 below the end of the mission timer (16 + 64 = 80), so both
        // can be up at once.
        var fuse = Chip(gameOn, "TimerObj", new Vector2(0.5f, 0f), new Vector2(220f, 96f), new Vector2(0f, 92f));
        Label(fuse, "Label", "CHARGE ARMED", 16f, UiTextAlignment.UpperCenter, Danger).Object.Rect().Stretch(0, 6, 0, 0);
        gp.timerText = Label(fuse, "timerText", "0", 48f, UiTextAlignment.LowerCenter, Ink);
        gp.timerText.Bold = true;
        gp.timerText.Object.Rect().Stretch(0, 0, 0, 6);
        fuse.SetActive(false);
        gp.TimerObj = fuse;

        var nav = UiBuilder.Node(gameStart, "HUDNavigation");
        nav.Rect().Stretch();
        // Drawn first, so a marker pushed to the screen's edge slides under the HUD chips instead of over their text.
        nav.Transform.SetAsFirstSibling();
        var marker = Chip(nav, "Waypoint", new Vector2(0f, 0f), new Vector2(110f, 34f), Vector2.Zero);
        // Moves the pivot to the middle, so a position given to the marker is where the chip's
        // centre goes. The anchor stays at the top-left corner, from which positions are measured.
        marker.Rect().Pivot = Centre;
        var markerText = Label(marker, "Distance", "", 18f, UiTextAlignment.MiddleCenter, Accent);
        markerText.Object.Rect().Stretch();
        var waypoint = nav.AddComponent<MissionWaypoint>();
        waypoint.Marker = marker.Rect();
        waypoint.Text = markerText;
        gp.HUDNavigation = nav;

        // The damage arrow round the crosshair, turned towards whoever fired. Rectangles are drawn unturned, so the
        // layout moves its dots round the centre to where the turn points (largest nearest the centre).
        var arrow = UiBuilder.Node(gameStart, "DamageIndicator");
        arrow.Rect().Place(Centre, new Vector2(10f, 10f), Vector2.Zero, Centre);
        var layout = arrow.AddComponent<DamageArrowLayout>();
        // Each pair is distance from the centre and dot size. The three cover 97 to 123, 127 to
        // 145 and 152.5 to 163.5, so they taper outwards without touching.
        float[][] dots = [[110f, 26f], [136f, 18f], [158f, 11f]];
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = UiBuilder.Image(arrow, "Arrow " + (i + 1), Danger);
            dot.RaycastTarget = false;
            var r = dot.Object.Rect();
            // The first position is straight up, since negative y points to the top of the screen.
            // The distance is handed to the layout as well, which needs it to place the dot again
            // for another angle.
            r.Place(Centre, new Vector2(dots[i][1], dots[i][1]), new Vector2(0f, -dots[i][0]), Centre);
            layout.Add(r, dots[i][0]);
        }
        arrow.SetActive(false);

        // Hiding the parent hides the whole in-play HUD, so a chip switched on beneath it stays
        // unseen until gameStart itself is shown.
        gameStart.SetActive(false);

        // Red edges while health is low.
        var warning = UiBuilder.Node(canvas, "wariningPannel");
        warning.Rect().Stretch();
        for (var i = 0; i < 4; i++)
        {
            var edge = UiBuilder.Image(warning, "Edge " + i, new Color(0.8f, 0.05f, 0.03f, 0.35f));
            edge.RaycastTarget = false;
            var r = edge.Object.Rect();
            // The loop index doubles as an anchor coordinate: 0 and 1 give the top and bottom
            // strips (y = 0, 1), 2 and 3 become x = 0 and 1 for the left and right ones. The
            // strips take no clicks, so the HUD under them stays usable.
            if (i < 2) r.Place(new Vector2(0.5f, i), new Vector2(1280f, 28f), Vector2.Zero);
            else r.Place(new Vector2(i - 2, 0.5f), new Vector2(28f, 720f), Vector2.Zero);
        }
        warning.SetActive(false);

        // ---- the objective panel, up at mission start
        var objective = Modal(canvas, "ObjectivePannel", new Vector2(680f, 400f), out var objBox);
        gp.ObjectivePannel = objective;
        var title = Label(objBox, "Title", "MISSION", 34f, UiTextAlignment.UpperCenter, Accent);
        title.Bold = true;
        title.Object.Rect().Stretch(20, 26, 20, 0);
        // The invariant form gives the same capitals under every system language; a Turkish one
        // would turn i into a dotted capital. No field keeps this label, so nothing here updates
        // it after the build. The name must not be null, or this call throws.
        var name = Label(objBox, "MissionName", firstMissionName.ToUpperInvariant(), 22f, UiTextAlignment.UpperCenter, Muted);
        name.Object.Rect().Stretch(20, 76, 20, 0);
        var objText = Label(objBox, "objectiveText", "", 26f, UiTextAlignment.MiddleCenter, Ink);
        // The insets of 110 keep the text clear of the title and mission name above and of the
        // button below, which takes 30 + 64 = 94 from the bottom.
        objText.Object.Rect().Stretch(40, 110, 40, 110);
        level.objectiveText = objText;
        Click(Button(objBox, "btnGotIt", "GOT IT", new Vector2(0.5f, 1f), new Vector2(240f, 64f), new Vector2(0f, -30f), Accent, 26f));

        // ---- pause
        var pause = Modal(canvas, "pauseMenu", new Vector2(520f, 440f), out var pauseBox);
        pause.AddComponent<AdsCaller>().adLocation = AdLocation.Pause;
        gp.pauseMenu = pause;
        Heading(pauseBox, "PAUSED", Ink);
        Label(pauseBox, "SensitivityLabel", "AIM SENSITIVITY", 18f, UiTextAlignment.MiddleCenter, Muted).Object.Rect()
            .Place(new Vector2(0.5f, 0f), new Vector2(400f, 30f), new Vector2(0f, 96f));
        // The range is 0.2 to 3, starting at 1. The lower end is above zero, so dragging the
        // slider cannot bring the sensitivity down to nothing.
        var slider = UiBuilder.Slider(pauseBox, "senstivity", 0.2f, 3f, 1f, false, new Color(0.25f, 0.27f, 0.28f), Accent, Ink);
        slider.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(380f, 24f), new Vector2(0f, 134f));
        gp.senstivity = slider;
        // The three buttons are 72 apart (60 high with a gap of 12), at 200, 272 and 344, and end
        // at 404 inside the 440 high box. A fourth would need a taller box.
        Click(Button(pauseBox, "btnResume", "RESUME", new Vector2(0.5f, 0f), new Vector2(320f, 60f), new Vector2(0f, 200f), Accent, 24f));
        Click(Button(pauseBox, "btnRetry", "RETRY", new Vector2(0.5f, 0f), new Vector2(320f, 60f), new Vector2(0f, 272f), ChipColor, 24f));
        Click(Button(pauseBox, "btnMainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(320f, 60f), new Vector2(0f, 344f), ChipColor, 24f));
        pause.SetActive(false);

        // ---- the two recovery offers
        gp.recoverHealthPannel = Offer(canvas, "recoverHealthPannel", "LOW HEALTH", "Watch a short video to recover 200 health.", "btnWatchVideoHealth", Click);
        gp.recoverGarnadePannel = Offer(canvas, "recoverGarnadePannel", "OUT OF GRENADES", "Watch a short video for 3 more grenades.", "btnWatchVideoGranade", Click);

        // ---- end panels
        var over = Modal(canvas, "gameOver", new Vector2(560f, 360f), out var overBox);
        over.AddComponent<AdsCaller>().adLocation = AdLocation.GameEnd;
        Heading(overBox, "MISSION FAILED", Danger);
        Label(overBox, "Hint", "The mission is lost. Try again?", 22f, UiTextAlignment.MiddleCenter, Muted).Object.Rect()
            .Place(new Vector2(0.5f, 0f), new Vector2(480f, 40f), new Vector2(0f, 120f));
        Click(Button(overBox, "btnRetry", "RETRY", new Vector2(0.5f, 1f), new Vector2(230f, 64f), new Vector2(-125f, -36f), Accent, 24f));
        Click(Button(overBox, "btnMainMenu", "MAIN MENU", new Vector2(0.5f, 1f), new Vector2(230f, 64f), new Vector2(125f, -36f), ChipColor, 24f));
        over.SetActive(false);
        gp.gameOver = over;

        // Both wins use the same layout but get a panel and a money counter of their own, so a
        // change in EndPanel shows in both.
        gp.gameSuccess = EndPanel(e, canvas, "gameSuccess", "MISSION COMPLETE", Click);
        gp.HostageSavePannel = EndPanel(e, canvas, "HostageSavePannel", "HOSTAGES RESCUED", Click);

        var splash = Chip(canvas, "coinsAddedSplash", new Vector2(0.5f, 0f), new Vector2(360f, 56f), new Vector2(0f, 170f));
        // The amount is fixed text and not taken from the coins that were added.
        Label(splash, "Text", "+1000 COINS", 28f, UiTextAlignment.MiddleCenter, Accent).Object.Rect().Stretch();
        splash.SetActive(false);
        // Its clip's end event has the controller hide it again.
        ScoreFlashOff.Attach(splash, gp);
        gp.coinsAddedSplash = splash;

        return canvas;
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>Lets <paramref name="action"/>'s key press <paramref name="button"/> and shows the key on its label.</summary>
    private static KeyActionButton KeyAction(UiButton button, string action, string label)
    {
        var k = button.Object.AddComponent<KeyActionButton>();
        k.Action = action;
        k.Label = label;
        // Looks for the button's child named "Text"; if there is none, the component is left
        // without a text to write to.
        k.Text = button.Object.Transform.Find("Text")?.Object.GetComponent<UiText>();
        return k;
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, UiTextAlignment align, Color color)
    {
        var t = UiBuilder.Text(parent, name, text, size, align, color);
        return t;
    }

    /// <summary>A "LABEL  done / target" chip of the top-left column, at <paramref name="top"/>.</summary>
    private static (SceneObject Chip, UiText Done, UiText Target) CounterChip(SceneObject parent, string name, string label, float top, string doneName, string targetName)
    {
        var chip = Chip(parent, name, new Vector2(0f, 0f), new Vector2(230f, 44f), new Vector2(20f, top));
        Label(chip, "Label", label, 18f, UiTextAlignment.MiddleLeft, Muted).Object.Rect().Stretch(12, 0, 0, 0);
        // The three pieces are right-aligned and kept apart by their right insets: the target ends
        // 14 from the edge, the slash 62 and the done number 82. That gives the target 62 - 14 =
        // 48 for its digits; a wider number would run into the slash.
        var done = Label(chip, doneName, "0", 26f, UiTextAlignment.MiddleRight, Ink);
        done.Object.Rect().Stretch(0, 0, 82, 0);
        Label(chip, "Slash", "/", 22f, UiTextAlignment.MiddleRight, Muted).Object.Rect().Stretch(0, 0, 62, 0);
        var target = Label(chip, targetName, "0", 26f, UiTextAlignment.MiddleRight, Accent);
        target.Object.Rect().Stretch(0, 0, 14, 0);
        return (chip, done, target);
    }

    private static SceneObject Chip(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var o = UiBuilder.Node(parent, name);
        // Anchors count from the top left: (0, 0) is the top-left corner and (0.5, 1) the middle
        // of the bottom edge, with positive y going down. Offsets are therefore positive for chips
        // at the top and negative for buttons at the bottom.
        o.Rect().Place(anchor, size, position);
        var img = o.AddComponent<UiImage>();
        img.Color = ChipColor;
        // Chips are not click targets, so a press on one can reach what lies under it.
        img.RaycastTarget = false;
        return o;
    }

    private static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color color, float fontSize)
    {
        var b = UiBuilder.Button(parent, name, label, color, fontSize);
        b.Object.Rect().Place(anchor, size, position);
        var text = b.Object.Transform.Find("Text")?.Object.GetComponent<UiText>();
        if (text != null)
        {
            // GOT IT on Accent gets dark text, RETRY on ChipColor light text. The choice is made
            // once, at creation; the auto-fire button changes its background later, so its toggle
            // carries text colours of its own.
            text.Color = color == Accent || color == Good ? new Color(0.08f, 0.08f, 0.07f) : Ink;
            text.Bold = true;
        }
        return b;
    }

    /// <summary>A full-screen dimmer (which also stops clicks reaching the game) holding a centred box.</summary>
    private static SceneObject Modal(SceneObject canvas, string name, Vector2 size, out SceneObject box)
    {
        // The dimmer is returned and the box comes back through the out parameter: content goes
        // into the box, while callers show or hide the dimmer, which takes the box with it.
        var panel = UiBuilder.Panel(canvas, name, Dim);
        box = UiBuilder.Node(panel, "Box");
        box.Rect().Place(Centre, size, Vector2.Zero);
        box.AddComponent<UiImage>().Color = PanelBack;
        var stripe = UiBuilder.Image(box, "Stripe", Accent);
        stripe.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(size.X, 6f), Vector2.Zero);
        return panel;
    }

    private static void Heading(SceneObject box, string text, Color color)
    {
        var t = Label(box, "Title", text, 38f, UiTextAlignment.UpperCenter, color);
        t.Bold = true;
        t.Object.Rect().Stretch(20, 28, 20, 0);
    }

    private static SceneObject Offer(SceneObject canvas, string name, string title, string text, string watchButton, Action<UiButton> click)
    {
        // The click wiring comes in as a delegate because it is Build's local function, which
        // holds the controller. The offers have watch buttons with different names but share
        // btnNotNow, so that name alone does not tell which offer was refused.
        var panel = Modal(canvas, name, new Vector2(560f, 330f), out var box);
        Heading(box, title, Accent);
        Label(box, "Text", text, 24f, UiTextAlignment.MiddleCenter, Ink).Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(480f, 80f), new Vector2(0f, 100f));
        click(Button(box, watchButton, "WATCH VIDEO", new Vector2(0.5f, 1f), new Vector2(230f, 64f), new Vector2(-125f, -36f), Good, 22f));
        click(Button(box, "btnNotNow", "NOT NOW", new Vector2(0.5f, 1f), new Vector2(230f, 64f), new Vector2(125f, -36f), ChipColor, 22f));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A win panel: heading, the three counted rows (kills, reward, coins) and the buttons shown once the count ends.</summary>
    private static SceneObject EndPanel(GameEngine e, SceneObject canvas, string name, string title, Action<UiButton> click)
    {
        var panel = Modal(canvas, name, new Vector2(600f, 470f), out var box);
        panel.AddComponent<AdsCaller>().adLocation = AdLocation.GameEnd;
        Heading(box, title, Good);
        var counter = panel.AddComponent<MoneyCounterAdd>();
        counter.rate = 0.03f;
        counter.coinsSource = panel.AddComponent<AudioSource>();
        counter.coinsCountSound = AudioSynth.Coin();
        string[] rows = ["KILLS", "REWARD", "TOTAL COINS"];
        // Both arrays follow the index of rows: 0 kills, 1 reward, 2 total coins. The order and
        // number of rows must stay in step with what the counter writes into them.
        counter.CounterPannel = new SceneObject?[rows.Length];
        counter.rewradMoneyText = new UiText?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UiBuilder.Node(box, "Counter " + rows[i]);
            // The rows begin at 100, 166 and 232 and are 56 high, so the last ends at 288, just
            // above the note at 300.
            row.Rect().Place(new Vector2(0.5f, 0f), new Vector2(480f, 56f), new Vector2(0f, 100f + i * 66f));
            var img = row.AddComponent<UiImage>();
            img.Color = new Color(1f, 1f, 1f, 0.06f);
            img.RaycastTarget = false;
            Label(row, "Label", rows[i], 22f, UiTextAlignment.MiddleLeft, Muted).Object.Rect().Stretch(18, 0, 0, 0);
            var value = Label(row, "Value", "0", 32f, UiTextAlignment.MiddleRight, i == 0 ? Ink : Accent);
            value.Bold = true;
            value.Object.Rect().Stretch(0, 0, 18, 0);
            // Hidden until the counter reveals it; the counter can do so because it is given the
            // row and its number text under the same index.
            row.SetActive(false);
            counter.CounterPannel[i] = row;
            counter.rewradMoneyText[i] = value;
        }
        // Up from the start, so the panel is not bare while the count waits to begin.
        Label(box, "Note", "250 COINS FOR EVERY KILL", 18f, UiTextAlignment.MiddleCenter, Muted).Object.Rect()
            .Place(new Vector2(0.5f, 0f), new Vector2(480f, 30f), new Vector2(0f, 300f));
        var buttons = UiBuilder.Node(box, "AllButton");
        buttons.Rect().Stretch();
        // Three buttons of 170 at -190, 0 and 190 leave gaps of 20 and span 550 of the box's 600.
        click(Button(buttons, "btnRetry", "RETRY", new Vector2(0.5f, 1f), new Vector2(170f, 60f), new Vector2(-190f, -30f), ChipColor, 22f));
        click(Button(buttons, "btnMainMenu", "MAIN MENU", new Vector2(0.5f, 1f), new Vector2(170f, 60f), new Vector2(0f, -30f), ChipColor, 22f));
        click(Button(buttons, "btnNext", "NEXT", new Vector2(0.5f, 1f), new Vector2(170f, 60f), new Vector2(190f, -30f), Accent, 22f));
        // The three share one parent, so the counter can bring them up with a single switch, and
        // the player cannot press NEXT while they are hidden.
        buttons.SetActive(false);
        counter.AllButton = buttons;
        _ = e;
        panel.SetActive(false);
        return panel;
    }
}
