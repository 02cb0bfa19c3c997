using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Readme;

/// <summary>
/// The README's benchmark commands, run as written with BENCH_SHORT=1 (each benchmark's short run:
/// every part of it, briefly), so a benchmark that no longer starts, fails on the way or stops
/// printing a figure the README quotes is caught. The figures of a short run are not looked at.
/// Slow (each command builds its benchmark in Release first) and busy, so they have a category of
/// their own and run after the other tests, alone: their load must not slow the timed ends of runs
/// (signals, the close button) in other tests, nor theirs slow the measured children here.
/// </summary>
[Collection(ReadmeBenchmarks.Name)]
public sealed class ReadmeBenchmarkCommandsTests
{
    private static ReadmeCommandsTests.ReadmeCommands Readme => ReadmeCommandsTests.Readme;

    private const string FrameBenchmark = "dotnet run -c Release --project bench/Frame.Bench -- all";

    /// <summary>Whether a README command is one of the benchmark commands run below.</summary>
    internal static bool IsBenchmarkCommand(string command) =>
        command == FrameBenchmark || BenchmarkCommands.Any(row => command.StartsWith((string)row[0], StringComparison.Ordinal));

    /// <summary>Each command (by its start in the README) and lines its short run must print.</summary>
    public static TheoryData<string, string[]> BenchmarkCommands => new()
    {
        { "dotnet run -c Release --project bench/AccountServer.Bench", ["check.html, 64 clientes: ", "login rechazado, 1 cliente: ", "login / techo: mediana "] },
        { "dotnet run -c Release --project bench/Tracking.Bench -- accuracy", ["| easy: 640x480, 0.25–0.5 m, tilt ≤ 45°, blur ≤ 2 px | ", "| still card, corner jitter RMS, smoothed | ", "Frames without a card ("] },
        { "dotnet run -c Release --project bench/Tracking.Bench -- --filter '*DetectBench*'", ["| Detect ", "| Follow ", "| PlainOrb ", "executed benchmarks: 6"] },
        { "dotnet run -c Release --project bench/Tracking.Bench -- frames DIR", [] },
        { "dotnet run -c Release --project bench/Tracking.Bench -- follow", ["follow 640x480: ", "follow 1280x720: ", "process CPU "] },
        // Three servers and a PostgreSQL of its own (as the postgres user when run as root), on this machine's processors split in four.
        {
            "bench/cluster.sh", ["Processors: servers on ", "(what the machine gives the next ratio) ", "three instances ÷ one (median of the rounds' ratios) ",
                "CPU of a hash in a server ÷ alone on like cores at once, median of ", "three instances ÷ hash ceiling of their ",
                "registration p50 / p99 excluding the hash (Server-Timing) ", "one send to 300 subscribers over 3 instances, p50 / p99 / max ",
                "subscribers that missed it ", "killed instance: answered registrations lost ", "killed instance: devices that resumed on another instance ",
                "killed instance: devices that missed the send during / after ", "killed instance: wrong passwords let through for one account "]
        },
    };

    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(BenchmarkCommands))]
    public async Task A_benchmark_command_runs_to_its_end_and_prints_its_figures(string start, string[] lines)
    {
        using var folder = new TemporaryFolder();
        var command = Readme.Starting(start);
        // The sequence writer's folder: a fresh one, whose frames and truth are checked below.
        var frames = Path.Combine(folder.Path, "secuencia");
        using var run = ShellCommand.Start(command.Replace(" DIR ", $" {frames} ", StringComparison.Ordinal), Readme.Root, Short(folder));
        Assert.True(await run.WaitForExitAsync(900) == 0, run.Output);
        foreach (var line in lines) Assert.Contains(line, run.Output, StringComparison.Ordinal);
        if (command.Contains(" frames DIR ", StringComparison.Ordinal))
        {
            Assert.Equal(5, Directory.GetFiles(frames, "*.png").Length);
            Assert.Equal(6, File.ReadAllLines(Path.Combine(frames, "truth.csv")).Length);
        }
    }

    [WindowFact]
    [Trait("Category", "Slow")]
    public async Task The_frame_benchmark_measures_every_part_against_its_anchor()
    {
        using var folder = new TemporaryFolder();
        using var run = ShellCommand.Start(Readme.Exact(FrameBenchmark), Readme.Root, Short(folder));
        Assert.True(await run.WaitForExitAsync(900) == 0, run.Output);
        foreach (var line in new[]
                 {
                     "raw Raylib-cs text window (redraws on events): ", "camera prompt (first start): ", "main menu: ", "AR viewer on the simulated camera (not idle): ",
                     "ratio at rest: ", "ratio orbiting: ", "ratio animating", "ratio start-up: ",
                     "Modelos3D animating: ", "AR viewer, synthetic camera: ",
                 })
            Assert.Contains(line, run.Output, StringComparison.Ordinal);
    }

    private static IDictionary<string, string?> Short(TemporaryFolder folder)
    {
        var environment = folder.Environment();
        environment["BENCH_SHORT"] = "1";
        return environment;
    }
}

/// <summary>The benchmark commands' collection: run on its own once the parallel collections are done.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReadmeBenchmarks
{
    public const string Name = "README benchmark commands";
}
