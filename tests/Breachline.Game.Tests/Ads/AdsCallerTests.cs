/*
 * Pins the exact SDK calls made when a panel with an ads caller is activated. Panel gives the
 * panel and its caller, SetActive(true) triggers the activation, and CallsDuring returns the calls
 * made meanwhile. Pause and game end walk the positions AdPriority0 to AdPriority4, where 0 means
 * Chartboost, 1 AdMob, 2 EngineAds and 3 AppLovin; caller.Count is the position reached and goes
 * back to 0 when an advert is shown. Main menu and selection make their own requests, and the menu
 * depends on the shared AdsIds.adsCount. The ShowPauseAd and ShowGameEndAd shortcuts use a fixed
 * order instead.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class AdsCallerTests : GameTest
{
    private static void NothingReady(AdSettings s)
    {
        s.Chartboost = AdFill.NeverReady;
        s.AdMob = AdFill.NeverReady;
        s.EngineAds = AdFill.NeverReady;
        s.AppLovin = AdFill.NeverReady;
    }

    private const string AdMobTest = "AdMob.InterstitialIsLoaded";
    /// <summary>
    /// What one AdMob miss costs: the readiness test itself creates and loads a new interstitial,
    /// so a single question leaves three calls.
    /// </summary>
    private static readonly string[] AdMobMiss = [AdMobTest, "AdMob.CreateInterstitial(admob-inter)", "AdMob.LoadAd(admob-inter)"];

    [Fact]
    public void With_no_advert_anywhere_the_pause_walk_tries_each_network_once_and_preloads_applovin_last()
    {
        var w = new AdsWorld(NothingReady);
        var (panel, caller) = w.Panel(AdLocation.Pause);
        var calls = w.CallsDuring(() => panel.SetActive(true));

        // Chartboost is off (CB_Promotion false), so position 0 asks it nothing.
        string[] expected = [.. AdMobMiss, "EngineAds.IsReady(video)", "AppLovin.HasPreloadedInterstitial", "AppLovin.PreloadInterstitial"];
        Assert.Equal(expected, calls);
        // The walk stops on the last position instead of passing it or returning to 0, because no
        // advert was shown.
        Assert.Equal(4, caller.Count);
        Assert.False(w.Hub.Overlay.IsShowing);
        Assert.Equal((false, false, false, true), (caller.isMainMenuEnd, caller.isMainMenuStart, caller.isGameLoopEnd, caller.isStatic));
    }

    [Fact]
    public void Remote_order_all_admob_tests_admob_five_times_then_a_reopened_panel_tries_only_the_last_position()
    {
        var w = new AdsWorld(NothingReady, remote: """{"AdPriority0":1,"AdPriority1":1,"AdPriority2":1,"AdPriority3":1,"AdPriority4":1}""");
        var (panel, caller) = w.Panel(AdLocation.Pause);
        var calls = w.CallsDuring(() => panel.SetActive(true));
        Assert.Equal(5, calls.Count(c => c == AdMobTest));
        Assert.Equal(5, calls.Count(c => c == "AdMob.CreateInterstitial(admob-inter)"));
        Assert.Equal(4, caller.Count);

        // The panel must go inactive first, or there is no new activation. Count is still 4, so
        // the walk resumes at the last position and asks AdMob once, not five times.
        panel.SetActive(false);
        calls = w.CallsDuring(() => panel.SetActive(true));
        Assert.Equal(AdMobMiss, calls);
        Assert.Equal(4, caller.Count);
    }

    /// <summary>
    /// The position that gets the value 7, and the calls expected before the walk meets it. Earlier
    /// positions keep their default order, so a stop at 2 leaves only the AdMob miss from position
    /// 1. Count then equals the stopping position.
    /// </summary>
    public static TheoryData<int, string[]> StopPositions => new()
    {
        { 0, [] },
        // Chartboost is off, so position 0 asks nothing; position 1 tests AdMob.
        { 2, AdMobMiss },
        { 4, [.. AdMobMiss, "EngineAds.IsReady(video)", "AppLovin.HasPreloadedInterstitial", "AppLovin.PreloadInterstitial"] },
    };

    [Theory]
    [MemberData(nameof(StopPositions))]
    public void An_order_value_outside_the_networks_stops_the_walk_where_it_stands(int position, string[] expected)
    {
        var w = new AdsWorld(NothingReady, remote: "{\"AdPriority" + position + "\": 7}");
        var (panel, caller) = w.Panel(AdLocation.Pause);
        var calls = w.CallsDuring(() => panel.SetActive(true));
        Assert.Equal(expected, calls);
        Assert.Equal(position, caller.Count);
    }

    [Theory]
    [InlineData(true, "always", "always", "always", "always", "Chartboost")]
    [InlineData(false, "always", "always", "always", "always", "AdMob")]
    [InlineData(true, "never", "never", "always", "always", "EngineAds")]
    [InlineData(true, "never", "never", "never", "always", "AppLovin")]
    public void The_first_network_in_the_order_with_an_advert_shows_it_and_the_walk_restarts_at_zero(
        bool promotion, string chartboost, string admob, string engineAds, string appLovin, string shown)
    {
        // Attribute arguments must be compile-time constants, so the rows name each fill and this
        // turns the name into an AdFill.
        static AdFill F(string m) => m == "always" ? AdFill.AlwaysReady : AdFill.NeverReady;
        var w = new AdsWorld(s => { s.Chartboost = F(chartboost); s.AdMob = F(admob); s.EngineAds = F(engineAds); s.AppLovin = F(appLovin); },
            remote: promotion ? """{"CB_promotion": true}""" : null);
        w.Seconds(0.1f); // AppLovin's first preload is answered
        var (panel, caller) = w.Panel(AdLocation.GameEnd);
        panel.SetActive(true);
        Assert.Equal(shown, w.Hub.Overlay.Current?.Network);
        // Back to 0 whichever position showed the advert, so the next activation begins with the
        // first network again.
        Assert.Equal(0, caller.Count);
        Assert.Equal((false, false, true, false), (caller.isMainMenuEnd, caller.isMainMenuStart, caller.isGameLoopEnd, caller.isStatic));
        if (shown == "Chartboost") Assert.Contains("Chartboost.ShowInterstitial(GameLoopEnd)", w.Hub.Calls);
    }

    [Fact]
    public void An_admob_that_fails_its_first_loads_is_shown_once_a_request_of_the_walk_fills()
    {
        // The wrapper's banner and first interstitial at start take both failures; the request made by the
        // first test fills, so the second position shows it.
        var w = new AdsWorld(s => s.AdMob = AdFill.FailFirst(2), remote: """{"AdPriority0":1,"AdPriority1":1,"AdPriority2":1,"AdPriority3":1,"AdPriority4":1}""");
        var (panel, caller) = w.Panel(AdLocation.Pause);
        var calls = w.CallsDuring(() => panel.SetActive(true));
        // Position 0 misses and makes a request that fills, and position 1 finds it loaded.
        // Positions 2 to 4 are not reached, hence two tests and not five.
        Assert.Equal(2, calls.Count(c => c == AdMobTest));
        Assert.Equal("AdMob", w.Hub.Overlay.Current?.Network);
        Assert.Equal(0, caller.Count);
    }

    [Fact]
    public void A_walk_that_ran_dry_starts_again_at_zero_once_an_advert_is_shown()
    {
        // NothingReady runs first because it would overwrite the AppLovin setting. AppLovin is
        // also put at position 4, where the dry walk stops: the reopened panel resumes there,
        // finds the preload filled after 1.2 seconds and shows it. The default value 4 at that
        // position would ask no network.
        var w = new AdsWorld(s => { NothingReady(s); s.AppLovin = AdFill.ReadyAfter(1f); }, remote: """{"AdPriority4": 3}""");
        var (panel, caller) = w.Panel(AdLocation.Pause);
        panel.SetActive(true);
        Assert.Equal(4, caller.Count);
        w.Seconds(1.2f);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal("AppLovin", w.Hub.Overlay.Current?.Network);
        Assert.Equal(0, caller.Count);
    }

    [Theory]
    [InlineData(AdLocation.MainMenu)]
    [InlineData(AdLocation.Selection)]
    [InlineData(AdLocation.Pause)]
    [InlineData(AdLocation.GameEnd)]
    public void Offline_an_activation_does_nothing_at_all(AdLocation location)
    {
        var w = new AdsWorld(online: false);
        // Above zero, so the main menu row cannot pass merely because its placement is still
        // waiting for another visit.
        AdsIds.adsCount = 2;
        var (panel, caller) = w.Panel(location);
        var calls = w.CallsDuring(() => panel.SetActive(true));
        Assert.Empty(calls);
        Assert.Equal(2, AdsIds.adsCount);
        Assert.False(w.Engine.Prefs.HasKey("AdsShow"));
        Assert.Equal(0, caller.Count);
        Assert.False(caller.isMainMenuEnd || caller.isStatic || caller.isGameLoopEnd);
    }

    [Fact]
    public void The_main_menu_placement_waits_for_a_selection_or_game_end_visit()
    {
        // A 60 second fill keeps AdMob unloaded for the whole test, so every readiness test is a
        // miss with its full set of calls.
        var w = new AdsWorld(s => s.AdMob = AdFill.ReadyAfter(60f));
        var (menu, _) = w.Panel(AdLocation.MainMenu);
        Assert.Empty(w.CallsDuring(() => menu.SetActive(true)));
        Assert.Equal(0, AdsIds.adsCount);

        var (selection, _) = w.Panel(AdLocation.Selection);
        // Selection requests twice: once through the missed readiness test and once more on its
        // own. It also raises adsCount to 1, which opens the main menu placement.
        Assert.Equal(AdMobMiss.Append("AdMob.CreateInterstitial(admob-inter)").Append("AdMob.LoadAd(admob-inter)"), w.CallsDuring(() => selection.SetActive(true)));
        Assert.Equal(1, AdsIds.adsCount);

        menu.SetActive(false);
        Assert.Equal(AdMobMiss, w.CallsDuring(() => menu.SetActive(true)));

        AdsIds.adsCount = 5;
        var (end, _) = w.Panel(AdLocation.GameEnd);
        end.SetActive(true);
        // Game end leaves 1 here, not 6, and the same number is stored under AdsShow.
        Assert.Equal(1, AdsIds.adsCount);
        Assert.Equal(1, w.Engine.Prefs.GetInt("AdsShow", 0));
    }

    [Fact]
    public void The_main_menu_placement_caches_chartboost_only_when_promotion_is_on()
    {
        var w = new AdsWorld(s => { s.Chartboost = AdFill.ReadyAfter(60f); s.AdMob = AdFill.ReadyAfter(60f); }, remote: """{"CB_promotion": true}""");
        // Lets the main menu placement run without a selection or game end visit first.
        AdsIds.adsCount = 1;
        var (menu, caller) = w.Panel(AdLocation.MainMenu);
        var calls = w.CallsDuring(() => menu.SetActive(true));
        Assert.Equal(["Chartboost.HasInterstitial(MainMenuEnd)", "Chartboost.CacheInterstitial(MainMenuEnd)", .. AdMobMiss], calls);
        Assert.Equal((true, false, false, false), (caller.isMainMenuEnd, caller.isMainMenuStart, caller.isGameLoopEnd, caller.isStatic));

        // The flag is read again at each activation, so turning it off stops the Chartboost calls
        // at once and the cache count stays at 1.
        AdsIds.CB_Promotion = false;
        menu.SetActive(false);
        Assert.Equal(AdMobMiss, w.CallsDuring(() => menu.SetActive(true)));
        Assert.Equal(1, w.Hub.Chartboost.Interstitial.CacheRequests);
    }

    [Fact]
    public void Chartboost_reached_outside_a_pause_or_game_end_activation_shows_nothing_and_stops()
    {
        var w = new AdsWorld();
        AdsIds.CB_Promotion = true;
        var (_, caller) = w.Panel(AdLocation.Pause);
        // The panel was not activated, so no placement flag is set when the walk starts at
        // Chartboost. With promotion on, Chartboost is not passed over as it is when off: the walk
        // ends at position 0 without a call.
        Assert.Empty(w.CallsDuring(caller.AdSequence));
        Assert.Equal(0, caller.Count);
    }

    [Fact]
    public void A_failing_sdk_in_the_walk_is_logged_as_its_message_and_the_walk_keeps_its_position()
    {
        var w = new AdsWorld(s => s.Chartboost = AdFill.NeverReady);
        // Set after the world is built, so the wrapper's start-up requests still work and only the
        // walk meets the exception. Chartboost is off, so AdMob at position 1 throws; EngineAds is
        // not tried and Count stays at 1.
        w.Hub.AdMob.Fill = AdFill.ThrowingSdk;
        var (panel, caller) = w.Panel(AdLocation.Pause);
        using var cap = Log.Capture();
        var calls = w.CallsDuring(() => panel.SetActive(true));
        Assert.Equal(["AdMob.InterstitialIsLoaded"], calls);
        Assert.Equal("AdMob SDK is not available on this device.", Assert.Single(cap.Errors));
        Assert.Equal(1, caller.Count);
    }

    [Fact]
    public void A_failing_chartboost_is_caught_by_the_network_dispatch()
    {
        var w = new AdsWorld(s => s.Chartboost = AdFill.ThrowingSdk, remote: """{"CB_promotion": true}""");
        var (panel, caller) = w.Panel(AdLocation.GameEnd);
        using var cap = Log.Capture();
        panel.SetActive(true);
        Assert.Equal("Chartboost SDK is not available on this device.", Assert.Single(cap.Errors));
        Assert.Equal(0, caller.Count);
        // The activation still ends normally.
        Assert.Equal(1, AdsIds.adsCount);
    }

    [Fact]
    public void A_failing_sdk_in_a_shortcut_is_logged_as_the_exception_itself()
    {
        var w = new AdsWorld(s => s.AppLovin = AdFill.ThrowingSdk);
        var (_, caller) = w.Panel(AdLocation.Pause);
        using var cap = Log.Capture();
        caller.ShowPauseAd();
        var error = Assert.Single(cap.Errors);
        // The shortcut logs the exception's full text, which begins with its type name, while the
        // walk logs the message alone. Only the start is compared because more text may follow.
        Assert.StartsWith(typeof(AdNetworkException).FullName + ": AppLovin SDK", error);
    }

    [Theory]
    [InlineData("always", "always", "EngineAds")]
    [InlineData("never", "always", "AppLovin")]
    [InlineData("never", "never", "AdMob")]
    public void The_game_end_shortcut_prefers_engineads_then_applovin_then_admob(string engineAds, string appLovin, string shown)
    {
        static AdFill F(string m) => m == "always" ? AdFill.AlwaysReady : AdFill.NeverReady;
        var w = new AdsWorld(s => { s.EngineAds = F(engineAds); s.AppLovin = F(appLovin); });
        w.Seconds(0.1f);
        var (_, caller) = w.Panel(AdLocation.GameEnd);
        caller.ShowGameEndAd();
        Assert.Equal(shown, w.Hub.Overlay.Current?.Network);
        // Both are counts, so a sum of zero means Chartboost was neither asked nor told to cache.
        Assert.Equal(0, w.Hub.Chartboost.Interstitial.Questions + w.Hub.Chartboost.Interstitial.CacheRequests);
    }

    [Fact]
    public void The_pause_shortcut_preloads_applovin_on_a_miss_before_trying_engineads()
    {
        var w = new AdsWorld(s => s.AppLovin = AdFill.NeverReady);
        var (_, caller) = w.Panel(AdLocation.Pause);
        var calls = w.CallsDuring(caller.ShowPauseAd);
        // The AppLovin preload serves a later call; this one goes on to EngineAds, which is ready
        // by default and shows its video straight away.
        Assert.Equal(["AppLovin.HasPreloadedInterstitial", "AppLovin.PreloadInterstitial", "EngineAds.IsReady(video)", "EngineAds.Show(video)"], calls);
    }
}
