/*
 * Feeds JSON documents to AdSettings and checks which values moved and which stayed. ApplyJson
 * writes over the settings already held, so a second document acts as an override of the first.
 * Its result is true for an accepted document and false for one with a bad field or broken syntax,
 * in which case one error is logged. The log has to be captured before the call that is expected
 * to write to it.
 */
using Breachline.Engine;

namespace Breachline.AdNetworks.Tests;

public class AdSettingsTests
{
    [Fact]
    public void A_document_sets_identifiers_banner_fill_and_adverts()
    {
        var s = new AdSettings();
        Assert.True(s.ApplyJson("""
            {
              "identifiers": { "adMobAppId": "app-1", "appLovinSdkKey": "key-1", "engineAdsRewardedPlacement": "rv" },
              "banner": { "position": "TopLeft", "size": "Leaderboard" },
              "fill": { "admob": { "mode": "never" }, "applovin": { "mode": "always", "loadSeconds": 2.5, "failLoads": 3 } },
              "advert": { "rewardedSeconds": 4, "rewardAmount": 12.5 },
              "houseAdverts": [ { "title": "Gun store", "text": "New rifles" } ]
            }
            """));
        Assert.Equal("app-1", s.AdMobAppId);
        Assert.Equal("key-1", s.AppLovinSdkKey);
        Assert.Equal("rv", s.EngineAdsRewardedPlacement);
        Assert.Equal(AdPosition.TopLeft, s.BannerPosition);
        Assert.Equal(AdSize.Leaderboard, s.BannerSize);
        Assert.Equal(FillMode.Never, s.AdMob.Mode);
        Assert.Equal((FillMode.Always, 2.5f, 3), (s.AppLovin.Mode, s.AppLovin.LoadSeconds, s.AppLovin.FailLoads));
        // The document's fill section does not mention engineads, so this is the default mode
        // showing through.
        Assert.Equal(FillMode.Always, s.EngineAds.Mode);
        Assert.Equal(4f, s.RewardedSeconds);
        Assert.Equal(12.5, s.RewardAmount);
        Assert.Equal(new HouseAdvert("Gun store", "New rifles"), Assert.Single(s.HouseAdverts));
    }

    [Fact]
    public void An_override_file_changes_only_the_members_it_names()
    {
        var s = new AdSettings();
        s.ApplyJson("""{ "identifiers": { "adMobAppId": "shipped", "engineAdsGameId": "game" }, "fill": { "chartboost": { "mode": "always", "loadSeconds": 1 } } }""");
        // The merge goes down to single members: chartboost gets failLoads 2 here but keeps the
        // mode and the 1 s from the first document, giving (Always, 1, 2).
        s.ApplyJson("""{ "identifiers": { "adMobAppId": "mine" }, "fill": { "chartboost": { "failLoads": 2 } } }""");
        Assert.Equal("mine", s.AdMobAppId);
        Assert.Equal("game", s.EngineAdsGameId);
        Assert.Equal((FillMode.Always, 1f, 2), (s.Chartboost.Mode, s.Chartboost.LoadSeconds, s.Chartboost.FailLoads));
    }

    /// <summary>
    /// Each row spoils one field in its own way: a number where text belongs, an unknown mode, a
    /// negative count, an unknown position and a negative duration. The second argument is the
    /// dotted path the error must quote.
    /// </summary>
    [Theory]
    [InlineData("""{ "identifiers": { "adMobAppId": 5 } }""", "identifiers.adMobAppId")]
    [InlineData("""{ "fill": { "admob": { "mode": "sometimes" } } }""", "fill.admob.mode")]
    [InlineData("""{ "fill": { "admob": { "failLoads": -1 } } }""", "fill.admob.failLoads")]
    [InlineData("""{ "banner": { "position": "Middle" } }""", "banner.position")]
    [InlineData("""{ "advert": { "rewardedSeconds": -3 } }""", "advert.rewardedSeconds")]
    public void A_bad_field_is_named_with_its_file_and_keeps_its_value(string json, string field)
    {
        var s = new AdSettings { AdMobAppId = "kept" };
        using var cap = Log.Capture();
        Assert.False(s.ApplyJson(json, "/data/ads.json"));
        var error = Assert.Single(cap.Errors);
        Assert.Contains("/data/ads.json", error);
        Assert.Contains("\"" + field + "\"", error);
        Assert.Equal("kept", s.AdMobAppId);
        // The same values are checked for each row, whichever field was bad. They are the
        // defaults, since only AdMobAppId was set beforehand.
        Assert.Equal(FillMode.Always, s.AdMob.Mode);
        Assert.Equal(0, s.AdMob.FailLoads);
        Assert.Equal(AdPosition.Bottom, s.BannerPosition);
        Assert.Equal(15f, s.RewardedSeconds);
    }

    [Fact]
    public void A_file_that_is_not_json_changes_nothing()
    {
        var s = new AdSettings { AppLovinSdkKey = "kept" };
        using var cap = Log.Capture();
        // The text cannot be parsed at all, so there is no field to name: one error for the whole
        // document, and the key set above survives.
        Assert.False(s.ApplyJson("{ not json", "ads.json"));
        Assert.Single(cap.Errors);
        Assert.Equal("kept", s.AppLovinSdkKey);
    }

    [Fact]
    public void The_data_folder_file_overrides_the_shipped_one()
    {
        // A new GUID in the name keeps runs at the same time out of each other's folder; the
        // finally block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "bl-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, AdSettings.FileName), """{ "fill": { "engineads": { "mode": "never" } } }""");
            using var cap = Log.Capture();
            var s = AdSettings.LoadDefault(dir);
            // Never differs from the built-in default of Always, so the value must have come from
            // a file.
            Assert.Equal(FillMode.Never, s.EngineAds.Mode);
        }
        finally { Directory.Delete(dir, true); }
    }
}
