using System.Runtime.CompilerServices;
using Breachline.Engine;

namespace Breachline.AdNetworks;

/// <summary>
/// The ad networks of one engine: the five SDK stand-ins, the full-screen advert they share and the loads in
/// flight. Each engine gets its own, so two games (or two tests) never see each other's adverts. The hub runs on
/// real time from a small behaviour kept across scene loads, so adverts count down while the game is frozen.
/// </summary>
public sealed class AdNetworkHub
{
    private static readonly ConditionalWeakTable<GameEngine, AdNetworkHub> Hubs = new();

    private const int CallHistoryCap = 2000;

    private readonly List<PendingLoad> _loads = new();
    private readonly List<string> _calls = new();
    private double _now;

    private AdNetworkHub(GameEngine engine, AdSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Overlay = new AdOverlay(this);
        Chartboost = new Chartboost(this);
        AdMob = new MobileAds(this);
        EngineAds = new EngineAds(this);
        AppLovin = new AppLovin(this);
        Vungle = new Vungle();
        var driver = engine.CreateObject("AdNetworks");
        engine.KeepAcrossLoads(driver);
        driver.AddComponent<AdNetworkDriver>().Hub = this;
        DriverObject = driver;
        Canvas = new AdOverlayCanvas(this);
        Overlay.View = Canvas;
    }

    /// <summary>What draws the adverts and the banner.</summary>
    internal AdOverlayCanvas Canvas { get; }

    /// <summary>The engine's hub, made on first use from the shipped settings and the data folder's ads.json.</summary>
    public static AdNetworkHub Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Hubs.TryGetValue(engine, out var hub)) return hub;
        hub = new AdNetworkHub(engine, AdSettings.LoadDefault(engine.App.ContentPath, engine.App.DataPath));
        Hubs.AddOrUpdate(engine, hub);
        return hub;
    }

    /// <summary>The engine's hub if it has one yet; never makes one.</summary>
    public static AdNetworkHub? Find(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Hubs.TryGetValue(engine, out var hub) ? hub : null;
    }

    /// <summary>Gives the engine a hub with these settings (tests, tools); it must not have one yet.</summary>
    public static AdNetworkHub Install(GameEngine engine, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (Hubs.TryGetValue(engine, out _)) throw new InvalidOperationException("This engine already has its ad networks.");
        var hub = new AdNetworkHub(engine, settings);
        Hubs.AddOrUpdate(engine, hub);
        return hub;
    }

    public GameEngine Engine { get; }
    public AdSettings Settings { get; }
    public AdOverlay Overlay { get; }
    public Chartboost Chartboost { get; }
    public MobileAds AdMob { get; }
    public EngineAds EngineAds { get; }
    public AppLovin AppLovin { get; }
    public Vungle Vungle { get; }
    internal SceneObject DriverObject { get; }

    /// <summary>Real seconds the hub has run.</summary>
    public double Now => _now;

    private double _lastAdvertEnded = double.NegativeInfinity;

    /// <summary>
    /// True while the networks hold interstitials back: less than <see cref="AdSettings.InterstitialGapSeconds"/>
    /// have passed since the last advert (of any kind) went off screen. Their readiness questions answer no
    /// meanwhile, as a network's own frequency cap does; rewarded videos are never held back.
    /// </summary>
    public bool InterstitialsHeldBack => _now < _lastAdvertEnded + Settings.InterstitialGapSeconds;

    internal void AdvertEnded() => _lastAdvertEnded = _now;

    /// <summary>
    /// What the game has asked of the networks, oldest first, as "Network.Operation" or
    /// "Network.Operation(argument)" (the last two thousand): placements are checked against it.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls;

    internal void Record(string call)
    {
        if (_calls.Count == CallHistoryCap) _calls.RemoveAt(0);
        _calls.Add(call);
    }

    /// <summary>Loads asked for and not finished yet, over all networks.</summary>
    public int LoadsInFlight => _loads.Count;

    /// <summary>
    /// Starts a load under <paramref name="fill"/>: it finishes at once when the network's load time is 0, else
    /// that many real seconds later. <paramref name="done"/> gets true when it filled.
    /// </summary>
    internal void StartLoad(AdFill fill, Action<bool> done)
    {
        var fills = fill.NextLoadFills();
        if (fill.LoadSeconds <= 0f)
        {
            done(fills);
            return;
        }
        _loads.Add(new PendingLoad(_now + fill.LoadSeconds, fills, done));
    }

    internal void Tick(float realSeconds)
    {
        _now += realSeconds;
        if (_loads.Count > 0)
        {
            // A finished load may start another; that one waits its own time.
            for (var i = 0; i < _loads.Count; i++)
            {
                var load = _loads[i];
                if (load.Due > _now + 1e-6) continue;
                _loads.RemoveAt(i--);
                load.Done(load.Fills);
            }
        }
        AppLovin.DeliverEvents();
        Overlay.Tick(realSeconds);
        Canvas.SyncBanner();
    }

    private readonly record struct PendingLoad(double Due, bool Fills, Action<bool> Done);
}

/// <summary>Runs the engine's ad networks each frame on real time.</summary>
internal sealed class AdNetworkDriver : Behaviour
{
    internal AdNetworkHub? Hub;

    public override void Update() => Hub?.Tick(Engine.Clock.UnscaledDeltaTime);
}
