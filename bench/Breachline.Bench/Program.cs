using BenchmarkDotNet.Running;
using Breachline.Bench;

// "frames": only the whole-mission frame timing (mean, p99, max, bytes per frame), without the benchmark runs.
if (args.Length == 1 && args[0] == "frames")
{
    new MissionBenchmarks().Setup();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
