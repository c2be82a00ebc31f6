using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Armoury;

/// <summary>
/// The mission's side of the health and grenade rewards. The mission controller implements it and registers
/// itself with <see cref="Data_RA.MissionScreen"/>; the reward dispatcher drives it.
/// </summary>
public interface IMissionRewardScreen
{
    GameEngine Engine { get; }

    /// <summary>The mission controller is active in the running scene.</summary>
    bool IsRunning { get; }

    /// <summary>Heals the player through the player health component (hunger-or-thirst flag false); false when there is none.</summary>
    bool HealPlayer(float hitPoints);

    void HideHealthOffer();
    void HideGrenadeOffer();
    void ShowControls();
}

/// <summary>
/// The one place where a finished rewarded video becomes its reward, chosen by <c>GlobalConstant.watchVideo</c>:
/// 1 to 4 count a video towards a free-coin offer, 5 heals the player, 6 gives three grenades. A reward whose
/// screen is not running (no active offers page, no mission) is dropped.
/// </summary>
public static class Data_RA
{
    public const float HealthReward = 200f;
    public const int GrenadeReward = 3;

    /// <summary>
    /// Extension point for the mission scene: the running mission controller, for rewards 5 and 6. The
    /// mission controller sets it when it becomes active and clears it when it stops.
    /// </summary>
    public static IMissionRewardScreen? MissionScreen { get; set; }

    public static void RewardedAdWatched()
    {
        Log.Info("Reward Received");
        var reward = GlobalConstant.watchVideo;
        switch (reward)
        {
            case 1:
            case 2:
            case 3:
            case 4:
                WatchVideoStore.ActivePage?.WatchSuccess(reward);
                break;
            case 5:
            {
                var mission = RunningMission();
                if (mission == null || !mission.HealPlayer(HealthReward)) return;
                mission.HideHealthOffer();
                Resume(mission);
                break;
            }
            case 6:
            {
                var mission = RunningMission();
                if (mission == null) return;
                GlobalConstant.numOfGarnadUsed += GrenadeReward;
                mission.HideGrenadeOffer();
                Resume(mission);
                break;
            }
        }
    }

    private static IMissionRewardScreen? RunningMission() => MissionScreen is { IsRunning: true } m ? m : null;

    private static void Resume(IMissionRewardScreen mission)
    {
        mission.ShowControls();
        mission.Engine.Clock.TimeScale = 1f;
    }

    /// <summary>Back to the values of a fresh process (test helper).</summary>
    internal static void ResetStatics()
    {
        MissionScreen = null;
        WatchVideoStore.ResetStatics();
    }
}
