using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Halvoren.Tracking.Bench.DetectBench).Assembly).Run(args);
