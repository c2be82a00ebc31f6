/*
 * Puts adverts up through the networks of a Fixture and reads back what the hub's canvas then
 * holds: title, countdown text, buttons and banner rectangle. Each test builds its own engine,
 * starts a network, shows an advert and steps frames before it looks again. Clicks go through the
 * canvas's buttons, so a result or event seen on the network's side proves the link between the
 * two. Layout is checked as numbers, not as pixels.
 */
using Breachline.Engine;

namespace Breachline.AdNetworks.Tests;

/// <summary>The advert as drawn: above the game, with its countdown and a close button that works.</summary>
public class AdOverlayCanvasTests
{
    [Fact]
    public void A_rewarded_video_is_drawn_above_the_game_counts_down_and_its_close_button_skips_it()
    {
        var f = new Fixture();
        var canvas = f.Hub.Canvas;
        Assert.False(canvas.IsVisible);
        f.Hub.EngineAds.Initialize("test-game", false);
        var results = new List<ShowResult>();
        // The game clock is frozen, yet the countdown below must still go from 2 to 1, so it
        // cannot depend on scaled time.
        f.Engine.Clock.TimeScale = 0f;
        f.Hub.EngineAds.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        Assert.True(canvas.IsVisible);
        Assert.Equal("Gun store", canvas.Title);
        Assert.Equal("Reward in 2", canvas.Countdown);
        var root = f.Engine.FindByName("AdvertOverlay")!;
        Assert.Equal(AdOverlayCanvas.AdvertSortOrder, root.GetComponent<Canvas>()!.SortOrder);
        Assert.Same(f.Hub.DriverObject.Scene, root.Scene);

        // The fixture's video lasts 2 s, so about 0.95 s is left here, which reads as 1. The odd
        // 0.05 s keeps the check off the exact second.
        f.Seconds(1.05f);
        Assert.Equal("Reward in 1", canvas.Countdown);
        Assert.True(canvas.CloseButton.Click());
        Assert.Equal([ShowResult.Skipped], results);
        Assert.False(canvas.IsVisible);
    }

    [Fact]
    public void An_interstitial_close_button_works_only_after_its_delay()
    {
        var f = new Fixture();
        f.Hub.AppLovin.SetSdkKey("k");
        f.Hub.AppLovin.InitializeSdk();
        f.Hub.AppLovin.PreloadInterstitial();
        f.Hub.AppLovin.ShowInterstitial();
        var canvas = f.Hub.Canvas;
        Assert.Equal("Close in 1", canvas.Countdown);
        // The fixture's 1 s delay is still running, so the click is refused and returns false.
        Assert.False(canvas.CloseButton.Click());
        Assert.True(canvas.IsVisible);
        f.Seconds(1.05f);
        Assert.Equal("", canvas.Countdown);
        Assert.True(canvas.CloseButton.Click());
        Assert.False(canvas.IsVisible);
        Assert.Equal(["LOADEDINTER", "DISPLAYEDINTER", "HIDDENINTER"], f.Hub.AppLovin.SentEvents);
    }

    [Fact]
    public void Clicking_the_advert_tells_its_network()
    {
        var f = new Fixture();
        var clicks = new List<string>();
        f.Hub.Chartboost.Interstitial.DidClick += clicks.Add;
        f.Hub.Chartboost.CacheInterstitial("Static");
        f.Hub.Chartboost.ShowInterstitial("Static");
        f.Hub.Canvas.AdvertButton.Click();
        Assert.Equal(["Static"], clicks);
    }

    [Fact]
    public void The_banner_strip_follows_the_visible_banner()
    {
        var f = new Fixture();
        f.Hub.AdMob.Initialize("test-app");
        var banner = f.Hub.AdMob.CreateBanner("test-banner", AdSize.Leaderboard, AdPosition.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        // The canvas picks up a banner's state as frames run, hence the step here and the one
        // after Hide.
        f.Host.Step(2);
        Assert.True(f.Hub.Canvas.BannerVisible);
        Assert.Equal(new System.Numerics.Vector2(728, 90), f.Hub.Canvas.BannerRect.SizeDelta);
        // Anchored to the middle of the top edge: on a canvas 1280 wide, the strip leaves 276 on
        // either side (276 + 728 + 276).
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), f.Hub.Canvas.BannerRect.AnchorMin);
        // The strip, not the whole screen: a leaderboard across the top middle.
        Assert.Equal(new UiRect(276, 0, 728, 90), f.Hub.Canvas.BannerRect.Rect);
        banner.Hide();
        f.Host.Step();
        Assert.False(f.Hub.Canvas.BannerVisible);
    }
}
