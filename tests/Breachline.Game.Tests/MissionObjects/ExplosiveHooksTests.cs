/*
 * Checks what the hooks on an explosive do when it is a helicopter and when it is not. Build wires
 * the same rotor, health bar, panel and sound in both cases, so the isheli flag is the only
 * difference between the two tests. Each test then damages the explosive past its 300 hit points
 * and looks at those parts half a second later.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Kits.Explosives;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// both tests reset static game state.
/// </summary>
[Collection("Game")]
public class ExplosiveHooksTests
{
    private sealed class Heli
    {
        public required ExplosiveObject Explosive;
        public required ExplosiveHooks Hooks;
        public required SceneObject Rotor;
        public required SceneObject Panel;
        public required UiSlider Bar;
        public required AudioClip Boom;
    }

    private static Heli Build(GameEngine e, bool isHeli)
    {
        var body = e.CreateObject("Helicopter");
        body.Tag = "heli";
        body.Transform.Position = new Vector3(0f, 20f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 8f);
        body.AddComponent<MeshRenderer>();
        var rotor = e.CreateObject("Rotor", body.Transform);
        rotor.AddComponent<MeshRenderer>();
        var explosive = body.AddComponent<ExplosiveObject>();
        explosive.HitPoints = 300f;
        var hooks = CombatHooks.AttachExplosive(explosive);
        var panel = e.CreateObject("Heli Health");
        var bar = panel.AddComponent<UiSlider>();
        // Two seconds of mono sound, so it is still playing when the test looks half a second
        // after the blast.
        var boom = new AudioClip("heli boom", new float[22050 * 2], 1, 22050);
        hooks.isheli = isHeli;
        hooks.uperfan = rotor;
        hooks.source = body.AddComponent<AudioSource>();
        hooks.heliexplosionSound = boom;
        hooks.healthbarPannel = panel;
        hooks.heliHeatlh = bar;
        return new Heli { Explosive = explosive, Hooks = hooks, Rotor = rotor, Panel = panel, Bar = bar, Boom = boom };
    }

    [Fact]
    public void A_helicopters_bar_follows_its_hit_points_and_its_blast_hides_rotor_and_bar_and_plays_its_sound()
    {
        GameTestState.Reset();
        var host = new HeadlessHost();
        var h = Build(host.Engine, isHeli: true);
        // Volume and looping start at values the blast has to change, so the checks for 1 and
        // false cannot pass by default.
        h.Hooks.source!.Volume = 0.3f;
        h.Hooks.source.Loop = true;
        host.Step();
        Assert.Equal(300f, h.Bar.Max);
        Assert.Equal(300f, h.Bar.Value);

        // 300 - 120 leaves 180, and the bar shows it with no step in between. The next 200 is more
        // than what is left and sets off the blast.
        h.Explosive.Damage(120f);
        Assert.Equal(180f, h.Bar.Value);
        h.Explosive.Damage(200f);
        host.StepSeconds(0.5f);

        Assert.True(h.Explosive.HasDetonated);
        Assert.False(h.Rotor.GetComponent<MeshRenderer>()!.Visible);
        Assert.False(h.Panel.ActiveSelf);
        var source = h.Hooks.source;
        Assert.Same(h.Boom, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.False(source.Loop);
    }

    [Fact]
    public void An_explosive_that_is_not_a_helicopter_leaves_those_parts_alone()
    {
        GameTestState.Reset();
        var host = new HeadlessHost();
        var h = Build(host.Engine, isHeli: false);
        host.Step();
        h.Explosive.Damage(400f);
        host.StepSeconds(0.5f);

        Assert.True(h.Explosive.HasDetonated);
        Assert.True(h.Rotor.GetComponent<MeshRenderer>()!.Visible);
        Assert.True(h.Panel.ActiveSelf);
        Assert.False(h.Hooks.source!.IsPlaying);
    }
}
