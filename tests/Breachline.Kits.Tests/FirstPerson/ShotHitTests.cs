using System.Numerics;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Tactical;

namespace Breachline.Kits.Tests.FirstPerson;

public class ShotHitTests
{
    // Semi-automatic and dead straight, so each tap is one shot where the crosshair is.
    private static readonly WeaponData Marksman = WeaponData.Pistol with { Spread = 0f, ZoomSpread = 0f, Kick = 0f, Damage = 30f, FireInterval = 0.01f };

    private static (KitFixture F, List<ShotHit> Hits) Armed(IReadOnlyList<WeaponData>? guns = null)
    {
        var f = new KitFixture(WeaponData.Slots(guns ?? [Marksman]));
        f.Settle();
        var hits = new List<ShotHit>();
        f.Rig.Weapons.Hit += (_, h) => hits.Add(h);
        return (f, hits);
    }

    [Fact]
    public void A_head_shot_on_a_soldier_is_reported_as_a_head_hit_and_the_shot_that_drops_him_as_the_kill()
    {
        var (f, hits) = Armed();
        // Eye to eye: the crosshair is on the head (2.5 times the damage: 75 of 100 health, then the kill).
        var soldier = TacticalSoldier.Create(f.Engine, new Vector3(0f, 0f, 6f), 180f);
        f.Host.Step();

        f.Tap("Fire");
        f.Tap("Fire");
        f.Tap("Fire");

        // The third shot strikes a soldier already down: a hit, but not his kill again.
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.True(h.IsHead && h.IsFighter));
        Assert.Equal([false, true, false], hits.Select(h => h.Killed));
        Assert.Equal([false, false, true], hits.Select(h => h.WasDown));
        Assert.Same(soldier.Health, hits[0].Target);
        Assert.True(soldier.Health!.IsDead);
        Assert.Equal(3, f.Rig.Weapons.ShotsFired);
        Assert.Equal(2, f.Rig.Weapons.ShotsHit);
    }

    [Fact]
    public void A_shot_into_a_box_is_no_hit_and_an_object_that_takes_damage_is_a_hit_that_is_not_a_fighter()
    {
        var (f, hits) = Armed();
        f.Box("Wall", new Vector3(0f, 1.5f, 8f), new Vector3(4f, 3f, 0.3f));
        f.Tap("Fire");
        Assert.Empty(hits);

        var target = f.Target(5f);
        f.Host.Step();
        f.Tap("Fire");
        var hit = Assert.Single(hits);
        Assert.Same(target, hit.Target);
        Assert.False(hit.IsFighter || hit.IsHead || hit.Killed);
        Assert.Equal(Marksman.Damage, hit.Damage);
        // Neither shot struck a fighter: accuracy counts shots at soldiers.
        Assert.Equal(2, f.Rig.Weapons.ShotsFired);
        Assert.Equal(0, f.Rig.Weapons.ShotsHit);
    }

    [Fact]
    public void A_shotgun_blast_is_one_shot_for_accuracy_however_many_pellets_land()
    {
        var shotgun = WeaponData.Shotgun with { Spread = 0.5f, Kick = 0f, Damage = 1f };
        var (f, hits) = Armed([shotgun]);
        TacticalSoldier.Create(f.Engine, new Vector3(0f, 0f, 4f), 180f);
        f.Host.Step();
        f.Tap("Fire");
        Assert.True(hits.Count > 1, hits.Count + " pellets landed");
        Assert.Equal(1, f.Rig.Weapons.ShotsFired);
        Assert.Equal(1, f.Rig.Weapons.ShotsHit);
    }
}
