namespace Breachline.AdNetworks;

/// <summary>Why Chartboost could not cache or show.</summary>
public enum ChartboostError
{
    Internal,
    NoAdFound,
    ImpressionAlreadyVisible,
    UserCancellation,
}

/// <summary>The app's Chartboost credentials, which the SDK reads at run time.</summary>
public sealed class ChartboostSettings
{
    public string AppId { get; set; } = "";
    public string AppSignature { get; set; } = "";
}

/// <summary>
/// Chartboost on the desktop: adverts cached per location (a free-form name such as "GameLoopEnd") and shown at
/// a location. Four kinds, each a <see cref="ChartboostChannel"/> with its own events and display question:
/// interstitials, more-apps pages, rewarded videos and in-play adverts. With auto-caching on (the settings'
/// default) a location caches by itself the first time it is asked about, and again after each show.
/// </summary>
public sealed class Chartboost
{
    private readonly AdNetworkHub _hub;

    internal Chartboost(AdNetworkHub hub)
    {
        _hub = hub;
        Fill = hub.Settings.Chartboost.Copy();
        AutoCache = hub.Settings.ChartboostAutoCache;
        Interstitial = new ChartboostChannel(this, "Interstitial", AdvertKind.Interstitial);
        MoreApps = new ChartboostChannel(this, "MoreApps", AdvertKind.Interstitial);
        RewardedVideo = new ChartboostChannel(this, "RewardedVideo", AdvertKind.Rewarded);
        InPlay = new ChartboostChannel(this, "InPlay", AdvertKind.Interstitial);
    }

    public ChartboostSettings Settings { get; } = new();

    /// <summary>How caches fill; tests set it.</summary>
    public AdFill Fill { get; set; }

    public bool AutoCache { get; set; }

    public ChartboostChannel Interstitial { get; }
    public ChartboostChannel MoreApps { get; }
    public ChartboostChannel RewardedVideo { get; }
    public ChartboostChannel InPlay { get; }

    public IEnumerable<ChartboostChannel> Channels => [Interstitial, MoreApps, RewardedVideo, InPlay];

    public bool HasInterstitial(string location) => Interstitial.Has(location);
    public void CacheInterstitial(string location) => Interstitial.Cache(location);
    public void ShowInterstitial(string location) => Interstitial.Show(location);

    internal AdNetworkHub Hub => _hub;
}

/// <summary>One kind of Chartboost advert: per-location cache, show, events and the question whether to display.</summary>
public sealed class ChartboostChannel
{
    private readonly Chartboost _sdk;
    private readonly AdvertKind _kind;
    private readonly HashSet<string> _cached = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal ChartboostChannel(Chartboost sdk, string name, AdvertKind kind)
    {
        _sdk = sdk;
        Name = name;
        _kind = kind;
    }

    /// <summary>"Interstitial", "MoreApps", "RewardedVideo" or "InPlay".</summary>
    public string Name { get; }

    public event Action<string>? DidCache;
    public event Action<string, ChartboostError>? DidFailToLoad;
    public event Action<string>? DidDisplay;
    public event Action<string>? DidClick;
    public event Action<string>? DidClose;
    public event Action<string>? DidDismiss;

    /// <summary>Rewarded videos only: watched to the end, with the reward amount.</summary>
    public event Action<string, int>? DidComplete;

    /// <summary>Asked before each show; any handler answering false keeps the advert off screen. No handler means yes.</summary>
    public event Func<string, bool>? ShouldDisplay;

    /// <summary>Cache requests made by the game (auto-caching not counted).</summary>
    public int CacheRequests { get; private set; }

    /// <summary>Readiness questions asked.</summary>
    public int Questions { get; private set; }

    /// <summary>Adverts put on screen.</summary>
    public int Shown { get; private set; }

    public bool Has(string location)
    {
        _sdk.Hub.Record("Chartboost.Has" + Name + "(" + location + ")");
        _sdk.Fill.ThrowIfBroken("Chartboost");
        Questions++;
        if (!_cached.Contains(location) && _sdk.AutoCache) StartCache(location);
        return _cached.Contains(location) && !(_kind == AdvertKind.Interstitial && _sdk.Hub.InterstitialsHeldBack);
    }

    public void Cache(string location)
    {
        _sdk.Hub.Record("Chartboost.Cache" + Name + "(" + location + ")");
        _sdk.Fill.ThrowIfBroken("Chartboost");
        CacheRequests++;
        StartCache(location);
    }

    public void Show(string location)
    {
        _sdk.Hub.Record("Chartboost.Show" + Name + "(" + location + ")");
        _sdk.Fill.ThrowIfBroken("Chartboost");
        if (!_cached.Contains(location))
        {
            DidFailToLoad?.Invoke(location, ChartboostError.NoAdFound);
            if (_sdk.AutoCache) StartCache(location);
            return;
        }
        if (ShouldDisplay != null)
        {
            foreach (var d in ShouldDisplay.GetInvocationList())
                if (!((Func<string, bool>)d)(location)) return;
        }
        var opened = _sdk.Hub.Overlay.TryOpen("Chartboost", _kind, outcome => Ended(location, outcome), () => DidClick?.Invoke(location));
        if (!opened)
        {
            DidFailToLoad?.Invoke(location, ChartboostError.ImpressionAlreadyVisible);
            return;
        }
        _cached.Remove(location);
        Shown++;
        DidDisplay?.Invoke(location);
    }

    private void Ended(string location, AdvertOutcome outcome)
    {
        if (outcome == AdvertOutcome.Finished) DidComplete?.Invoke(location, (int)_sdk.Hub.Settings.RewardAmount);
        DidDismiss?.Invoke(location);
        DidClose?.Invoke(location);
        if (_sdk.AutoCache) StartCache(location);
    }

    private void StartCache(string location)
    {
        if (_cached.Contains(location) || !_loading.Add(location)) return;
        _sdk.Hub.StartLoad(_sdk.Fill, filled =>
        {
            _loading.Remove(location);
            if (filled)
            {
                _cached.Add(location);
                DidCache?.Invoke(location);
            }
            else DidFailToLoad?.Invoke(location, ChartboostError.NoAdFound);
        });
    }
}
