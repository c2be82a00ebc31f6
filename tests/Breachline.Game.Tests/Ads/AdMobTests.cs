/*
 * Runs the AdMob wrapper inside an AdsWorld and compares the wrapper's static state with what the
 * world's hub recorded. Building the world starts the wrapper, which asks for a banner and an
 * interstitial, unless startUp is false. The AdFill setting decides whether and when those
 * requests fill, and Seconds lets time pass for delayed ones. Interstitial counts are compared
 * with a baseline where start-up has already made a request.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class AdMobTests : GameTest
{
    [Fact]
    public void At_start_the_wrapper_initialises_the_sdk_shows_a_banner_and_loads_an_interstitial()
    {
        // The capture has to open before the world is built, because the wrapper logs its first
        // loads while it starts.
        using var cap = Log.Capture();
        var w = new AdsWorld(s => { s.BannerPosition = AdPosition.TopRight; s.BannerSize = AdSize.Leaderboard; });
        Assert.Equal("admob-app", w.Hub.AdMob.AppId);
        var banner = AdMob.CurrentBanner!;
        Assert.Equal((AdPosition.TopRight, AdSize.Leaderboard, "admob-banner"), (banner.Position, banner.Size, banner.AdUnitId));
        Assert.Same(banner, w.Hub.AdMob.VisibleBanner);
        Assert.True(AdMob.CurrentInterstitial!.IsLoaded());
        Assert.Equal(["123456789012345"], w.Hub.AdMob.LastRequest!.TestDevices);
        Assert.Equal(["HandleAdLoaded event received.", "HandleInterstitialLoaded event received."],
            cap.Infos.Where(l => l.StartsWith("Handle")));

        // The banner stays across scene loads; the wrapper's object is kept.
        w.LoadScene(AdsWorld.GamePlayScene);
        Assert.Same(banner, w.Hub.AdMob.VisibleBanner);
        Assert.NotNull(w.Engine.FindByName("AdMob"));
    }

    [Fact]
    public void Two_readiness_tests_before_the_first_load_make_two_requests_the_second_replacing_the_first()
    {
        var w = new AdsWorld(s => s.AdMob = AdFill.ReadyAfter(5f));
        // Taken after start-up, so that request is not counted again. Nothing can fill before 5
        // seconds, so each readiness test finds no loaded advert and puts a new request in place
        // of the current one, giving created + 2.
        var created = w.Hub.AdMob.InterstitialsCreated;
        Assert.False(AdMob.IsInterstitialReady());
        var first = AdMob.CurrentInterstitial;
        Assert.False(AdMob.IsInterstitialReady());
        Assert.Equal(created + 2, w.Hub.AdMob.InterstitialsCreated);
        Assert.NotSame(first, AdMob.CurrentInterstitial);
        w.Seconds(5.1f);
        Assert.True(AdMob.IsInterstitialReady());
    }

    [Fact]
    public void A_shown_interstitial_leads_to_one_request_at_once_and_another_when_it_closes()
    {
        var w = new AdsWorld();
        using var cap = Log.Capture();
        // Kept in a local because showing replaces CurrentInterstitial at once.
        var shown = AdMob.CurrentInterstitial;
        var created = w.Hub.AdMob.InterstitialsCreated;
        AdMob.ShowInterstitial();
        Assert.Equal(created + 1, w.Hub.AdMob.InterstitialsCreated);
        Assert.True(shown!.IsShowing);
        var next = AdMob.CurrentInterstitial;
        w.Seconds(1f);
        Assert.True(w.Hub.Overlay.Close());
        Assert.Equal(created + 2, w.Hub.AdMob.InterstitialsCreated);
        Assert.NotSame(next, AdMob.CurrentInterstitial);
        // Showing logs Opened and then the Loaded of the next request. Closing requests once more,
        // and that Loaded line comes before Closed.
        var lines = cap.Infos.Where(l => l.StartsWith("HandleInterstitial")).ToList();
        Assert.Equal(["HandleInterstitialOpened event received", "HandleInterstitialLoaded event received.",
            "HandleInterstitialLoaded event received.", "HandleInterstitialClosed event received"], lines);
    }

    [Fact]
    public void A_load_failure_is_logged_with_the_sdk_message_and_nothing_else_happens()
    {
        using var cap = Log.Capture();
        var w = new AdsWorld(s => s.AdMob = AdFill.NeverReady);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill.", cap.Infos);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill.", cap.Infos);
        // This is the request from start-up. A failed load is not retried, so the count is the
        // same a second later.
        Assert.Equal(1, w.Hub.AdMob.InterstitialsCreated);
        w.Seconds(1f);
        Assert.Equal(1, w.Hub.AdMob.InterstitialsCreated);
    }

    [Fact]
    public void The_banner_can_be_hidden_and_destroyed()
    {
        var w = new AdsWorld();
        AdMob.HideBanner();
        Assert.Null(w.Hub.AdMob.VisibleBanner);
        // Hiding leaves CurrentBanner in place, so there is still a banner to destroy, and its
        // reference stays readable afterwards.
        AdMob.DestroyBanner();
        Assert.True(AdMob.CurrentBanner!.IsDestroyed);
    }

    [Fact]
    public void A_banner_value_outside_the_enumerations_keeps_the_previous_sdk_placement()
    {
        var w = new AdsWorld(startUp: false);
        // C# lets an enum hold an undefined number. Both statics are set before the component is
        // added, so they are in place when it starts; 42 matches no placement, which leaves Bottom
        // and SmartBanner.
        AdMob.bannerPosition = (BannerPosition)42;
        AdMob.bannerSize = (BannerSize)42;
        w.Engine.CreateObject("AdMob").AddComponent<AdMob>();
        w.Host.Step();
        Assert.Equal((AdPosition.Bottom, AdSize.SmartBanner), (AdMob.CurrentBanner!.Position, AdMob.CurrentBanner.Size));
    }

    [Fact]
    public void Without_the_wrapper_the_operations_report_no_advert_instead_of_crashing()
    {
        var w = new AdsWorld(startUp: false);
        using var cap = Log.Capture();
        Assert.False(AdMob.IsInterstitialReady());
        AdMob.ShowInterstitial();
        AdMob.HideBanner();
        Assert.All(cap.Errors, e => Assert.StartsWith("AdMob: no interstitial requested", e));
        // With no wrapper object, a readiness test must not make a request as it does elsewhere.
        Assert.Equal(0, w.Hub.AdMob.InterstitialsCreated);
    }
}
