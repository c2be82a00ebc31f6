/*
 * Fires the player's held gun in a running mission and reads what the HUD shows afterwards; a last
 * test does the same for the healing glow. InPlay must come first, as it dismisses the objective
 * panel and lets the gun come up. The marker test then places a soldier with SoldierAhead, fires
 * once and steps a frame before looking at the marker, its images and the sounds started. Later
 * steps let the effects fade so that their end state can be checked too.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Scenes.Mission;

/// <summary>The crosshair's hit marker in the real mission scene, fed by the player's shots at a soldier.</summary>
public sealed class HitMarkerTests : GameTest
{
    /// <summary>
    /// The caller owns the returned run and must dispose it.
    /// </summary>
    private static MissionRun InPlay()
    {
        var run = new MissionRun(0, bot: false);
        // The test pulls the trigger itself.
        GlobalConstant.isAutoFire = false;
        // The objective panel holds the clock at zero, so the second stepped below would not raise
        // the gun while it is up.
        run.Controller.BtnClick("btnGotIt");
        // Past the first raise of the gun.
        run.Host.StepSeconds(1f);
        return run;
    }

    /// <summary>A soldier 3 m down the crosshair, standing so the ray meets his head or his chest.</summary>
    private static TacticalSoldier SoldierAhead(MissionRun run, bool head, float health)
    {
        var cam = run.Engine.Render.MainCamera!.Transform;
        // Dropping the vertical part keeps the soldier level with the player's view. The camera
        // must not point straight up or down, which would leave nothing to normalise.
        var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0f, cam.Forward.Z));
        var at = cam.Position + flat * 3f;
        // Puts the chosen body height level with the camera: with the camera at 1.7, a head shot
        // sets his base at 0.06 and a chest shot at 0.5.
        at.Y = cam.Position.Y - (head ? 1.64f : 1.2f);
        // The negated direction turns him to face the camera: a view along +Z gives him a half
        // turn.
        var s = TacticalSoldier.Create(run.Engine, at, MathF.Atan2(-flat.X, -flat.Z) * MathUtil.Rad2Deg);
        s.Health!.Health = health;
        // Without shields the shot comes straight off his health, so 1 is low enough to die from
        // one round and 100 is enough to survive it.
        s.Health.MaxShields = 0f;
        s.Health.Shields = 0f;
        return s;
    }

    /// <summary>
    /// The last case shows the precedence: a head shot that also kills counts as Kill, not Head.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, HitMarker.Kind.Hit, "hit-tick")]
    [InlineData(true, 100f, HitMarker.Kind.Head, "head-ding")]
    [InlineData(false, 1f, HitMarker.Kind.Kill, "kill-thud")]
    [InlineData(true, 1f, HitMarker.Kind.Kill, "kill-thud")]
    public void A_shot_at_a_soldier_flashes_the_marker_of_its_kind_with_its_sound(bool head, float health, HitMarker.Kind expected, string sound)
    {
        using var run = InPlay();
        var marker = run.Engine.FindObjectOfType<HitMarker>()!;
        Assert.Equal(HitMarker.Kind.None, marker.Showing);
        var sounds = new List<string>();
        // Subscribed before the shot so its sound is not missed. Other voices land in the list
        // too, which is why the check is only that it contains the expected name.
        run.Engine.Audio.VoiceStarted += v => sounds.Add(v.Clip.Name);
        SoldierAhead(run, head, health);
        run.Host.Step();

        var gun = run.Engine.FindObjectOfType<WeaponSet>()!.Held!;
        var set = run.Engine.FindObjectOfType<WeaponSet>()!;
        Assert.True(gun.Fire(), $"the gun fired: {gun.Data.Name} mag {gun.Magazine} reloading {gun.IsReloading} switching {set.IsSwitching} active {gun.IsActiveAndEnabled} scale {run.Engine.Clock.TimeScale}");
        run.Host.Step();

        Assert.Equal(expected, marker.Showing);
        Assert.Contains(sound, sounds);
        var ticks = marker.Object.GetComponentsInChildren<UiImage>().Where(i => i.Object.Name == "Tick").ToList();
        Assert.Equal(4, ticks.Count);
        var ring = marker.Object.GetComponentsInChildren<UiImage>().Single(i => i.Object.Name == "KillRing");
        // Checks both ways: the ring must be visible on a kill and stay at 0.3 or below on any
        // other hit.
        Assert.Equal(expected == HitMarker.Kind.Kill, ring.Color.A > 0.3f);
        Assert.All(ticks, t => Assert.True(t.Color.A > 0.8f));
        // It fades within a second.
        run.Host.StepSeconds(1f);
        Assert.Equal(HitMarker.Kind.None, marker.Showing);
        Assert.All(ticks, t => Assert.Equal(0f, t.Color.A));
    }

    [Fact]
    public void A_shot_that_strikes_no_soldier_shows_no_marker()
    {
        using var run = InPlay();
        var marker = run.Engine.FindObjectOfType<HitMarker>()!;
        var gun = run.Engine.FindObjectOfType<WeaponSet>()!.Held!;
        var cam = run.Engine.Render.MainCamera!.Transform;
        // Straight up at the sky.
        cam.Rotation = MathUtil.Euler(-89f, 0f, 0f);
        Assert.True(gun.Fire());
        run.Host.Step();
        Assert.Equal(0, marker.Shown);
    }

    [Fact]
    public void A_heal_washes_the_edges_green_with_rising_motes_and_fades()
    {
        using var run = InPlay();
        var glow = run.Engine.FindObjectOfType<HealGlow>()!;
        var player = run.Engine.FindObjectOfType<FpsPlayer>()!;
        // The damage makes room for the heal, and the player has to survive it.
        player.ApplyDamage(200f, null, false);
        run.Host.Step();
        player.Heal(100f, false);
        run.Host.StepSeconds(0.15f);
        Assert.Equal(1, glow.Shown);
        Assert.True(glow.Image!.Object.ActiveSelf && glow.Image.Color.A > 0.4f);
        Assert.True(glow.Motes!.ParticleCount > 0);
        run.Host.StepSeconds(1.2f);
        // The glow's object is switched off about 1.35 seconds after the heal, not merely made
        // transparent.
        Assert.False(glow.Image.Object.ActiveSelf);
    }
}
