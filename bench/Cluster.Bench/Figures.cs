/*
 * Picks percentiles by nearest rank, without interpolating, and prints them as aligned console
 * rows with culture-independent numbers.
 */
using System.Globalization;

namespace Halvoren.Cluster.Bench;

/// <summary>Percentiles of a set of durations, and the lines of the final report.</summary>
internal static class Figures
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        // The median of 4 values gives 2 - 1 = index 1; p = 0 gives -1, which the clamp raises to
        // 0.
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static string Ms(double value) => value.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    public static string N(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// A label over 58 characters isn't cut but pushes its figure right.
    /// </summary>
    public static void Line(string what, string figure, string? goal = null) =>
        Console.WriteLine(goal is null ? $"  {what,-58} {figure}" : $"  {what,-58} {figure}   (goal {goal})");
}
