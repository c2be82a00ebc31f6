/*
 * Checks that each stock gun's data, model and animation clips agree with one another, and that
 * the held gun's parts move when it fires and reloads. The first test takes gun names from
 * WeaponData.StockGuns and looks the models and clips up in KitModels without running a scene. The
 * second drives a KitFixture through input and timed steps, comparing the magazine and bolt
 * transforms with the positions they had at rest.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Models;

namespace Breachline.Kits.Tests.FirstPerson;

public class ViewModelTests
{
    public static TheoryData<string> StockGuns => new(WeaponData.StockGuns.Select(g => g.Name));

    [Theory]
    [MemberData(nameof(StockGuns))]
    public void Each_gun_has_its_own_model_whose_sight_line_meets_the_eye_when_aimed(string name)
    {
        var gun = WeaponData.StockGuns.Single(g => g.Name == name);
        var model = KitModels.Library.Get(gun.ModelName);
        foreach (var joint in new[] { "Gun", "Muzzle", "Sight" }) Assert.NotNull(model.FindJoint(joint));
        // The sight offset holds the view model so that its sight line (drawn at the view scale) is at the eye's height.
        Assert.Equal(0f, gun.SightOffset.Y + ViewModels.Scale * model.JointPosition("Sight").Y, 3);
        Assert.Equal(0f, model.JointPosition("Sight").X, 3);
        // Parts of real guns: a stock or grip, sights and a barrel, in more than one material.
        Assert.True(model.Parts.Count >= 15, name + " has " + model.Parts.Count + " parts");
        Assert.True(model.Parts.Select(p => p.Material).Distinct().Count() >= 3);
        var clips = KitModels.WeaponClips;
        // A clip finds its joints by name, so a joint renamed in the model but not in the fire or
        // reload clip fails here.
        foreach (var clip in new[] { gun.FireClip!, gun.ReloadClip! })
            Assert.All(clips.Get(clip).Joints, j => Assert.NotNull(model.FindJoint(j)));
    }

    [Fact]
    public void A_reload_takes_the_magazine_out_and_puts_it_back_as_the_reload_ends_and_a_shot_works_the_bolt()
    {
        var f = new KitFixture(WeaponData.Slots([WeaponData.AssaultRifle with { Spread = 0f, Kick = 0f }]));
        f.Settle();
        var gun = f.Rig.Weapons.Held!;
        var mag = gun.Object.GetComponentsInChildren<Transform>().Single(t => t.Object.Name == "Magazine");
        var bolt = gun.Object.GetComponentsInChildren<Transform>().Single(t => t.Object.Name == "Bolt");
        // Both rest positions are read after Settle and before any input, because the later checks
        // measure movement against them.
        var rest = mag.LocalPosition;
        var boltRest = bolt.LocalPosition;

        f.Hold("Fire");
        f.Host.Step(1);
        Assert.True(bolt.LocalPosition.Z < boltRest.Z - 0.005f);
        f.Hold("Fire", false);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(boltRest, bolt.LocalPosition);

        f.Tap("Reload");
        f.Host.StepSeconds(gun.Data.ReloadTime * 0.4f);
        Assert.True(gun.IsReloading);
        Assert.True(mag.LocalPosition.Y < rest.Y - 0.2f, "magazine out at " + mag.LocalPosition);
        // The two waits add up to 0.4 + 0.7 = 1.1 reload times, so the reload has ended by now,
        // with a tenth to spare.
        f.Host.StepSeconds(gun.Data.ReloadTime * 0.7f);
        Assert.False(gun.IsReloading);
        Assert.Equal(gun.Data.MagazineSize, gun.Magazine);
        f.Host.StepSeconds(0.3f);
        Assert.True(Vector3.Distance(rest, mag.LocalPosition) < 1e-4f);
        Assert.True(gun.GetComponent<ViewModelMotion>()!.Clicks >= 3);
    }
}
