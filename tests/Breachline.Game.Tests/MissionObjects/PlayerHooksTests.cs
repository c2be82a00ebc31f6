/*
 * Checks how hits, zooming, the health button and the sensitivity setting reach the rest of the
 * game through the player's hooks. Each test builds a CombatWorld, runs at least one frame so that
 * the rig is live, then drives it through damage calls or held inputs. Results are read from the
 * static GlobalConstant and MissionSignals fields, the damage indicator and the log.
 */
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.MissionObjects;

[Collection("Game")]
public class PlayerHooksTests
{
    /// <summary>
    /// The limit includes 30 itself: 31 - 1 = 30 raises the flag, while 31 - 0.5 = 30.5 does not.
    /// In the same way 100 - 80 = 20 raises it and 100 - 69 = 31 does not.
    /// </summary>
    [Theory]
    [InlineData(31f, 1f, true)]
    [InlineData(31f, 0.5f, false)]
    [InlineData(100f, 80f, true)]
    [InlineData(100f, 69f, false)]
    public void Damage_points_the_indicator_at_the_attacker_and_raises_near_death_at_30_or_less(float hp, float damage, bool nearToDie)
    {
        var w = new CombatWorld();
        w.Host.Step();
        w.Rig.Health.HitPoints = hp;
        var attacker = w.Engine.CreateObject("Soldier").Transform;

        w.Rig.Health.ApplyDamage(damage, attacker, false);

        Assert.Equal(nearToDie, GlobalConstant.isNearToDie);
        Assert.Equal([attacker], w.Indicator!.Attackers);
    }

    [Fact]
    public void A_dead_player_neither_moves_the_indicator_nor_raises_near_death()
    {
        var w = new CombatWorld();
        w.Host.Step();
        // Health of 0.9 already counts as dead although it is above zero, so the hit must leave
        // even the number unchanged.
        w.Rig.Health.HitPoints = 0.9f;

        w.Rig.Health.ApplyDamage(10f, null, false);

        Assert.Empty(w.Indicator!.Attackers);
        Assert.False(GlobalConstant.isNearToDie);
        Assert.Equal(0.9f, w.Rig.Health.HitPoints);
    }

    [Fact]
    public void Without_a_damage_indicator_a_hit_still_raises_near_death_and_a_null_attacker_is_passed_on()
    {
        var bare = new CombatWorld(withIndicator: false);
        bare.Host.Step();
        // 35 - 10 = 25 lies under the limit of 30, so the flag must rise with no indicator to
        // notify.
        bare.Rig.Health.HitPoints = 35f;
        bare.Rig.Health.ApplyDamage(10f, null, false);
        Assert.True(GlobalConstant.isNearToDie);

        var w = new CombatWorld();
        w.Host.Step();
        w.Rig.Health.ApplyDamage(10f, null, true);
        Assert.Equal([null], w.Indicator!.Attackers);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 2)]
    public void Zooming_in_logs_ZoomPress_and_in_the_tutorial_moves_to_step_5(bool tutorial, int expectedIndex)
    {
        var w = new CombatWorld(currentGun: 1);
        GlobalConstant.tutorail = tutorial;
        GlobalConstant.tutorailPannelIndex = 2;
        w.Settle();
        // Capturing starts after the world has settled, so only what the zoom itself logs is
        // compared.
        using var cap = Log.Capture();

        w.Hold("Zoom");
        w.Host.Step(3);

        Assert.Equal(expectedIndex, GlobalConstant.tutorailPannelIndex);
        // Zoom stays held for three frames, yet one entry is expected: the log follows the press,
        // not the held state.
        Assert.Equal(["ZoomPress"], cap.Infos.Where(l => l == "ZoomPress"));
    }

    [Theory]
    [InlineData(Control.Mobile, false)]
    [InlineData(Control.PC, true)]
    public void The_health_button_is_a_one_frame_flag_and_the_touch_path_re_arms_the_kit_latch(Control control, bool latchAfter)
    {
        var w = new CombatWorld(control: control);
        w.Host.Step();

        w.Hold("Use Health");
        w.Host.Step();
        Assert.True(w.Hooks.healthKitUse);
        // The mission controller applies the kit and latches.
        MissionSignals.healthUse = true;
        // The button is still down in this frame, so the flag has to drop by itself. The same
        // frame shows the difference between controls: Mobile clears the latch, PC leaves it set.
        w.Host.Step();
        Assert.False(w.Hooks.healthKitUse);
        Assert.Equal(latchAfter, MissionSignals.healthUse);
        w.Hold("Use Health", false);
        w.Host.Step(2);
        Assert.False(w.Hooks.healthKitUse);
    }

    [Fact]
    public void The_look_takes_the_sensitivity_setting_each_running_frame_but_not_while_time_is_frozen()
    {
        var w = new CombatWorld();
        GlobalConstant.senstivity = 2.5f;
        w.Host.Step();
        Assert.Equal(2.5f, w.Rig.Look.Sensitivity);

        var yaw = w.Rig.Look.Yaw;
        w.Engine.Input.AddAxisDelta("Mouse X", 10f);
        w.Host.Step();
        // The turn is the axis delta times degrees per count times sensitivity, here 10 ×
        // DegreesPerCount × 2.5.
        Assert.Equal(yaw + 10f * w.Rig.Look.DegreesPerCount * 2.5f, w.Rig.Look.Yaw, 3);

        w.Engine.Clock.TimeScale = 0f;
        GlobalConstant.senstivity = 0.5f;
        // With the time scale at 0 the new 0.5 must not be picked up. The first running frame
        // afterwards takes it.
        w.Host.Step(2);
        Assert.Equal(2.5f, w.Rig.Look.Sensitivity);
        w.Engine.Clock.TimeScale = 1f;
        w.Host.Step();
        Assert.Equal(0.5f, w.Rig.Look.Sensitivity);
    }
}
