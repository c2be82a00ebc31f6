namespace Breachline.AdNetworks;

public enum AdSize { Banner, SmartBanner, MediumRectangle, IABBanner, Leaderboard }

public enum AdPosition { Bottom, Top, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Why an AdMob load failed, as its failed-to-load event reports it.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>An AdMob ad request: which devices get test adverts.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices) { TestDevices = testDevices; }

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly List<string> _devices = new();

        public Builder AddTestDevice(string deviceId)
        {
            _devices.Add(deviceId ?? throw new ArgumentNullException(nameof(deviceId)));
            return this;
        }

        public AdRequest Build() => new(_devices.ToArray());
    }
}

/// <summary>
/// AdMob on the desktop: initialised with the app id, it makes banners and interstitials for ad unit ids. Loads
/// fill as <see cref="Fill"/> says; before initialisation every load fails.
/// </summary>
public sealed class MobileAds
{
    internal const string NotInitialised = "Mobile Ads SDK is not initialised.";
    internal const string NoFill = "No fill.";

    private readonly AdNetworkHub _hub;

    internal MobileAds(AdNetworkHub hub)
    {
        _hub = hub;
        Fill = hub.Settings.AdMob.Copy();
    }

    public AdFill Fill { get; set; }

    public string? AppId { get; private set; }

    public bool IsInitialized => AppId != null;

    /// <summary>Banners made so far.</summary>
    public int BannersCreated { get; private set; }

    /// <summary>Interstitials made so far.</summary>
    public int InterstitialsCreated { get; private set; }

    /// <summary>Ad requests loaded so far (banners and interstitials), the last one included.</summary>
    public int LoadsRequested { get; private set; }

    public AdRequest? LastRequest { get; private set; }

    /// <summary>The banner on screen, if any.</summary>
    public BannerView? VisibleBanner { get; internal set; }

    public void Initialize(string appId)
    {
        _hub.Record("AdMob.Initialize(" + appId + ")");
        Fill.ThrowIfBroken("AdMob");
        if (string.IsNullOrEmpty(appId)) throw new ArgumentException("The AdMob app id is empty.", nameof(appId));
        AppId = appId;
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        _hub.Record("AdMob.CreateBanner(" + adUnitId + ")");
        Fill.ThrowIfBroken("AdMob");
        BannersCreated++;
        return new BannerView(this, adUnitId ?? "", size, position);
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        _hub.Record("AdMob.CreateInterstitial(" + adUnitId + ")");
        Fill.ThrowIfBroken("AdMob");
        InterstitialsCreated++;
        return new InterstitialAd(this, adUnitId ?? "");
    }

    internal AdNetworkHub Hub => _hub;

    internal void Load(AdRequest request, string adUnitId, Action<bool, string> done)
    {
        _hub.Record("AdMob.LoadAd(" + adUnitId + ")");
        Fill.ThrowIfBroken("AdMob");
        LoadsRequested++;
        LastRequest = request;
        if (!IsInitialized)
        {
            done(false, NotInitialised);
            return;
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            done(false, "The ad unit id is empty.");
            return;
        }
        _hub.StartLoad(Fill, filled => done(filled, filled ? "" : NoFill));
    }
}

/// <summary>Events common to AdMob's banners and interstitials.</summary>
public abstract class AdMobAd
{
    private protected readonly MobileAds Sdk;

    private protected AdMobAd(MobileAds sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsDestroyed { get; private protected set; }

    private protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    private protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    private protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    private protected void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>An AdMob banner: once loaded it shows itself at its position and stays until hidden or destroyed.
/// Clicking it opens the full advert, whose close raises the closed event.</summary>
public sealed class BannerView : AdMobAd
{
    internal BannerView(MobileAds sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }

    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        Sdk.Load(request, AdUnitId, (filled, message) =>
        {
            if (IsDestroyed) return;
            if (!filled)
            {
                RaiseFailed(message);
                return;
            }
            IsLoaded = true;
            if (!IsHidden) Sdk.VisibleBanner = this;
            RaiseLoaded();
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsHidden = false;
        if (IsLoaded) Sdk.VisibleBanner = this;
    }

    public void Hide()
    {
        IsHidden = true;
        if (Sdk.VisibleBanner == this) Sdk.VisibleBanner = null;
    }

    public void Destroy()
    {
        Hide();
        IsDestroyed = true;
    }

    /// <summary>A click on the banner: it opens the full advert.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        if (Sdk.Hub.Overlay.TryOpen("AdMob", AdvertKind.Interstitial, _ => RaiseClosed(), RaiseLeaving)) RaiseOpening();
    }
}

/// <summary>An AdMob interstitial: loaded once, shown once.</summary>
public sealed class InterstitialAd : AdMobAd
{
    private bool _loaded;

    internal InterstitialAd(MobileAds sdk, string adUnitId) : base(sdk, adUnitId) { }

    public bool IsLoaded()
    {
        Sdk.Hub.Record("AdMob.InterstitialIsLoaded");
        Sdk.Fill.ThrowIfBroken("AdMob");
        return _loaded && !IsDestroyed && !Sdk.Hub.InterstitialsHeldBack;
    }

    /// <summary>True while this interstitial is on screen.</summary>
    public bool IsShowing { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        Sdk.Load(request, AdUnitId, (filled, message) =>
        {
            if (IsDestroyed) return;
            if (!filled)
            {
                RaiseFailed(message);
                return;
            }
            _loaded = true;
            RaiseLoaded();
        });
    }

    /// <summary>Shows the loaded interstitial; does nothing when it has not loaded or has been shown.</summary>
    public void Show()
    {
        Sdk.Hub.Record("AdMob.ShowInterstitial");
        Sdk.Fill.ThrowIfBroken("AdMob");
        if (!_loaded || IsDestroyed) return;
        if (!Sdk.Hub.Overlay.TryOpen("AdMob", AdvertKind.Interstitial, _ => { IsShowing = false; RaiseClosed(); }, RaiseLeaving)) return;
        _loaded = false;
        IsShowing = true;
        RaiseOpening();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
    }
}
