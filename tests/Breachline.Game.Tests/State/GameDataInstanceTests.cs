/*
 * Checks which GameData becomes GameData.Instance when several wake, and what a scene change does
 * to the winner and to the others. TwoScenes registers a StartUp scene with a chosen number of
 * profiles and an FPS_Menu scene with none; the tests load these and compare Instance with the
 * objects found by name. Instance is static, so it belongs to the process and not to the engine
 * that built the profile.
 */
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

public class GameDataInstanceTests : GameTest
{
    /// <summary>
    /// Registering stores a builder that runs when the scene loads, so no profile exists until a
    /// test loads StartUp. GameData0 is created first and therefore wakes first.
    /// </summary>
    private static (HeadlessHost host, GameEngine engine) TwoScenes(int profilesInFirst)
    {
        var engine = new GameEngine();
        engine.Scenes.Register("StartUp", e =>
        {
            for (var i = 0; i < profilesInFirst; i++) e.CreateObject("GameData" + i).AddComponent<GameData>();
        });
        engine.Scenes.Register("FPS_Menu", e => e.CreateObject("Menu"));
        return (new HeadlessHost(engine), engine);
    }

    [Fact]
    public void The_first_profile_to_wake_is_registered_before_any_start()
    {
        var (_, engine) = TwoScenes(profilesInFirst: 1);

        engine.Scenes.LoadImmediately("StartUp");

        // No host step has run yet, so Instance has to be set during the load itself.
        Assert.Same(engine.FindByName("GameData0")!.GetComponent<GameData>(), GameData.Instance);
    }

    [Fact]
    public void A_second_profile_neither_replaces_the_first_nor_is_destroyed()
    {
        var (host, engine) = TwoScenes(profilesInFirst: 2);
        engine.Scenes.LoadImmediately("StartUp");
        host.Step(2);

        var first = engine.FindByName("GameData0")!.GetComponent<GameData>()!;
        var second = engine.FindByName("GameData1")!.GetComponent<GameData>()!;
        Assert.Same(first, GameData.Instance);
        Assert.True(Component.Alive(second));
        Assert.False(second.Object.IsDestroyed);
    }

    [Fact]
    public void The_registered_profile_survives_scene_loads_and_a_later_one_goes_with_its_scene()
    {
        var (host, engine) = TwoScenes(profilesInFirst: 2);
        engine.Scenes.LoadImmediately("StartUp");
        host.Step();
        var first = GameData.Instance;
        var second = engine.FindByName("GameData1")!.GetComponent<GameData>()!;
        first.SetCoins(300);

        engine.Scenes.Load("FPS_Menu");
        host.Step();

        Assert.Equal("FPS_Menu", engine.Scenes.Active.Name);
        Assert.NotNull(engine.FindByName("Menu"));
        Assert.Same(first, GameData.Instance);
        Assert.True(Component.Alive(first));
        Assert.Same(first.Object, engine.FindByName("GameData0"));
        Assert.False(Component.Alive(second));
        Assert.Equal(300, GameData.Instance.GetCoins());

        // Coming back to the first scene brings new copies that find the profile already there.
        engine.Scenes.LoadImmediately("StartUp");
        host.Step();
        Assert.Same(first, GameData.Instance);
        // The surviving GameData0 and the two copies built by the reload make 3; the earlier
        // GameData1 went with its scene.
        Assert.Equal(3, engine.FindObjectsOfType<GameData>().Count);
    }
}
