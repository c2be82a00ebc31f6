using Breachline.AdNetworks;
using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>
/// The ad configuration of the build, and the interstitial network order. At wake-up it reads the order from the
/// remote settings (fixed order and no Chartboost when offline), hands the AppLovin key to <see cref="Lovin"/>,
/// starts EngineAds and copies the AdMob identifiers into the <see cref="AdMob"/> wrapper, whose start hook runs
/// after every wake-up of the scene. Identifier fields the scene leaves empty come from the ads settings.
/// </summary>
public sealed class AdsIds : Behaviour
{
    public BannerPosition bannerPosition = BannerPosition.Bottom;
    public BannerSize bannerSize = BannerSize.SmartBanner;
    public string chartboostId = "";
    public string chartboostSignature = "";
    public string adAppId = "";
    public string adMobBanner = "";
    public string adMobInterstitial = "";
    public string applovinSdkKey = "";
    public string engineAdsId = "";

    /// <summary>The 15-digit device that AdMob requests declare as a test device.</summary>
    public string adMobTestDevice = "";

    // Process-wide: the interstitial placements read these.
    public static bool CB_Promotion;
    public static int adsCount;
    public static int AdPriority0 = 0;
    public static int AdPriority1 = 1;
    public static int AdPriority2 = 2;
    public static int AdPriority3 = 3;
    public static int AdPriority4 = 4;

    private bool _configured;

    /// <summary>Takes every identifier, key and the banner placement from the ads settings.</summary>
    public void Configure(AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bannerPosition = (BannerPosition)(int)settings.BannerPosition;
        bannerSize = (BannerSize)(int)settings.BannerSize;
        chartboostId = settings.ChartboostAppId;
        chartboostSignature = settings.ChartboostAppSignature;
        adAppId = settings.AdMobAppId;
        adMobBanner = settings.AdMobBannerUnit;
        adMobInterstitial = settings.AdMobInterstitialUnit;
        adMobTestDevice = settings.AdMobTestDevice;
        applovinSdkKey = settings.AppLovinSdkKey;
        engineAdsId = settings.EngineAdsGameId;
        _configured = true;
        OnConfigurationEdited();
    }

    // Whatever the scene left unset comes from the ads settings.
    private void FillUnset(AdSettings s)
    {
        if (bannerPosition == BannerPosition.Bottom) bannerPosition = (BannerPosition)(int)s.BannerPosition;
        if (bannerSize == BannerSize.SmartBanner) bannerSize = (BannerSize)(int)s.BannerSize;
        chartboostId = Or(chartboostId, s.ChartboostAppId);
        chartboostSignature = Or(chartboostSignature, s.ChartboostAppSignature);
        adAppId = Or(adAppId, s.AdMobAppId);
        adMobBanner = Or(adMobBanner, s.AdMobBannerUnit);
        adMobInterstitial = Or(adMobInterstitial, s.AdMobInterstitialUnit);
        adMobTestDevice = Or(adMobTestDevice, s.AdMobTestDevice);
        applovinSdkKey = Or(applovinSdkKey, s.AppLovinSdkKey);
        engineAdsId = Or(engineAdsId, s.EngineAdsGameId);
    }

    private static string Or(string value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    /// <summary>Chartboost reads its credentials from its own settings at run time; keep them in step with ours.</summary>
    public void OnConfigurationEdited()
    {
        var cb = AdNetworkHub.Of(Engine).Chartboost.Settings;
        cb.AppId = chartboostId;
        cb.AppSignature = chartboostSignature;
    }

    public override void Awake()
    {
        var hub = AdNetworkHub.Of(Engine);
        if (!_configured) FillUnset(hub.Settings);
        OnConfigurationEdited();

        if (Engine.Net.IsReachable)
        {
            var remote = Engine.RemoteSettings;
            AdPriority0 = remote.GetInt("AdPriority0", 0);
            AdPriority1 = remote.GetInt("AdPriority1", 1);
            AdPriority2 = remote.GetInt("AdPriority2", 2);
            AdPriority3 = remote.GetInt("AdPriority3", 3);
            AdPriority4 = remote.GetInt("AdPriority4", 4);
            CB_Promotion = remote.GetBool("CB_promotion", false);
        }
        else
        {
            AdPriority0 = 0;
            AdPriority1 = 1;
            AdPriority2 = 2;
            AdPriority3 = 3;
            AdPriority4 = 4;
            CB_Promotion = false;
        }

        Lovin.sdkKey = applovinSdkKey;

        // A failing SDK must not keep the AdMob identifiers from being handed over.
        try { hub.EngineAds.Initialize(engineAdsId, false); }
        catch (Exception e) { Log.Error(e.Message); }

        AdMob.appId = adAppId;
        AdMob.bannerPosition = bannerPosition;
        AdMob.bannerSize = bannerSize;
        AdMob.bannerID = adMobBanner;
        AdMob.interstitialID = adMobInterstitial;
        AdMob.testDeviceID = adMobTestDevice;
    }

    /// <summary>Back to the values of a fresh process (test helper).</summary>
    internal static void ResetStatics()
    {
        CB_Promotion = false;
        adsCount = 0;
        AdPriority0 = 0;
        AdPriority1 = 1;
        AdPriority2 = 2;
        AdPriority3 = 3;
        AdPriority4 = 4;
    }
}
