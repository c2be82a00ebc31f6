/*
 * Covers what AdsIds does when it wakes up: it settles the network order and the Chartboost
 * switch, then hands the identifiers to the network wrappers. Building an AdsWorld runs that
 * wake-up, so the tests choose the connection, remote document and scene identifiers through its
 * arguments and read the results afterwards. Results are found in the statics of AdsIds, AdMob and
 * Lovin and in what the hub's networks received.
 */
using Breachline.AdNetworks;
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class AdsIdsTests : GameTest
{
    /// <summary>
    /// Each position differs from the fixed order 0, 1, 2, 3, 4 and promotion is on, so one remote
    /// value leaking into the offline case would show.
    /// </summary>
    private const string AllRemote = """{"AdPriority0":3,"AdPriority1":2,"AdPriority2":1,"AdPriority3":0,"AdPriority4":1,"CB_promotion":true}""";

    private static int[] Order() => [AdsIds.AdPriority0, AdsIds.AdPriority1, AdsIds.AdPriority2, AdsIds.AdPriority3, AdsIds.AdPriority4];

    [Fact]
    public void Offline_at_wake_up_the_order_is_fixed_and_chartboost_is_off_whatever_the_remote_values()
    {
        var w = new AdsWorld(online: false, remote: AllRemote);
        Assert.Equal([0, 1, 2, 3, 4], Order());
        Assert.False(AdsIds.CB_Promotion);
    }

    [Fact]
    public void Online_the_remote_order_and_promotion_are_read()
    {
        var w = new AdsWorld(remote: AllRemote);
        Assert.Equal([3, 2, 1, 0, 1], Order());
        Assert.True(AdsIds.CB_Promotion);
    }

    [Fact]
    public void A_remote_document_with_only_AdPriority2_set_to_3_gives_order_0_1_3_3_4()
    {
        var w = new AdsWorld(remote: """{"AdPriority2": 3}""");
        // A missing key falls back to its own position number. The repeated 3 is kept, so AppLovin
        // has two turns and EngineAds none.
        Assert.Equal([0, 1, 3, 3, 4], Order());
        Assert.False(AdsIds.CB_Promotion);
    }

    [Fact]
    public void Each_wake_up_reads_the_remote_values_again()
    {
        var w = new AdsWorld(remote: """{"AdPriority0": 2}""");
        // Loading a document does not change AdsIds by itself; the start scene has to load again
        // for its wake-up to read the 3.
        w.Engine.RemoteSettings.LoadDocument("""{"AdPriority0": 3}""");
        w.LoadScene(AdsWorld.StartScene);
        Assert.Equal(3, AdsIds.AdPriority0);
    }

    [Fact]
    public void Wake_up_hands_the_identifiers_to_the_networks_before_they_start()
    {
        var w = new AdsWorld();
        Assert.Equal("lovin-key", Lovin.sdkKey);
        Assert.Equal("engine-game", w.Hub.EngineAds.GameId);
        Assert.False(w.Hub.EngineAds.TestMode);
        Assert.Equal(("admob-app", "admob-banner", "admob-inter", "123456789012345"), (AdMob.appId, AdMob.bannerID, AdMob.interstitialID, AdMob.testDeviceID));
        Assert.Equal(("cb-app", "cb-sig"), (w.Hub.Chartboost.Settings.AppId, w.Hub.Chartboost.Settings.AppSignature));
        // The wrappers started with them.
        Assert.Equal("admob-app", w.Hub.AdMob.AppId);
        Assert.Equal("lovin-key", w.Hub.AppLovin.SdkKey);
        Assert.True(w.Hub.AppLovin.IsInitialized);
    }

    [Fact]
    public void Identifiers_the_scene_sets_are_kept_and_the_rest_come_from_the_ads_settings()
    {
        // Set before the wake-up, which fills only the identifiers the scene left unset. The
        // chosen position also has to reach the banner itself, translated into the SDK's own
        // enumeration.
        var w = new AdsWorld(ids: i => { i.adMobInterstitial = "scene-inter"; i.bannerPosition = BannerPosition.Center; });
        Assert.Equal(("scene-inter", "admob-banner"), (AdMob.interstitialID, AdMob.bannerID));
        Assert.Equal(BannerPosition.Center, AdMob.bannerPosition);
        Assert.Equal(Breachline.AdNetworks.AdPosition.Center, AdMob.CurrentBanner!.Position);
    }

    [Fact]
    public void Identifiers_set_on_the_component_are_copied_to_chartboost_when_edited()
    {
        var w = new AdsWorld();
        w.Ids!.chartboostId = "other-app";
        // Pushes the edited identifier to the Chartboost settings without another wake-up.
        w.Ids.OnConfigurationEdited();
        Assert.Equal("other-app", w.Hub.Chartboost.Settings.AppId);
    }

    [Fact]
    public void A_failing_engineads_start_is_logged_and_admob_still_gets_its_identifiers()
    {
        // Opened before the world because EngineAds fails during its construction. The exception
        // is logged there and must not stop the hand-over to AdMob.
        using var cap = Breachline.Engine.Services.Log.Capture();
        var w = new AdsWorld(s => s.EngineAds = AdFill.ThrowingSdk);
        Assert.Contains("EngineAds SDK is not available on this device.", cap.Errors);
        Assert.Equal("admob-inter", AdMob.interstitialID);
    }
}
