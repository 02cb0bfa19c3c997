using System.Globalization;
using BenchmarkDotNet.Running;
using Halvoren.AccountServer.Bench;
using Halvoren.Bench;

// dotnet run -c Release --project bench/AccountServer.Bench                   load run (5 rounds of 3 s)
// dotnet run -c Release --project bench/AccountServer.Bench -- load 5 3       load run, seconds per round, rounds
// dotnet run -c Release --project bench/AccountServer.Bench -- bdn --job short   BenchmarkDotNet, single-request latency
// dotnet run -c Release --project bench/AccountServer.Bench -- consola 100000 50 the console's dentist search, accounts, repetitions

if (args.Length > 0 && args[0] == "bdn")
{
    BenchmarkSwitcher.FromAssembly(typeof(RequestBenchmarks).Assembly).Run(args[1..]);
    return 0;
}

if (args.Length > 0 && args[0] == "consola")
{
    return await ConsoleSearchBench.RunAsync(
        args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50);
}

// BENCH_SHORT=1: one round of a second, to see the run through.
var seconds = BenchLength.Seconds(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3, 1);
var rounds = BenchLength.Count(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5, 1);
return await LoadHarness.RunAsync(TimeSpan.FromSeconds(seconds), rounds);
