/*
 * Checks what ChartBoostListeners does with the events of the Chartboost network in an AdsWorld.
 * Each test adds the component to an object, asks the network to cache and show an advert, then
 * reads the engine's paused flag and the captured log lines. The interstitial pauses the audio;
 * the rewarded video leaves it running.
 */
using Breachline.Engine;
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class ChartBoostListenersTests : GameTest
{
    [Fact]
    public void A_chartboost_interstitial_pauses_the_audio_until_it_is_closed_and_every_event_is_logged()
    {
        var w = new AdsWorld();
        w.Engine.CreateObject("CB").AddComponent<ChartBoostListeners>();
        var cb = w.Hub.Chartboost;
        using var cap = Log.Capture();
        cb.CacheInterstitial("Static");
        cb.ShowInterstitial("Static");
        Assert.True(w.Engine.Audio.Paused);
        // The overlay's close delay is 0.5 seconds in AdsWorld, so a full second passes before the
        // advert is closed.
        w.Seconds(1f);
        w.Hub.Overlay.Close();
        Assert.False(w.Engine.Audio.Paused);
        Assert.Equal([
            "Chartboost didCacheInterstitial: location Static",
            "Chartboost shouldDisplayInterstitial: location Static",
            "Chartboost didDisplayInterstitial: location Static",
            "Chartboost didDismissInterstitial: location Static",
            "Chartboost didCloseInterstitial: location Static",
        ], cap.Infos.Where(l => l.StartsWith("Chartboost")).Take(5));

        cap.Clear();
        // Nothing was cached for this location, so the show ends in a NoAdFound failure event, not
        // an advert.
        cb.ShowInterstitial("Nowhere");
        Assert.Contains("Chartboost didFailToLoadInterstitial: location Nowhere, error NoAdFound", cap.Infos);
    }

    [Fact]
    public void A_disabled_listener_hears_nothing()
    {
        var w = new AdsWorld();
        var listeners = w.Engine.CreateObject("CB").AddComponent<ChartBoostListeners>();
        // Switched off before the first network call, so neither the cache nor the show event may
        // reach the log or the audio.
        listeners.Enabled = false;
        using var cap = Log.Capture();
        w.Hub.Chartboost.CacheInterstitial("Static");
        w.Hub.Chartboost.ShowInterstitial("Static");
        Assert.False(w.Engine.Audio.Paused);
        Assert.DoesNotContain(cap.Infos, l => l.StartsWith("Chartboost"));
    }

    [Fact]
    public void A_rewarded_video_at_chartboost_neither_pauses_the_audio_nor_grants_anything()
    {
        var w = new AdsWorld();
        w.Engine.CreateObject("CB").AddComponent<ChartBoostListeners>();
        using var cap = Log.Capture();
        var rv = w.Hub.Chartboost.RewardedVideo;
        rv.Cache("Static");
        rv.Show("Static");
        Assert.False(w.Engine.Audio.Paused);
        // The video lasts 2 seconds in AdsWorld; 2.1 takes it past completion, so the missing
        // "Reward Received" line is not just a matter of timing.
        w.Seconds(2.1f);
        Assert.Contains("Chartboost didCompleteRewardedVideo: location Static, reward 10", cap.Infos);
        Assert.DoesNotContain("Reward Received", cap.Infos);
    }
}
