using System.Diagnostics;
using System.Globalization;

namespace Halvoren.Frame.Bench;

/// <summary>
/// A child's CPU time, read two ways: the scheduler's run time of each of its threads
/// (/proc/PID/task/*/schedstat, in nanoseconds) and the process total (user and system time).
/// The total is counted in kernel ticks, by sampling: a window that sleeps in the kernel reads as
/// zero or as a whole hundredth of a second. The threads' run time is exact but forgets a thread
/// that ended in between, so where the total is ahead by more than two ticks the total is taken.
/// </summary>
internal readonly record struct ProcessCpu(double ThreadsSeconds, double TotalSeconds)
{
    private const double Tick = 0.01;

    public static ProcessCpu Read(Process child)
    {
        child.Refresh();
        double threads = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{child.Id}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                threads += long.Parse(fields[0], CultureInfo.InvariantCulture) / 1e9;
            }
            catch (IOException) { } // the thread ended while being read
        }
        return new ProcessCpu(threads, child.TotalProcessorTime.TotalSeconds);
    }

    /// <summary>CPU seconds spent from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static double Between(ProcessCpu start, ProcessCpu end)
    {
        var threads = end.ThreadsSeconds - start.ThreadsSeconds;
        var total = end.TotalSeconds - start.TotalSeconds;
        return total > threads + 2 * Tick ? total : threads;
    }
}
