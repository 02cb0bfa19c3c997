using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Push.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Halvoren.Push.Bench.DeliveryBenchmarks).Assembly).Run(args);
