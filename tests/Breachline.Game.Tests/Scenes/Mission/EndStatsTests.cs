/*
 * Plays a short mission by hand and checks the two figures on its end panel, accuracy and time,
 * for both a win and a loss. The test fires one round into a soldier it places itself and three at
 * the sky, then ends the mission and compares the panel's texts with the counts in WeaponSet and
 * the clock in MissionStats. A separate theory pins down how seconds are written.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class EndStatsTests : GameTest
{
    private static UiText Text(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.Object.Name == name);

    [Theory]
    [InlineData(false, "gameSuccess")]
    [InlineData(true, "gameOver")]
    public void The_end_panel_shows_the_missions_time_and_the_share_of_shots_that_struck_a_soldier(bool fail, string panelName)
    {
        using var run = new MissionRun(0, bot: false);
        GlobalConstant.isAutoFire = false;
        run.Controller.BtnClick("btnGotIt");
        run.Host.StepSeconds(2.5f);
        var set = run.Engine.FindObjectOfType<WeaponSet>()!;
        var cam = run.Engine.Render.MainCamera!.Transform;
        // Height is dropped from the view direction, so the soldier stands 3 m away along the
        // ground whatever the camera's pitch.
        var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0f, cam.Forward.Z));
        var at = cam.Position + flat * 3f;
        at.Y = cam.Position.Y - 1.2f;
        var soldier = TacticalSoldier.Create(run.Engine, at, 0f);
        soldier.Health!.MaxShields = soldier.Health.Shields = 0f;
        // Plenty of health and no shields, so the soldier is not meant to fall to the single
        // round.
        soldier.Health.MaxHealth = soldier.Health.Health = 1000f;
        run.Host.Step();
        // Counts before the test's own shots, so the checks below measure only the four fired
        // here.
        var fired0 = set.ShotsFired;
        var hit0 = set.ShotsHit;
        // One into the soldier, three at the sky.
        Assert.True(set.Held!.Fire());
        cam.Rotation = MathUtil.Euler(-89f, 0f, 0f);
        for (var i = 0; i < 3; i++)
        {
            // Half a second between shots gives the gun time to be ready, as Fire must return
            // true.
            run.Host.StepSeconds(0.5f);
            Assert.True(set.Held!.Fire());
        }
        Assert.Equal(4, set.ShotsFired - fired0);
        Assert.Equal(1, set.ShotsHit - hit0);

        var stats = run.Engine.FindObjectOfType<MissionStats>()!;
        if (fail) run.Engine.FindObjectOfType<FpsPlayer>()!.ApplyDamage(10000f, null, false);
        else GlobalConstant.totalKill = GlobalConstant.targetKill;
        run.Host.StepSeconds(4f);
        var panel = run.Engine.FindByName("MissionCanvas")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == panelName).Object;
        Assert.True(run.Shown(panel));

        // Worked from the weapon's full counts: 1 hit in 4 shots gives "25%". MathF.Round takes
        // halves to the even number, so 1 in 8 would give "12%".
        var expected = (int)MathF.Round(100f * set.ShotsHit / set.ShotsFired) + "%";
        Assert.Equal(expected, Text(panel, "accuracyText").Text);
        var time = Text(panel, "timeText").Text;
        Assert.Matches(@"^\d+:\d\d$", time);
        // The 2.5 s wait and three half-second gaps make 4 s before the end is set off, so 3.5
        // leaves a little slack.
        Assert.True(stats.Seconds > 3.5 && stats.Seconds < 20, "played " + stats.Seconds);
        Assert.Equal(MissionStats.FormatTime(stats.Seconds), time);
        // The clock stopped when the mission ended.
        var stopped = stats.Seconds;
        run.Host.StepSeconds(2f);
        Assert.Equal(stopped, stats.Seconds);
    }

    /// <summary>
    /// Part seconds are cut off, not rounded: 65.9 reads 1:05. Seconds keep two digits, and minutes
    /// have no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(65.9, "1:05")]
    [InlineData(600.0, "10:00")]
    public void Times_read_as_minutes_and_seconds(double seconds, string expected) => Assert.Equal(expected, MissionStats.FormatTime(seconds));
}
