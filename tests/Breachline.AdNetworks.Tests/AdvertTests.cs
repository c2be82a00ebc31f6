/*
 * Follows full-screen adverts and banners from load to close on the four networks, which share one
 * overlay. A test starts a network, loads and shows an advert, then steps the engine past the
 * fixture's times: 2 s for a rewarded video, 1 s before an interstitial may be closed. Outcomes
 * are read from callbacks, from network events and from the overlay itself. AppLovin differs in
 * that its events are queued and reach a named scene object only when the next frame runs, so
 * those tests must step before they look.
 */
using Breachline.Engine;

namespace Breachline.AdNetworks.Tests;

/// <summary>The full-screen advert as each network puts it up and takes it down.</summary>
public class AdvertTests
{
    /// <summary>
    /// Shows the rewarded placement and hands back the list that its callback adds to. The list may
    /// still be empty on return and fills as frames run, so callers keep it and look again; a
    /// refused show has already put Failed in it.
    /// </summary>
    private static List<ShowResult> ShowRewarded(Fixture f)
    {
        var results = new List<ShowResult>();
        f.Hub.EngineAds.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        return results;
    }

    [Fact]
    public void A_rewarded_video_finishes_when_its_countdown_ends_on_real_time()
    {
        var f = new Fixture();
        f.Hub.EngineAds.Initialize("test-game", false);
        Assert.True(f.Hub.EngineAds.IsReady("rewardedVideo"));
        f.Engine.Clock.TimeScale = 0f;
        var results = ShowRewarded(f);
        Assert.True(f.Hub.Overlay.IsShowing);
        Assert.Equal("Gun store", f.Hub.Overlay.Current!.Advert.Title);
        // 1.9 s stops just short of the 2 s video, and the 0.2 s after it goes just past the end,
        // so the finish is pinned between 1.9 s and 2.1 s although the game clock stands still.
        f.Seconds(1.9f);
        Assert.Empty(results);
        f.Seconds(0.2f);
        Assert.Equal([ShowResult.Finished], results);
        Assert.False(f.Hub.Overlay.IsShowing);
    }

