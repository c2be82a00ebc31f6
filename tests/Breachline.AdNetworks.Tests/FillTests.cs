/*
 * Checks how each fill mode decides when, and whether, a load succeeds. LoadInterstitial makes an
 * AdMob interstitial, records its outcome as text and returns both, so that a test can compare
 * readiness with the events raised. The mode is set through the Fixture's settings before the
 * networks are installed, and AdMob must be initialised before a load can fill. The last tests
 * cover loads made too early, networks that throw and the separation of one engine's networks from
 * another's.
 */
namespace Breachline.AdNetworks.Tests;

/// <summary>The fill modes, seen through an AdMob interstitial and the other networks' readiness.</summary>
public class FillTests
{
    /// <summary>
    /// Each call creates a new interstitial with its own event list. The handlers are attached
    /// before LoadAd because an immediate fill raises its event inside that call; attached later,
    /// they would miss it.
    /// </summary>
    private static (InterstitialAd ad, List<string> events) LoadInterstitial(Fixture f)
    {
        var events = new List<string>();
        var ad = f.Hub.AdMob.CreateInterstitial("test-inter");
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => events.Add("failed: " + e.Message);
        ad.LoadAd(new AdRequest.Builder().AddTestDevice("123456789012345").Build());
        return (ad, events);
    }

    [Fact]
    public void Always_fills_at_once()
    {
        var f = new Fixture();
        f.Hub.AdMob.Initialize("test-app");
        var (ad, events) = LoadInterstitial(f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], events);
        Assert.Equal(["123456789012345"], f.Hub.AdMob.LastRequest!.TestDevices);
    }

    [Fact]
    public void Never_fails_every_load_with_no_fill()
    {
        var f = new Fixture(s => s.AdMob = AdFill.NeverReady);
        f.Hub.AdMob.Initialize("test-app");
        var (ad, events) = LoadInterstitial(f);
        f.Seconds(1);
        Assert.False(ad.IsLoaded());
        Assert.Equal(["failed: No fill."], events);
    }

    [Fact]
    public void Ready_after_n_seconds_counts_real_time_even_when_the_game_is_frozen()
    {
        var f = new Fixture(s => s.AdMob = AdFill.ReadyAfter(2f));
        f.Hub.AdMob.Initialize("test-app");
        f.Engine.Clock.TimeScale = 0f;
        var (ad, events) = LoadInterstitial(f);
        // 1.9 s is short of the 2 s load time and 2.1 s is past it. The frozen game clock has no
        // say in either.
        f.Seconds(1.9f);
        Assert.False(ad.IsLoaded());
        Assert.Empty(events);
        f.Seconds(0.2f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], events);
    }

    [Fact]
    public void Fail_k_times_fails_the_first_k_loads_then_fills()
    {
        var f = new Fixture(s => s.AdMob = AdFill.FailFirst(2));
        f.Hub.AdMob.Initialize("test-app");
        var results = new List<bool>();
        // Each round loads a new interstitial, so the failures are counted by the network and not
        // by the advert: two fail and the third fills.
        for (var i = 0; i < 3; i++) results.Add(LoadInterstitial(f).ad.IsLoaded());
        Assert.Equal([false, false, true], results);
    }

    [Fact]
    public void An_engineads_placement_that_fails_retries_by_itself_until_it_fills()
    {
        var f = new Fixture(s => s.EngineAds = AdFill.FailFirst(3, loadSeconds: 1f));
        f.Hub.EngineAds.Initialize("test-game", false);
        // Each load takes 1 s, so after 2.5 s a placement can have finished two at most and is
        // still empty. Nothing asks again during the next 5 s; the retries come from the network.
        f.Seconds(2.5f);
        Assert.False(f.Hub.EngineAds.IsReady());
        f.Seconds(5f);
        Assert.True(f.Hub.EngineAds.IsReady());
        Assert.True(f.Hub.EngineAds.IsReady("rewardedVideo"));
    }

    [Fact]
    public void A_load_before_initialisation_fails()
    {
        var f = new Fixture();
        var (ad, events) = LoadInterstitial(f);
        Assert.False(ad.IsLoaded());
        // A load made too early is reported through the failure event, not thrown.
        Assert.Equal(["failed: " + MobileAds.NotInitialised], events);
    }

    [Fact]
    public void A_broken_network_throws_from_its_calls()
    {
        // With this fill even a plain readiness question throws, so callers cannot count on a
        // false answer.
        var f = new Fixture(s => { s.Chartboost = AdFill.ThrowingSdk; s.EngineAds = AdFill.ThrowingSdk; s.AppLovin = AdFill.ThrowingSdk; s.AdMob = AdFill.ThrowingSdk; });
        Assert.Throws<AdNetworkException>(() => f.Hub.Chartboost.HasInterstitial("Static"));
        Assert.Throws<AdNetworkException>(() => f.Hub.EngineAds.IsReady());
        Assert.Throws<AdNetworkException>(() => f.Hub.AppLovin.HasPreloadedInterstitial());
        Assert.Throws<AdNetworkException>(() => f.Hub.AdMob.CreateInterstitial("x"));
    }

    [Fact]
    public void Each_engine_has_its_own_networks()
    {
        var a = new Fixture();
        var b = new Fixture(s => s.AdMob = AdFill.NeverReady);
        a.Hub.AdMob.Initialize("test-app");
        Assert.True(a.Hub.AdMob.IsInitialized);
        // Starting one engine's AdMob leaves the other's untouched, so the state belongs to the
        // hub and is not static.
        Assert.False(b.Hub.AdMob.IsInitialized);
        Assert.Equal(FillMode.Never, b.Hub.AdMob.Fill.Mode);
        Assert.Same(a.Hub, AdNetworkHub.Of(a.Engine));
        // An engine takes one hub; a second Install is refused rather than replacing the first.
        Assert.Throws<InvalidOperationException>(() => AdNetworkHub.Install(a.Engine, new AdSettings()));
    }
}
