using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.Tests.CrossPromo;

namespace Breachline.Game.Tests.Ads;

/// <summary>
/// The remotely configurable network order, end to end: the address is a build setting (settings.json), the
/// document comes from a real server on 127.0.0.1, is cached in the data folder, and AdsIds reads it at the
/// start-up scene's wake-up.
/// </summary>
public sealed class RemoteOrderTests : GameTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-remote-order-").FullName;
    private readonly CatalogueServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string CachePath => Path.Combine(_dir, RemoteSettings.CacheFileName);

    private static int[] Order => [AdsIds.AdPriority0, AdsIds.AdPriority1, AdsIds.AdPriority2, AdsIds.AdPriority3, AdsIds.AdPriority4];

    /// <summary>One run of the game as the host starts it: build settings read once, the engine, the start-up scene.</summary>
    private (int[] Order, bool Promotion, List<string> Errors) Run(bool offline = false)
    {
        Breachline.Game.State.StateReset.ToProcessStart();
        using var cap = Log.Capture();
        var build = BuildSettings.FromFolders(AppPaths.ShippedContentPath, _dir);
        var engine = new GameEngine(new EngineOptions { DataPath = _dir, Build = build, Offline = offline });
        if (!offline)
        {
            engine.Net.Override = NetReachability.ReachableViaLocalAreaNetwork;
            engine.RemoteSettings.Begin();
        }
        var host = new HeadlessHost(engine);
        AdNetworkHub.Install(engine, AdSettings.LoadDefault(AppPaths.ShippedContentPath, null));
        GameBoot.RegisterScenes(engine, new BootOptions());
        engine.Scenes.LoadImmediately(StartupScene.Name);
        var order = Order;
        var promotion = AdsIds.CB_Promotion;
        // Let the fetch finish, as it does during the title card, so this run's document is cached for the next.
        for (var i = 0; i < 600 && engine.RemoteSettings.IsFetching; i++)
        {
            host.Step(1);
            Thread.Sleep(5);
        }
        Assert.False(engine.RemoteSettings.IsFetching, "the fetch did not finish");
        return (order, promotion, cap.Errors.ToList());
    }

    private void UseAddress(string url) =>
        File.WriteAllText(Path.Combine(_dir, BuildSettings.FileName), "{ \"remoteSettingsUrl\": \"" + url + "\" }");

    [Fact]
    public void The_shipped_build_has_no_address_and_plays_the_default_order()
    {
        Assert.Equal("", BuildSettings.FromFolders(AppPaths.ShippedContentPath, null).RemoteSettingsUrl);
        var (order, promotion, errors) = Run();
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.False(promotion);
        Assert.Empty(errors);
        Assert.False(File.Exists(CachePath));
        Assert.Equal(0, _server.TotalHits);
    }

    [Fact]
    public void A_served_order_is_cached_and_used_from_the_next_start_and_a_failed_or_malformed_fetch_keeps_it()
    {
        const string served = """{"AdPriority0": 3, "AdPriority1": 2, "AdPriority2": 1, "AdPriority3": 0, "AdPriority4": 4, "CB_promotion": true}""";
        _server.Put("/remote.json", served);
        UseAddress(_server.Url("/remote.json"));

        // First start: nothing cached yet, so the defaults; the fetched document becomes the cache.
        var first = Run();
        Assert.Equal([0, 1, 2, 3, 4], first.Order);
        Assert.Empty(first.Errors);
        Assert.Equal(served, File.ReadAllText(CachePath));

        // Next start: the served order and promotion, from the cache, at wake-up.
        var second = Run();
        Assert.Equal([3, 2, 1, 0, 4], second.Order);
        Assert.True(second.Promotion);
        Assert.Equal(2, _server.Hits("/remote.json"));

        // The server fails, then serves garbage: each time one error line, the cached order, the cache untouched.
        foreach (var (status, body) in new[] { (500, "down"), (200, "{\"AdPriority0\": 1,,") })
        {
            _server.Put("/remote.json", body, status);
            var run = Run();
            Assert.Equal([3, 2, 1, 0, 4], run.Order);
            Assert.Single(run.Errors, e => e.StartsWith("Remote settings", StringComparison.Ordinal));
            Assert.Equal(served, File.ReadAllText(CachePath));
        }

        // Offline: the defaults, whatever the cache holds, and no request.
        var hits = _server.TotalHits;
        var offline = Run(offline: true);
        Assert.Equal([0, 1, 2, 3, 4], offline.Order);
        Assert.False(offline.Promotion);
        Assert.Equal(hits, _server.TotalHits);
    }
}
