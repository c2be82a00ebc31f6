using BenchmarkDotNet.Running;
using Breachline.Bench;

if (args.Length > 0 && args[0] == "sweep") return Breachline.Bench.MissionSweep.RunSweep(args[1..]);
// "frames": only the whole-mission frame timing (mean, p99, max, bytes per frame), without the benchmark runs.
if (args.Length == 1 && args[0] == "frames")
{
    new MissionBenchmarks().Setup();
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
