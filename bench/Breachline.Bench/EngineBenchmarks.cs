using System.Collections;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;

namespace Breachline.Bench;

/// <summary>The engine's own steady frame: it should cost little and allocate nothing.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private const float Frame = 1f / 60f;
    private GameEngine _idle = null!;
    private GameEngine _timed = null!;

    private sealed class Idle : Behaviour
    {
        public override void Update() { }
    }

    /// <summary>One running routine (yield null) and one delayed call that fires every frame.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks, Steps;

        public override void Start()
        {
            StartRoutine(Loop());
            InvokeRepeating(nameof(Tick), Frame, Frame);
        }

        private void Tick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _idle = new GameEngine();
        for (var i = 0; i < 1000; i++) _idle.CreateObject("Idle" + i).AddComponent<Idle>();
        _timed = new GameEngine();
        for (var i = 0; i < 20; i++) _timed.CreateObject("Ticker" + i).AddComponent<Ticker>();
        // Past the first frames: Start has run, lists and pools are warm.
        for (var i = 0; i < 120; i++)
        {
            _idle.Step(Frame);
            _timed.Step(Frame);
        }
        if (_timed.Routines.RunningCount != 20 || _timed.Invokes.PendingCount != 20)
            throw new InvalidOperationException("benchmark fixture did not start its routines and calls");
    }

    [Benchmark(Description = "frame, 1000 idle behaviours")]
    public void IdleBehaviours() => _idle.Step(Frame);

    [Benchmark(Description = "frame, 20 routines + 20 delayed calls")]
    public void RoutinesAndDelayedCalls() => _timed.Step(Frame);
}
