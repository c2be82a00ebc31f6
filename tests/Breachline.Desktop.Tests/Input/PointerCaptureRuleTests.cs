/*
 * Checks when the pointer capture rule wants the mouse held for first-person play and when it
 * leaves it free. Each test builds a small scene with an FpsInput player and a HUD canvas, changes
 * one thing about the player, the clock or the UI, and asks the rule again.
 */
using System.Numerics;
using Breachline.Desktop.Input;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Desktop.Tests.Input;

public class PointerCaptureRuleTests
{
    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public GameEngine E => Host.Engine;
        public readonly FpsInput Player;
        public readonly SceneObject Canvas;

        public Scene()
        {
            Player = E.CreateObject("Player").AddComponent<FpsInput>();
            Canvas = UiBuilder.Canvas(E, "HUD");
            // A HUD pause button in the corner is no menu.
            UiBuilder.Button(Canvas, "btnPasue", "II").Object.Rect().Place(Vector2.One, new Vector2(80f, 80f), new Vector2(-10f, -10f));
        }

        /// <summary>
        /// Steps the host once so that the rule judges the scene after a frame has run with the
        /// latest changes. The rule object is new on each call, so no answer can depend on an
        /// earlier one.
        /// </summary>
        public bool Wants()
        {
            Host.Step();
            return new PointerCaptureRule().Wants(E);
        }
    }

    [Fact]
    public void A_player_in_desktop_control_with_only_the_hud_up_holds_the_mouse()
    {
        Assert.True(new Scene().Wants());
    }

    [Fact]
    public void Without_a_first_person_player_the_mouse_stays_free()
    {
        var s = new Scene();
        s.Player.Object.SetActive(false);
        Assert.False(s.Wants());
    }

    [Fact]
    public void Player_input_off_touch_controls_or_frozen_time_let_the_mouse_go()
    {
        var s = new Scene();
        // Each condition is restored before the next one is broken, so every False has a single
        // cause. The closing True shows that nothing else was left blocking capture.
        s.Player.InputEnabled = false;
        Assert.False(s.Wants());
        s.Player.InputEnabled = true;
        s.Player.Control = Control.Mobile;
        Assert.False(s.Wants());
        s.Player.Control = Control.PC;
        s.E.Clock.TimeScale = 0f;
        Assert.False(s.Wants());
        s.E.Clock.TimeScale = 1f;
        Assert.True(s.Wants());
    }

    [Fact]
    public void A_panel_with_buttons_over_the_view_lets_the_mouse_go_and_hiding_it_takes_it_back()
    {
        var s = new Scene();
        var panel = UiBuilder.Panel(s.Canvas, "GameSuccessPannel", new Color(0f, 0f, 0f, 0.6f));
        // Its buttons are at the bottom, away from the middle of the screen.
        UiBuilder.Button(panel, "btnNext", "NEXT").Object.Rect().Place(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(0f, -40f));
        Assert.False(s.Wants());
        // Deactivating the panel is enough to get the mouse back; neither it nor its button has to
        // be destroyed.
        panel.SetActive(false);
        Assert.True(s.Wants());
    }

    [Fact]
    public void A_button_under_the_crosshair_counts_as_a_menu()
    {
        var s = new Scene();
        // No panel here: the button's place alone decides. The HUD's corner button leaves capture
        // on, while this one covers the centre.
        UiBuilder.Button(s.Canvas, "btnResume", "RESUME").Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), Vector2.Zero);
        Assert.False(s.Wants());
    }

    [Fact]
    public void A_full_screen_overlay_without_widgets_does_not_free_the_mouse()
    {
        var s = new Scene();
        // A scope or a blood splash over the whole view.
        UiBuilder.Panel(s.Canvas, "Scope", new Color(0f, 0f, 0f, 0.5f));
        Assert.True(s.Wants());
    }

    [Fact]
    public void An_open_drop_down_list_frees_the_mouse()
    {
        var s = new Scene();
        var dd = UiBuilder.Dropdown(s.Canvas, "ddQuality", ["Low", "High"]);
        // Kept in a corner so that the closed control does not count, which leaves Show as the
        // only cause of the changed answer.
        dd.Object.Rect().Place(Vector2.Zero, new Vector2(200f, 40f), new Vector2(20f, 20f));
        Assert.True(s.Wants());
        dd.Show();
        Assert.False(s.Wants());
    }
}
