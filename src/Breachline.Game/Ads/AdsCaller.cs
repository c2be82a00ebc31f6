using Breachline.AdNetworks;
using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>Which moment a panel's interstitial belongs to.</summary>
public enum AdLocation { MainMenu = 0, Selection = 1, Pause = 2, GameEnd = 3 }

/// <summary>
/// Shows an interstitial each time its panel becomes active. The main menu and the selection screen use a fixed
/// choice of networks; the pause and end-of-mission panels walk the remote network order (<see cref="AdsIds"/>):
/// on a miss the next position is tried, at most five in one activation. <see cref="count"/> remembers where the
/// walk stopped and only a shown advert brings it back to 0, so a panel whose walk ran dry tries only the last
/// position until its scene is loaded again.
/// </summary>
public sealed class AdsCaller : Behaviour
{
    private const string MainMenuEnd = "MainMenuEnd";
    private const string GameLoopEnd = "GameLoopEnd";
    private const string StaticLocation = "Static";
    private const string MainMenuStart = "MainMenuStart";

    public AdLocation adLocation;
    private int count;
    public bool isMainMenuEnd, isMainMenuStart, isGameLoopEnd, isStatic;

    /// <summary>The fallback position this panel's walk has reached.</summary>
    public int Count => count;

    private AdNetworkHub Networks => AdNetworkHub.Of(Engine);

    public override void OnEnable()
    {
        if (!Engine.Net.IsReachable) return;
        switch (adLocation)
        {
            case AdLocation.MainMenu:
                SetFlags(true, false, false, false);
                if (AdsIds.adsCount >= 1) ShowMainMenuAd();
                break;
            case AdLocation.Selection:
                AdsIds.adsCount += 1;
                ShowSelectionAd();
                break;
            case AdLocation.Pause:
                SetFlags(false, false, false, true);
                AdSequence();
                break;
            case AdLocation.GameEnd:
                SetFlags(false, false, true, false);
                AdSequence();
                AdsIds.adsCount = 1;
                Engine.Prefs.SetInt("AdsShow", 1);
                break;
        }
    }

    private void SetFlags(bool mainMenuEnd, bool mainMenuStart, bool gameLoopEnd, bool staticAd)
    {
        isMainMenuEnd = mainMenuEnd;
        isMainMenuStart = mainMenuStart;
        isGameLoopEnd = gameLoopEnd;
        isStatic = staticAd;
    }

    // ------------------------------------------------------------------ the fallback order

    public void AdSequence()
    {
        try
        {
            switch (count)
            {
                case 0: AdCallMnager(AdsIds.AdPriority0); break;
                case 1: AdCallMnager(AdsIds.AdPriority1); break;
                case 2: AdCallMnager(AdsIds.AdPriority2); break;
                case 3: AdCallMnager(AdsIds.AdPriority3); break;
                case 4: AdCallMnager(AdsIds.AdPriority4); break;
            }
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void AdCallMnager(int adnum)
    {
        try
        {
            switch (adnum)
            {
                case 0:
                    if (isGameLoopEnd) ChartBoostInterstitalGameLoopEnd();
                    else if (isStatic) ChartBoostInterstitalStatic();
                    break;
                case 1: AdmobInterstitail(); break;
                case 2: EngineAdsInterstitail(); break;
                case 3: ApplovinInterstial(); break;
                    // 4 is Vungle, which shows nothing; other numbers are no network. The walk ends here.
            }
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    /// <summary>A miss moves the walk on to the next position, up to the last one.</summary>
    private void Miss()
    {
        if (count > 3) return;
        count++;
        AdSequence();
    }

    public void ChartBoostInterstitalMainMenuEnd() => ChartboostAt(MainMenuEnd);
    public void ChartBoostInterstitalMainMenuStart() => ChartboostAt(MainMenuStart);
    public void ChartBoostInterstitalGameLoopEnd() => ChartboostAt(GameLoopEnd);
    public void ChartBoostInterstitalStatic() => ChartboostAt(StaticLocation);

    private void ChartboostAt(string location)
    {
        var cb = Networks.Chartboost;
        if (AdsIds.CB_Promotion && cb.HasInterstitial(location))
        {
            cb.ShowInterstitial(location);
            count = 0;
        }
        else Miss();
    }

    public void AdmobInterstitail()
    {
        try
        {
            if (AdMob.IsInterstitialReady())
            {
                AdMob.ShowInterstitial();
                count = 0;
            }
            else Miss();
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void EngineAdsInterstitail()
    {
        try
        {
            var ads = Networks.EngineAds;
            if (ads.IsReady())
            {
                ads.Show();
                count = 0;
            }
            else Miss();
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void ApplovinInterstial()
    {
        try
        {
            var lovin = Networks.AppLovin;
            if (lovin.HasPreloadedInterstitial())
            {
                lovin.ShowInterstitial();
                count = 0;
            }
            else
            {
                Miss();
                // Asked only after the rest of the walk has had its turn.
                lovin.PreloadInterstitial();
            }
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void VungleInterstitail() { }

    // ------------------------------------------------------------------ fixed placements (count untouched)

    public void ShowMainMenuAd()
    {
        try
        {
            var cb = Networks.Chartboost;
            if (AdsIds.CB_Promotion && cb.HasInterstitial(MainMenuEnd))
            {
                cb.ShowInterstitial(MainMenuEnd);
                return;
            }
            if (AdsIds.CB_Promotion) cb.CacheInterstitial(MainMenuEnd);
            if (AdMob.IsInterstitialReady()) AdMob.ShowInterstitial();
        }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    public void ShowSelectionAd()
    {
        try
        {
            if (AdMob.IsInterstitialReady()) AdMob.ShowInterstitial();
            else AdMob.RequestInterstitial();
        }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    public void ShowPauseAd()
    {
        try
        {
            var lovin = Networks.AppLovin;
            if (lovin.HasPreloadedInterstitial())
            {
                lovin.ShowInterstitial();
                return;
            }
            lovin.PreloadInterstitial();
            var ads = Networks.EngineAds;
            if (ads.IsReady()) ads.Show();
        }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    public void ShowGameEndAd()
    {
        try
        {
            var n = Networks;
            if (AdsIds.CB_Promotion && n.Chartboost.HasInterstitial(GameLoopEnd))
            {
                n.Chartboost.ShowInterstitial(GameLoopEnd);
                return;
            }
            if (AdsIds.CB_Promotion) n.Chartboost.CacheInterstitial(GameLoopEnd);
            if (n.EngineAds.IsReady()) n.EngineAds.Show();
            else if (n.AppLovin.HasPreloadedInterstitial()) n.AppLovin.ShowInterstitial();
            else
            {
                n.AppLovin.PreloadInterstitial();
                if (AdMob.IsInterstitialReady()) AdMob.ShowInterstitial();
            }
        }
        catch (Exception e) { Log.Error(e.ToString()); }
    }
}
