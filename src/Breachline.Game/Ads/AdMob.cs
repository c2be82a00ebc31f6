/*
 * Connects the game's advert placements to the AdMob SDK through static state. Awake stores the
 * SDK handle; Start then initialises it, converts the configured banner position and size to SDK
 * values and requests the first banner and interstitial. The identifiers must therefore be in
 * place before Start runs. Placements call IsInterstitialReady and then ShowInterstitial, and both
 * can replace the stored interstitial with a new request. SDK events return to the static
 * handlers, which log them.
 */
using Breachline.AdNetworks;
using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>
/// The game's wrapper around AdMob: a banner for as long as the game runs and one interstitial always loading or
/// loaded. Its operations are static so every placement can reach them; the identifiers are copied in by
/// <see cref="AdsIds"/> before this component starts. Its object is kept across scene loads.
/// </summary>
public sealed class AdMob : Behaviour
{
    /// <summary>
    /// Read when a banner is requested, so a change reaches the next request and not a banner that
    /// already exists.
    /// </summary>
    public static string bannerID = "";
    public static string interstitialID = "";
    /// <summary>
    /// Read only in Start. While it is empty, Initialize is skipped but both adverts are still
    /// requested.
    /// </summary>
    public static string appId = "";
    public static string testDeviceID = "";
    /// <summary>
    /// Start converts this and the size once; a later change has no effect on requests until a
    /// Start runs again.
    /// </summary>
    public static BannerPosition bannerPosition = BannerPosition.Bottom;
    public static BannerSize bannerSize = BannerSize.SmartBanner;

    /// <summary>
    /// Null until a wrapper has woken up; RequireSdk turns that null into an error log and a
    /// skipped request.
    /// </summary>
    private static MobileAds? _sdk;
    private static BannerView? _bannerView;
    private static InterstitialAd? _interstitial;
    private static AdSize _sdkBannerSize = AdSize.SmartBanner;
    private static AdPosition _sdkBannerPosition = AdPosition.Bottom;

    /// <summary>The current banner and interstitial (each request replaces them).</summary>
    public static BannerView? CurrentBanner => _bannerView;
    public static InterstitialAd? CurrentInterstitial => _interstitial;

    /// <summary>
    /// Storing the handle at wake-up lets a placement request an interstitial before this
    /// component's Start has run.
    /// </summary>
    public override void Awake() => _sdk = AdNetworkHub.Of(Engine).AdMob;

    public override void Start()
    {
        _sdk = AdNetworkHub.Of(Engine).AdMob;
        if (!string.IsNullOrEmpty(appId)) _sdk.Initialize(appId);
        Engine.KeepAcrossLoads(Object);
        // AdsIds casts this value from an integer, so it may match no case: 7, for example, keeps
        // the previous position, which is Bottom in a fresh process.
        _sdkBannerPosition = bannerPosition switch
        {
            BannerPosition.Bottom => AdPosition.Bottom,
            BannerPosition.Top => AdPosition.Top,
            BannerPosition.TopLeft => AdPosition.TopLeft,
            BannerPosition.TopRight => AdPosition.TopRight,
            BannerPosition.BottomLeft => AdPosition.BottomLeft,
            BannerPosition.BottomRight => AdPosition.BottomRight,
            BannerPosition.Center => AdPosition.Center,
            _ => _sdkBannerPosition,
        };
        _sdkBannerSize = bannerSize switch
        {
            BannerSize.Banner => AdSize.Banner,
            BannerSize.SmartBanner => AdSize.SmartBanner,
            BannerSize.MediumRectangle => AdSize.MediumRectangle,
            BannerSize.IABBanner => AdSize.IABBanner,
            BannerSize.Leaderboard => AdSize.Leaderboard,
            _ => _sdkBannerSize,
        };
        // Must follow both conversions, because CreateBanner receives the converted size and
        // position at this point.
        RequestBanner();
        RequestInterstitial();
    }

