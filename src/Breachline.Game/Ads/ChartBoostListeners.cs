/*
 * Logs Chartboost events and pauses the game's audio around interstitials. OnEnable goes through
 * the SDK's channels, and Subscribe attaches a set of handlers to each and stores one action that
 * removes them. OnDisable runs those actions, so enabling again does not double the handlers.
 */
using Breachline.AdNetworks;
using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>
/// Listens to every Chartboost event while enabled: the game's audio pauses while a Chartboost interstitial is on
/// screen, every display question is answered yes, and each event is logged with its location and error.
/// </summary>
public sealed class ChartBoostListeners : Behaviour
{
    private Chartboost? _sdk;
    /// <summary>
    /// Holds one removal action per subscribed channel, and is empty while nothing is subscribed.
    /// </summary>
    private readonly List<Action> _unsubscribe = new();

    public override void OnEnable()
    {
        _sdk = AdNetworkHub.Of(Engine).Chartboost;
        foreach (var channel in _sdk.Channels) Subscribe(channel);
    }

    public override void OnDisable()
    {
        for (var i = 0; i < _unsubscribe.Count; i++) _unsubscribe[i]();
        _unsubscribe.Clear();
    }

    private void Subscribe(ChartboostChannel c)
    {
        var kind = c.Name;
        // Relies on OnEnable having set the SDK first. Other channels are logged but leave the
        // audio alone.
        var isInterstitial = c == _sdk!.Interstitial;

        // Each handler is kept in a local because removal needs the same delegate; a lambda
        // written out again would not match.
        Action<string> didCache = l => LogEvent("didCache" + kind, l);
        Action<string, ChartboostError> didFail = (l, e) => LogEvent("didFailToLoad" + kind, l, e);
        Action<string> didDisplay = l =>
        {
            LogEvent("didDisplay" + kind, l);
            if (isInterstitial) GameAudio.SetPaused(Engine, true);
        };
        Action<string> didClick = l => LogEvent("didClick" + kind, l);
        Action<string> didClose = l =>
        {
            LogEvent("didClose" + kind, l);
            if (isInterstitial) GameAudio.SetPaused(Engine, false);
        };
        // Close and dismiss both resume the audio, so either event is enough, and receiving both
        // just sets the same value twice.
        Action<string> didDismiss = l =>
        {
            LogEvent("didDismiss" + kind, l);
            if (isInterstitial) GameAudio.SetPaused(Engine, false);
        };
        Action<string, int> didComplete = (l, reward) => Log.Info("Chartboost didComplete" + kind + ": location " + l + ", reward " + reward);
        // The returned value is the answer to the SDK's question, so this handler does more than
        // log.
        Func<string, bool> shouldDisplay = l =>
        {
            LogEvent("shouldDisplay" + kind, l);
            return true;
        };

        c.DidCache += didCache;
        c.DidFailToLoad += didFail;
        c.DidDisplay += didDisplay;
        c.DidClick += didClick;
        c.DidClose += didClose;
        c.DidDismiss += didDismiss;
        c.DidComplete += didComplete;
        c.ShouldDisplay += shouldDisplay;
        // The closure captures this channel and its handlers, so OnDisable can undo everything
        // without walking the channels again.
        _unsubscribe.Add(() =>
        {
            c.DidCache -= didCache;
            c.DidFailToLoad -= didFail;
            c.DidDisplay -= didDisplay;
            c.DidClick -= didClick;
            c.DidClose -= didClose;
            c.DidDismiss -= didDismiss;
            c.DidComplete -= didComplete;
            c.ShouldDisplay -= shouldDisplay;
        });
    }

    private static void LogEvent(string name, string location) => Log.Info("Chartboost " + name + ": location " + location);

    private static void LogEvent(string name, string location, ChartboostError error) =>
        Log.Info("Chartboost " + name + ": location " + location + ", error " + error);
}
