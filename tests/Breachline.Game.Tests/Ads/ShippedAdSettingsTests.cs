/*
 * Guards the ad settings that ship with the game: they must load without an error, fill in the
 * identifiers the networks need and give every network a fill mode of Always.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Armoury;

namespace Breachline.Game.Tests.Ads;

public class ShippedAdSettingsTests
{
    [Fact]
    public void The_shipped_ads_settings_load_cleanly_and_name_every_identifier()
    {
        using var cap = Log.Capture();
        var s = AdSettings.LoadDefault(null);
        Assert.Empty(cap.Errors);
        Assert.All(new[] { s.ChartboostAppId, s.ChartboostAppSignature, s.AdMobAppId, s.AdMobBannerUnit, s.AdMobInterstitialUnit, s.AppLovinSdkKey, s.EngineAdsGameId, s.EngineAdsDefaultPlacement },
            id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.Matches("^[0-9]{15}$", s.AdMobTestDevice);
        // The store asks for its rewarded video by this constant, so a different name in the
        // settings would leave the two out of step.
        Assert.Equal(WatchVideoStore.RewardedPlacement, s.EngineAdsRewardedPlacement);
        Assert.NotEmpty(s.HouseAdverts);
        Assert.All(new[] { s.Chartboost, s.AdMob, s.EngineAds, s.AppLovin }, f => Assert.Equal(FillMode.Always, f.Mode));
    }
}
