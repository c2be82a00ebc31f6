/*
 * Tests how Lovin answers the text events of the AppLovin SDK. Most tests hand an event string
 * straight to onAppLovinEventReceived and then compare the engine's volume, the preferences, the
 * log and the calls that the hub recorded meanwhile. The others let the simulated SDK raise its
 * own events, which reach Lovin through the name of its object.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class LovinTests : GameTest
{
    private const string Reload = "AppLovin.LoadRewardedInterstitial";
    private const string Preload = "AppLovin.PreloadInterstitial";

    // Loads that never finish keep the SDK's own events out of the way.
    private static AdsWorld World(bool online = true) => new(s => s.AppLovin = AdFill.ReadyAfter(1000f), online);

    /// <summary>
    /// Counts the log line that marks a granted reward, so a test can tell one grant from two or
    /// none.
    /// </summary>
    private static int Rewards(LogCapture cap) => cap.Infos.Count(l => l == "Reward Received");

    [Fact]
    public void A_reward_text_with_extra_pieces_grants_the_reward_once_restores_the_volume_and_loads_the_next_video()
    {
        var w = World();
        // The volume starts at 0, as it is during an advert, so that a return to 1 can only come
        // from the event.
        w.Engine.Audio.Volume = 0f;
        using var cap = Log.Capture();
        var calls = w.CallsDuring(() => w.Lovin!.onAppLovinEventReceived("REWARDAPPROVEDINFO|10.0|coins|extra"));
        Assert.Equal(1, Rewards(cap));
        Assert.Equal(1f, w.Engine.Audio.Volume);
        Assert.Equal([Reload], calls);
        Assert.Equal("rewarded ad is called", w.Engine.Prefs.GetString("a", ""));
    }

    /// <summary>
    /// The number is the second piece between the bars. Here it is absent, empty or not numeric.
    /// The preference is written before the number is read, so it is set even though no reward,
    /// volume change or reload follows.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO")]
    [InlineData("REWARDAPPROVEDINFO|")]
    [InlineData("REWARDAPPROVEDINFO|ten|coins")]
    public void A_reward_text_without_a_number_stops_after_the_preference_write(string ev)
    {
        var w = World();
        w.Engine.Audio.Volume = 0f;
        using var cap = Log.Capture();
        var calls = w.CallsDuring(() => w.Lovin!.onAppLovinEventReceived(ev));
        Assert.Equal("rewarded ad is called", w.Engine.Prefs.GetString("a", ""));
        Assert.Equal(0, Rewards(cap));
        Assert.Equal(0f, w.Engine.Audio.Volume);
        Assert.Empty(calls);
        // One error is logged, and it quotes the event text that could not be read.
        Assert.Contains(ev, Assert.Single(cap.Errors));
    }

    [Theory]
    [InlineData("DISPLAYEDINTER", "HIDDENINTER")]
    [InlineData("VIDEOBEGAN", "VIDEOSTOPPED")]
    public void An_applovin_advert_mutes_the_game_until_it_is_hidden(string begins, string ends)
    {
        var w = World();
        var calls = w.CallsDuring(() => w.Lovin!.onAppLovinEventReceived(begins));
        Assert.Equal(0f, w.Engine.Audio.Volume);
        Assert.Equal([Preload], calls);
        // The closing event only restores the volume; the next interstitial was already requested
        // when the advert began.
        Assert.Empty(w.CallsDuring(() => w.Lovin!.onAppLovinEventReceived(ends)));
        Assert.Equal(1f, w.Engine.Audio.Volume);
    }

    [Fact]
    public void Failed_loads_are_retried_at_most_100_times_until_an_event_arrives_in_the_scene_of_index_1()
    {
        var w = World();
        // An event in the scene of index 1 clears the retry counter, so the failures are sent in
        // the scene of index 3.
        w.LoadScene(AdsWorld.GamePlayScene);
        var lovin = w.Lovin!;
        // 150 failures against a cap of 100: the first 100 each ask for a reload and raise count,
        // and the last 50 do neither.
        var calls = w.CallsDuring(() => { for (var i = 0; i < 150; i++) lovin.onAppLovinEventReceived("LOADFAILED"); });
        Assert.Equal(100, calls.Count(c => c == Reload));
        Assert.Equal(100, lovin.count);

        w.LoadScene(AdsWorld.TutorialScene);
        // This is a successful load, not a failure: the scene the event arrives in is what clears
        // the counter.
        lovin.onAppLovinEventReceived("LOADEDINTER");
        Assert.Equal(0, lovin.count);
        w.LoadScene(AdsWorld.GamePlayScene);
        Assert.Equal([Reload], w.CallsDuring(() => lovin.onAppLovinEventReceived("LOADFAILED")));
        Assert.Equal(1, lovin.count);
    }

    [Fact]
    public void An_sdk_that_never_fills_stops_being_asked_after_100_reloads()
    {
        var w = new AdsWorld(s => s.AppLovin = AdFill.NeverReady);
        w.LoadScene(AdsWorld.GamePlayScene);
        // More steps than the cap allows retries, so an endless chain of failure and reload would
        // show up as a higher load count.
        w.Host.Step(200);
        // The first load at start, then the capped retries.
        Assert.Equal(101, w.Hub.AppLovin.RewardedLoads);
        // With no event waiting, the chain has really ended and is not merely cut short by the
        // number of steps.
        Assert.Equal(0, w.Hub.AppLovin.PendingEvents);
    }

    [Fact]
    public void Offline_every_event_is_ignored_even_a_reward()
    {
        var w = World(online: false);
        w.Engine.Audio.Volume = 0f;
        using var cap = Log.Capture();
        var calls = w.CallsDuring(() =>
        {
            w.Lovin!.onAppLovinEventReceived("REWARDAPPROVEDINFO|10.0");
            w.Lovin.onAppLovinEventReceived("LOADFAILED");
            w.Lovin.onAppLovinEventReceived("HIDDENINTER");
        });
        Assert.Empty(calls);
        Assert.Equal(0, Rewards(cap));
        // Even the preference that is written ahead of the number check stays unset, so the
        // network test comes before all other handling.
        Assert.False(w.Engine.Prefs.HasKey("a"));
        Assert.Equal(0f, w.Engine.Audio.Volume);
    }

    [Fact]
    public void Lovin_starts_the_sdk_and_survives_scene_loads()
    {
        var w = new AdsWorld();
        // The order matters: the key is set before the SDK is initialised, and both come before
        // the first loads.
        Assert.Equal(["AppLovin.SetSdkKey(lovin-key)", "AppLovin.InitializeSdk", Reload, "AppLovin.SetAdListener(Lovin)", Preload],
            w.Hub.Calls.Where(c => c.StartsWith("AppLovin.")));
        w.LoadScene(AdsWorld.MenuScene);
        Assert.False(w.Lovin!.IsDestroyed);
        // Events reach it by its object's name.
        w.Engine.Audio.Volume = 1f;
        // Sent through the SDK by object name, so this also shows that the object kept its name
        // and still listens after the scene change.
        w.Hub.AppLovin.SendEvent("DISPLAYEDINTER");
        w.Host.Step();
        Assert.Equal(0f, w.Engine.Audio.Volume);
    }
}
