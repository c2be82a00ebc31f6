namespace Breachline.AdNetworks;

public enum AdvertKind
{
    /// <summary>Stays up until its close button is used (after its close delay).</summary>
    Interstitial,

    /// <summary>Finishes when its countdown ends; closing it earlier skips it.</summary>
    Rewarded,
}

public enum AdvertOutcome
{
    /// <summary>A rewarded video ran to its end.</summary>
    Finished,

    /// <summary>A rewarded video was closed before its end.</summary>
    Skipped,

    /// <summary>An interstitial was closed.</summary>
    Closed,
}

/// <summary>One advert on screen: which network shows it, what it advertises and how long it has left.</summary>
public sealed class AdvertSession
{
    internal AdvertSession(string network, AdvertKind kind, HouseAdvert advert, float seconds, Action<AdvertOutcome> ended, Action? clicked)
    {
        Network = network;
        Kind = kind;
        Advert = advert;
        SecondsLeft = seconds;
        Ended = ended;
        Clicked = clicked;
    }

    public string Network { get; }
    public AdvertKind Kind { get; }
    public HouseAdvert Advert { get; }

    /// <summary>Rewarded: seconds until it counts as watched. Interstitial: seconds until it can be closed.</summary>
    public float SecondsLeft { get; internal set; }

    public bool CanClose => Kind == AdvertKind.Rewarded || SecondsLeft <= 0f;

    internal Action<AdvertOutcome> Ended { get; }
    internal Action? Clicked { get; }
}

/// <summary>Draws the advert that is up; the desktop's UI canvas provides one, headless runs have none.</summary>
public interface IAdOverlayView
{
    void Opened(AdvertSession session);
    void CountdownChanged(AdvertSession session, int wholeSecondsLeft);
    void Closed(AdvertSession session);
}

/// <summary>
/// The full-screen advert the networks share: one at a time, drawn above the game, counting down in real time.
/// A rewarded video ends as finished when its countdown runs out and as skipped when closed before; an
/// interstitial ends when its close button is used once its close delay has passed.
/// </summary>
public sealed class AdOverlay
{
    private readonly AdNetworkHub _hub;
    private int _nextAdvert;
    private int _shownSeconds = -1;

    internal AdOverlay(AdNetworkHub hub) { _hub = hub; }

    public AdvertSession? Current { get; private set; }

    public bool IsShowing => Current != null;

    /// <summary>Adverts opened so far.</summary>
    public int OpenedCount { get; private set; }

    /// <summary>What draws the advert; set by the UI canvas of the desktop (null draws nothing).</summary>
    public IAdOverlayView? View { get; set; }

    /// <summary>While true no advert goes up (a demonstration is playing); the networks take it as one already showing.</summary>
    public bool Suppressed { get; set; }

    /// <summary>Puts an advert up; false when another is already showing or adverts are held back.</summary>
    internal bool TryOpen(string network, AdvertKind kind, Action<AdvertOutcome> ended, Action? clicked = null)
    {
        if (Current != null || Suppressed) return false;
        if (kind == AdvertKind.Interstitial && _hub.InterstitialsHeldBack) return false;
        var settings = _hub.Settings;
        var houses = settings.HouseAdverts;
        var advert = houses.Count == 0 ? new HouseAdvert("Breachline", "") : houses[_nextAdvert++ % houses.Count];
        var seconds = kind == AdvertKind.Rewarded ? settings.RewardedSeconds : settings.InterstitialCloseSeconds;
        var session = new AdvertSession(network, kind, advert, seconds, ended, clicked);
        Current = session;
        OpenedCount++;
        _shownSeconds = WholeSeconds(session.SecondsLeft);
        View?.Opened(session);
        // A rewarded video of no length is watched the moment it opens.
        if (kind == AdvertKind.Rewarded && seconds <= 0f) End(AdvertOutcome.Finished);
        return true;
    }

    /// <summary>The close button. Skips a rewarded video; closes an interstitial once it may be closed. False if nothing closed.</summary>
    public bool Close()
    {
        var s = Current;
        if (s == null || !s.CanClose) return false;
        End(s.Kind == AdvertKind.Rewarded ? AdvertOutcome.Skipped : AdvertOutcome.Closed);
        return true;
    }

    /// <summary>A click on the advert itself.</summary>
    public void Click() => Current?.Clicked?.Invoke();

    internal void Tick(float realSeconds)
    {
        var s = Current;
        if (s == null || s.SecondsLeft <= 0f) return;
        // Frame times do not add up exactly; a crumb of a second left is none.
        s.SecondsLeft -= realSeconds;
        if (s.SecondsLeft < 1e-4f) s.SecondsLeft = 0f;
        var whole = WholeSeconds(s.SecondsLeft);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            View?.CountdownChanged(s, whole);
        }
        if (s.SecondsLeft <= 0f && s.Kind == AdvertKind.Rewarded) End(AdvertOutcome.Finished);
    }

    private void End(AdvertOutcome outcome)
    {
        var s = Current!;
        Current = null;
        _hub.AdvertEnded();
        View?.Closed(s);
        s.Ended(outcome);
    }

    internal static int WholeSeconds(float s) => (int)MathF.Ceiling(s);
}
