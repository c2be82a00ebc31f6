/*
 * Checks the hooks between the player's weapon set and the game: starting guns, cycling, grenades,
 * reloading and auto fire. Each test builds a CombatWorld from a list of owned store guns and a
 * current gun, lets it start or settle, and then presses inputs. Store guns count from 0 and slots
 * from 1, so owned gun 2 is held in slot 3. Results appear in the weapon set, in temp and in the
 * static GlobalConstant fields, some of which are copied at the start, so tests that override
 * those do it after settling.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.MissionObjects;

[Collection("Game")]
public class WeaponHooksTests
{
    /// <summary>
    /// Guns 0 and 2 are owned, which are slots 1 and 3. Current gun 1 gives slot 1 and temp 0, and
    /// 3 gives slot 3 and temp 3. 9 matches no owned gun, so slot 0 is held while temp still takes
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(9, 0, 9)]
    public void At_start_the_set_takes_the_profiles_guns_and_current_gun_and_the_grenade_budget(int currentGun, int heldSlot, int temp)
    {
        var w = new CombatWorld(owned: [0, 2], currentGun: currentGun);
        GlobalConstant.numOfGarnad = 4;
        w.Host.Step();

        Assert.Equal(heldSlot, w.Set.HeldSlot);
        Assert.Equal(temp, w.WeaponHooks.temp);
        Assert.Equal([0, 2], w.WeaponHooks.purchaseWeaponList);
        // The start copies the budget from numOfGarnad into numOfGarnadUsed, which then holds what
        // is left.
        Assert.Equal(4, GlobalConstant.numOfGarnadUsed);
        Assert.All(w.Set.Weapons, g =>
        {
            Assert.True(g.Owned);
            Assert.Equal(g.Data.MagazineSize, g.Magazine);
            Assert.Equal(g.Data.ReserveMax, g.Reserve);
        });
    }

    [Fact]
    public void Next_weapon_walks_the_owned_guns_in_profile_order_and_wraps()
    {
        var w = new CombatWorld(owned: [0, 2, 4], currentGun: 1);
        w.Settle();
        var held = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            w.TapAndSwitch("Select Next Weapon");
            held.Add(w.Set.HeldSlot);
        }
        // Store gun n is slot n + 1: guns 2, 4, 0, 2.
        Assert.Equal([3, 5, 1, 3], held);
        // Temp is an index into the owned list, not a gun or slot number. Four steps from 0
        // through three guns wrap to 1, which is gun 2 in slot 3.
        Assert.Equal(1, w.WeaponHooks.temp);
    }

    [Fact]
    public void With_one_owned_gun_cycling_keeps_temp_at_0_and_lands_on_the_same_gun()
    {
        // Starting with current gun 3 leaves temp at 3, past the end of this one-gun list. The
        // first press already has to bring it back to 0.
        var w = new CombatWorld(owned: [2], currentGun: 3);
        w.Settle();
        Assert.Equal(3, w.Set.HeldSlot);
        for (var i = 0; i < 3; i++)
        {
            w.TapAndSwitch("Select Next Weapon");
            Assert.Equal(0, w.WeaponHooks.temp);
            Assert.Equal(3, w.Set.HeldSlot);
        }
    }

    [Fact]
    public void In_the_tutorial_next_weapon_steps_from_the_held_gun_and_moves_the_tutorial_to_step_4()
    {
        var w = new CombatWorld(owned: [0, 4], currentGun: 1);
        GlobalConstant.tutorail = true;
        w.Settle();

        w.TapAndSwitch("Select Next Weapon");

        Assert.Equal(4, GlobalConstant.tutorailPannelIndex);
        // Slot 2 is store gun 1, which is not in the owned list. The tutorial simply takes the
        // slot after the held one and leaves temp alone, whereas the normal walk would have gone
        // to slot 5.
        Assert.Equal(2, w.Set.HeldSlot);
        Assert.Equal(0, w.WeaponHooks.temp);
    }

    [Fact]
    public void A_throw_spends_one_grenade_of_the_budget_and_logs_the_count()
    {
        var w = new CombatWorld();
        GlobalConstant.tutorail = true;
        w.Settle();
        using var cap = Log.Capture();

        w.Hold("Throw Grenade");
        w.Host.StepSeconds(0.6f);
        // The grenade is paid for while the button is still held, before the release below. One
        // throw leaves 2.
        Assert.Equal(2, GlobalConstant.numOfGarnadUsed);
        Assert.Contains("2Garnad", cap.Infos);
        w.Hold("Throw Grenade", false);
        w.Host.Step(2);

        Assert.Equal(6, GlobalConstant.tutorailPannelIndex);
        Assert.NotNull(w.Engine.FindObjectOfType<ThrownGrenade>());
        Assert.False(GlobalConstant.isGarnadeFinished);
    }

    [Fact]
    public void With_no_grenades_left_every_press_raises_the_finished_signal_and_nothing_is_thrown()
    {
        var w = new CombatWorld();
        w.Settle();
        // Emptied after settling, since the start would otherwise refill it from numOfGarnad.
        GlobalConstant.numOfGarnadUsed = 0;
        for (var press = 0; press < 3; press++)
        {
            w.Tap("Throw Grenade");
            // The flag is lowered after each press, so every press has to raise it anew.
            Assert.True(GlobalConstant.isGarnadeFinished);
            // The mission controller consumes it.
            GlobalConstant.isGarnadeFinished = false;
        }
        w.Host.StepSeconds(1f);
        Assert.False(w.Set.GrenadePulled);
        Assert.Equal(1, w.Set.HeldSlot);
        Assert.Null(w.Engine.FindObjectOfType<ThrownGrenade>());
        Assert.Equal(0, GlobalConstant.numOfGarnadUsed);
    }

    [Fact]
    public void Starting_a_reload_in_the_tutorial_moves_it_to_step_3()
    {
        var w = new CombatWorld();
        GlobalConstant.tutorail = true;
        w.Settle();
        // A partly used magazine gives the reload something to do.
        w.Set.Held!.Magazine = 2;

        w.Tap("Reload");

        Assert.True(w.Set.Held.IsReloading);
        Assert.Equal(3, GlobalConstant.tutorailPannelIndex);
    }

    /// <summary>
    /// Any of the four tags draws fire, but only with auto fire on. An untagged box is left alone
    /// even then.
    /// </summary>
    [Theory]
    [InlineData("Enemy", true, true)]
    [InlineData("HitBox", true, true)]
    [InlineData("Metal", true, true)]
    [InlineData("fireex", true, true)]
    [InlineData("Untagged", true, false)]
    [InlineData("Enemy", false, false)]
    [InlineData("fireex", false, false)]
    public void Auto_fire_shoots_while_the_aim_rests_on_a_tagged_target(string tag, bool autoFire, bool fires)
    {
        var w = new CombatWorld();
        GlobalConstant.isAutoFire = autoFire;
        w.Settle();
        // The box sits in the line of aim, 8 units ahead, so the player need not turn.
        var target = w.Box("Target", new Vector3(0f, 1.62f, 8f), Vector3.One, tag);
        // Every row's target carries the extinguisher component, so the tag alone decides whether
        // it goes off.
        var extinguisher = target.AddComponent<FireExtinController>();
        var smoke = w.Engine.CreateObject("Smoke");
        smoke.SetActive(false);
        extinguisher.smokeParticle = smoke;
        var gun = w.Set.Held!;
        var before = gun.Magazine;

        w.Host.StepSeconds(0.5f);

        Assert.Equal(fires, gun.Magazine < before);
        // Going off has three effects that must agree: the count rises to 1, the collider is
        // switched off and the smoke is shown.
        var resolved = fires && tag == "fireex";
        Assert.Equal(resolved ? 1 : 0, GlobalConstant.smokeShoot);
        Assert.Equal(resolved, !target.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(resolved, smoke.ActiveSelf);
    }

    [Fact]
    public void Manual_shots_never_resolve_an_extinguisher_and_auto_fire_resolves_it_only_once()
    {
        var w = new CombatWorld();
        GlobalConstant.isAutoFire = false;
        w.Settle();
        var target = w.Box("Extinguisher", new Vector3(0f, 1.62f, 8f), Vector3.One, "fireex");
        target.AddComponent<FireExtinController>();

        w.Tap("Fire");
        // The smaller magazine proves that a shot was fired, so the zero count below is not just a
        // missed press.
        Assert.True(w.Set.Held!.Magazine < w.Set.Held.Data.MagazineSize);
        Assert.Equal(0, GlobalConstant.smokeShoot);

        GlobalConstant.isAutoFire = true;
        // Two seconds leave time for more shots at the same target, yet the count must stay at 1.
        // No smoke object is assigned here, so resolving has to work without one.
        w.Host.StepSeconds(2f);
        Assert.Equal(1, GlobalConstant.smokeShoot);
    }
}
