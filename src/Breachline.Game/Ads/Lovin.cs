using System.Globalization;
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Armoury;

namespace Breachline.Game.Ads;

/// <summary>
/// Starts AppLovin and handles its event texts: a finished rewarded video is passed to the reward dispatcher,
/// and the game is muted while an AppLovin advert plays. Failed rewarded loads are retried at once, at most 100
/// times; the count starts again whenever an event arrives while the scene of build index
/// <see cref="MenuSceneName"/> is active. Its object is kept across scene loads.
/// </summary>
public sealed class Lovin : Behaviour, IAppLovinEventReceiver
{
    public const int MaxReloads = 100;

    public static string sdkKey = "";

    /// <summary>Build index of the scene in which the reload counter starts again.</summary>
    public int MenuSceneName = 1;

    /// <summary>Immediate reloads after failed loads since the counter last started again.</summary>
    public int count;

    private AppLovin Sdk => AdNetworkHub.Of(Engine).AppLovin;

    public override void Start()
    {
        Engine.KeepAcrossLoads(Object);
        var sdk = Sdk;
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
        sdk.LoadRewardedInterstitial();
        sdk.SetAdListener(Object.Name);
        sdk.PreloadInterstitial();
    }

    public void onAppLovinEventReceived(string ev)
    {
        if (!Engine.Net.IsReachable) return;
        if (Engine.Scenes.Active.BuildIndex == MenuSceneName) count = 0;

        if (ev.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal))
        {
            Engine.Prefs.SetString("a", "rewarded ad is called");
            var pieces = ev.Split('|');
            if (pieces.Length < 2 || !double.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                Log.Error("AppLovin reward event without a reward amount, no reward granted: " + ev);
                return;
            }
            GameAudio.SetVolume(Engine, 1f);
            Data_RA.RewardedAdWatched();
            Sdk.LoadRewardedInterstitial();
        }
        if (ev == "DISPLAYEDINTER" || ev == "VIDEOBEGAN")
        {
            Sdk.PreloadInterstitial();
            GameAudio.SetVolume(Engine, 0f);
        }
        if (ev == "HIDDENINTER" || ev == "VIDEOSTOPPED") GameAudio.SetVolume(Engine, 1f);
        if (ev == "LOADFAILED" && count < MaxReloads)
        {
            count++;
            Sdk.LoadRewardedInterstitial();
        }
    }

    /// <summary>Back to the values of a fresh process (test helper).</summary>
    internal static void ResetStatics() => sdkKey = "";
}
