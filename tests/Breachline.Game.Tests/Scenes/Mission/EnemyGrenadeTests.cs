using System.Numerics;
using Breachline.Game.Bot;
using Breachline.Game.Hud;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class EnemyGrenadeTests : GameTest
{
    private const int Level = 13;
    // A seed whose run brings throws near the bot; the run is long, so other changes to the mission can move its
    // events: GRENADE_SEED tries another (five of six seeds near this one give such a run).
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("GRENADE_SEED"), out var s) ? s : 101;

    [Fact]
    public void On_a_hardened_mission_enemies_throw_the_hud_points_at_the_grenade_and_the_bot_runs_clear_and_wins()
    {
        using var run = new MissionRun(Level, bot: true, seed: Seed, profile: p => CampaignLoadout.Apply(p, Level));
        var player = run.Engine.FindWithTag("Player")!.Transform;
        var live = LiveGrenades.For(run.Engine);
        GrenadeWarning? warning = null;
        var tracked = new HashSet<ThrownGrenade>();
        var landedNear = new Dictionary<ThrownGrenade, float>();
        var escapes = 0;
        var nearAtLanding = 0;
        var warnedWhileLive = 0;
        var arcs = 0;
        var lastY = new Dictionary<ThrownGrenade, float>();
        var rising = new HashSet<ThrownGrenade>();
        var sawEscape = false;
        var log = new List<string>();
        var aims = new Dictionary<ThrownGrenade, Vector3>();

        bool Ended() => run.Shown(run.Controller.gameSuccess) || run.Shown(run.Controller.gameOver);
        for (var frame = 0; frame < 60 * 400 && !Ended(); frame++)
        {
            run.Host.Step();
            warning ??= run.Engine.FindObjectOfType<GrenadeWarning>();
            if (run.Bot!.Activity == "getting away from a grenade") sawEscape = true;
            for (var i = 0; i < live.Count; i++)
            {
                var g = live[i];
                if (g.ThrownBy != Side.Enemy) continue;
                if (tracked.Add(g))
                {
                    var th = g.Thrower!.Object.GetComponent<GrenadeThrower>()!;
                    aims[g] = th.LastAim;
                    log.Add("T " + th.LastReason + " aim-bot " + Flat(th.LastAim - player.Position) + " thrower-aim " + Flat(th.LastAim - g.Thrower.Position));
                    g.Exploding += Blew;
                    lastY[g] = g.Transform.Position.Y;
                }
                var y = g.Transform.Position.Y;
                if (y > lastY[g] + 1e-3f) rising.Add(g);
                lastY[g] = y;
                var d = Flat(g.Transform.Position - player.Position);
                if (g.Landed && !landedNear.ContainsKey(g)) { landedNear[g] = d; log.Add("land-aim " + Flat(g.Transform.Position - aims[g])); if (d <= g.Radius + 2f) nearAtLanding++; }
                if (warning != null && ReferenceEquals(warning.Threat, g)) warnedWhileLive++;
            }
        }

        void Blew(ThrownGrenade g)
        {
            if (rising.Contains(g)) arcs++;
            // One that came down within its blast's reach of the bot: the bot has moved further off by the blast.
            var atBlast = Flat(g.Transform.Position - player.Position);
            log.Add((landedNear.TryGetValue(g, out var l) ? l : -1f) + "->" + atBlast);
            if (landedNear.TryGetValue(g, out var atLanding) && atLanding <= g.Radius + 2f && atBlast > atLanding + 1f) escapes++;
            // Grenades come back from the pool: forget this one's throw.
            g.Exploding -= Blew;
            tracked.Remove(g);
            landedNear.Remove(g);
            rising.Remove(g);
        }

        Assert.True(run.Shown(run.Controller.gameSuccess), "the bot did not win; it was " + run.Bot!.Activity);
        var thrown = live.Throws(Side.Enemy);
        Assert.True(thrown >= 2, "enemy grenades thrown: " + thrown + " (seed " + Seed + ")");
        Assert.True(arcs >= 1, "no grenade went up before it came down");
        Assert.NotNull(warning);
        Assert.True(warning!.Alarms >= 1, "the warning never sounded");
        Assert.True(warnedWhileLive > 0, "the warning never pointed at a live grenade");
        Assert.True(nearAtLanding >= 1, "no grenade came down near the bot (seed " + Seed + "): " + string.Join(", ", log));
        Assert.True(sawEscape, "the bot never ran from a grenade");
        Assert.True(escapes >= 1, "the bot was no further away at the blast than at the landing (" + nearAtLanding + " landed near)");
    }

    [Fact]
    public void The_warning_points_at_the_grenade_and_turns_red_inside_its_blast()
    {
        using var run = new MissionRun(Level, bot: false, seed: Seed);
        run.Engine.Ui.ClickButton("btnGotIt");
        run.Host.Step(2);
        var player = run.Engine.FindWithTag("Player")!.Transform;
        var warning = run.Engine.FindObjectOfType<GrenadeWarning>()!;
        Assert.NotNull(warning);
        var enemy = run.Engine.FindWithTag("Enemy")!.Transform;
        var right = player.Right;

        // A grenade 10 m off on the player's right: an amber warning on the right of the crosshair, with the beeps.
        var g = ThrownGrenade.Launch(run.Engine, enemy, Side.Enemy, player.Position + right * 10f + new Vector3(0f, 0.2f, 0f), Vector3.Zero, 2.5f, 6f, 0f)!;
        run.Host.Step(2);
        Assert.Same(g, warning.Threat);
        Assert.True(warning.Shown!.ActiveInHierarchy);
        Assert.InRange(warning.Angle, 80f, 100f);
        Assert.False(warning.InBlast);
        Assert.Equal(1, warning.Alarms);

        // Walked into its reach (the grenade brought to 3 m behind): red, below the crosshair, no second alarm.
        g.Body!.Velocity = Vector3.Zero;
        g.Transform.Position = player.Position - player.Forward * 3f + new Vector3(0f, 0.2f, 0f);
        run.Host.Step(2);
        Assert.True(warning.InBlast);
        Assert.True(MathF.Abs(warning.Angle) > 170f, "angle " + warning.Angle);
        Assert.Equal(1, warning.Alarms);

        // Gone off: the warning goes; a grenade of the player's side is no warning.
        run.Host.StepSeconds(3f);
        Assert.Null(warning.Threat);
        Assert.False(warning.Shown.ActiveInHierarchy);
        ThrownGrenade.Launch(run.Engine, player, Side.Ally, player.Position + right * 4f + new Vector3(0f, 0.2f, 0f), Vector3.Zero, 2.5f, 6f, 0f);
        run.Host.Step(2);
        Assert.Null(warning.Threat);
        Assert.Equal(1, warning.Alarms);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
