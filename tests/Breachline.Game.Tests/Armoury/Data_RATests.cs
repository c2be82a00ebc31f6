/*
 * Checks how Data_RA.RewardedAdWatched pays out a watched advert during a mission. Each test puts
 * a FakeMission into Data_RA.MissionScreen, freezes the clock and sets GlobalConstant.watchVideo
 * to the reward number. All of this is shared state that the call reads, so it must be set first.
 * The mission's record and the clock then show whether the reward was granted or dropped.
 */
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;
using Breachline.Game.Tests.Ads;

namespace Breachline.Game.Tests.Armoury;

public class Data_RATests : GameTest
{
    private sealed class FakeMission(GameEngine engine, bool hasPlayer) : IMissionRewardScreen
    {
        public GameEngine Engine { get; } = engine;
        public bool IsRunning { get; set; } = true;
        public float Healed;
        public readonly List<string> Steps = new();
        /// <summary>
        /// Returns false without healing when there is no player, which is how a mission tells the
        /// caller that the reward found no taker.
        /// </summary>
        public bool HealPlayer(float hitPoints) { if (!hasPlayer) return false; Healed += hitPoints; return true; }
        public void HideHealthOffer() => Steps.Add("hide health");
        public void HideGrenadeOffer() => Steps.Add("hide grenades");
        public void ShowControls() => Steps.Add("controls");
    }

    /// <summary>
    /// Reward 5 heals 200 points and leaves the grenade counter at 0; reward 6 heals nothing and
    /// sets the counter to 3.
    /// </summary>
    [Theory]
    [InlineData(5, 200f, 0, "hide health")]
    [InlineData(6, 0f, 3, "hide grenades")]
    public void A_mission_reward_is_granted_and_the_mission_resumes(int reward, float healed, int grenades, string hidden)
    {
        var w = new AdsWorld();
        var mission = new FakeMission(w.Engine, hasPlayer: true);
        Data_RA.MissionScreen = mission;
        w.Engine.Clock.TimeScale = 0f;
        GlobalConstant.numOfGarnadUsed = 0;
        GlobalConstant.watchVideo = reward;
        Data_RA.RewardedAdWatched();
        Assert.Equal(healed, mission.Healed);
        Assert.Equal(grenades, GlobalConstant.numOfGarnadUsed);
        // The list keeps the order of calls: the offer is hidden before the controls return.
        Assert.Equal([hidden, "controls"], mission.Steps);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(5, false, true)]   // no mission controller running
    [InlineData(6, false, true)]
    [InlineData(5, true, false)]   // no player health component
    [InlineData(7, true, true)]    // no such reward
    [InlineData(0, true, true)]
    public void A_reward_whose_screen_is_not_running_is_dropped(int reward, bool running, bool hasPlayer)
    {
        var w = new AdsWorld();
        var mission = new FakeMission(w.Engine, hasPlayer) { IsRunning = running };
        Data_RA.MissionScreen = mission;
        w.Engine.Clock.TimeScale = 0f;
        GlobalConstant.watchVideo = reward;
        using var cap = Log.Capture();
        Data_RA.RewardedAdWatched();
        // The receipt is logged before the reward is looked up, so the line appears even when
        // nothing is granted.
        Assert.Equal(["Reward Received"], cap.Infos);
        Assert.Empty(mission.Steps);
        Assert.Equal(0, GlobalConstant.numOfGarnadUsed);
        // Time stays frozen, because only a granted reward resumes the mission.
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
    }
}
