namespace Breachline.AdNetworks;

/// <summary>How an EngineAds video ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

public sealed class ShowOptions
{
    /// <summary>Called once when the video ends (or fails to show).</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// EngineAds on the desktop: initialised with a game id, it keeps its two placements loading by itself, the
/// default placement (a skippable video, closed with its button) and the rewarded placement (a video watched to
/// the end). A placement reloads after each show and after each failed load; its ids come from the settings.
/// </summary>
public sealed class EngineAds
{
    private readonly AdNetworkHub _hub;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);

    internal EngineAds(AdNetworkHub hub)
    {
        _hub = hub;
        Fill = hub.Settings.EngineAds.Copy();
        DefaultPlacement = hub.Settings.EngineAdsDefaultPlacement;
        RewardedPlacement = hub.Settings.EngineAdsRewardedPlacement;
    }

    public AdFill Fill { get; set; }

    public string DefaultPlacement { get; }
    public string RewardedPlacement { get; }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized => GameId != null;

    /// <summary>Loads started so far, over both placements.</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Videos put on screen.</summary>
    public int Shown { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        _hub.Record("EngineAds.Initialize(" + gameId + ", " + (testMode ? "test" : "live") + ")");
        Fill.ThrowIfBroken("EngineAds");
        if (string.IsNullOrEmpty(gameId)) throw new ArgumentException("The EngineAds game id is empty.", nameof(gameId));
        if (IsInitialized) return;
        GameId = gameId;
        TestMode = testMode;
        if (!string.IsNullOrEmpty(DefaultPlacement)) StartLoad(Get(DefaultPlacement, AdvertKind.Interstitial));
        if (!string.IsNullOrEmpty(RewardedPlacement) && RewardedPlacement != DefaultPlacement) StartLoad(Get(RewardedPlacement, AdvertKind.Rewarded));
    }

    /// <summary>Whether the default placement is ready.</summary>
    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId)
    {
        _hub.Record("EngineAds.IsReady(" + placementId + ")");
        Fill.ThrowIfBroken("EngineAds");
        return Ready(placementId);
    }

    private bool Ready(string placementId) =>
        IsInitialized && _placements.TryGetValue(placementId, out var p) && p.Ready && !(p.Kind == AdvertKind.Interstitial && _hub.InterstitialsHeldBack);

    /// <summary>Shows the default placement, with no result callback.</summary>
    public void Show() => Show(DefaultPlacement, null);

    /// <summary>Shows a placement; a placement that is not ready (or a screen already showing an advert) reports Failed.</summary>
    public void Show(string placementId, ShowOptions? options)
    {
        _hub.Record("EngineAds.Show(" + placementId + ")");
        Fill.ThrowIfBroken("EngineAds");
        var callback = options?.resultCallback;
        if (!Ready(placementId))
        {
            callback?.Invoke(ShowResult.Failed);
            return;
        }
        var p = _placements[placementId];
        var opened = _hub.Overlay.TryOpen("EngineAds", p.Kind, outcome =>
        {
            StartLoad(p);
            callback?.Invoke(outcome switch
            {
                AdvertOutcome.Finished => ShowResult.Finished,
                AdvertOutcome.Skipped => ShowResult.Skipped,
                // The default placement is a skippable video: closing it is a skip.
                _ => ShowResult.Skipped,
            });
        });
        if (!opened)
        {
            callback?.Invoke(ShowResult.Failed);
            return;
        }
        p.Ready = false;
        Shown++;
    }

    private Placement Get(string id, AdvertKind kind)
    {
        if (!_placements.TryGetValue(id, out var p)) _placements[id] = p = new Placement(kind);
        return p;
    }

    private void StartLoad(Placement p)
    {
        if (p.Loading || p.Ready) return;
        p.Loading = true;
        LoadsStarted++;
        _hub.StartLoad(Fill, filled =>
        {
            p.Loading = false;
            if (filled) p.Ready = true;
            // A placement that did not fill tries again by itself, like the SDK's own retry.
            else if (Fill.Mode == FillMode.Always) StartLoad(p);
        });
    }

    private sealed class Placement(AdvertKind kind)
    {
        public AdvertKind Kind { get; } = kind;
        public bool Ready;
        public bool Loading;
    }
}