    internal static AdPosition SdkBannerPosition => _sdkBannerPosition;
    internal static AdSize SdkBannerSize => _sdkBannerSize;

    public static void RequestBanner()
    {
        var sdk = RequireSdk("banner");
        if (sdk == null) return;
        _bannerView = sdk.CreateBanner(bannerID, _sdkBannerSize, _sdkBannerPosition);
        _bannerView.OnAdLoaded += HandleAdLoaded;
        _bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        _bannerView.OnAdOpening += HandleAdOpened;
        _bannerView.OnAdClosed += HandleAdClosed;
        _bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        // Loading comes last so that the handlers are already attached when the load raises its
        // first event.
        _bannerView.LoadAd(CreateAdRequest());
    }

    public static void RequestInterstitial()
    {
        var sdk = RequireSdk("interstitial");
        if (sdk == null) return;
        // From here on IsInterstitialReady and ShowInterstitial work on this new advert; with no
        // SDK the method has already returned and the field keeps its old value.
        _interstitial = sdk.CreateInterstitial(interstitialID);
        _interstitial.OnAdLoaded += HandleInterstitialLoaded;
        _interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        _interstitial.OnAdOpening += HandleInterstitialOpened;
        _interstitial.OnAdClosed += HandleInterstitialClosed;
        _interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        _interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>True if the current interstitial has loaded; otherwise a new one is requested and the answer is false.</summary>
    public static bool IsInterstitialReady()
    {
        // A null handle, as before the first request, counts as not ready. AdsCaller takes the
        // false answer as a miss and moves on to its next network, while the new request loads for
        // a later call.
        if (_interstitial != null && _interstitial.IsLoaded()) return true;
        RequestInterstitial();
        return false;
    }

    /// <summary>Shows the current interstitial and starts loading the next one at once.</summary>
    public static void ShowInterstitial()
    {
        // Show has to come before the request, which overwrites the field: in the other order the
        // loaded advert would be lost and the new one shown instead.
        _interstitial?.Show();
        RequestInterstitial();
    }

    /// <summary>
    /// Acts on the most recently requested banner, and does nothing while there is none.
    /// </summary>
    public static void HideBanner() => _bannerView?.Hide();

    public static void DestroyBanner() => _bannerView?.Destroy();

    private static AdRequest CreateAdRequest() => new AdRequest.Builder().AddTestDevice(testDeviceID).Build();

    /// <summary>
    /// Logs and returns null instead of throwing, so callers must check the result before using it;
    /// the text passed in only names the advert in the log.
    /// </summary>
    private static MobileAds? RequireSdk(string what)
    {
        // Without the wrapper's object in the first scene there is no SDK to ask: no advert, nothing to crash on.
        if (_sdk == null) Log.Error("AdMob: no " + what + " requested, the AdMob wrapper is not in any scene");
        return _sdk;
    }

    /// <summary>
    /// The handlers are static, so subscribing them ties no component instance to the advert.
    /// </summary>
    private static void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received.");
    private static void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
    private static void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");
    private static void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");
    private static void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    private static void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received.");
    /// <summary>
    /// A failed load is only logged here; the next attempt waits for a later call such as
    /// IsInterstitialReady.
    /// </summary>
    private static void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    private static void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    private static void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        RequestInterstitial();
        Log.Info("HandleInterstitialClosed event received");
    }

    private static void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");

    /// <summary>Back to the values of a fresh process (test helper).</summary>
    internal static void ResetStatics()
    {
        bannerID = interstitialID = appId = testDeviceID = "";
        bannerPosition = BannerPosition.Bottom;
        bannerSize = BannerSize.SmartBanner;
        // After this, requests log an error and do nothing until a wrapper's Awake runs again. The
        // banner reference is dropped without Hide or Destroy being called on it.
        _sdk = null;
        _bannerView = null;
        _interstitial = null;
        _sdkBannerSize = AdSize.SmartBanner;
        _sdkBannerPosition = AdPosition.Bottom;
    }
}
