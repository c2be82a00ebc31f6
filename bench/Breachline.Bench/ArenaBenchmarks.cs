using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;
using Breachline.Game.Scenes.Arena;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Bench;

/// <summary>
/// The Arena with forty soldiers fighting (allies against enemies, the player invulnerable), headless at 60 frames a
/// second. Soldiers are made too tough to die so the fight stays a fight for as long as the benchmark runs. One
/// operation is <see cref="FramesPerOp"/> frames, so the reported mean and allocation are per frame; the per-frame
/// p99 and mean of every frame timed are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class ArenaBenchmarks
{
    private const int FramesPerOp = 120;
    private const float Frame = 1f / 60f;
    private GameEngine _engine = null!;
    private long[] _ticks = new long[1 << 20];
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 42 });
        ArenaScene.Register(_engine);
        ArenaScene.Options = ArenaOptions.Crowd;
        _engine.Scenes.LoadImmediately(ArenaScene.Name);
        ArenaScene.Options = ArenaOptions.Sandbox;
        var soldiers = 0;
        foreach (var k in _engine.FindObjectsOfType<KitSoldier>())
        {
            k.HitPoints = k.MaxHitPoints = 1e9f;
            soldiers++;
        }
        foreach (var t in _engine.FindObjectsOfType<TacticalHealth>())
        {
            t.Health = t.MaxHealth = 1e9f;
            soldiers++;
        }
        // The player stands in the open in the middle of it all.
        var player = _engine.FindWithTag("Player")!;
        player.GetComponent<CharacterMotor>()!.Teleport(new System.Numerics.Vector3(0f, 0.05f, -8f));
        // Into the fight: everyone has seen someone, the pools and paths are warm.
        for (var i = 0; i < 900; i++) _engine.Step(Frame);
        var firing = 0;
        foreach (var s in _engine.FindObjectsOfType<SoldierAgent>()) if (s.ShotsFired > 0) firing++;
        Console.WriteLine("// Arena: " + soldiers + " soldiers, " + firing + " have fired after 15 s");
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void ArenaFrame()
    {
        for (var i = 0; i < FramesPerOp; i++)
        {
            var start = Stopwatch.GetTimestamp();
            _engine.Step(Frame);
            if (_count < _ticks.Length) _ticks[_count++] = Stopwatch.GetTimestamp() - start;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_count == 0) return;
        var times = _ticks.AsSpan(0, _count).ToArray();
        Array.Sort(times);
        double sum = 0;
        foreach (var t in times) sum += t;
        var toMs = 1000.0 / Stopwatch.Frequency;
        var p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
        Console.WriteLine($"// Arena frames timed: {_count}, mean {sum / _count * toMs:F3} ms, p50 {times[_count / 2] * toMs:F3} ms, p99 {p99 * toMs:F3} ms, max {times[^1] * toMs:F3} ms");
        _count = 0;
    }
}
