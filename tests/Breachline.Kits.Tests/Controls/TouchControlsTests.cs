/*
 * Drives the on-screen controls through a headless host, feeding pointer positions to the UI and
 * reading the result back from the input system and the draw list. Build makes a canvas with the
 * control panel and runs one frame; tests then set a pointer, step, and look at buttons, axes or
 * what is drawn. Pointer state is only acted on by stepping, so a step stands between a press and
 * its check. Whether the controls show depends on the stored preference and, in the automatic
 * mode, on whether a finger has touched the screen yet.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Controls;

namespace Breachline.Kits.Tests.Controls;

public class TouchControlsTests
{
    // A finger; the mouse is pointer 0.
    private const int Finger = 100;

    private static (HeadlessHost Host, SceneObject Panel) Build(TouchControlsShow? show = null)
    {
        var host = new HeadlessHost();
        // The preference is stored before the panel is built, so the panel starts with it. With
        // null nothing is written and the default applies, which the desktop and first-touch tests
        // rely on.
        if (show is { } s) host.Engine.Prefs.SetInt(TouchControls.ShowPreference, (int)s);
        var canvas = UiBuilder.Canvas(host.Engine, "Canvas");
        var panel = TouchControls.Build(host.Engine, canvas.Transform);
        host.Step();
        return (host, panel);
    }

    /// <summary>
    /// Looks the control up by name as a child of the given panel, then searches the refreshed draw
    /// list for that same graphic instance. The refresh matters because the list could otherwise
    /// still describe an earlier frame.
    /// </summary>
    private static bool Drawn(HeadlessHost host, SceneObject panel, string name)
    {
        var target = panel.Transform.Find(name)!.Object.GetComponent<UiImage>();
        host.Engine.Ui.RefreshDrawList();
        var draw = host.Engine.Ui.DrawList;
        for (var i = 0; i < draw.Count; i++) if (draw[i].Graphic == target) return true;
        return false;
    }

    private static Vector2 CentreOf(SceneObject panel, string name) =>
        panel.Transform.Find(name)!.Object.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData("Fire")]
    [InlineData("Use Health")]
    [InlineData("Throw Grenade")]
    public void Pressing_an_on_screen_button_with_the_pointer_holds_its_named_button_until_let_go(string button)
    {
        var (host, panel) = Build();
        var at = CentreOf(panel, button);

        host.Engine.Ui.SetPointer(at, true, Finger);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton(button));
        host.Engine.Ui.SetPointer(at, false, Finger);
        host.Step(2);
        Assert.False(host.Engine.Input.GetButton(button));
    }

    [Fact]
    public void A_keyboard_hold_and_a_touch_hold_of_the_same_button_are_independent()
    {
        var (host, panel) = Build();
        // The hold is registered under its own source name, so the touch release further down
        // clears only the touch hold and the button stays down.
        host.Engine.Input.SetButton("Fire", true, "keyboard");
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), true, Finger);
        host.Step(2);
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), false, Finger);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton("Fire"));
    }

    [Fact]
    public void Hiding_the_panel_lets_go_of_a_held_button()
    {
        var (host, panel) = Build();
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), true, Finger);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton("Fire"));

        // The finger is never lifted here, so the release has to come from the panel being
        // switched off.
        panel.SetActive(false);
        host.Step(2);

        Assert.False(host.Engine.Input.GetButton("Fire"));
    }

    [Fact]
    public void Dragging_the_stick_up_walks_forward_and_letting_go_stops()
    {
        var (host, panel) = Build();
        var centre = CentreOf(panel, "Move Stick");
        var scale = host.Engine.Ui.Scale;
        host.Engine.Ui.SetPointer(centre, true, Finger);
        host.Step();
        // Screen Y grows downwards, so subtracting moves the finger up. The 120 units are
        // multiplied by the UI scale to cover the same share of the stick at any resolution, and
        // are far enough to reach the full axis value of 1.
        host.Engine.Ui.SetPointer(centre - new Vector2(0f, 120f * scale), true, Finger);
        host.Step(2);
        Assert.Equal(1f, host.Engine.Input.GetAxis("Vertical"), 2);
        Assert.Equal(0f, host.Engine.Input.GetAxis("Horizontal"), 2);

        host.Engine.Ui.SetPointer(centre, false, Finger);
        host.Step(2);
        Assert.Equal(0f, host.Engine.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void On_a_desktop_the_controls_are_not_drawn_and_a_mouse_press_where_fire_sits_does_not_fire()
    {
        var (host, panel) = Build();
        Assert.False(Drawn(host, panel, "Fire"));
        Assert.False(Drawn(host, panel, "Move Stick"));

        var at = CentreOf(panel, "Fire");
        // Without a pointer id this is the mouse, which does not count as a touch. The hidden
        // button must neither fire nor claim the pointer as being over the UI.
        host.Engine.Ui.SetPointer(at, true);
        host.Step(2);

        Assert.False(host.Engine.Input.GetButton("Fire"));
        Assert.False(host.Engine.Ui.IsPointerOverUi());
    }

    [Fact]
    public void The_first_touch_shows_every_control_and_presses_the_one_it_lands_on()
    {
        var (host, panel) = Build();
        // One press does two jobs: it reveals the controls and also counts as a press on the
        // button beneath it, so the player's first tap is not lost.
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), true, Finger);
        host.Step(2);

        Assert.True(host.Engine.Input.GetButton("Fire"));
        foreach (var b in TouchControls.StockButtons) Assert.True(Drawn(host, panel, b.Button), b.Button);
        Assert.True(Drawn(host, panel, "Move Stick"));
        Assert.True(panel.Transform.Find("Move Stick")!.Find("Knob")!.Object.GetComponent<UiImage>()!.Enabled);
    }

    [Fact]
    public void Controls_inside_a_group_that_wakes_after_the_first_touch_come_up_shown()
    {
        var (host, panel) = Build();
        var group = UiBuilder.Node(panel, "Later");
        group.Rect().Stretch();
        panel.Transform.Find("Reload")!.SetParent(group.Transform, false);
        // The group is asleep during the first touch, so its button cannot react at that moment
        // and must pick up the shown state when it wakes.
        group.SetActive(false);
        // Press and release both happen before the step, so even a tap shorter than a frame has to
        // count as the first touch.
        host.Engine.Ui.SetPointer(new Vector2(5f, 5f), true, Finger);
        host.Engine.Ui.SetPointer(new Vector2(5f, 5f), false, Finger);
        host.Step();

        group.SetActive(true);
        host.Step();

        Assert.True(Drawn(host, group, "Reload"));
    }

    /// <summary>
    /// An undefined preference value such as 7 leaves the controls hidden when there has been no
    /// touch, as the automatic mode does.
    /// </summary>
    [Theory]
    [InlineData(TouchControlsShow.Always, false, true)]
    [InlineData(TouchControlsShow.Never, true, false)]
    [InlineData(TouchControlsShow.Auto, true, true)]
    [InlineData(TouchControlsShow.Auto, false, false)]
    [InlineData((TouchControlsShow)7, false, false)]
    public void The_preference_decides_when_the_controls_are_drawn(TouchControlsShow show, bool touched, bool drawn)
    {
        var (host, panel) = Build(show);
        if (touched)
        {
            // A tap on empty canvas, away from every control.
            host.Engine.Ui.SetPointer(new Vector2(640f, 20f) * host.Engine.Ui.Scale, true, Finger);
            host.Engine.Ui.SetPointer(new Vector2(640f, 20f) * host.Engine.Ui.Scale, false, Finger);
            host.Step();
        }

        Assert.Equal(drawn, Drawn(host, panel, "Jump"));
        // Untouched cases end here, because the press below would itself be the first touch and
        // could reveal the controls in the automatic mode.
        if (!touched) return;
        // Past the first touch the choice is final: a finger on a hidden control presses nothing.
        host.Engine.Ui.SetPointer(CentreOf(panel, "Jump"), true, Finger);
        host.Step(2);
        Assert.Equal(drawn, host.Engine.Input.GetButton("Jump"));
    }
}
