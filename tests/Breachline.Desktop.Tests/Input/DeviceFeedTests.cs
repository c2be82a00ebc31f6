/*
 * Checks how raw device readings become engine input: keys, pad buttons, sticks, triggers, mouse,
 * wheel and touches. A test sets readings on the fixture's devices, calls Frame to feed them
 * through, then reads the engine's buttons, axes or UI. Press lasts until Release, while Tap is
 * down for one frame and up in the next. GetButtonDown and GetButtonUp report changes in the
 * latest frame, so each must be read before the next Frame call.
 */
using System.Numerics;
using Breachline.Desktop.Input;
using Breachline.Engine;
using static Breachline.Desktop.Tests.Input.FeedFixture;

namespace Breachline.Desktop.Tests.Input;

public class DeviceFeedTests
{
    [Fact]
    public void Held_keys_feed_their_bound_names_and_a_tap_between_frames_still_presses()
    {
        var f = new FeedFixture();
        f.Devices.Key("W", Press);
        f.Devices.Key("Space", Tap);
        f.Frame();
        Assert.Equal(1f, f.Engine.Input.GetAxis("Vertical"));
        Assert.True(f.Engine.Input.GetButtonDown("Jump"));
        f.Frame();
        Assert.Equal(1f, f.Engine.Input.GetAxis("Vertical"));
        // The tap is released one frame after its press, while W, still held, keeps its axis at 1.
        Assert.True(f.Engine.Input.GetButtonUp("Jump"));
        f.Devices.Key("W", Release);
        f.Frame();
        Assert.Equal(0f, f.Engine.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Escape_and_enter_are_inputs_like_any_other_and_can_be_rebound()
    {
        var f = new FeedFixture();
        f.Devices.Key("Escape", Tap);
        f.Frame();
        Assert.True(f.Engine.Input.GetButtonDown("Pause"));

        // Moves the action from one key to the other in the live table; the next frames show that
        // Escape has lost it and Enter has it.
        Assert.True(f.Engine.Input.Bindings.Rebind("Pause", "Escape", "Enter"));
        f.Devices.Key("Escape", Tap);
        f.Frame();
        Assert.False(f.Engine.Input.GetButtonDown("Pause"));
        f.Devices.Key("Enter", Tap);
        f.Frame();
        Assert.True(f.Engine.Input.GetButtonDown("Pause"));
    }

    /// <summary>
    /// Inside the dead zone the result is 0; beyond it the remaining travel is stretched to run
    /// from 0 to 1, keeping the sign. A raw 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5 with a zone of
    /// 0.2, and (0.6 - 0.5) / (1 - 0.5) = 0.2 with a zone of 0.5.
    /// </summary>
    [Theory]
    // raw stick x, dead zone setting, expected "Horizontal"
    [InlineData(0.1f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0.6f, 0.5f, 0.2f)]
    [InlineData(0.4f, 0.5f, 0f)]
    public void Sticks_go_through_the_dead_zone_of_the_bindings_settings(float raw, float deadZone, float expected)
    {
        var f = new FeedFixture();
        f.Engine.Input.Bindings.Settings.GamepadDeadZone = deadZone;
        f.Engine.Input.Bindings.NotifySettingsChanged();
        f.Devices.PadConnected = true;
        f.Devices.Axis(PadAxis.LeftX, raw);
        f.Frame();
        Assert.Equal(expected, f.Engine.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Stick_y_is_turned_to_up_positive()
    {
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        // The window library reads a stick pushed away from the player as −1.
        f.Devices.Axis(PadAxis.LeftY, -1f);
        f.Frame();
        Assert.Equal(1f, f.Engine.Input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void A_trigger_never_seen_at_rest_does_not_fire_then_works_once_it_has()
    {
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        // Some pads report an untouched trigger as 0, which is half pulled on the −1..1 scale.
        f.Devices.Axis(PadAxis.RightTrigger, 0f);
        f.Frame();
        Assert.False(f.Engine.Input.GetButton("Fire"));
        // Fully released is -1. This frame presses nothing, but having been seen at rest the
        // trigger counts from here on.
        f.Devices.Axis(PadAxis.RightTrigger, -1f);
        f.Frame();
        Assert.False(f.Engine.Input.GetButton("Fire"));
        f.Devices.Axis(PadAxis.RightTrigger, 1f);
        f.Frame();
        Assert.True(f.Engine.Input.GetButton("Fire"));
    }

    /// <summary>
    /// The actions that the pad tests look through. One that is not listed here could be driven by
    /// mistake without a test noticing, so a new pad action belongs in this list as well as in the
    /// table below.
    /// </summary>
    private static readonly string[] PadActions =
    [
        StandardInputs.Fire, StandardInputs.Zoom, StandardInputs.Reload, StandardInputs.ThrowGrenade, StandardInputs.UseHealth,
        StandardInputs.SelectNextWeapon, StandardInputs.SelectPreviousWeapon, StandardInputs.Jump, StandardInputs.Crouch,
        StandardInputs.Sprint, StandardInputs.Pause, StandardInputs.PlantCharge, StandardInputs.BackToGun,
        StandardInputs.ToggleAutoFire, StandardInputs.Submit, StandardInputs.Cancel,
        StandardInputs.MenuUp, StandardInputs.MenuDown, StandardInputs.MenuLeft, StandardInputs.MenuRight,
    ];

    // The gamepad column of the controls table (README): each pad button, pressed alone, drives these and nothing else.
    [Theory]
    [InlineData(DeviceInputs.PadX, new[] { StandardInputs.Reload })]
    [InlineData(DeviceInputs.PadRB, new[] { StandardInputs.ThrowGrenade })]
    [InlineData(DeviceInputs.PadDpadRight, new[] { StandardInputs.SelectNextWeapon, StandardInputs.MenuRight })]
    [InlineData(DeviceInputs.PadDpadLeft, new[] { StandardInputs.SelectPreviousWeapon, StandardInputs.MenuLeft })]
    [InlineData(DeviceInputs.PadY, new[] { StandardInputs.UseHealth })]
    [InlineData(DeviceInputs.PadA, new[] { StandardInputs.Jump, StandardInputs.Submit })]
    [InlineData(DeviceInputs.PadB, new[] { StandardInputs.Crouch, StandardInputs.Cancel })]
    [InlineData(DeviceInputs.PadLeftStick, new[] { StandardInputs.Sprint })]
    [InlineData(DeviceInputs.PadDpadUp, new[] { StandardInputs.PlantCharge, StandardInputs.MenuUp })]
    [InlineData(DeviceInputs.PadDpadDown, new[] { StandardInputs.BackToGun, StandardInputs.MenuDown })]
    [InlineData(DeviceInputs.PadLB, new[] { StandardInputs.ToggleAutoFire })]
    [InlineData(DeviceInputs.PadStart, new[] { StandardInputs.Pause })]
    [InlineData(DeviceInputs.PadBack, new[] { StandardInputs.Cancel })]
    public void Every_pad_button_of_the_controls_table_drives_its_actions_and_no_other(string button, string[] actions)
    {
        // The fixture is fed the name directly, so this separately makes sure that the window's
        // reader knows the button too.
        Assert.Contains(button, RaylibDeviceState.PadButtonNames);
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        f.Devices.Pad(button, Press);
        f.Frame();
        var down = PadActions.Where(a => f.Engine.Input.GetButtonDown(a)).ToArray();
        // Both sides are sorted because only the set matters; an extra action fails the test as
        // surely as a missing one.
        Assert.Equal(actions.Order(), down.Order());
        f.Devices.Pad(button, Release);
        f.Frame();
        // Letting go must release the whole set, including buttons that drive two actions at once.
        Assert.DoesNotContain(PadActions, a => f.Engine.Input.GetButton(a));
    }

    [Theory]
    [InlineData(PadAxis.RightTrigger, StandardInputs.Fire)]
    [InlineData(PadAxis.LeftTrigger, StandardInputs.Zoom)]
    public void The_triggers_fire_and_aim(PadAxis trigger, string action)
    {
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        // Shows the triggers at rest first; without this frame the pull below would be ignored.
        f.Frame();
        f.Devices.Axis(trigger, 1f);
        f.Frame();
        Assert.Equal([action], PadActions.Where(a => f.Engine.Input.GetButton(a)));
    }

    [Fact]
    public void The_right_stick_looks_with_up_positive_and_the_left_stick_steers_the_menus()
    {
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        f.Devices.Axis(PadAxis.RightX, 1f);
        f.Devices.Axis(PadAxis.RightY, -1f);   // pushed away from the player
        f.Frame();
        Assert.True(f.Engine.Input.GetAxis(StandardInputs.LookX) > 0f);
        // The raw reading was -1, so the sign is turned here just as it is for the left stick.
        Assert.True(f.Engine.Input.GetAxis(StandardInputs.LookY) > 0f);
        f.Devices.Axis(PadAxis.RightX, 0f);
        f.Devices.Axis(PadAxis.RightY, 0f);
        f.Devices.Axis(PadAxis.LeftY, 1f);     // pulled towards the player
        f.Frame();
        // Pulled towards the player reads +1 raw, which becomes down in the menus, and the
        // opposite direction must stay off.
        Assert.True(f.Engine.Input.GetButton(StandardInputs.MenuDown));
        Assert.False(f.Engine.Input.GetButton(StandardInputs.MenuUp));
    }

    [Fact]
    public void The_window_reads_every_pad_button_once()
    {
        var names = RaylibDeviceState.PadButtonNames;
        // A repeated name would leave the sorted comparison below failing less clearly, so
        // duplicates are checked on their own.
        Assert.Equal(names.Count, names.Distinct().Count());
        string[] all =
        [
            DeviceInputs.PadA, DeviceInputs.PadB, DeviceInputs.PadX, DeviceInputs.PadY, DeviceInputs.PadLB, DeviceInputs.PadRB,
            DeviceInputs.PadBack, DeviceInputs.PadStart, DeviceInputs.PadLeftStick, DeviceInputs.PadRightStick,
            DeviceInputs.PadDpadUp, DeviceInputs.PadDpadDown, DeviceInputs.PadDpadLeft, DeviceInputs.PadDpadRight,
        ];
        // The list includes the right stick's button, which has no row in the controls table above
        // but must still be read.
        Assert.Equal(all.Order(), names.Order());
    }

    [Fact]
    public void Unplugging_the_pad_lets_go_of_what_it_held()
    {
        var f = new FeedFixture();
        f.Devices.PadConnected = true;
        f.Devices.Pad("Pad.Start", Press);
        f.Devices.Axis(PadAxis.LeftX, 1f);
        f.Frame();
        Assert.True(f.Engine.Input.GetButton("Pause"));
        Assert.Equal(1f, f.Engine.Input.GetAxis("Horizontal"));
        // Only the connection is dropped: the devices still hold Start down and the stick at 1, so
        // the zeros below come from the unplugging and not from a release.
        f.Devices.PadConnected = false;
        f.Frame();
        Assert.False(f.Engine.Input.GetButton("Pause"));
        Assert.Equal(0f, f.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Mouse_look_is_raw_motion_while_captured_skipping_the_jump_of_the_first_frame_and_never_scaled_by_frame_time()
    {
        var f = new FeedFixture();
        f.Devices.MouseDelta = new Vector2(40f, 10f);
        f.Frame();
        // With a free cursor, motion belongs to the pointer and does not turn the view.
        Assert.Equal(0f, f.Engine.Input.GetAxis("Mouse X"));

        f.Captured = true;
        f.Devices.MouseDelta = new Vector2(500f, 300f); // the cursor jumped to the middle
        f.Frame();
        // The first captured frame is dropped whole; otherwise the view would swing by 500 counts.
        Assert.Equal(0f, f.Engine.Input.GetAxis("Mouse X"));

        // The default binding's scale per count; up the screen (negative y) reads positive.
        var scale = Breachline.Engine.Input.InputBindings.MouseLookScale;
        f.Devices.MouseDelta = new Vector2(40f, -10f);
        f.Frame(1f / 30f);
        Assert.Equal(40f * scale, f.Engine.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(10f * scale, f.Engine.Input.GetAxis("Mouse Y"), 4);
        f.Devices.MouseDelta = new Vector2(40f, -10f);
        // The same 40 counts in a much shorter frame must give the same look value. Motion is
        // already a distance, so multiplying it by frame time would make the turn depend on the
        // frame rate.
        f.Frame(1f / 144f);
        Assert.Equal(40f * scale, f.Engine.Input.GetAxis("Mouse X"), 4);
    }

    /// <summary>
    /// Builds an engine with one button that is 100 wide and 50 high at (100, 100), so (150, 125)
    /// is its centre and (600, 400) lies well outside it. The step at the end runs the engine once
    /// with the button in place before a test feeds it input.
    /// </summary>
    private static (FeedFixture F, UiButton Button) WithButton()
    {
        var f = new FeedFixture();
        var canvas = UiBuilder.Canvas(f.Engine, "Canvas");
        var b = UiBuilder.Button(canvas, "btnPasue", "II");
        b.Object.Rect().Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(100f, 100f));
        f.Host.Step();
        return (f, b);
    }

    [Fact]
    public void A_click_on_a_button_clicks_it_without_firing_and_a_click_elsewhere_fires()
    {
        var (f, b) = WithButton();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Devices.Mouse(0, Press);
        f.Frame();
        // The press began on the button, so the UI owns it and Fire stays off.
        Assert.False(f.Engine.Input.GetButton("Fire"));
        // Dragging off the button while held still does not fire.
        f.Devices.MousePosition = new Vector2(600f, 400f);
        f.Frame();
        Assert.False(f.Engine.Input.GetButton("Fire"));
        // Brought back before the release, because a click needs the button to be let go over the
        // same element it was pressed on.
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Frame();
        f.Devices.Mouse(0, Release);
        f.Frame();
        Assert.Equal(1, clicks);
        // The release must not turn into a late shot either.
        Assert.False(f.Engine.Input.GetButtonDown("Fire"));

        f.Devices.MousePosition = new Vector2(600f, 400f);
        f.Devices.Mouse(0, Press);
        f.Frame();
        // The same press away from the UI goes to the game, and the click count below stays at 1.
        Assert.True(f.Engine.Input.GetButtonDown("Fire"));
        f.Devices.Mouse(0, Release);
        f.Frame();
        Assert.False(f.Engine.Input.GetButton("Fire"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void While_captured_the_mouse_fires_wherever_the_hidden_cursor_is_and_the_ui_gets_no_pointer()
    {
        var (f, b) = WithButton();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Captured = true;
        // Over the button on purpose: while captured, the position must not matter.
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Devices.Mouse(0, Tap);
        f.Frame();
        Assert.True(f.Engine.Input.GetButtonDown("Fire"));
        // Lets the tap's release through as well, since a click would only be counted then;
        // checking after one frame would prove too little.
        f.Frame();
        Assert.Equal(0, clicks);
        Assert.False(b.IsHovered);
    }

    [Fact]
    public void The_wheel_scrolls_the_ui_under_a_free_cursor_and_switches_weapons_elsewhere()
    {
        var (f, _) = WithButton();
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Devices.Wheel = 1f;
        f.Frame();
        // Over the button the UI takes the wheel, so the weapon axis stays at 0.
        Assert.Equal(0f, f.Engine.Input.GetAxis("Mouse ScrollWheel"));
        f.Devices.MousePosition = new Vector2(600f, 400f);
        f.Devices.Wheel = 1f;
        f.Frame();
        // One notch reads as 0.1 on the axis, and the sign gives the direction.
        Assert.Equal(0.1f, f.Engine.Input.GetAxis("Mouse ScrollWheel"), 4);
        f.Captured = true;
        // Back over the button, but captured: the wheel now switches weapons even here.
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Devices.Wheel = -1f;
        f.Frame();
        Assert.Equal(-0.1f, f.Engine.Input.GetAxis("Mouse ScrollWheel"), 4);
    }

    [Fact]
    public void Losing_focus_lets_go_of_every_key_button_and_the_pointer()
    {
        var (f, b) = WithButton();
        f.Devices.Key("W", Press);
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Frame();
        Assert.Equal(1f, f.Engine.Input.GetAxis("Vertical"));
        Assert.True(b.IsHovered);
        // W is not released on the devices, so the axis falls to 0 through the loss of focus
        // alone.
        f.Devices.Focused = false;
        f.Frame();
        Assert.Equal(0f, f.Engine.Input.GetAxis("Vertical"));
        Assert.False(b.IsHovered);
        // Back in focus with W still down: it counts again.
        f.Devices.Focused = true;
        f.Frame();
        Assert.Equal(1f, f.Engine.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_touch_is_a_pointer_of_its_own_that_clicks_when_lifted_and_never_fires()
    {
        var (f, b) = WithButton();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Takes the mouse out of play, so that the touch is the only pointer over the button.
        f.Devices.MouseInWindow = false;
        f.Devices.Touches.Add((3, new Vector2(120f, 110f)));
        f.Frame();
        // A touch's pointer number is its own id plus a base, here 3, which keeps touches apart
        // from the mouse.
        Assert.True(f.Engine.Ui.IsPointerDown(DeviceFeed.TouchPointerBase + 3));
        // A touch that is no longer listed counts as lifted, and lifting it over the button makes
        // the click.
        f.Devices.Touches.Clear();
        f.Frame();
        Assert.Equal(1, clicks);
        Assert.False(f.Engine.Input.GetButton("Fire"));
    }

    [Fact]
    public void The_left_button_reported_again_as_a_touch_is_not_a_second_pointer()
    {
        var (f, b) = WithButton();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Devices.MousePosition = new Vector2(150f, 125f);
        f.Devices.Mouse(0, Press);
        // The same contact seen twice: a touch at the cursor's position while the left button is
        // down.
        f.Devices.Touches.Add((0, new Vector2(150f, 125f)));
        f.Frame();
        Assert.False(f.Engine.Ui.IsPointerDown(DeviceFeed.TouchPointerBase));
        f.Devices.Mouse(0, Release);
        f.Devices.Touches.Clear();
        f.Frame();
        // Two pointers would have given two clicks for one press.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_menu_selection_and_enter_presses_the_selected_button()
    {
        var f = new FeedFixture();
        f.Engine.Ui.KeyboardNavigation = true;
        var canvas = UiBuilder.Canvas(f.Engine, "Menu");
        var top = UiBuilder.Button(canvas, "btnPlay", "PLAY");
        top.Object.Rect().Place(Vector2.Zero, new Vector2(200f, 50f), new Vector2(100f, 100f));
        var below = UiBuilder.Button(canvas, "btnQuit", "QUIT");
        below.Object.Rect().Place(Vector2.Zero, new Vector2(200f, 50f), new Vector2(100f, 200f));
        var quits = 0;
        below.OnClick.AddListener(() => quits++);
        // Keeps the pointer away, so that the selection moves by keys alone.
        f.Devices.MouseInWindow = false;
        f.Host.Step();

        f.Devices.Key("Down", Tap);
        f.Frame();
        // The second frame carries the key's release and gives the UI a full press and release
        // before the selection is read.
        f.Frame();
        // The first Down only puts the selection on the top button; it takes another to reach the
        // one below.
        Assert.Same(top, f.Engine.Ui.Selected);
        f.Devices.Key("Down", Tap);
        f.Frame();
        f.Frame();
        Assert.Same(below, f.Engine.Ui.Selected);
        // Enter acts on the selection and not on a pointer, so the lower button is pressed, and
        // just once.
        f.Devices.Key("Enter", Tap);
        f.Frame();
        f.Frame();
        Assert.Equal(1, quits);
    }
}
