using System.Globalization;

namespace Halvoren.Cluster.Bench;

/// <summary>
/// The time a set of processors spent busy (any process, the kernel's interrupts included) and idle
/// so far, in seconds, from /proc/stat: next to a process's own CPU time it shows how much of its
/// cores other programs took (PostgreSQL, the machine's other users) and how long they stood idle.
/// </summary>
internal readonly record struct CoreTimes(double Busy, double Idle)
{
    private const double Tick = 100.0; // USER_HZ

    public double Total => Busy + Idle;

    public static CoreTimes operator -(CoreTimes a, CoreTimes b) => new(a.Busy - b.Busy, a.Idle - b.Idle);

    /// <summary>The processors of a taskset list such as 0-3,8 (each once).</summary>
    public static IReadOnlySet<int> Parse(string list) => list.Split(',')
        .SelectMany(span =>
        {
            var ends = span.Split('-').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
        })
        .ToHashSet();

    /// <summary>The processors this process may run on (what taskset gave it).</summary>
    public static IReadOnlySet<int> Allowed() =>
        Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)).Split(':')[1].Trim());

    public static CoreTimes Read(IReadOnlySet<int> cpus)
    {
        double busy = 0, idle = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            // cpuN user nice system idle iowait irq softirq steal ...
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line[3] == ' ')
            {
                continue;
            }

            var fields = line.Split(' ');
            if (!cpus.Contains(int.Parse(fields[0].AsSpan(3), CultureInfo.InvariantCulture)))
            {
                continue;
            }

            var ticks = fields.Skip(1).Take(8).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            idle += ticks[3] + ticks[4];
            busy += ticks[0] + ticks[1] + ticks[2] + ticks[5] + ticks[6] + ticks[7];
        }

        return new CoreTimes(busy / Tick, idle / Tick);
    }
}
