/*
 * Loads the showcase scene in a headless host and checks its contents and its fire button. Each
 * test steps a fresh host by a fixed number of frames, then reads the engine's render lists and
 * components directly.
 */
using Breachline.Desktop;
using Breachline.Desktop.Hosting;
using Breachline.Desktop.Showcase;
using Breachline.Engine;

namespace Breachline.Desktop.Tests;

public class ShowcaseTests
{
    /// <summary>
    /// The host scenes must be registered first, or the load by name has nothing to find.
    /// </summary>
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        DesktopHost.RegisterHostScenes(host.Engine);
        Assert.True(host.Engine.Scenes.LoadImmediately(GameSession.ShowcaseScene));
        return host;
    }

    [Fact]
    public void The_yard_has_a_main_camera_a_sun_and_every_kind_of_render_data()
    {
        var host = Load();
        host.Step(30);
        var r = host.Engine.Render;
        Assert.NotNull(r.MainCamera);
        Assert.NotNull(r.Sun);
        // Compared with the whole enum, so a new MeshKind fails this test until the yard shows a
        // mesh of that kind.
        var kinds = Enumerable.Range(0, r.MeshRenderers.Count).Select(i => r.MeshRenderers[i].Mesh.Kind).ToHashSet();
        Assert.Equal(Enum.GetValues<MeshKind>().ToHashSet(), kinds);
        Assert.True(r.TextMeshes.Count >= 2);
        Assert.True(r.SpriteRenderers.Count >= 1);
        Assert.True(Enumerable.Range(0, r.ParticleSystems.Count).All(i => r.ParticleSystems[i].ParticleCount > 0));
        Assert.True(host.Engine.FindObjectOfType<RadarBlink>()!.Pings >= 1);
    }

    [Fact]
    public void Clicking_the_fire_button_puts_the_barrel_out_and_again_lights_it()
    {
        var host = Load();
        host.Step(10);
        var e = host.Engine;
        var flames = e.FindByName("Barrel Fire")!.GetComponent<ParticleSystem>()!;
        Assert.True(flames.IsPlaying);
        Assert.True(e.Ui.ClickButton("btnFire"));
        // Stopping the system and running out of particles are checked separately; the 120 steps
        // give those already alive time to die.
        host.Step(120);
        Assert.False(flames.IsPlaying);
        Assert.Equal(0, flames.ParticleCount);
        Assert.Equal("Light the fire", e.FindByName("btnFire")!.GetComponentInChildren<UiText>()!.Text);
        Assert.True(e.Ui.ClickButton("btnFire"));
        host.Step(5);
        Assert.True(flames.ParticleCount > 0);
    }
}
