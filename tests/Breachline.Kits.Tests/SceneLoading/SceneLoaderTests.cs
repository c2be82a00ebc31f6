/*
 * Tests a loading screen that covers a background scene load. World registers a Menu scene holding
 * the screen and a Mission scene with one marker object, then loads Menu. LoadScene shows the
 * screen and starts the load, each host step moves it on, and the new scene finally replaces Menu
 * along with its screen.
 */
using Breachline.Engine;
using Breachline.Kits.SceneLoading;

namespace Breachline.Kits.Tests.SceneLoading;

public sealed class SceneLoaderTests
{
    private static (HeadlessHost Host, LoadingScreen.Parts Screen) World()
    {
        var host = new HeadlessHost(new GameEngine());
        // Filled in by the Menu builder, which runs during LoadImmediately, so it holds real parts
        // by the time it is returned.
        LoadingScreen.Parts screen = default;
        host.Engine.Scenes.Register("Menu", e => screen = LoadingScreen.Build(UiBuilder.Canvas(e, "Canvas")));
        host.Engine.Scenes.Register("Mission", e => e.CreateObject("MissionRoot"));
        host.Engine.Scenes.LoadImmediately("Menu");
        host.Step();
        return (host, screen);
    }

    [Fact]
    public void TheBarFillsWithTheBackgroundLoadUntilTheSceneReplacesTheScreen()
    {
        var (host, screen) = World();
        Assert.False(screen.Object.ActiveSelf);
        Assert.True(screen.Loader.LoadScene("Mission"));
        Assert.True(screen.Object.ActiveSelf);
        var fills = new List<float>();
        // The limit of 50 samples stops a load that never finishes, and the scene name check below
        // then fails.
        while (host.Engine.Scenes.Active.Name == "Menu" && fills.Count < 50)
        {
            host.Step();
            // The step may just have swapped the scene, so the name is tested again before reading
            // a bar that belongs to the old one.
            if (host.Engine.Scenes.Active.Name == "Menu") fills.Add(screen.Loader.progressFill!.FillAmount);
        }
        Assert.Equal("Mission", host.Engine.Scenes.Active.Name);
        // With fewer than two samples the comparison loop would pass without checking anything.
        Assert.True(fills.Count >= 2);
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] > fills[i - 1], "the bar went back or stalled at step " + i);
        Assert.InRange(fills[^1], 0.5f, 1f);
        Assert.NotNull(host.Engine.FindByName("MissionRoot"));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedAndTheScreenStaysHidden()
    {
        var (_, screen) = World();
        using var cap = Log.Capture();
        Assert.False(screen.Loader.LoadScene("Nowhere"));
        // The name is checked before the screen is shown, as otherwise a refused load would leave
        // the player behind a bar that does not move.
        Assert.False(screen.Object.ActiveSelf);
        Assert.Single(cap.Errors);
    }
}
