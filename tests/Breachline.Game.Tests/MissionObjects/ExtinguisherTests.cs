/*
 * Checks fire extinguishers as targets, first alone through a direct SmokeExit call and then in a
 * full combat scene where the player shoots them. In the second case a hit raises
 * GlobalConstant.smokeShoot, and the hooks on the fire turn that count into kills about 3 seconds
 * later. The Extinguisher helper builds the target for both tests, and GlowOf reads the emission
 * colour that tells whether its highlight is at work.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Fire;

namespace Breachline.Game.Tests.MissionObjects;

public class ExtinguisherTests : GameTest
{
    private static readonly Color Glow = new(0.1f, 0f, 0f);

    /// <summary>An extinguisher as a scene has it: tagged "fireex", a box collider, a hidden smoke burst, optionally flashing.</summary>
    private static FireExtinController Extinguisher(GameEngine e, Vector3 at, bool flashing)
    {
        // Waking is held back so that the controller already has its smoke and highlight
        // references when it wakes.
        e.SuspendWake();
        var o = e.CreateObject("Extinguisher", at);
        o.Tag = "fireex";
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        var bottle = e.CreateObject("Bottle", o.Transform);
        var r = bottle.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color(0.8f, 0.1f, 0.1f)) { Emission = Glow };
        var smoke = e.CreateObject("Smoke Burst", o.Transform);
        smoke.SetActive(false);
        var target = o.AddComponent<FireExtinController>();
        target.smokeParticle = smoke;
        if (flashing) target.flashingController = o.AddComponent<FlashingHighlight>();
        e.ResumeWake();
        return target;
    }

    private static Color GlowOf(FireExtinController t) => t.Object.GetComponentInChildren<MeshRenderer>()!.Material.Emission;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_switches_the_target_off_shows_its_smoke_and_stops_its_highlight(bool flashing)
    {
        var host = new HeadlessHost(new GameEngine());
        var target = Extinguisher(host.Engine, new Vector3(0f, 1f, 5f), flashing);
        host.StepSeconds(0.3f);
        // A running highlight has moved the emission away from Glow by now; without one it must
        // still be exactly Glow.
        Assert.Equal(flashing, GlowOf(target) != Glow);

        target.SmokeExit();
        host.StepSeconds(0.3f);

        Assert.True(target.IsSpent);
        // The disabled collider is what lets a shot pass on to a target standing behind this one.
        Assert.False(target.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(target.smokeParticle!.ActiveSelf);
        Assert.Equal(Glow, GlowOf(target));
        if (flashing) Assert.False(target.flashingController!.IsFlashing);
    }

    [Fact]
    public void Shooting_two_extinguishers_in_turn_puts_a_fire_of_two_out_and_counts_two_kills()
    {
        var w = new CombatWorld();
        // With auto fire on, the test presses no button; aiming at a target is enough.
        GlobalConstant.isAutoFire = true;
        w.Engine.SuspendWake();
        var fire = FireEffect.Build(w.Engine, new Vector3(4f, 0f, 9f));
        FireHooks.AttachTo(fire, 2);
        w.Engine.ResumeWake();
        // In line with the player's aim: the near one first, the far one once the near one stops taking the ray.
        var near = Extinguisher(w.Engine, new Vector3(0f, 1.62f, 6f), flashing: true);
        var far = Extinguisher(w.Engine, new Vector3(0f, 1.62f, 9f), flashing: true);
        w.Settle();

        Assert.True(w.Host.RunUntil(() => far.IsSpent, 120));
        Assert.True(near.IsSpent);
        Assert.Equal(2, GlobalConstant.smokeShoot);
        Assert.False(near.flashingController!.IsFlashing);
        // Both hits are counted by now, but their effect on the fire is delayed, so it still burns
        // until the 3.2 second wait below has passed.
        Assert.True(fire.IsBurning);

        w.Host.StepSeconds(3.2f);
        Assert.Equal(2, GlobalConstant.totalKill);
        Assert.False(fire.IsBurning);

        // Spent targets no longer take the ray: aiming on changes nothing.
        w.Host.StepSeconds(2f);
        Assert.Equal(2, GlobalConstant.smokeShoot);
        Assert.Equal(2, GlobalConstant.totalKill);
    }
}
