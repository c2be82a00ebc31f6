/*
 * Loads the tutorial, checks that its HUD parts exist, then fires the held gun at a soldier made
 * in front of the camera and reads the hit marker one frame later.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Frontend;

public sealed class TutorialFeedbackTests : GameTest
{
    [Fact]
    public void The_tutorials_targets_flash_the_hit_marker_and_the_course_has_the_compass_and_the_scope()
    {
        using var w = new TutorialWorld(start: true);
        GlobalConstant.isAutoFire = false;
        w.Host.StepSeconds(3f);
        var marker = w.Engine.FindObjectOfType<HitMarker>();
        Assert.NotNull(marker);
        Assert.NotNull(w.Engine.FindObjectOfType<CompassStrip>());
        Assert.NotNull(w.Engine.FindObjectOfType<ScopeOverlay>());

        var cam = w.Engine.Render.MainCamera!.Transform;
        var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0f, cam.Forward.Z));
        var at = cam.Position + flat * 3f;
        // The soldier stands 3 ahead along the level view direction, with its origin 1.2 below the
        // camera, so the shot meets its body.
        at.Y = cam.Position.Y - 1.2f;
        var target = TacticalSoldier.Create(w.Engine, at, 0f);
        // With no shields and 500 health the target survives the shot, so the marker must show
        // Hit.
        target.Health!.MaxShields = target.Health.Shields = 0f;
        target.Health.MaxHealth = target.Health.Health = 500f;
        w.Host.Step();
        var gun = w.Engine.FindObjectOfType<WeaponSet>()!.Held!;
        Assert.True(gun.Fire());
        w.Host.Step();
        Assert.Equal(HitMarker.Kind.Hit, marker!.Showing);
    }
}
