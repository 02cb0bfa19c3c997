namespace Halvoren.Cluster.Bench;

/// <summary>
/// Where the servers' cores went during a login window: the servers' hash threads, their other
/// threads, other programs, idle; and the CPU time of one hash inside the servers, over the hashes
/// the servers report (/metrics) rather than the logins answered.
/// </summary>
internal sealed class ServerUsage(IReadOnlyList<ServerInstance> servers)
{
    private readonly IReadOnlySet<int> cores = CoreTimes.Parse(string.Join(',', servers.Select(s => s.Cores)));

    public async Task<Snapshot> TakeAsync()
    {
        var at = System.Diagnostics.Stopwatch.GetTimestamp();
        var (hash, other) = servers.Select(s => s.CpuSeconds()).Aggregate((0.0, 0.0), (a, b) => (a.Item1 + b.Hash, a.Item2 + b.Other));
        var cores = CoreTimes.Read(this.cores);
        var hashes = (await Task.WhenAll(servers.Select(s => s.HashesAsync()))).Sum();
        return new Snapshot(at, hash, other, hashes, cores);
    }

    /// <summary>
    /// Between two snapshots of steady load: the hashes under way at either end are counted when they
    /// start, so those at the start add CPU but no hash and those at the end a hash but only part of
    /// its CPU; the two even out.
    /// </summary>
    public static Report Compare(Snapshot before, Snapshot after, int logins)
    {
        var window = after.Cores - before.Cores;
        var (hash, other) = (after.HashCpu - before.HashCpu, after.OtherCpu - before.OtherCpu);
        return new Report(
            hash * 1000 / Math.Max(1, after.Hashes - before.Hashes),
            other * 1000 / Math.Max(1, logins),
            hash / window.Total,
            other / window.Total,
            Math.Max(0, window.Busy - hash - other) / window.Total,
            window.Idle / window.Total);
    }

    public readonly record struct Snapshot(long At, double HashCpu, double OtherCpu, long Hashes, CoreTimes Cores);

    /// <summary>CPU per hash and per login (ms), and the shares of the cores' time.</summary>
    public readonly record struct Report(double HashMsPerHash, double OtherMsPerLogin, double HashShare, double ServersOtherShare, double OthersShare, double IdleShare);
}
