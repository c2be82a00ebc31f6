using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "sweep") return Breachline.Bench.MissionSweep.RunSweep(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