    [Fact]
    public void A_rewarded_video_closed_early_is_skipped_and_the_placement_reloads()
    {
        var f = new Fixture();
        f.Hub.EngineAds.Initialize("test-game", false);
        var results = ShowRewarded(f);
        // The placement is not ready while its own advert is up. It is ready again straight after
        // the close because the default fill loads without a wait.
        Assert.False(f.Hub.EngineAds.IsReady("rewardedVideo"));
        f.Seconds(0.5f);
        // A rewarded video can be closed at any point of its run; the cost is Skipped in place of
        // Finished. The 1 s close delay of interstitials does not hold it, as 0.5 s is enough
        // here.
        Assert.True(f.Hub.Overlay.Close());
        Assert.Equal([ShowResult.Skipped], results);
        Assert.True(f.Hub.EngineAds.IsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData(false, true)]   // not initialised
    [InlineData(true, false)]   // never fills
    public void A_placement_that_is_not_ready_reports_failed(bool initialise, bool fills)
    {
        var f = new Fixture(s => s.EngineAds = fills ? AdFill.AlwaysReady : AdFill.NeverReady);
        if (initialise) f.Hub.EngineAds.Initialize("test-game", false);
        Assert.False(f.Hub.EngineAds.IsReady("rewardedVideo"));
        // The answer arrives before Show returns, with no frame stepped, so a caller is told at
        // once that nothing will play.
        Assert.Equal([ShowResult.Failed], ShowRewarded(f));
        Assert.False(f.Hub.Overlay.IsShowing);
    }

    [Fact]
    public void Only_one_advert_is_up_at_a_time()
    {
        var f = new Fixture();
        f.Hub.EngineAds.Initialize("test-game", false);
        // Show without arguments plays the default placement. It takes the overlay, so the
        // rewarded request after it is turned down, and the count of opened adverts stays at 1.
        f.Hub.EngineAds.Show();
        Assert.Equal([ShowResult.Failed], ShowRewarded(f));
        Assert.Equal(1, f.Hub.Overlay.OpenedCount);
    }

    [Fact]
    public void An_interstitial_closes_only_with_its_button_once_its_delay_has_passed()
    {
        var f = new Fixture();
        f.Hub.AdMob.Initialize("test-app");
        var ad = f.Hub.AdMob.CreateInterstitial("test-inter");
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(new AdRequest.Builder().Build());
        ad.Show();
        // Showing uses up the loaded advert, so another needs another LoadAd.
        Assert.False(ad.IsLoaded());
        Assert.False(f.Hub.Overlay.Close());
        // Five times the close delay: an interstitial stays up for as long as nobody closes it,
        // unlike a rewarded video.
        f.Seconds(5f);
        Assert.True(f.Hub.Overlay.IsShowing);
        Assert.True(f.Hub.Overlay.Close());
        Assert.Equal(["opening", "closed"], events);
        // With nothing loaded, Show is ignored: no advert and no exception.
        ad.Show();
        Assert.False(f.Hub.Overlay.IsShowing);
    }

    [Fact]
    public void After_an_advert_no_network_has_an_interstitial_until_the_gap_has_passed_and_rewarded_videos_stay_ready()
    {
        var f = new Fixture(s => s.InterstitialGapSeconds = 60f);
        f.Hub.EngineAds.Initialize("test-game", false);
        f.Hub.AdMob.Initialize("test-app");
        f.Hub.AppLovin.SetSdkKey("test-key");
        f.Hub.AppLovin.InitializeSdk();
        f.Hub.AppLovin.PreloadInterstitial();
        var ad = f.Hub.AdMob.CreateInterstitial("test-inter");
        ad.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(0.1f);
        // Asks all the networks afresh on each call, in the order AdMob, EngineAds, AppLovin,
        // Chartboost. Chartboost was never told to cache, but asking about a location starts a
        // load, which fills at once here.
        bool[] Ready() => [ad.IsLoaded(), f.Hub.EngineAds.IsReady(), f.Hub.AppLovin.HasPreloadedInterstitial(), f.Hub.Chartboost.HasInterstitial("Static")];
        Assert.Equal([true, true, true, true], Ready());

        // Nothing shown yet: the first interstitial is not held back.
        f.Hub.EngineAds.Show();
        f.Seconds(1.1f);
        Assert.True(f.Hub.Overlay.Close());
        f.Seconds(0.1f);
        Assert.Equal([false, false, false, false], Ready());
        // The gap blocks the show itself and not just the readiness answer, even for an advert
        // loaded before the gap began.
        ad.Show();
        Assert.False(f.Hub.Overlay.IsShowing);
        Assert.True(f.Hub.EngineAds.IsReady("rewardedVideo"));

        // This makes 58.1 s since the close and 59.2 s since the opening, both under the gap of 60
        // s. The 2 s that follow take both past it.
        f.Seconds(58f);
        Assert.Equal([false, false, false, false], Ready());
        f.Seconds(2f);
        Assert.Equal([true, true, true, true], Ready());

        // A rewarded video watched starts the gap again.
        ShowRewarded(f);
        // Long enough for the 2 s video to end by itself, so no Close is needed before the gap is
        // checked.
        f.Seconds(2.1f);
        Assert.False(f.Hub.Overlay.IsShowing);
        Assert.Equal([false, false, false, false], Ready());
    }

    [Fact]
    public void A_loaded_banner_shows_itself_until_hidden_or_destroyed()
    {
        var f = new Fixture(s => s.AdMob = AdFill.ReadyAfter(1f));
        f.Hub.AdMob.Initialize("test-app");
        var banner = f.Hub.AdMob.CreateBanner("test-banner", AdSize.SmartBanner, AdPosition.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        // The banner takes 1 s to load, and no Show call is made: at 1.1 s it appears by itself.
        Assert.Null(f.Hub.AdMob.VisibleBanner);
        f.Seconds(1.1f);
        Assert.Same(banner, f.Hub.AdMob.VisibleBanner);
        banner.Hide();
        Assert.Null(f.Hub.AdMob.VisibleBanner);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.Null(f.Hub.AdMob.VisibleBanner);
        // A destroyed banner stays down; Show on it does nothing and does not throw.
        banner.Show();
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void Chartboost_caches_a_location_asked_about_and_shows_it_once()
    {
        var f = new Fixture(s => s.Chartboost = AdFill.ReadyAfter(1f));
        var cb = f.Hub.Chartboost;
        var events = new List<string>();
        cb.Interstitial.DidCache += l => events.Add("cache " + l);
        cb.Interstitial.DidDisplay += l => events.Add("display " + l);
        cb.Interstitial.DidDismiss += l => events.Add("dismiss " + l);
        cb.Interstitial.DidClose += l => events.Add("close " + l);
        // The question itself starts the 1 s load, so the answer is no now and yes after 1.1 s.
        Assert.False(cb.HasInterstitial("Static"));
        f.Seconds(1.1f);
        Assert.True(cb.HasInterstitial("Static"));
        cb.ShowInterstitial("Static");
        // Gets past the 1 s close delay; without this wait, Close would be refused and the last
        // two events would be missing.
        f.Seconds(1.1f);
        f.Hub.Overlay.Close();
        Assert.Equal(["cache Static", "display Static", "dismiss Static", "close Static"], events);
        // Shown once; it caches again by itself.
        f.Seconds(1.1f);
        Assert.Equal("cache Static", events[^1]);
        // Both loads began without a CacheInterstitial call, which this test never makes, and the
        // count of requests shows it.
        Assert.Equal(0, cb.Interstitial.CacheRequests);
    }

    [Fact]
    public void Chartboost_keeps_an_advert_off_screen_when_a_listener_says_no()
    {
        var f = new Fixture();
        var cb = f.Hub.Chartboost;
        cb.CacheInterstitial("Static");
        cb.Interstitial.ShouldDisplay += _ => true;
        // The yes registered first does not outvote this no. A refusal does not use up the advert
        // either, as it is still cached afterwards.
        cb.Interstitial.ShouldDisplay += _ => false;
        cb.ShowInterstitial("Static");
        Assert.False(f.Hub.Overlay.IsShowing);
        Assert.True(cb.HasInterstitial("Static"));
    }

    [Fact]
    public void AppLovin_events_reach_the_named_receiver_in_the_next_frame()
    {
        var f = new Fixture();
        var obj = f.Engine.CreateObject("Lovin");
        var rec = obj.AddComponent<EventRecorder>();
        var lovin = f.Hub.AppLovin;
        lovin.SetSdkKey("test-key");
        lovin.InitializeSdk();
        lovin.SetAdListener("Lovin");
        lovin.PreloadInterstitial();
        lovin.LoadRewardedInterstitial();
        // Both loads have finished, but their events wait for the next frame.
        Assert.Empty(rec.Received);
        f.Host.Step();
        Assert.Equal(["LOADEDINTER", "LOADEDREWARDED"], rec.Received);

        rec.Received.Clear();
        lovin.ShowRewardedInterstitial();
        f.Seconds(2.1f);
        // The 2.1 s cover the whole video, so the approval comes before the stop and the hide. The
        // approval text carries the amount and the currency, separated by bars; both are defaults
        // the fixture leaves alone.
        Assert.Equal(["VIDEOBEGAN", "REWARDAPPROVEDINFO|10.0|coins", "VIDEOSTOPPED", "HIDDENREWARDED"], rec.Received);

        rec.Received.Clear();
        lovin.ShowInterstitial();
        f.Seconds(1.1f);
        f.Hub.Overlay.Close();
        // The hidden event is sent by Close and needs one more frame to arrive.
        f.Host.Step();
        Assert.Equal(["DISPLAYEDINTER", "HIDDENINTER"], rec.Received);
    }

    [Fact]
    public void AppLovin_reports_a_rewarded_video_that_did_not_load_as_loadfailed()
    {
        var f = new Fixture(s => s.AppLovin = AdFill.NeverReady);
        f.Engine.CreateObject("Lovin").AddComponent<EventRecorder>();
        var lovin = f.Hub.AppLovin;
        lovin.SetSdkKey("test-key");
        lovin.InitializeSdk();
        lovin.SetAdListener("Lovin");
        lovin.LoadRewardedInterstitial();
        lovin.PreloadInterstitial();
        Assert.False(lovin.IsRewardedInterstitialReady());
        // SentEvents is filled at the moment of sending, so no frame has to run. The two kinds of
        // advert report a failed load under different names.
        Assert.Equal(["LOADFAILED", "LOADINTERFAILED"], lovin.SentEvents);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_still_gets_the_next_events()
    {
        var f = new Fixture();
        var rec = f.Engine.CreateObject("Lovin").AddComponent<EventRecorder>();
        rec.ThrowOn = "A";
        f.Hub.AppLovin.SetAdListener("Lovin");
        f.Hub.AppLovin.SendEvent("A");
        f.Hub.AppLovin.SendEvent("B");
        // Delivery happens inside the step, so the capture has to be open before it.
        using var cap = Log.Capture();
        f.Host.Step();
        // The recorder stores an event before it throws, so A is in the list too. B shows that the
        // exception did not end the delivery.
        Assert.Equal(["A", "B"], rec.Received);
        Assert.Contains(cap.Errors, e => e.Contains("receiver failed on A"));
    }
}
