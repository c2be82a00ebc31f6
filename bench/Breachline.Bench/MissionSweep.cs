/*
 * Plays missions one after another in a fresh headless engine each and prints how they went.
 * RunSweep reads the options, calls Play for every mission and seed, prints a line as each run
 * ends, then groups the collected runs by mission into a table of medians and totals. The runs
 * share static state such as the selected mission and the bot switch, so Play resets it first and
 * they must not overlap. The idle option changes both the columns printed and what a win means.
 */
using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Bot;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Bench;

/// <summary>
/// The campaign sweep: every mission (or a range) played headless by the automated player on several seeds, one
/// line per run and a summary per mission; with --idle, a player who dismisses the objective, turns auto-fire off
/// and does nothing more, to see how soon the mission is lost.
/// Run: dotnet run --project bench/Breachline.Bench -c Release -- sweep [--from N] [--to N] [--seeds N] [--idle]
/// </summary>
public static class MissionSweep
{
    /// <summary>
    /// Counted on the engine's clock from the moment the objective panel goes. A run that reaches
    /// it with no end panel up is a loss for the bot but a hold for the idle player.
    /// </summary>
    private const float TimeLimitSeconds = 600f;

    /// <summary>
    /// One finished run. In an idle run Won means only that the game-over panel was not up at the
    /// end.
    /// </summary>
    private sealed record Run(int Mission, string Name, LevelType Kind, int Seed, bool Won, float Minutes, float HitPoints, int Kills, int Shots, int Hits,
        int Grenades, float GrenadeDamage, int PartnerGrenades, float DamageTaken, bool KitUsed)
    {
        /// <summary>
        /// The cast keeps the division from being a whole-number one: 3 hits from 4 shots give
        /// 0.75. A run without a shot counts as 0 and still enters the median.
        /// </summary>
        public float Accuracy => Shots == 0 ? 0f : (float)Hits / Shots;
    }

