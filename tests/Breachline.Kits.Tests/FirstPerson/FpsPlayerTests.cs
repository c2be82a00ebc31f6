/*
 * Tests the player's health and its display, the damage events, zooming, and the gun's move to its
 * aiming position. Health tests set the hit points directly, then heal or hurt and read the bar,
 * the text and the events without stepping. Zoom and aim change over time, so those tests hold the
 * button, run half a second and compare the end values.
 */
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Tests.FirstPerson;

public class FpsPlayerTests
{
    private static (FpsPlayer Player, UiSlider Bar, UiText Text, KitFixture F) Player(float hp)
    {
        var f = new KitFixture(maxHitPoints: 500f);
        var p = f.Rig.Health;
        var bar = f.Engine.CreateObject("Bar").AddComponent<UiSlider>();
        var text = f.Engine.CreateObject("Text").AddComponent<UiText>();
        p.HealthBar = bar;
        p.HealthText = text;
        f.Host.Step();
        // Setting the hit points directly does not go through healing or damage, so the displays
        // are refreshed by hand to match. The maximum is 500 from the fixture.
        p.HitPoints = hp;
        p.RefreshDisplays();
        return (p, bar, text, f);
    }

    /// <summary>
    /// In order: a plain sum of 400; 650.4 capped at 500; a start of 0.6 that counts as dead and
    /// refuses the heal; and a negative heal that is ignored rather than taken as damage.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f, 400f)]
    [InlineData(350.4f, 300f, 500f)]
    [InlineData(0.6f, 300f, 0.6f)]
    [InlineData(250f, -50f, 250f)]
    public void Heal_adds_up_to_the_maximum_does_nothing_while_dead_and_shows_the_rounded_value(float start, float heal, float expected)
    {
        var (p, bar, text, _) = Player(start);
        p.Heal(heal, false);
        Assert.Equal(expected, p.HitPoints, 3);
        // Halves round away from zero, unlike the default of rounding to even. The 0.6 case
        // therefore shows 1, and 250 shows 250.
        var shown = (int)MathF.Round(expected, MidpointRounding.AwayFromZero);
        Assert.Equal(shown, bar.Value);
        Assert.Equal(shown.ToString(), text.Text);
        Assert.Equal(500f, bar.Max);
    }

    [Fact]
    public void Damage_is_reported_before_and_after_it_is_taken_and_a_dead_player_ignores_hits()
    {
        var (p, _, text, _) = Player(40f);
        var log = new List<string>();
        p.Damaging += (pl, d) => log.Add("before " + pl.HitPoints);
        p.Damaged += (pl, d) => log.Add("after " + pl.HitPoints);
        var died = 0;
        p.Died += _ => died++;

        p.ApplyDamage(15f, null, melee: true);
        p.ApplyDamage(new DamageInfo(30f));
        p.ApplyDamage(10f, null, false);

        // 40 - 15 = 25, then 25 - 30 = -5, which kills. The third hit adds no entries, since a
        // dead player raises neither event.
        Assert.Equal(["before 40", "after 25", "before 25", "after -5"], log);
        Assert.Equal(1, died);
        Assert.True(p.IsDead);
        // The overshoot stays in the hit points; the display stops at 0.
        Assert.Equal("0", text.Text);
    }

    [Fact]
    public void An_invulnerable_player_is_told_of_hits_but_keeps_the_hit_points()
    {
        var (p, _, _, _) = Player(100f);
        p.Invulnerable = true;
        // The start value of -1 cannot be a real result here, so reading 100 proves both that the
        // event was raised and that no points were lost.
        var after = -1f;
        p.Damaged += (pl, _) => after = pl.HitPoints;
        p.ApplyDamage(60f, null, false);
        Assert.Equal(100f, after);
    }

    [Fact]
    public void Zooming_narrows_the_camera_to_the_guns_zoom_and_raises_the_event_once_per_switch()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.Sniper]));
        f.Settle();
        var zooms = 0;
        f.Rig.Health.ZoomedIn += _ => zooms++;

        f.Hold("Zoom");
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Rig.Health.IsZoomed);
        Assert.Equal(WeaponData.Sniper.ZoomFov, f.Rig.Camera.FieldOfView, 1);
        f.Hold("Zoom", false);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(f.Rig.Health.NormalFov, f.Rig.Camera.FieldOfView, 1);
        f.Hold("Zoom");
        f.Host.Step();

        // The button was down for many frames in the first hold, yet it counts once. The second
        // press brings the total to 2, after just one frame and well before the view has finished
        // narrowing.
        Assert.Equal(2, zooms);
    }
}

/// <summary>
/// Follows the held gun's local position between hip and sight, with AimBlend running from 0 to 1
/// alongside it.
/// </summary>
public class AimingPoseTests
{
    [Fact]
    public void Aiming_brings_the_gun_to_its_sight_offset_and_letting_go_returns_it_to_the_hip()
    {
        var sight = new System.Numerics.Vector3(0f, -0.05f, 0.25f);
        var f = new KitFixture(WeaponData.Slots([WeaponData.Pistol with { SightOffset = sight }]));
        f.Settle();
        var gun = f.Rig.Weapons.Held!;
        var hip = gun.Transform.LocalPosition;
        // Guards the test itself: if hip and sight nearly coincided, the distance checks below
        // would pass without the gun moving.
        Assert.True(System.Numerics.Vector3.Distance(hip, sight) > 0.1f);

        f.Hold("Zoom");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, gun.AimBlend);
        Assert.True(System.Numerics.Vector3.Distance(gun.Transform.LocalPosition, sight) < 1e-3f, "aimed at " + gun.Transform.LocalPosition);

        f.Hold("Zoom", false);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, gun.AimBlend);
        Assert.True(System.Numerics.Vector3.Distance(gun.Transform.LocalPosition, hip) < 1e-3f);
    }
}
