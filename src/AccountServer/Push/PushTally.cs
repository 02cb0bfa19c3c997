using System.Collections.Concurrent;

namespace Halvoren.AccountServer.Push;

/// <summary>
/// Counts kept in memory on the delivery path and written to the database about once a second by the
/// console's background work: deliveries per notification, and per application the streams opened
/// and the most open at once. A write per delivery would slow a send to thousands of devices.
/// </summary>
internal sealed class PushTally
{
    private readonly ConcurrentDictionary<string, int> deliveries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int Peak, int Opened)> activity = new(StringComparer.Ordinal);

    public void Delivered(string eventId) => deliveries.AddOrUpdate(eventId, 1, (_, n) => n + 1);

    public void Opened(string appId, int openNow) =>
        activity.AddOrUpdate(appId, (openNow, 1), (_, a) => (Math.Max(a.Peak, openNow), a.Opened + 1));

    /// <summary>Takes the counts gathered since the last call.</summary>
    public (Dictionary<string, int> Deliveries, Dictionary<string, (int Peak, int Opened)> Activity) Drain()
    {
        var taken = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in deliveries.Keys)
        {
            if (deliveries.TryRemove(key, out var n))
            {
                taken[key] = n;
            }
        }

        var opened = new Dictionary<string, (int Peak, int Opened)>(StringComparer.Ordinal);
        foreach (var key in activity.Keys)
        {
            if (activity.TryRemove(key, out var a))
            {
                opened[key] = a;
            }
        }

        return (taken, opened);
    }
}
