using System.Globalization;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.AdNetworks;

/// <summary>
/// Draws the networks' adverts on the UI canvas, above everything the game draws: a full-screen house advert with
/// the network's name, a countdown and a close button, and the AdMob banner as a strip at its position. It lives
/// on the networks' own object, so it survives scene loads.
/// </summary>
internal sealed class AdOverlayCanvas : IAdOverlayView
{
    public const int AdvertSortOrder = 32000;
    public const int BannerSortOrder = 31000;

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.96f);
    private static readonly Color Card = new(0.14f, 0.17f, 0.22f, 1f);
    private static readonly Color Accent = new(0.95f, 0.66f, 0.16f, 1f);
    private static readonly Color Muted = new(0.7f, 0.74f, 0.8f, 1f);

    private readonly AdNetworkHub _hub;
    private readonly SceneObject _root;
    private readonly UiText _network, _title, _body, _countdown;
    private readonly UiButton _close, _advert;
    private readonly SceneObject _banner;
    private readonly RectTransform _bannerRect;
    private readonly UiText _bannerText;
    private BannerView? _shownBanner;

    public AdOverlayCanvas(AdNetworkHub hub)
    {
        _hub = hub;
        var e = hub.Engine;
        _root = e.CreateObject("AdvertOverlay", hub.DriverObject.Transform);
        _root.SetActive(false);
        _root.AddComponent<RectTransform>().Stretch();
        _root.AddComponent<Canvas>().SortOrder = AdvertSortOrder;
        // The backdrop catches every click so nothing reaches the game beneath.
        _root.AddComponent<UiImage>().Color = Backdrop;
        // Laid out on its own, and checked with the game's screens at every window size.
        _root.AddComponent<UiLayoutScope>();

        var card = Node(_root, "Advert", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 380), Vector2.Zero));
        card.AddComponent<UiImage>().Color = Card;
        card.AddComponent<UiLayoutItem>();
        _advert = card.AddComponent<UiButton>();
        _advert.OnClick.AddListener(() => _hub.Overlay.Click());
        // An accent band along the top, the network's name, the title and text, and the call to act on it.
        var band = Node(card, "Band", r => r.Stretch(0, 0, 0, 374));
        band.AddComponent<UiImage>().Color = Accent;
        band.GetComponent<UiImage>()!.RaycastTarget = false;
        _network = Label(card, "Network", r => r.Place(new Vector2(0, 0), new Vector2(500, 32), new Vector2(24, 18)), 20, Muted, UiTextAlignment.UpperLeft);
        _title = Label(card, "Title", r => r.Stretch(40, 64, 40, 236), 44, Accent, UiTextAlignment.MiddleCenter);
        _title.Bold = true;
        _title.AutoSize = true;
        _body = Label(card, "Text", r => r.Stretch(60, 156, 60, 100), 26, Color.White, UiTextAlignment.UpperCenter);
        _body.Wrap = true;
        // Looks like a button; a click anywhere on the card opens the advert, so it lets the pointer through.
        var act = Node(card, "LearnMore", r => r.Place(new Vector2(0.5f, 1f), new Vector2(260, 54), new Vector2(0, -28)));
        var plate = act.AddComponent<UiImage>();
        plate.Color = Accent;
        plate.RaycastTarget = false;
        act.AddComponent<UiLayoutItem>();
        var actText = Label(act, "Label", r => r.Stretch(), 22, Color.Black, UiTextAlignment.MiddleCenter);
        actText.Text = "LEARN MORE";
        actText.Bold = true;
        actText.RaycastTarget = false;

        _countdown = Label(_root, "Countdown", r => r.Place(new Vector2(1, 0), new Vector2(360, 40), new Vector2(-150, 24)), 26, Color.White, UiTextAlignment.MiddleRight);
        _countdown.Object.AddComponent<UiLayoutItem>();

        var close = Node(_root, "Close", r => r.Place(new Vector2(1, 0), new Vector2(110, 44), new Vector2(-24, 22)));
        close.AddComponent<UiImage>().Color = Accent;
        close.AddComponent<UiLayoutItem>();
        _close = close.AddComponent<UiButton>();
        _close.OnClick.AddListener(() => _hub.Overlay.Close());
        Label(close, "Label", r => r.Stretch(), 22, Color.Black, UiTextAlignment.MiddleCenter).Text = "Close";

        // A canvas root always fills the screen, so the strip is a child placed inside it.
        _banner = e.CreateObject("AdvertBanner", hub.DriverObject.Transform);
        _banner.SetActive(false);
        _banner.AddComponent<RectTransform>().Stretch();
        _banner.AddComponent<Canvas>().SortOrder = BannerSortOrder;
        _banner.AddComponent<UiLayoutScope>();
        var strip = Node(_banner, "Strip", r => r.Stretch());
        _bannerRect = strip.GetComponent<RectTransform>()!;
        strip.AddComponent<UiImage>().Color = Card;
        strip.AddComponent<UiButton>().OnClick.AddListener(() => _shownBanner?.Click());
        _bannerText = Label(strip, "Text", r => r.Stretch(8, 4, 8, 4), 20, Accent, UiTextAlignment.MiddleCenter);
        _bannerText.AutoSize = true;
    }

    public bool IsVisible => _root.ActiveSelf;
    public bool BannerVisible => _banner.ActiveSelf;
    public string Title => _title.Text;
    public string Countdown => _countdown.Text;
    public UiButton CloseButton => _close;
    public UiButton AdvertButton => _advert;
    public RectTransform BannerRect => _bannerRect;

    public void Opened(AdvertSession s)
    {
        _network.Text = "Advert \u00b7 " + s.Network;
        _title.Text = s.Advert.Title;
        _body.Text = s.Advert.Text;
        ShowCountdown(s, AdOverlay.WholeSeconds(s.SecondsLeft));
        _root.SetActive(true);
    }

    public void CountdownChanged(AdvertSession s, int wholeSecondsLeft) => ShowCountdown(s, wholeSecondsLeft);

    public void Closed(AdvertSession s) => _root.SetActive(false);

    private void ShowCountdown(AdvertSession s, int seconds)
    {
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        _countdown.Text = s.Kind == AdvertKind.Rewarded ? "Reward in " + n : seconds > 0 ? "Close in " + n : "";
        _close.Interactable = s.CanClose;
    }

    /// <summary>Shows or hides the banner strip when the visible banner changes; called each frame.</summary>
    public void SyncBanner()
    {
        // Held-back adverts take the banner strip with them.
        var banner = _hub.Overlay.Suppressed ? null : _hub.AdMob.VisibleBanner;
        if (banner == _shownBanner) return;
        _shownBanner = banner;
        if (banner == null)
        {
            _banner.SetActive(false);
            return;
        }
        var size = banner.Size switch
        {
            AdSize.Banner => new Vector2(320, 50),
            AdSize.MediumRectangle => new Vector2(300, 250),
            AdSize.IABBanner => new Vector2(468, 60),
            AdSize.Leaderboard => new Vector2(728, 90),
            _ => new Vector2(1280, 56),
        };
        var anchor = banner.Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0),
            AdPosition.TopLeft => new Vector2(0, 0),
            AdPosition.TopRight => new Vector2(1, 0),
            AdPosition.BottomLeft => new Vector2(0, 1),
            AdPosition.BottomRight => new Vector2(1, 1),
            AdPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 1),
        };
        _bannerRect.Place(anchor, size, Vector2.Zero);
        var houses = _hub.Settings.HouseAdverts;
        _bannerText.Text = houses.Count > 0 ? houses[0].Title : "Breachline";
        _banner.SetActive(true);
    }

    private SceneObject Node(SceneObject parent, string name, Action<RectTransform> layout)
    {
        var o = _hub.Engine.CreateObject(name, parent.Transform);
        layout(o.AddComponent<RectTransform>());
        return o;
    }

    private UiText Label(SceneObject parent, string name, Action<RectTransform> layout, float size, Color color, UiTextAlignment align)
    {
        var t = Node(parent, name, layout).AddComponent<UiText>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }
}
