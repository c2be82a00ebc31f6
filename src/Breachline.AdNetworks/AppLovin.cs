using System.Globalization;
using Breachline.Engine;

namespace Breachline.AdNetworks;

/// <summary>The receiver of AppLovin's event texts, on the object registered with <see cref="AppLovin.SetAdListener"/>.</summary>
public interface IAppLovinEventReceiver
{
    void onAppLovinEventReceived(string ev);
}

/// <summary>
/// AppLovin on the desktop. It needs the SDK key and initialisation; then it preloads one interstitial and loads one
/// rewarded video on request. What happens comes back as event texts, delivered on the main thread in the frame
/// after it happened to every <see cref="IAppLovinEventReceiver"/> on the active object registered by name:
/// "LOADEDINTER", "LOADINTERFAILED", "LOADEDREWARDED", "LOADFAILED" (a rewarded video did not load),
/// "DISPLAYEDINTER", "HIDDENINTER", "CLICKED", "VIDEOBEGAN", "REWARDAPPROVEDINFO|amount|currency", "VIDEOSTOPPED"
/// and "HIDDENREWARDED".
/// </summary>
public sealed class AppLovin
{
    private const int EventHistoryCap = 1000;

    private readonly AdNetworkHub _hub;
    private List<string> _queue = new();
    private List<string> _delivering = new();
    private readonly List<string> _history = new();
    private bool _interLoaded, _interLoading, _rewardedLoaded, _rewardedLoading;

    internal AppLovin(AdNetworkHub hub)
    {
        _hub = hub;
        Fill = hub.Settings.AppLovin.Copy();
    }

    public AdFill Fill { get; set; }

    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>The object name events are sent to.</summary>
    public string? ListenerName { get; private set; }

    public int InterstitialPreloads { get; private set; }
    public int RewardedLoads { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    /// <summary>Event texts sent so far, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> SentEvents => _history;

    public void SetSdkKey(string sdkKey)
    {
        _hub.Record("AppLovin.SetSdkKey(" + sdkKey + ")");
        Fill.ThrowIfBroken("AppLovin");
        SdkKey = sdkKey;
    }

    public void InitializeSdk()
    {
        _hub.Record("AppLovin.InitializeSdk");
        Fill.ThrowIfBroken("AppLovin");
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Error("AppLovin: no SDK key set; the SDK stays uninitialised");
            return;
        }
        IsInitialized = true;
    }

    public void SetAdListener(string objectName)
    {
        _hub.Record("AppLovin.SetAdListener(" + objectName + ")");
        Fill.ThrowIfBroken("AppLovin");
        ListenerName = objectName;
    }

    public void PreloadInterstitial()
    {
        _hub.Record("AppLovin.PreloadInterstitial");
        Fill.ThrowIfBroken("AppLovin");
        InterstitialPreloads++;
        if (_interLoaded || _interLoading) return;
        if (!IsInitialized)
        {
            SendEvent("LOADINTERFAILED");
            return;
        }
        _interLoading = true;
        _hub.StartLoad(Fill, filled =>
        {
            _interLoading = false;
            _interLoaded = filled;
            SendEvent(filled ? "LOADEDINTER" : "LOADINTERFAILED");
        });
    }

    public bool HasPreloadedInterstitial()
    {
        _hub.Record("AppLovin.HasPreloadedInterstitial");
        Fill.ThrowIfBroken("AppLovin");
        return _interLoaded && !_hub.InterstitialsHeldBack;
    }

    public void ShowInterstitial()
    {
        _hub.Record("AppLovin.ShowInterstitial");
        Fill.ThrowIfBroken("AppLovin");
        if (!_interLoaded) return;
        if (!_hub.Overlay.TryOpen("AppLovin", AdvertKind.Interstitial, _ => SendEvent("HIDDENINTER"), () => SendEvent("CLICKED"))) return;
        _interLoaded = false;
        InterstitialsShown++;
        SendEvent("DISPLAYEDINTER");
    }

    public void LoadRewardedInterstitial()
    {
        _hub.Record("AppLovin.LoadRewardedInterstitial");
        Fill.ThrowIfBroken("AppLovin");
        RewardedLoads++;
        if (_rewardedLoaded || _rewardedLoading) return;
        if (!IsInitialized)
        {
            SendEvent("LOADFAILED");
            return;
        }
        _rewardedLoading = true;
        _hub.StartLoad(Fill, filled =>
        {
            _rewardedLoading = false;
            _rewardedLoaded = filled;
            SendEvent(filled ? "LOADEDREWARDED" : "LOADFAILED");
        });
    }

    public bool IsRewardedInterstitialReady()
    {
        _hub.Record("AppLovin.IsRewardedInterstitialReady");
        Fill.ThrowIfBroken("AppLovin");
        return _rewardedLoaded;
    }

    public void ShowRewardedInterstitial()
    {
        _hub.Record("AppLovin.ShowRewardedInterstitial");
        Fill.ThrowIfBroken("AppLovin");
        if (!_rewardedLoaded) return;
        if (!_hub.Overlay.TryOpen("AppLovin", AdvertKind.Rewarded, RewardedEnded, () => SendEvent("CLICKED"))) return;
        _rewardedLoaded = false;
        RewardedShown++;
        SendEvent("VIDEOBEGAN");
    }

    private void RewardedEnded(AdvertOutcome outcome)
    {
        if (outcome == AdvertOutcome.Finished)
            SendEvent("REWARDAPPROVEDINFO|" + _hub.Settings.RewardAmount.ToString("0.0##", CultureInfo.InvariantCulture) + "|coins");
        SendEvent("VIDEOSTOPPED");
        SendEvent("HIDDENREWARDED");
    }

    /// <summary>Queues an event text for the listener, as the SDK does (tools and tests send their own).</summary>
    public void SendEvent(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _queue.Add(text);
        if (_history.Count == EventHistoryCap) _history.RemoveAt(0);
        _history.Add(text);
    }

    /// <summary>Events waiting for the next delivery.</summary>
    public int PendingEvents => _queue.Count;

    /// <summary>Delivers the events queued before this call; those they cause wait for the next frame.</summary>
    internal void DeliverEvents()
    {
        if (_queue.Count == 0) return;
        (_queue, _delivering) = (_delivering, _queue);
        var target = string.IsNullOrEmpty(ListenerName) ? null : _hub.Engine.FindByName(ListenerName);
        for (var i = 0; i < _delivering.Count; i++)
        {
            // A receiver that is gone or inactive misses the event, as a message to a missing object does.
            if (target == null || !target.ActiveInHierarchy) break;
            _hub.Engine.SendToBehaviours(target, _delivering[i], static (b, ev) =>
            {
                if (b is IAppLovinEventReceiver r) r.onAppLovinEventReceived(ev);
            }, nameof(IAppLovinEventReceiver.onAppLovinEventReceived));
        }
        _delivering.Clear();
    }
}

/// <summary>Vungle: a network number the game reserves. It has no desktop form and does nothing.</summary>
public sealed class Vungle
{
    internal Vungle() { }
}
