using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;
using Breachline.Game;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Bench;

/// <summary>
/// The heaviest mission of the table (most enemies and charge walls), headless, with the automated player playing
/// it: the cost of one frame of play and what it allocates. A second of play (60 frames) is one operation, so the
/// figures are per frame. A separate pass at set-up times single frames over a whole mission for the mean and the
/// 99th percentile, and prints them: once cold, the first mission in the process (its frames also pay for compiling
/// the code they are first to run), and once warm, the same mission played again in the same process.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int FramesPerOp = 60;
    private HeadlessHost _host = null!;
    private MissionController _gp = null!;

    /// <summary>The mission with the most enemies, then the most charge walls.</summary>
    public static int HeaviestMission(MissionTable table)
    {
        var best = 0;
        for (var i = 1; i < table.Missions.Count; i++)
        {
            var m = table.Missions[i];
            var b = table.Missions[best];
            if (m.enemiesSpwanPoint.Count * 10 + m.destructiveObject.Count > b.enemiesSpwanPoint.Count * 10 + b.destructiveObject.Count) best = i;
        }
        return best;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        for (var pass = 0; pass < 2; pass++)
        {
            var (mean, p99, max, bytes, frames) = TimeWholeMission();
            Console.WriteLine($"MissionFrames ({(pass == 0 ? "cold" : "warm")}): {frames} frames, mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms, {bytes:F1} bytes/frame (bot playing, headless)");
        }
        Start();
        // Into the fight: the objective confirmed, enemies awake, the first shots fired.
        _host.Step(60 * 6);
    }

    private void Start()
    {
        GamePlayScene.BotPlays = true;
        GamePlayScene.BotQuitAfter = null;
        var table = MissionTable.Shipped;
        GlobalConstant.selectedlevel = HeaviestMission(table);
        _host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4, Offline = true }));
        GameBoot.RegisterScenes(_host.Engine, new BootOptions { Bot = true, Level = GlobalConstant.selectedlevel });
        GamePlayScene.BotQuitAfter = null;
        _host.Engine.Scenes.LoadImmediately(GamePlayScene.Name);
        _host.Step();
        _gp = _host.Engine.FindObjectOfType<MissionController>()!;
    }

    private bool Over => (_gp.gameSuccess?.ActiveInHierarchy ?? false) || (_gp.HostageSavePannel?.ActiveInHierarchy ?? false)
        || (_gp.gameOver?.ActiveInHierarchy ?? false);

    /// <summary>Plays the mission from the objective panel to its end panel, timing every frame.</summary>
    private (double Mean, double P99, double Max, double Bytes, int Frames) TimeWholeMission()
    {
        Start();
        _host.Step(120);
        var times = new List<double>(60 * 300);
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        while (!Over && times.Count < 60 * 600)
        {
            sw.Restart();
            _host.StepOne(Frame);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Math.Max(1, times.Count);
        times.Sort();
        var mean = times.Count == 0 ? 0 : times.Average();
        var p99 = times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        return (mean, p99, times.Count == 0 ? 0 : times[^1], bytes, times.Count);
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        // A mission that has ended is played again from the start, outside the measured frames.
        if (Over || _host.Frame > 60 * 240) Setup2();
    }

    private void Setup2()
    {
        Start();
        _host.Step(60 * 6);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void BotPlaysHeaviestMission()
    {
        for (var i = 0; i < FramesPerOp; i++) _host.StepOne(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GamePlayScene.BotPlays = false;
    }
}
