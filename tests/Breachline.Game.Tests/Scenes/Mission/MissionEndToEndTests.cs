using Breachline.Game.Bot;
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class MissionEndToEndTests : GameTest
{
    private const int StartCoins = 1000;

    /// <summary>Ten simulated minutes: far beyond any mission of the table.</summary>
    private const int FrameBudget = 60 * 600;

    /// <summary>The seed each mission is played with (one the campaign sweep saw won); missions not listed use <see cref="DefaultSeed"/>.</summary>
    private static readonly Dictionary<int, int> Seeds = new() { [3] = 117 };

    private const int DefaultSeed = 100;

    public static IEnumerable<object[]> Missions() =>
        Enumerable.Range(0, MissionTable.Load(MissionTable.ShippedPath).Missions.Count).Select(i => new object[] { i, Seeds.GetValueOrDefault(i, DefaultSeed) });

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_bot_wins_the_mission_and_the_profile_is_paid_and_unlocked(int level, int seed)
    {
        var last = MissionTable.Load(MissionTable.ShippedPath).Missions.Count - 1;
        using var run = new MissionRun(level, bot: true, seed: seed, chapter: 1, profile: p =>
        {
            p.SetInt("coins", StartCoins);
            // The gun a player has bought by this point of the campaign.
            CampaignLoadout.Apply(p, level);
            // The mission being played is the highest unlocked one of chapter 1, so a win unlocks the next.
            p.SetInt("UnlockChp1Level", level);
            p.SetInt("GetUnlcokChapter", 1);
        });
        var kind = run.Controller.levelHandler!.levelData[level].levelType;

        bool AnyEnd() => run.Shown(run.Controller.gameSuccess) || run.Shown(run.Controller.HostageSavePannel) || run.Shown(run.Controller.gameOver);
        Assert.True(run.Host.RunUntil(AnyEnd, FrameBudget), "no end panel after " + FrameBudget / 60 + " s (seed " + seed + "); the bot was " + run.Bot!.Activity);
        // The panel pays the kills made when it came up; a grenade still in the air may add one afterwards.
        var killsAtPanel = GlobalConstant.totalKill;
        // Only coin chests picked up on the way pay before the end panel's counter does.
        var coinsAtPanel = run.Engine.Prefs.GetInt("coins", -1);
        Assert.True(coinsAtPanel >= StartCoins && (coinsAtPanel - StartCoins) % 1000 == 0,
            "coins at the end panel: " + coinsAtPanel);
        Assert.True(run.Host.RunUntil(() => run.WinSettled() || run.Shown(run.Controller.gameOver), 60 * 20), "the coin count did not finish");
        Assert.False(run.Shown(run.Controller.gameOver), "the mission failed (seed " + seed + "); kills " + GlobalConstant.totalKill + "/" + GlobalConstant.targetKill);

        // Plain missions end on the success panel, hostage missions on the hostage panel.
        Assert.Equal(kind == LevelType.KillBase, run.Shown(run.Controller.gameSuccess));
        Assert.Equal(kind != LevelType.KillBase, run.Shown(run.Controller.HostageSavePannel));
        if (kind != LevelType.TimeBase) Assert.True(GlobalConstant.totalKill >= GlobalConstant.targetKill);
        if (kind == LevelType.KillBase) Assert.True(GlobalConstant.totalc4exploded >= GlobalConstant.targetc4exploded);

        var reward = killsAtPanel * 250;
        Assert.Equal(reward, GlobalConstant.rewardCount);
        Assert.Equal(coinsAtPanel + reward, run.Engine.Prefs.GetInt("coins", -1));

        if (level == last)
        {
            // The chapter's last mission opens the next chapter and leaves the level key alone.
            Assert.Equal(level, run.Engine.Prefs.GetInt("UnlockChp1Level", -1));
            Assert.Equal(2, run.Engine.Prefs.GetInt("GetUnlcokChapter", -1));
        }
        else
        {
            Assert.Equal(level + 1, run.Engine.Prefs.GetInt("UnlockChp1Level", -1));
            Assert.Equal(1, run.Engine.Prefs.GetInt("GetUnlcokChapter", -1));
        }
    }

    /// <summary>
    /// Only auto-fire puts fires out, so no mission's target may need one: with auto-fire off the bot still wins every
    /// mission. A lost firefight is the bot's aim, not the mission, so each mission gets up to three seeded tries.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(0, MissionTable.Load(MissionTable.ShippedPath).Missions.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_mission_can_be_won_with_auto_fire_off(int level)
    {
        var lost = new List<string>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var seed = 101 + level * 7 + attempt;
            using var run = new MissionRun(level, bot: true, seed: seed, chapter: 1, profile: p => CampaignLoadout.Apply(p, level));
            GlobalConstant.isAutoFire = false;
            bool AnyEnd() => run.Shown(run.Controller.gameSuccess) || run.Shown(run.Controller.HostageSavePannel) || run.Shown(run.Controller.gameOver);
            Assert.True(run.Host.RunUntil(AnyEnd, FrameBudget), "seed " + seed + ": no end panel; the bot was " + run.Bot!.Activity);
            Assert.False(GlobalConstant.isAutoFire);
            Assert.Equal(0, GlobalConstant.smokeShoot);
            if (!run.Shown(run.Controller.gameOver)) return;
            lost.Add("seed " + seed + ": kills " + GlobalConstant.totalKill + "/" + GlobalConstant.targetKill);
        }
        Assert.Fail("mission " + level + " lost with auto-fire off every time: " + string.Join("; ", lost));
    }
}
