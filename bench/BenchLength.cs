namespace Halvoren.Bench;

/// <summary>
/// How long a benchmark measures: in full, or, with the environment variable BENCH_SHORT=1, a
/// short run of each of its parts (few rounds, fractions of a second) that only shows the command
/// still runs to its end and prints every figure. The README's tests run its benchmark commands as
/// written that way; the figures of a short run mean nothing.
/// </summary>
internal static class BenchLength
{
    public const string Variable = "BENCH_SHORT";

    public static bool IsShort { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary><paramref name="full"/>, or at most <paramref name="brief"/> in a short run.</summary>
    public static int Count(int full, int brief) => IsShort ? Math.Min(full, brief) : full;

    /// <summary><paramref name="full"/> seconds, or at most <paramref name="brief"/> in a short run.</summary>
    public static double Seconds(double full, double brief) => IsShort ? Math.Min(full, brief) : full;
}
