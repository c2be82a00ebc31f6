using Breachline.Game.Bot;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class IdlePlayerTests : GameTest
{
    private const float Limit = 180f;

    /// <summary>
    /// A player who reads the objective, turns auto-fire off with the HUD toggle and then does nothing loses any mission
    /// from the fourth on within three minutes: the enemy comes for him, and storms a spot he has held too long. The first
    /// of those missions and the last are played here on two seeds each, with the runs that took longest before the
    /// storming (a partner at his side on Mountain Pass, a ring of riflemen out of reach on Fuel Farm); the campaign
    /// sweep's --idle run covers every mission.
    /// </summary>
    [Theory]
    [InlineData(3, 100)]
    [InlineData(3, 117)]
    [InlineData(23, 100)]
    [InlineData(23, 117)]
    [InlineData(8, 151)]
    [InlineData(9, 134)]
    public void A_player_who_does_nothing_loses_within_three_minutes(int level, int seed)
    {
        using var run = new MissionRun(level, bot: false, seed: seed, profile: p => CampaignLoadout.Apply(p, level));
        var gp = run.Controller;
        run.Host.Step(30);
        Assert.True(run.Engine.Ui.ClickButton("btnGotIt"));
        run.Host.Step(2);
        Assert.True(run.Shown(gp.control));
        Assert.True(run.Engine.Ui.ClickButton("btnAutoShoot"));
        Assert.False(GlobalConstant.isAutoFire);

        var start = run.Engine.Clock.Time;
        // A recovery offer stops the clock while it is up (it closes itself after ten real seconds): frames to spare.
        Assert.True(run.Host.RunUntil(() => run.Shown(gp.gameOver) || run.Engine.Clock.Time - start > Limit, (int)(60 * Limit) + 60 * 40));
        var seconds = run.Engine.Clock.Time - start;
        Assert.True(run.Shown(gp.gameOver), "mission " + level + ", seed " + seed + ": still standing after " + seconds.ToString("0") + " s");
        Assert.False(run.Shown(gp.gameSuccess));
    }
}
