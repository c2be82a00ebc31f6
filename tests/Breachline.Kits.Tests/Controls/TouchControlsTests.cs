using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Controls;

namespace Breachline.Kits.Tests.Controls;

public class TouchControlsTests
{
    private static (HeadlessHost Host, SceneObject Panel) Build()
    {
        var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas(host.Engine, "Canvas");
        var panel = TouchControls.Build(host.Engine, canvas.Transform);
        host.Step();
        return (host, panel);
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

        host.Engine.Ui.SetPointer(at, true);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton(button));
        host.Engine.Ui.SetPointer(at, false);
        host.Step(2);
        Assert.False(host.Engine.Input.GetButton(button));
    }

    [Fact]
    public void A_keyboard_hold_and_a_touch_hold_of_the_same_button_are_independent()
    {
        var (host, panel) = Build();
        host.Engine.Input.SetButton("Fire", true, "keyboard");
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), true);
        host.Step(2);
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), false);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton("Fire"));
    }

    [Fact]
    public void Hiding_the_panel_lets_go_of_a_held_button()
    {
        var (host, panel) = Build();
        host.Engine.Ui.SetPointer(CentreOf(panel, "Fire"), true);
        host.Step(2);
        Assert.True(host.Engine.Input.GetButton("Fire"));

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
        host.Engine.Ui.SetPointer(centre, true);
        host.Step();
        host.Engine.Ui.SetPointer(centre - new Vector2(0f, 120f * scale), true);
        host.Step(2);
        Assert.Equal(1f, host.Engine.Input.GetAxis("Vertical"), 2);
        Assert.Equal(0f, host.Engine.Input.GetAxis("Horizontal"), 2);

        host.Engine.Ui.SetPointer(centre, false);
        host.Step(2);
        Assert.Equal(0f, host.Engine.Input.GetAxis("Vertical"));
    }
}