    /// <summary>
    /// Returns 0 however the missions went, so a lost mission does not show in the exit code.
    /// </summary>
    public static int RunSweep(string[] args)
    {
        var table = MissionTable.Shipped;
        var from = 0;
        var to = table.Missions.Count - 1;
        var seeds = 5;
        var idle = false;
        // An option with a value takes the next argument and moves i past it. Words that match no
        // case are passed over.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--from": from = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--to": to = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle": idle = true; break;
            }
        }
        Log.ConsoleEnabled = false;
        var runs = new List<Run>();
        Console.WriteLine(idle ? "mission | kind | seed | lost | minutes" : "mission | kind | seed | result | minutes | hit points | kills | shots | accuracy | enemy grenades | grenade damage | partner grenades | damage taken | kit");
        // Both ends are included. Each mission gets the same seeds, by default 100, 117, 134, 151
        // and 168, so missions are compared on equal terms.
        for (var m = from; m <= to; m++)
            for (var s = 0; s < seeds; s++)
            {
                var run = Play(table, m, 100 + s * 17, idle);
                runs.Add(run);
                Console.WriteLine(idle
                    ? F("{0,2} {1,-24} | {2,-8} | {3,3} | {4} | {5:0.00}", run.Mission, run.Name, run.Kind, run.Seed, run.Won ? "held" : "lost", run.Minutes)
                    : F("{0,2} {1,-24} | {2,-8} | {3,3} | {4} | {5:0.00} | {6,4:0} | {7,3} | {8,4} | {9:0.00} | {10,2} | {11,4:0} | {12} | {13,4:0} | {14}", run.Mission, run.Name, run.Kind, run.Seed,
                        run.Won ? "won " : "lost", run.Minutes, run.HitPoints, run.Kills, run.Shots, run.Accuracy, run.Grenades, run.GrenadeDamage, run.PartnerGrenades, run.DamageTaken, run.KitUsed ? "used" : "-"));
            }

        Console.WriteLine();
        Console.WriteLine(idle
            ? "| mission | kind | lost | median minutes to lose | longest |"
            : "| mission | kind | won | median minutes | median hit points left | median kills | median shots | median accuracy | enemy grenades (all seeds) | median grenade damage | partner grenades (all seeds) | median damage taken | kit used |");
        Console.WriteLine(idle ? "|---|---|---|---|---|" : "|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Groups come out in the order their first run was added, which is mission order, and each
        // holds at least one run, so list[0] exists.
        foreach (var g in runs.GroupBy(r => r.Mission))
        {
            var list = g.ToList();
            var first = list[0];
            var label = first.Mission + " " + first.Name;
            // Idle tables count losses, the others wins. In the longer format argument 3, the
            // number of runs, is used twice, under the wins and under the kits used, so a new
            // argument before it shifts both.
            if (idle)
                Console.WriteLine(F("| {0} | {1} | {2}/{3} | {4:0.00} | {5:0.00} |", label, first.Kind, list.Count(r => !r.Won), list.Count,
                    Median(list.Select(r => r.Minutes)), list.Max(r => r.Minutes)));
            else
                Console.WriteLine(F("| {0} | {1} | {2}/{3} | {4:0.00} | {5:0} | {6:0} | {7:0} | {8:0.00} | {9} | {10:0} | {11} | {12:0} | {13}/{3} |", label, first.Kind, list.Count(r => r.Won), list.Count,
                    Median(list.Select(r => r.Minutes)), Median(list.Select(r => r.HitPoints)), Median(list.Select(r => (float)r.Kills)),
                    Median(list.Select(r => (float)r.Shots)), Median(list.Select(r => r.Accuracy)), list.Sum(r => r.Grenades),
                    Median(list.Select(r => r.GrenadeDamage)), list.Sum(r => r.PartnerGrenades),
                    Median(list.Select(r => r.DamageTaken)), list.Count(r => r.KitUsed)));
        }
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on every machine, so sweeps can be
    /// compared.
    /// </summary>
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 1, 2, 4, 9 give 3.
    /// No values give 0.
    /// </summary>
    private static float Median(IEnumerable<float> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? 0f : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2f;
    }

    /// <summary>
    /// Plays one mission to its end panel or the time limit. The order matters: reset first, then
    /// the bot switch, loadout and selected mission, and only then the scene load and the first
    /// step, after which the objects are looked up.
    /// </summary>
    private static Run Play(MissionTable table, int mission, int seed, bool idle)
    {
        StateReset.ToProcessStart();
        GamePlayScene.BotPlays = !idle;
        GamePlayScene.BotQuitAfter = null;
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = seed, Offline = true }));
        var e = host.Engine;
        CampaignLoadout.Apply(e.Prefs, mission);
        GlobalConstant.selectedlevel = mission;
        GamePlayScene.Register(e);
        e.Scenes.LoadImmediately(GamePlayScene.Name);
        host.Step();
        var gp = e.FindObjectOfType<MissionController>()!;
        var player = e.FindWithTag("Player")!;
        var health = player.GetComponent<FpsPlayer>()!;
        var weapons = player.GetComponentInChildren<WeaponSet>(includeInactive: true)!;
        var record = table.Missions[mission];
        var grenadeDamage = 0f;
        var damageTaken = 0f;
        // Attached before the objective panel is dismissed, so damage from then on counts too. The
        // locals it captures are read when the result is built.
        health.Damaged += (_, info) =>
        {
            damageTaken += info.Amount;
            // Every hit adds to the damage taken; only an explosion with a known attacker other
            // than the player adds here as well. The player's own blast for 40 therefore raises
            // the first sum by 40 and leaves this one alone.
            if (info.IsExplosion && !info.FromPlayer && info.Attacker != null) grenadeDamage += info.Amount;
        };

        if (idle)
        {
            host.Step(30);
            e.Ui.ClickButton("btnGotIt");
            host.Step(2);
            // Auto-fire off, as the toggle on the HUD does.
            if (!e.Ui.ClickButton("btnAutoShoot")) gp.BtnAutoShoot();
            // The toggle above turned auto-fire on if it had been off, so it is pressed again. On
            // becomes off, and off becomes on and then off.
            if (GlobalConstant.isAutoFire) gp.BtnAutoShoot();
        }
        // Play starts when the objective panel is gone.
        host.RunUntil(() => gp.ObjectivePannel == null || !gp.ObjectivePannel.ActiveInHierarchy, 60 * 30);
        // Taken after the panel has gone, so the wait for it is not part of the minutes.
        var start = e.Clock.Time;
        bool Ended() => Up(gp.gameSuccess) || Up(gp.HostageSavePannel) || Up(gp.gameOver);
        // Two limits apply: 600 seconds on the engine's clock, and 60 * 600 * 1.5 = 54,000 steps
        // as a backstop should that clock lag behind.
        host.RunUntil(() => Ended() || e.Clock.Time - start > TimeLimitSeconds, (int)(60 * TimeLimitSeconds * 1.5f));
        var minutes = (e.Clock.Time - start) / 60f;
        // A mission can end well on either of two panels.
        var won = Up(gp.gameSuccess) || Up(gp.HostageSavePannel);
        if (idle) won = !Up(gp.gameOver);
        var partnerGrenades = 0;
        // Inactive objects are searched too, so a partner whose object has been switched off keeps
        // his throws in the count.
        foreach (var t in e.FindObjectsOfType<GrenadeThrower>(includeInactive: true))
            if (t.Soldier is { Side: Side.Ally }) partnerGrenades += t.Thrown;
        // The kill count is static, so it has to be read here, before the next run's reset. Hit
        // points below zero are reported as 0.
        var result = new Run(mission, record.levelName, record.levelType, seed, won, minutes, MathF.Max(0f, health.HitPoints), GlobalConstant.totalKill,
            weapons.ShotsFired, weapons.ShotsHit, LiveGrenades.For(e).Throws(Side.Enemy), grenadeDamage, partnerGrenades,
            damageTaken, gp.HealthKit < 1);
        // Switches the shared bot flag off and lets go of input held in the bot's name, so neither
        // outlives the run.
        GamePlayScene.BotPlays = false;
        e.Input.ReleaseSource(MissionBot.Source);
        return result;
    }

    /// <summary>
    /// A panel the scene does not have counts as not shown.
    /// </summary>
    private static bool Up(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
