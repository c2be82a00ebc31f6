using Breachline.AdNetworks;
using Breachline.Engine;

namespace Breachline.Game.Armoury;

/// <summary>
/// Asking for a rewarded video, shared by the offers page and the mission's recovery offers: EngineAds' rewarded
/// placement if it is ready, else AppLovin's rewarded video; a finished EngineAds video goes to the dispatcher.
/// </summary>
public static class RewardedVideo
{
    public const string Placement = "rewardedVideo";

    /// <summary>Shows a video if a network has one; nothing happens (and nothing is logged) when none is ready.</summary>
    public static void Show(GameEngine engine, Action<ShowResult> onResult)
    {
        try
        {
            var networks = AdNetworkHub.Of(engine);
            if (networks.EngineAds.IsReady(Placement))
                networks.EngineAds.Show(Placement, new ShowOptions { resultCallback = onResult });
            else if (networks.AppLovin.IsRewardedInterstitialReady())
                networks.AppLovin.ShowRewardedInterstitial();
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    /// <summary>The EngineAds result: only a finished video grants the reward <c>watchVideo</c> names.</summary>
    public static void HandleResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Data_RA.RewardedAdWatched();
                Log.Info("The ad was successfully shown.");
                break;
        }
    }
}
