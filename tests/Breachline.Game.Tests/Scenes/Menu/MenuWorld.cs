using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenes.Menu;

/// <summary>An opener that records the addresses it was asked to open.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string fileName, IReadOnlyList<string> arguments)
    {
        Opened.Add(arguments[0]);
        return true;
    }
}

/// <summary>
/// The game's build list around the real start-up and menu scenes: 0 start-up, 1 an empty tutorial, 2 "FPS_Menu"
/// (built with the shipped guns and the test's missions), 3 an empty "GamePlay" also named "scene3". Adverts
/// never fill, so no overlay covers the pages. The profile store is one the test can look into.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public static readonly MissionBrief[] ThreeMissions =
    [
        new("Checkpoint", "Eliminate 5 enemies.", 5, 0),
        new("Depot", "Blow the depot wall.", 4, 1),
        new("Relay", "Bring down both relay walls.", 4, 2),
    ];

    public MenuWorld(Action<PreferenceStore>? profile = null, IReadOnlyList<MissionBrief>? missions = null, bool startAtMenu = true,
        Action<GameEngine>? beforeLoad = null, BuildSettings? build = null, AdSettings? ads = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "breachline-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        profile?.Invoke(Prefs);
        Engine = new GameEngine(new EngineOptions { Prefs = Prefs, DataPath = DataPath, UrlOpener = Opener, Build = build });
        Host = new HeadlessHost(Engine);
        AdNetworkHub.Install(Engine, ads ?? new AdSettings
        {
            ChartboostAppId = "cb-app",
            ChartboostAppSignature = "cb-sig",
            AdMobAppId = "admob-app",
            AdMobBannerUnit = "admob-banner",
            AdMobInterstitialUnit = "admob-inter",
            AdMobTestDevice = "123456789012345",
            AppLovinSdkKey = "lovin-key",
            EngineAdsGameId = "engine-game",
            EngineAdsDefaultPlacement = "video",
            EngineAdsRewardedPlacement = "rewardedVideo",
            Chartboost = AdFill.NeverReady, AdMob = AdFill.NeverReady, EngineAds = AdFill.NeverReady, AppLovin = AdFill.NeverReady,
        });
        Missions = missions ?? ThreeMissions;
        Engine.Scenes.Register(StartupScene.Name, StartupScene.Build, StartupScene.BuildIndex);
        Engine.Scenes.Register("Tutorial", _ => { }, 1);
        Engine.Scenes.Register(MenuScene.Name, e => Parts = MenuScene.Build(e, GunTable.Shipped, Missions), MenuScene.BuildIndex);
        Engine.Scenes.Register("GamePlay", _ => { }, 3);
        Engine.Scenes.RegisterAlias("scene3", "GamePlay");
        Engine.Audio.VoiceStarted += v =>
        {
            if (v.Clip == GameSounds.Click) Clicks++;
            else if (v.Clip == GameSounds.GoClick) Gos++;
        };
        beforeLoad?.Invoke(Engine);
        Engine.Scenes.LoadImmediately(startAtMenu ? MenuScene.Name : StartupScene.Name);
        Host.Step();
    }

    public string DataPath { get; }
    public PreferenceStore Prefs { get; } = PreferenceStore.InMemory();
    public RecordingOpener Opener { get; } = new();
    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }
    public IReadOnlyList<MissionBrief> Missions { get; }
    public MenuParts Parts { get; private set; } = null!;

    /// <summary>Button clicks and "go" clicks the sound player has started so far.</summary>
    public int Clicks { get; private set; }
    public int Gos { get; private set; }
    public GameData Profile => GameData.Instance;

    public bool Shown(string name) => Engine.Shown(name);

    /// <summary>Presses the active button of that name as a player would, then lets a frame run.</summary>
    public void Click(string name) => Host.Click(name);

    /// <summary>Holds a named input for one frame, then lets go.</summary>
    public void Tap(string input) => Host.Tap(input);

    public UiButton Button(string name) => Engine.FindByNameIncludingInactive(name)!.GetComponent<UiButton>()!;

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
