/*
 * Presses and releases the "Zoom" button in a running mission and checks what the player sees. A
 * scoped weapon trades its gun model and the crosshair for the scope overlay, while another gun
 * just raises its sights. Time is stepped after each input, because the weapon change and the aim
 * take frames to finish.
 */
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class ScopeOverlayTests : GameTest
{
    [Fact]
    public void Aiming_the_sniper_rifle_shows_the_scope_hides_the_gun_and_the_crosshair_and_letting_go_brings_them_back()
    {
        using var run = new MissionRun(0, bot: false);
        GlobalConstant.isAutoFire = false;
        run.Controller.BtnClick("btnGotIt");
        run.Host.StepSeconds(2.5f);
        var set = run.Engine.FindObjectOfType<WeaponSet>()!;
        // Single throws unless exactly one weapon of the set is scoped, so adding a second one
        // breaks this test.
        var sniper = set.Weapons.Single(w => w.Data.Scoped);
        set.Select(sniper.Slot);
        run.Host.StepSeconds(1f);
        Assert.Same(sniper, set.Held);
        var overlay = run.Engine.FindObjectOfType<ScopeOverlay>()!;
        var gunParts = sniper.Object.GetComponentsInChildren<MeshRenderer>();
        Assert.False(overlay.IsShowing);

        run.Engine.Input.SetButton("Zoom", true);
        run.Host.StepSeconds(0.6f);
        Assert.True(overlay.IsShowing);
        // The property holds the object that hides the crosshair, so this proves that the overlay
        // did it; null after release means nothing hides it.
        Assert.Same(overlay, run.Engine.Render.CrosshairHiddenBy);
        Assert.All(gunParts, r => Assert.False(r.Visible));
        // The last argument is the number of decimal places compared.
        Assert.Equal(sniper.Data.ZoomFov, run.Engine.Render.MainCamera!.FieldOfView, 1);

        run.Engine.Input.SetButton("Zoom", false);
        run.Host.StepSeconds(0.6f);
        Assert.False(overlay.IsShowing);
        Assert.Null(run.Engine.Render.CrosshairHiddenBy);
        Assert.All(gunParts, r => Assert.True(r.Visible));
    }

    [Fact]
    public void Aiming_a_gun_without_a_scope_brings_its_sights_up_but_no_scope()
    {
        using var run = new MissionRun(0, bot: false);
        run.Controller.BtnClick("btnGotIt");
        run.Host.StepSeconds(2.5f);
        var gun = run.Engine.FindObjectOfType<WeaponSet>()!.Held!;
        Assert.False(gun.Data.Scoped);
        run.Engine.Input.SetButton("Zoom", true);
        run.Host.StepSeconds(0.6f);
        Assert.Equal(1f, gun.AimBlend);
        Assert.False(run.Engine.FindObjectOfType<ScopeOverlay>()!.IsShowing);
        Assert.Null(run.Engine.Render.CrosshairHiddenBy);
    }
}
