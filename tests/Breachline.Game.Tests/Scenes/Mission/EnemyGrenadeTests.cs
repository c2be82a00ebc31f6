using System.Numerics;
using Breachline.Game.Bot;
using Breachline.Game.Hud;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class EnemyGrenadeTests : GameTest
{
    private const int Level = 13;
    private const int Seed = 100;

    /// <summary>What one bot run on the hardened mission showed of the enemy's grenades.</summary>
    private sealed record Seen(int Seed, bool Won, string Activity, int Thrown, int Arcs, int Alarms, int WarnedFrames, int NearAtLanding,
        bool RanFromOne, int Escapes, string Log);

    /// <summary>
    /// The bot plays a hardened mission while enemy grenades are tracked. A seed's fight goes its own way, so a few listed
    /// seeds are played until one has a grenade come down near the bot; every run played must be won.
    /// </summary>
    [Fact]
    public void On_a_hardened_mission_enemies_throw_the_hud_points_at_the_grenade_and_the_bot_runs_clear_and_wins()
    {
        var runs = new List<Seen>();
        foreach (var seed in Seeds)
        {
            var seen = Play(seed);
            runs.Add(seen);
            Assert.True(seen.Won, "seed " + seed + ": the bot did not win; it was " + seen.Activity);
            if (seen.NearAtLanding > 0) break;
        }
        Assert.True(runs.Sum(r => r.Thrown) >= 1, "no enemy grenade in " + runs.Count + " runs");
        var near = runs.FirstOrDefault(r => r.NearAtLanding > 0);
        Assert.True(near != null, "no grenade came down near the bot: " + string.Join(" | ", runs.Select(r => r.Seed + ": " + r.Log)));
        Assert.True(near!.Arcs >= 1, "no grenade went up before it came down");
        Assert.True(near.Alarms >= 1, "the warning never sounded");
        Assert.True(near.WarnedFrames > 0, "the warning never pointed at a live grenade");
        Assert.True(near.RanFromOne, "the bot never ran from a grenade");
        Assert.True(near.Escapes >= 1, "seed " + near.Seed + ": the bot was no further away at the blast than at the landing: " + near.Log);
    }

    private static readonly int[] Seeds = [101, 100, 117, 134];

    private static Seen Play(int seed)
    {
        using var run = new MissionRun(Level, bot: true, seed: seed, profile: p => CampaignLoadout.Apply(p, Level));
        var player = run.Engine.FindWithTag("Player")!.Transform;
        var live = LiveGrenades.For(run.Engine);
        GrenadeWarning? warning = null;
        var tracked = new HashSet<ThrownGrenade>();
        var landedAt = new Dictionary<ThrownGrenade, float>();
        var lastY = new Dictionary<ThrownGrenade, float>();
        var rising = new HashSet<ThrownGrenade>();
        var log = new List<string>();
        int escapes = 0, nearAtLanding = 0, warned = 0, arcs = 0;
        var ran = false;

        void Blew(ThrownGrenade g)
        {
            if (rising.Contains(g)) arcs++;
            // One that came down within reach of the bot: by the blast the bot has moved further off.
            var atBlast = Flat(g.Transform.Position - player.Position);
            var atLanding = landedAt.TryGetValue(g, out var l) ? l : -1f;
            log.Add(atLanding.ToString("0.0") + " m at landing, " + atBlast.ToString("0.0") + " m at the blast");
            if (atLanding >= 0f && atLanding <= g.Radius + 2f && atBlast > atLanding + 1f) escapes++;
            // Grenades come back from the pool: forget this one's throw.
            g.Exploding -= Blew;
            tracked.Remove(g);
            landedAt.Remove(g);
            rising.Remove(g);
        }

        bool Ended() => run.Shown(run.Controller.gameSuccess) || run.Shown(run.Controller.gameOver);
        for (var frame = 0; frame < 60 * 400 && !Ended(); frame++)
        {
            run.Host.Step();
            warning ??= run.Engine.FindObjectOfType<GrenadeWarning>();
            if (run.Bot!.Activity == "getting away from a grenade") ran = true;
            for (var i = 0; i < live.Count; i++)
            {
                var g = live[i];
                if (g.ThrownBy != Side.Enemy) continue;
                if (tracked.Add(g))
                {
                    g.Exploding += Blew;
                    lastY[g] = g.Transform.Position.Y;
                    var thrower = g.Thrower!.Object.GetComponent<GrenadeThrower>()!;
                    log.Add(thrower.LastReason + " throw, aimed " + Flat(thrower.LastAim - player.Position).ToString("0.0") + " m from the bot");
                }
                var y = g.Transform.Position.Y;
                if (y > lastY[g] + 1e-3f) rising.Add(g);
                lastY[g] = y;
                var d = Flat(g.Transform.Position - player.Position);
                if (g.Landed && !landedAt.ContainsKey(g))
                {
                    landedAt[g] = d;
                    if (d <= g.Radius + 2f) nearAtLanding++;
                }
                if (warning != null && ReferenceEquals(warning.Threat, g)) warned++;
            }
        }
        return new Seen(seed, run.Shown(run.Controller.gameSuccess), run.Bot!.Activity, live.Throws(Side.Enemy), arcs, warning?.Alarms ?? 0, warned,
            nearAtLanding, ran, escapes, string.Join(", ", log));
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
