/*
 * Tests the off-hand grenade throw: holding the button pulls the grenade, letting go throws it,
 * and the hand then returns to the gun. Each test first lets the fixture settle, because weapon
 * handling is not allowed right after the start. Time is stepped in stages to catch the grenade in
 * hand, in flight and after its fuse, and the recorders show who was hurt.
 */
using System.Numerics;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Tests.FirstPerson;

public class GrenadeTests
{
    [Fact]
    public void An_off_hand_throw_arcs_out_blows_up_after_its_fuse_and_returns_to_the_gun()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.Pistol]));
        f.Settle();
        var set = f.Rig.Weapons;
        // The throw comes to rest about 13 m ahead; one victim beside that spot, one far away.
        var near = f.Target(13f, x: 1.5f, y: 0.5f);
        var far = f.Target(40f, y: 0.5f);
        var started = 0;
        set.GrenadeThrowStarted += _ => started++;

        f.Hold("Throw Grenade");
        f.Host.Step();
        Assert.True(set.GrenadePulled);
        Assert.Equal(1, started);
        // Long enough for the grenade to be raised and become the held slot, so the release below
        // leads to a throw.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(set.GrenadeSlot, set.HeldSlot);
        f.Hold("Throw Grenade", false);
        f.Host.Step(2);
        Assert.False(set.GrenadePulled);
        var grenade = f.Engine.FindObjectOfType<ThrownGrenade>();
        Assert.NotNull(grenade);
        Assert.True(grenade!.IsLive);

        f.Host.StepSeconds(1f);
        Assert.True(grenade.Transform.Position.Z > 2f, "the grenade flies forward");
        Assert.Equal(1, set.HeldSlot);
        Assert.Empty(near.Hits);

        // One second of the fuse has already been stepped, so this runs the remainder. The two
        // frames stepped after the release push the total just past the fuse.
        f.Host.StepSeconds(WeaponData.FragGrenade.Fuse - 1f);
        Assert.False(grenade.IsLive);
        Assert.True(near.Hits.Count == 1, "the grenade blew up at " + grenade.Transform.Position);
        Assert.Empty(far.Hits);
        Assert.True(near.Hits[0].IsExplosion && near.Hits[0].FromPlayer);
        // Magazine and reserve start full, so one throw leaves exactly one less than their sum.
        Assert.Equal(WeaponData.FragGrenade.MagazineSize + WeaponData.FragGrenade.ReserveMax - 1, set.Grenade!.TotalAmmo);
    }

    [Fact]
    public void A_refused_throw_raises_its_event_on_every_frame_the_button_is_held_and_throws_nothing()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.Pistol]));
        f.Rig.Weapons.GrenadeAllowed = () => false;
        var refused = 0;
        f.Rig.Weapons.GrenadeRefused += _ => refused++;
        f.Settle();

        f.Hold("Throw Grenade");
        // Three held frames give three refusals. The three frames after letting go must add none,
        // so the count follows the button and not the elapsed time.
        f.Host.Step(3);
        f.Hold("Throw Grenade", false);
        f.Host.Step(3);

        Assert.Equal(3, refused);
        Assert.False(f.Rig.Weapons.GrenadePulled);
        Assert.Equal(1, f.Rig.Weapons.HeldSlot);
    }

    [Fact]
    public void A_grenade_thrown_at_a_wall_bounces_back_and_stays_on_the_thrower_side()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.Pistol]));
        f.Settle();
        // The wall is 0.4 m thick around z = 4, so its near face is at 3.8, the limit the
        // grenade's resting place is checked against.
        f.Box("Wall", new Vector3(0f, 2f, 4f), new Vector3(10f, 4f, 0.4f));
        // Stands behind the wall at 6 m, so it stays unhurt only if the grenade does not pass
        // through and the wall shields it from the blast.
        var behind = f.Target(6f, y: 0.5f);

        f.Hold("Throw Grenade");
        f.Host.StepSeconds(0.6f);
        f.Hold("Throw Grenade", false);
        f.Host.Step(2);
        var grenade = f.Engine.FindObjectOfType<ThrownGrenade>()!;
        f.Host.StepSeconds(2f);

        Assert.True(grenade.Transform.Position.Z < 3.8f, "the grenade is at " + grenade.Transform.Position);
        f.Host.StepSeconds(1.5f);
        Assert.False(grenade.IsLive);
        Assert.Empty(behind.Hits);
    }
}
