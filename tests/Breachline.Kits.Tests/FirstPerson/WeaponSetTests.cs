/*
 * Tests how the player's set of weapons changes slots and how shots use the object pool. A
 * selection starts a timed routine that swaps the weapon part way through, so the tests ask for a
 * change, step 0.6 s and then read the slots. HeldSlot is the weapon in hand, while CurrentSlot is
 * the remembered choice, and the two can differ.
 */
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.Tests.FirstPerson;

public class WeaponSetTests
{
    [Fact]
    public void Next_weapon_skips_weapons_not_owned_and_the_grenade_and_wraps_past_the_hands()
    {
        var f = new KitFixture();
        var set = f.Rig.Weapons;
        // Slot 2 is taken away before the scene settles, so the cycle from slot 1 must jump
        // straight to 3.
        set.Weapons[2].Owned = false;
        f.Settle();
        Assert.Equal(1, set.HeldSlot);

        var held = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            f.Tap("Select Next Weapon");
            Assert.True(set.IsSwitching);
            f.Host.StepSeconds(0.6f);
            held.Add(set.HeldSlot);
        }
        // Six presses from slot 1 pass 2, run through 3 to 6, wrap to 1 without stopping at the
        // hands in slot 0, and skip 2 again.
        Assert.Equal([3, 4, 5, 6, 1, 3], held);
    }

    [Fact]
    public void The_select_routine_stores_the_new_slot_only_if_allowed_when_it_swaps()
    {
        var f = new KitFixture();
        var set = f.Rig.Weapons;
        var locked = false;
        // The delegate reads the local when it is called, so changing the variable later changes
        // the answer the routine gets.
        set.RememberSelection = () => !locked;
        f.Settle();

        set.Select(0);
        // Locked after the call but before the swap: the routine must honour it.
        locked = true;
        f.Host.StepSeconds(0.6f);
        Assert.Equal(0, set.HeldSlot);
        // The hands are out, but the refusal kept the remembered slot at 1.
        Assert.Equal(1, set.CurrentSlot);
    }

    [Fact]
    public void No_weapon_handling_in_the_first_two_seconds_or_while_time_is_frozen()
    {
        var f = new KitFixture();
        var set = f.Rig.Weapons;
        // Ten steps are well short of two seconds, so the press that follows must be dropped, not
        // saved for later.
        f.Host.Step(10);
        f.Tap("Select Next Weapon");
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, set.HeldSlot);

        f.Host.StepSeconds(2f);
        f.Engine.Clock.TimeScale = 0f;
        f.Tap("Select Next Weapon");
        // Time runs again before the wait. A press queued during the freeze would therefore change
        // the slot here.
        f.Engine.Clock.TimeScale = 1f;
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, set.HeldSlot);
    }

    [Fact]
    public void Shots_take_their_impact_and_tracer_from_the_pool_and_reuse_them()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.AssaultRifle with { Spread = 0f }]));
        var pool = f.Engine.CreateObject("Pool").AddComponent<ObjectPool>();
        KitPool.InstallStock(pool);
        f.Settle();
        f.Box("Wall", new System.Numerics.Vector3(0f, 1.5f, 6f), new System.Numerics.Vector3(6f, 3f, 0.3f), "Metal");

        var prewarmed = pool.MadeCount(KitPoolEntries.ImpactMetal);
        f.Tap("Fire");
        Assert.Equal(prewarmed - 1, pool.IdleCount(KitPoolEntries.ImpactMetal));
        Assert.Equal(pool.MadeCount(KitPoolEntries.Tracer) - 1, pool.IdleCount(KitPoolEntries.Tracer));
        // The wall is tagged "Metal", so the general impact entry must stay untouched.
        Assert.Equal(pool.MadeCount(KitPoolEntries.Impact), pool.IdleCount(KitPoolEntries.Impact));

        // Each impact lives a little over a second (its dust hangs): one at a time, they come back each time.
        for (var i = 0; i < 20; i++)
        {
            f.Host.StepSeconds(1.3f);
            f.Tap("Fire");
        }
        f.Host.StepSeconds(1.3f);

        // An unchanged made count shows that the later shots reused instances. One missing return
        // would leave the idle count below short.
        Assert.Equal(prewarmed, pool.MadeCount(KitPoolEntries.ImpactMetal));
        Assert.Equal(prewarmed, pool.IdleCount(KitPoolEntries.ImpactMetal));
        // One shot before the loop and 20 in it make 21 rounds.
        Assert.Equal(WeaponData.AssaultRifle.MagazineSize - 21, f.Rig.Weapons.Held!.Magazine);
    }
}
