/*
 * Runs the game's real scenes headlessly and checks the ad objects that each leaves in place.
 * NewRun builds a fresh engine, ad hub and scene registry, and Load enters a scene and lets it
 * settle. The tests compare different routes to the same scene, through the start-up scene or
 * straight into it, because objects carried over from an earlier scene must neither be missing nor
 * appear twice.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.Scenes.Tutorial;

namespace Breachline.Game.Tests.Ads;

/// <summary>The ad objects of a whole run through the game's real scenes, as the build list loads them.</summary>
public sealed class RunAdsObjectsTests : GameTest, IDisposable
{
    /// <summary>
    /// A data folder of its own keeps stored preferences and caches away from other tests; Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-run-ads-").FullName;
    /// <summary>
    /// Replaced by each NewRun, so read the engine through the Engine property and do not keep a
    /// reference across runs.
    /// </summary>
    private HeadlessHost _host = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins with a fresh run.
    /// </summary>
    public RunAdsObjectsTests() => NewRun();

    private void NewRun()
    {
        // Static game state outlives an engine, so it is put back to its process-start values
        // before the new engine exists.
        Breachline.Game.State.StateReset.ToProcessStart();
        _host = new HeadlessHost(new GameEngine(new EngineOptions { DataPath = _dir }));
        // Every network fills at once, so an interstitial shows the moment it is asked for.
        AdNetworkHub.Install(_host.Engine, new AdSettings { ChartboostAppId = "cb", ChartboostAppSignature = "sig", EngineAdsGameId = "ea", InterstitialCloseSeconds = 0f });
        GameBoot.RegisterScenes(_host.Engine, new BootOptions());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameEngine Engine => _host.Engine;

    private void Load(string scene)
    {
        Engine.Scenes.LoadImmediately(scene);
        // A few frames let objects created by the load start up, and carried-over duplicates go,
        // before anything is counted.
        _host.Step(3);
    }

    [Theory]
    [InlineData(StartupScene.Name)]
    [InlineData(MenuScene.Name)]
    [InlineData(TutorialScene.Name)]
    [InlineData(GamePlayScene.Name)]
    public void Every_scene_that_can_show_a_chartboost_interstitial_pauses_the_audio_under_it(string scene)
    {
        // Through the start-up scene first, as a run does, then into the scene; and straight into it.
        foreach (var viaStartUp in new[] { true, false })
        {
            // The second pass must not inherit objects from the first, or a scene entered directly
            // would borrow its listener.
            NewRun();
            if (viaStartUp) Load(StartupScene.Name);
            Load(scene);
            // Exactly one is required: none would leave the audio running under the advert, and
            // two would mean that the start-up scene's listener and the scene's own both survived.
            Assert.Single(Engine.FindObjectsOfType<ChartBoostListeners>(includeInactive: false));
            var cb = AdNetworkHub.Of(Engine).Chartboost;
            cb.CacheInterstitial("Default");
            cb.ShowInterstitial("Default");
            Assert.True(Engine.Audio.Paused, scene + (viaStartUp ? " after the start-up scene" : " started directly"));
            _host.Step(2);
            AdNetworkHub.Of(Engine).Overlay.Close();
            Assert.False(Engine.Audio.Paused);
        }
    }

    [Fact]
    public void The_ad_identifiers_and_network_order_are_worked_out_once_per_load_of_the_start_up_scene()
    {
        var hub = AdNetworkHub.Of(Engine);
        // Initialize calls of the engine's ad network stand in for the work of AdsIds, since the
        // hub's call list outlives the scenes.
        int Initialisations() => hub.Calls.Count(c => c.StartsWith("EngineAds.Initialize(", StringComparison.Ordinal));

        Load(StartupScene.Name);
        Assert.Equal(1, Initialisations());
        foreach (var scene in new[] { MenuScene.Name, TutorialScene.Name, MenuScene.Name, GamePlayScene.Name, MenuScene.Name })
        {
            Load(scene);
            // AdsIds goes away with the start-up scene, so a later scene cannot repeat its work.
            Assert.Null(Engine.FindObjectOfType<AdsIds>());
        }
        Assert.Equal(1, Initialisations());

        // Coming back to the start-up scene does the work again, so the count follows the loads of
        // that scene, not the process.
        Load(StartupScene.Name);
        Assert.Equal(2, Initialisations());
    }

    [Fact]
    public void A_mission_started_directly_has_the_admob_wrapper_a_mission_reached_from_the_menu_has()
    {
        foreach (var direct in new[] { false, true })
        {
            NewRun();
            // Opened before the first load so that AdMob errors logged on the way into the mission
            // are caught too.
            using var cap = Log.Capture();
            if (!direct)
            {
                Load(StartupScene.Name);
                Load(MenuScene.Name);
            }
            Load(GamePlayScene.Name);
            var where = direct ? "started directly" : "from the menu";
            Assert.True(Engine.FindByName("AdMob") != null, "no AdMob wrapper in a mission " + where);
            Assert.True(AdMob.CurrentBanner != null, "no banner requested in a mission " + where);
            // The end panels' walk ends on AdMob: asked, it has an interstitial loading or loaded, and nothing says it is missing.
            AdMob.IsInterstitialReady();
            // Only existence is asked for, since the interstitial may still be loading at this
            // point.
            Assert.True(AdMob.CurrentInterstitial != null, "no interstitial in a mission " + where);
            Assert.DoesNotContain(cap.Errors, l => l.StartsWith("AdMob:", StringComparison.Ordinal));
        }
    }
}
