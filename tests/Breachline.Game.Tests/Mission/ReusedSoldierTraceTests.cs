/*
 * Play runs one bot-driven mission and returns a line of text per frame, which Line writes from
 * the random generator, the player and the soldiers. The theory calls Play twice with the same
 * seed, first without and then with reuse, and compares the two traces line by line. The reuse
 * switch and the kill count are static, so the runs have to follow one another and cannot overlap.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Breachline.Engine;
using Breachline.Game.Bot;
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Mission;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Mission;

/// <summary>
/// A wave soldier made from a dead one's objects must play exactly like a new one. The same seeded mission is played
/// twice, once with the waves building every reinforcement new and once reusing the dead, and each frame's state is
/// traced and compared: the random generator, the player, and every soldier's place, health, target and phase.
/// </summary>
public class ReusedSoldierTraceTests : GameTest
{
    /// <summary>
    /// Reads the generator's private fields by name, so renaming one breaks the trace. One extra
    /// random draw alters this state and shows up in that very frame, often before anything visible
    /// moves.
    /// </summary>
    private static readonly FieldInfo[] RngState = new[] { "_s0", "_s1", "_s2", "_s3" }.Select(n => typeof(Rng).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic)!).ToArray();

    private static string Line(GameEngine e, int frame)
    {
        var sb = new StringBuilder();
        sb.Append(frame).Append(" rng");
        foreach (var f in RngState) sb.Append(' ').Append(((ulong)f.GetValue(e.Rng)!).ToString("x", CultureInfo.InvariantCulture));
        var player = e.FindWithTag("Player");
        if (player != null) Pose(sb.Append(" | player "), player.Transform);
        sb.Append(" | kills ").Append(GlobalConstant.totalKill).Append(" objects ").Append(e.AllObjects.Count);
        // Soldiers are written in the order the engine finds them, so a reused soldier must also
        // keep the same place in that order.
        foreach (var s in e.FindObjectsOfType<SoldierAgent>())
        {
            Pose(sb.Append(" | ").Append(s.Object.Name).Append(' '), s.Transform);
            sb.Append(s.IsDead ? " dead" : " up").Append(" shots ").Append(s.ShotsFired).Append(s.IsAiming ? " aim" : s.IsBursting ? " burst" : "");
            // Hit points are added only for a tactical soldier that has a health component.
            if (s is TacticalSoldier { Health: { } h }) sb.Append(" hp ").Append(h.Health.ToString("R", CultureInfo.InvariantCulture));
            sb.Append(" target ").Append(s.Target?.Root.Object.Name ?? "-").Append(s.TargetVisible ? " seen" : "");
        }
        return sb.ToString();
    }

    private static void Pose(StringBuilder sb, Transform t)
    {
        // The "R" format keeps the full float value and the invariant culture fixes the decimal
        // point, so even the smallest drift changes the text.
        var p = t.Position;
        sb.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
            .Append(p.Z.ToString("R", CultureInfo.InvariantCulture));
    }

    private static (List<string> Trace, int Reused, bool Ended) Play(int level, int seed, bool reuse, int frames, bool autoFire)
    {
        // Must be set before the mission is built, because the spawners take it over while waking,
        // as the assertion below confirms. It is put back to true right after, since it is static
        // and would reach other tests.
        GamePlayScene.ReuseWaveSoldiers = reuse;
        using var run = new MissionRun(level, bot: true, seed: seed, chapter: 1, profile: p => CampaignLoadout.Apply(p, level));
        GamePlayScene.ReuseWaveSoldiers = true;
        GlobalConstant.isAutoFire = autoFire;
        var spawners = run.Engine.FindObjectsOfType<EnemySpawnManager>(includeInactive: true);
        Assert.All(spawners, s => Assert.Equal(reuse, s.ReuseMembers));
        var trace = new List<string>(frames);
        var ended = false;
        for (var f = 0; f < frames && !ended; f++)
        {
            run.Host.Step();
            trace.Add(Line(run.Engine, f));
            // Checked after the line is added, so the frame that shows an end panel is still part
            // of the trace.
            ended = run.Shown(run.Controller.gameSuccess) || run.Shown(run.Controller.HostageSavePannel) || run.Shown(run.Controller.gameOver);
        }
        return (trace, spawners.Sum(s => s.MembersReused), ended);
    }

    [Theory]
    [InlineData(13, 4, true)]
    [InlineData(19, 234, false)]
    [InlineData(14, 199, false)]
    public void A_mission_plays_the_same_frame_by_frame_whether_the_waves_reuse_their_dead_or_build_anew(int level, int seed, bool autoFire)
    {
        // An upper limit of 9000 frames; a mission that ends sooner gives a shorter trace.
        const int Frames = 60 * 150;
        var fresh = Play(level, seed, reuse: false, Frames, autoFire);
        var reused = Play(level, seed, reuse: true, Frames, autoFire);

        // Shows that the first run really built every soldier new; otherwise the comparison would
        // prove nothing.
        Assert.Equal(0, fresh.Reused);
        // The head counts built while the mission woke, then the dead brought back.
        Assert.True(reused.Reused >= 5, "only " + reused.Reused + " wave soldiers were made from recycled objects");
        // Compares the shared length first, so a failure names the earliest frame that differs and
        // prints both lines.
        for (var i = 0; i < Math.Min(fresh.Trace.Count, reused.Trace.Count); i++)
            if (fresh.Trace[i] != reused.Trace[i]) Assert.Fail("frame " + i + " differs:\nnew:    " + fresh.Trace[i] + "\nreused: " + reused.Trace[i]);
        // Catches a run that matched so far but ended earlier than the other.
        Assert.Equal(fresh.Trace.Count, reused.Trace.Count);
    }
}
