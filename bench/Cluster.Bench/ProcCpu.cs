using System.Globalization;

namespace Halvoren.Cluster.Bench;

/// <summary>CPU time from Linux's /proc: of a process, of one of its threads, or of the calling thread.</summary>
internal static class ProcCpu
{
    private const double Tick = 100.0; // USER_HZ, 100 on Linux

    /// <summary>User and system time of a /proc stat file (a process's, or a task's), in seconds.</summary>
    public static double Seconds(string statFile)
    {
        var stat = File.ReadAllText(statFile);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / Tick;
    }

    /// <summary>The calling thread's CPU time so far, in seconds.</summary>
    public static double ThisThread() => Seconds("/proc/thread-self/stat");
}
