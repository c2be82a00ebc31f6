/*
 * Builds the game's screens and checks their geometry at several window sizes. Most tests open a
 * world or scene and hand its engine to AssertLaidOut, which resizes the canvas and collects the
 * findings of UiLayoutCheck. Two tests measure rectangles themselves: one sweeps the grenade
 * warning around the player, the other checks that menu pages are centred and wide enough.
 * UiLayoutCheckTests then runs the checker on a deliberately broken layout, since the screen tests
 * are worth no more than its ability to report problems.
 */
using Breachline.Engine;
using Breachline.Game.Tests.Scenes.Mission;
using Breachline.Game.Ui;

namespace Breachline.Game.Tests.Ui;

/// <summary>Every chip, button and panel box of every screen lies inside the canvas and clear of the others, at every window shape we ship for.</summary>
public sealed class ScreenLayoutTests : GameTest
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>
    /// Resizes first, because the rectangles depend on the canvas size, then fails with the full
    /// list of problems so one run shows them together. The count includes inactive objects, so
    /// hidden panels help to reach atLeast.
    /// </summary>
    private static void AssertLaidOut(GameEngine e, int width, int height, int atLeast)
    {
        e.Ui.SetScreenSize(width, height);
        var items = e.AllObjects.Count(o => !o.IsDestroyed && o.GetComponent<UiLayoutItem>() != null);
        // The check must have something to check: a screen built without the kit would pass it empty.
        Assert.True(items >= atLeast, $"only {items} layout items");
        var problems = UiLayoutCheck.Problems(e);
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_mission_hud_and_its_panels_fit_every_window(int width, int height)
    {
        using var run = new MissionRun(0, bot: false);
        AssertLaidOut(run.Engine, width, height, 30);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_kills_against_the_clock_mission_hud_with_its_countdown_and_kills_fits_every_window(int width, int height)
    {
        using var run = new MissionRun(3, bot: false);
        run.Host.Click("btnGotIt");
        run.Host.Step();
        // Confirms that closing the briefing brought up the timed kill panel; without this, the
        // layout check could pass on a HUD that lacks the countdown.
        Assert.True(run.Engine.FindByName("timedKillPannel")!.ActiveInHierarchy);
        AssertLaidOut(run.Engine, width, height, 30);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_grenade_warning_keeps_clear_of_the_armed_charges_timer_and_the_crosshair_from_every_side_ahead(int width, int height)
    {
        using var run = new MissionRun(0, bot: false);
        var e = run.Engine;
        e.Ui.SetScreenSize(width, height);
        run.Host.Click("btnGotIt");
        run.Host.Step();
        var fuse = run.Controller.TimerObj!;
        // Shows the timer and the warning by hand, so no charge has to be planted and no grenade
        // thrown to bring them on screen together.
        fuse.SetActive(true);
        var timer = fuse.GetComponent<RectTransform>()!.Rect;
        var warning = e.FindObjectOfType<Breachline.Game.Hud.GrenadeWarning>()!;
        warning.Shown!.SetActive(true);
        var distance = warning.Distance!.Object.GetComponent<RectTransform>()!;
        var centre = e.Ui.CanvasRect.Center;
        // A 32 by 32 box centred on the canvas stands for the crosshair.
        var crosshair = new UiRect(centre.X - 16f, centre.Y - 16f, 32f, 32f);
        // The comparisons are strict, so boxes that merely share an edge do not meet: one ending
        // at x = 100 is clear of one starting at 100.
        static bool Meet(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        // Takes 37 positions from far left to far right, 5 degrees apart. The badge is moved
        // directly through BadgeOffset, so no frames need to run between them.
        for (var degrees = -90; degrees <= 90; degrees += 5)
        {
            var turn = degrees * MathF.PI / 180f;
            warning.Badge!.AnchoredPosition = warning.BadgeOffset(turn);
            var badge = warning.Badge.Rect.Center;
            // The ring is treated as its bounding square, 36 units either way from the badge's
            // centre, which is stricter than the circle at the corners.
            var ring = new UiRect(badge.X - 36f, badge.Y - 36f, 72f, 72f);
            // The pointer: a 34 x 17 chevron 47 units out from the icon's middle, turned with it; its corners' box.
            var dir = new System.Numerics.Vector2(MathF.Sin(turn), -MathF.Cos(turn));
            // A quarter turn of dir gives the sideways axis. At 0 degrees dir is (0, -1) and side
            // is (1, 0); at 90 degrees they are (1, 0) and (0, 1).
            var side = new System.Numerics.Vector2(-dir.Y, dir.X);
            // Along dir the corners lie at 47 - 8.5 = 38.5 and 47 + 8.5 = 55.5 units, and 17 to
            // either side. At 0 degrees the box is therefore 34 wide and 17 high; at 90 degrees it
            // is 17 wide and 34 high, and in between it grows to hold the tilted corners.
            var corners = new[] { -1f, 1f }.SelectMany(o => new[] { -1f, 1f }.Select(a => badge + dir * (47f + 8.5f * o) + side * (17f * a))).ToArray();
            var tipBox = new UiRect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
            var at = $"{width}x{height}, {degrees} degrees";
            Assert.False(Meet(ring, timer) || Meet(tipBox, timer) || Meet(distance.Rect, timer), "the warning meets the charge timer at " + at + $": pointer {tipBox.Y:0} to {tipBox.YMax:0}, timer to {timer.YMax:0}");
            Assert.False(Meet(ring, crosshair) || Meet(distance.Rect, crosshair), "the warning covers the crosshair at " + at);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_tutorial_hud_its_hints_and_its_reward_panel_fit_every_window(int width, int height)
    {
        using var w = new Breachline.Game.Tests.Frontend.TutorialWorld();
        AssertLaidOut(w.Engine, width, height, 30);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_arena_hud_fits_every_window(int width, int height)
    {
        // Loads the arena scene by itself in an offline engine with a fixed seed, so the layout
        // does not vary through random choices between runs.
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 1, Offline = true }));
        Breachline.Game.Scenes.Arena.ArenaScene.Register(host.Engine);
        host.Engine.Scenes.LoadImmediately(Breachline.Game.Scenes.Arena.ArenaScene.Name);
        AssertLaidOut(host.Engine, width, height, 5);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_page_store_selection_briefing_settings_offers_and_cover_fits_every_window(int width, int height)
    {
        using var w = new Breachline.Game.Tests.Scenes.Menu.MenuWorld(missions: Breachline.Game.Frontend.MissionBriefs.Shipped());
        // The adverts' own overlay, the loading screen and the cross-promotion card are part of the menus too.
        foreach (var part in new[] { "Advert", "LearnMore", "Caption", "Percent", "PromoWindow" })
            Assert.Contains(w.Engine.AllObjects, o => o.Name == part && o.GetComponent<UiLayoutItem>() != null);
        AssertLaidOut(w.Engine, width, height, 150);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_start_up_title_card_fits_every_window(int width, int height)
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 1, Offline = true }));
        Breachline.Game.Scenes.Startup.StartupScene.Register(host.Engine);
        host.Engine.Scenes.LoadImmediately(Breachline.Game.Scenes.Startup.StartupScene.Name);
        AssertLaidOut(host.Engine, width, height, 3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_page_spreads_across_the_middle_of_the_window_with_nothing_left_stuck_to_one_side(int width, int height)
    {
        using var w = new Breachline.Game.Tests.Scenes.Menu.MenuWorld(missions: Breachline.Game.Frontend.MissionBriefs.Shipped());
        w.Engine.Ui.SetScreenSize(width, height);
        var canvas = w.Engine.Ui.CanvasRect;
        // The width a page has to fill: the window less its margins, up to the widest a page grows.
        var room = MathF.Min(canvas.Width - 2f * UiStyle.PageMargin, UiStyle.PageMaxSize.X);
        foreach (var name in new[] { "weaponPannel", "levelSelection", "missionObjective", "settingPannel", "watchVideoPannel" })
        {
            var page = w.Engine.AllObjects.First(o => o.Name == name && !o.IsDestroyed);
            // The pages are mostly hidden while this runs, so inactive items are included. The
            // outermost edges of these items, not the page object's own rectangle, define how far
            // the page reaches.
            var rects = page.GetComponentsInChildren<UiLayoutItem>(includeInactive: true)
                .Select(i => i.Object.GetComponent<RectTransform>()!.Rect).ToList();
            var left = rects.Min(r => r.X);
            var right = rects.Max(r => r.XMax);
            // Compares the free space on the two sides, allowing 1 unit for rounding: 40 at the
            // left and 40.5 at the right pass, 40 and 60 fail.
            Assert.True(MathF.Abs((left - canvas.X) - (canvas.XMax - right)) <= 1f,
                $"{name} at {width}x{height}: {left - canvas.X:0} free at the left, {canvas.XMax - right:0} at the right");
            // Being centred is not enough, as a narrow column in the middle would pass the check
            // above; the items must also fill the available width to within 1 unit.
            Assert.True(right - left >= room - 1f, $"{name} at {width}x{height} spans {right - left:0} of {room:0}");
        }
    }
}

/// <summary>
/// Tests the checker itself on a small hand-made canvas with three faults and two arrangements that
/// are allowed, so both missed problems and false alarms show up.
/// </summary>
public sealed class UiLayoutCheckTests : GameTest
{
    [Fact]
    public void It_reports_items_that_overlap_leave_the_canvas_or_leave_their_box_and_lets_alternatives_share_a_place()
    {
        var e = new GameEngine(new EngineOptions { Offline = true });
        var canvas = UiBuilder.Canvas(e, "Canvas");
        var hud = UiKit.Layer(canvas, "Hud");
        hud.AddComponent<UiLayoutScope>();
        UiKit.Chip(hud, "A", Anchor.TopLeft, new(200f, 40f), new(20f, 20f));
        // Same size and anchor as A but offset by 100 and 20 more, so the two share an area of 100
        // by 20 units.
        UiKit.Chip(hud, "B", Anchor.TopLeft, new(200f, 40f), new(120f, 40f));
        // Measured from the right-hand corner, the positive x offset pushes this chip past the
        // canvas edge.
        UiKit.Chip(hud, "Off", Anchor.TopRight, new(200f, 40f), new(100f, 20f));
        var x = UiKit.Button(hud, "X", "X", ButtonKind.Hud, Anchor.Bottom, new(200f, 60f), new(0f, -20f));
        var y = UiKit.Button(hud, "Y", "Y", ButtonKind.Hud, Anchor.Bottom, new(200f, 60f), new(0f, -20f));
        x.Object.GetComponent<UiLayoutItem>()!.Alternative = y.Object.GetComponent<UiLayoutItem>()!.Alternative = "one";
        // A second panel in its own scope may sit over the HUD; its button pokes out of its box.
        var panel = UiKit.Panel(canvas, "Panel", new(300f, 200f));
        // A 340 wide button centred in a 300 wide box sticks out by 20 units at both ends.
        UiKit.Button(panel.Box, "Wide", "WIDE", ButtonKind.Primary, Anchor.Centre, new(340f, 60f), new(0f, 0f));

        var problems = UiLayoutCheck.Problems(e);

        // The exact count matters as much as the messages: a fourth entry would mean that the X
        // and Y pair or the panel over the HUD was reported.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Canvas/Hud/A ") && p.Contains(" overlaps Canvas/Hud/B "));
        Assert.Contains(problems, p => p.StartsWith("Canvas/Hud/Off ") && p.Contains("leaves the canvas"));
        Assert.Contains(problems, p => p.StartsWith("Canvas/Panel/Box/Wide ") && p.Contains("leaves Canvas/Panel/Box "));
    }
}
