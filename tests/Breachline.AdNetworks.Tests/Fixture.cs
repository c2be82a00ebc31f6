/*
 * Gives the ad tests a headless engine with its networks installed and a recorder for AppLovin
 * events. The settings use short times, 2 s for a reward and 1 s for a close button, so that tests
 * can step through them. Each Fixture owns its engine, so tests share no ad state.
 */
using Breachline.Engine;

namespace Breachline.AdNetworks.Tests;

/// <summary>An engine with its ad networks, stepped in 1/60 s frames.</summary>
internal sealed class Fixture
{
    /// <summary>
    /// The caller's changes run after the values above and before Install, so they can override any
    /// of them.
    /// </summary>
    public Fixture(Action<AdSettings>? configure = null)
    {
        var settings = new AdSettings
        {
            AdMobAppId = "test-app",
            AdMobInterstitialUnit = "test-inter",
            AdMobBannerUnit = "test-banner",
            EngineAdsGameId = "test-game",
            EngineAdsDefaultPlacement = "video",
            EngineAdsRewardedPlacement = "rewardedVideo",
            AppLovinSdkKey = "test-key",
            RewardedSeconds = 2f,
            InterstitialCloseSeconds = 1f,
            HouseAdverts = { new HouseAdvert("Gun store", "New rifles") },
        };
        configure?.Invoke(settings);
        Host = new HeadlessHost(new GameEngine());
        Hub = AdNetworkHub.Install(Host.Engine, settings);
    }

    public HeadlessHost Host { get; }
    public AdNetworkHub Hub { get; }
    public GameEngine Engine => Host.Engine;

    public void Seconds(float s) => Host.StepSeconds(s);
}

/// <summary>Records AppLovin event texts as they reach their receiver.</summary>
internal sealed class EventRecorder : Behaviour, IAppLovinEventReceiver
{
    public readonly List<string> Received = new();
    public string? ThrowOn;

    public void onAppLovinEventReceived(string ev)
    {
        // Stored before the throw, so a failed delivery is still seen.
        Received.Add(ev);
        if (ev == ThrowOn) throw new InvalidOperationException("receiver failed on " + ev);
    }
}
