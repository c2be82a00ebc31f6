using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Armoury;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Ads;

/// <summary>
/// A game with its ad networks: the start-up scene holds the profile, <see cref="AdsIds"/>, the AdMob wrapper
/// and <see cref="Lovin"/>, as the first scene does; the other build indices are empty scenes. The networks
/// fill as the test says, the network is reachable unless told, and the remote settings are the given document.
/// </summary>
internal sealed class AdsWorld
{
    public const int StartScene = 0, TutorialScene = 1, MenuScene = 2, GamePlayScene = 3;

    public AdsWorld(Action<AdSettings>? fill = null, bool online = true, string? remote = null, bool startUp = true, Action<AdsIds>? ids = null)
    {
        var settings = new AdSettings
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
            RewardedSeconds = 2f,
            InterstitialCloseSeconds = 0.5f,
            HouseAdverts = { new HouseAdvert("Free coins", "Watch videos") },
        };
        fill?.Invoke(settings);
        Host = new HeadlessHost(new GameEngine());
        Hub = AdNetworkHub.Install(Engine, settings);
        Engine.Net.Override = online ? NetReachability.ReachableViaLocalAreaNetwork : NetReachability.NotReachable;
        if (remote != null) Engine.RemoteSettings.LoadDocument(remote);

        Engine.Scenes.Register("StartUp", e =>
        {
            if (!startUp) return;
            Profile = e.CreateObject("GameData").AddComponent<GameData>();
            Ids = e.CreateObject("AdsIds").AddComponent<AdsIds>();
            ids?.Invoke(Ids);
            e.CreateObject("AdMob").AddComponent<AdMob>();
            Lovin = e.CreateObject("Lovin").AddComponent<Lovin>();
        });
        Engine.Scenes.Register("Tutorial", _ => { });
        Engine.Scenes.Register("FPS_Menu", _ => { });
        Engine.Scenes.Register("GamePlay", _ => { });
        Engine.Scenes.LoadImmediately("StartUp");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AdNetworkHub Hub { get; }
    public GameData? Profile { get; private set; }
    public AdsIds? Ids { get; private set; }
    public Lovin? Lovin { get; private set; }

    /// <summary>A panel with an <see cref="AdsCaller"/>, not yet shown.</summary>
    public (SceneObject panel, AdsCaller caller) Panel(AdLocation location)
    {
        var panel = Engine.CreateObject(location + "Panel");
        panel.SetActive(false);
        var caller = panel.AddComponent<AdsCaller>();
        caller.adLocation = location;
        return (panel, caller);
    }

    /// <summary>The network calls made while <paramref name="act"/> ran.</summary>
    public List<string> CallsDuring(Action act)
    {
        var before = Hub.Calls.Count;
        act();
        return Hub.Calls.Skip(before).ToList();
    }

    public void LoadScene(int index)
    {
        Engine.Scenes.Load(index);
        Host.Step();
    }

    public void Seconds(float s) => Host.StepSeconds(s);
}
