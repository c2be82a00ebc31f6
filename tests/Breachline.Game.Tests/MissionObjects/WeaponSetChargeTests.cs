/*
 * Checks that the explosive charge is taken out and put away without losing the gun the player
 * held before. C4On switches to slot 0 and shows the charge only after a delay, and C4Off hides it
 * and returns to the earlier gun. HeldSlot is what is in hand, while CurrentSlot remembers where
 * to return.
 */
using Breachline.Game.State;

namespace Breachline.Game.Tests.MissionObjects;

[Collection("Game")]
public class WeaponSetChargeTests
{
    [Fact]
    public void The_charge_comes_out_of_slot_0_shows_after_a_second_and_C4Off_returns_to_the_gun_held_before()
    {
        var w = new CombatWorld(owned: [0, 3], currentGun: 4);
        w.Settle();
        Assert.Equal(4, w.Set.HeldSlot);

        w.Charge.C4On();
        w.Host.StepSeconds(0.6f);
        Assert.Equal(0, w.Set.HeldSlot);
        Assert.Equal(4, w.Set.CurrentSlot);
        Assert.True(w.Charge.isC4Activiting);
        Assert.False(w.Charge.C4!.ActiveSelf);
        w.Host.StepSeconds(0.5f);
        // 0.6 + 0.5 = 1.1 seconds have passed since C4On, just over the one-second delay.
        Assert.True(w.Charge.C4.ActiveSelf);

        w.Charge.C4Off();
        w.Host.StepSeconds(0.6f);
        Assert.False(w.Charge.C4.ActiveSelf);
        Assert.False(w.Charge.isC4Activiting);
        Assert.Equal(4, w.Set.HeldSlot);
    }

    [Fact]
    public void Putting_the_charge_away_within_the_first_second_never_shows_it()
    {
        var w = new CombatWorld();
        w.Settle();
        w.Charge.C4On();
        w.Host.StepSeconds(0.5f);
        w.Charge.C4Off();
        // Runs to 2.5 seconds after C4On, well past the moment when a show left pending would have
        // fired.
        w.Host.StepSeconds(2f);
        Assert.False(w.Charge.C4!.ActiveSelf);
        Assert.Equal(1, w.Set.HeldSlot);
    }

    [Fact]
    public void While_a_charge_is_handled_the_next_weapon_does_not_change_the_gun_to_return_to()
    {
        var w = new CombatWorld(owned: [0, 1], currentGun: 1);
        GlobalConstant.tutorail = true;
        w.Settle();
        w.Charge.C4On();
        w.Host.StepSeconds(0.6f);
        w.TapAndSwitch("Select Next Weapon");
        Assert.Equal(2, w.Set.HeldSlot);
        // The tutorial's next weapon brings slot 2 to hand, but the return slot stays 1, and that
        // is where C4Off goes.
        Assert.Equal(1, w.Set.CurrentSlot);
        w.Charge.C4Off();
        w.Host.StepSeconds(0.6f);
        Assert.Equal(1, w.Set.HeldSlot);
    }
}
