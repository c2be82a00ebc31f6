/*
 * Runs the ad test scene on a headless engine with all the networks configured through one
 * AdSettings. One button click plays a rewarded video to its end, which must raise the stored
 * watch count and the number on screen; a second click changes panel and must bring up an
 * interstitial from AdMob.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Ads;

public class AdsTestSceneTests : GameTest
{
    [Fact]
    public void The_test_scene_plays_a_rewarded_video_from_its_offer_button_and_places_interstitials_on_its_panels()
    {
        var host = new HeadlessHost(new GameEngine());
        var e = host.Engine;
        var hub = AdNetworkHub.Install(e, new AdSettings
        {
            AdMobAppId = "a", AdMobInterstitialUnit = "i", AdMobBannerUnit = "b", AppLovinSdkKey = "k", EngineAdsGameId = "g",
            EngineAdsDefaultPlacement = "video", EngineAdsRewardedPlacement = "rewardedVideo", RewardedSeconds = 1f,
        });
        e.Net.Override = NetReachability.ReachableViaLocalAreaNetwork;
        AdsTestScene.Register(e);
        e.Scenes.LoadImmediately(AdsTestScene.Name);
        host.Step();

        Assert.True(e.Ui.ClickButton("watc1"));
        Assert.Equal("EngineAds", hub.Overlay.Current?.Network);
        // RewardedSeconds is 1, so 1.1 seconds carries the video just past its end, where the
        // watch is counted.
        host.StepSeconds(1.1f);
        Assert.Equal(1, GameData.Instance.GetWatchVideo1());
        Assert.Equal("1", e.FindByName("count")!.GetComponent<UiText>()!.Text);

        Assert.True(e.Ui.ClickButton("BtnSelection"));
        Assert.Equal(1, AdsIds.adsCount);
        Assert.Equal("AdMob", hub.Overlay.Current?.Network);
    }
}
