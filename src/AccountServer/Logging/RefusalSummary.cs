using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Logging;

/// <summary>
/// Log lines for refusals that an attacker can repeat at will (wrong send keys): the first refusal of
/// a kind from a client in a minute gets its line, the rest of that minute are counted and written
/// as one summary line once the minute is over (at the next refusal from anyone), so a flood of
/// bad requests cannot flood the log.
/// </summary>
internal sealed class RefusalSummary
{
    private static readonly long WindowMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;
    private const int MaxTracked = 10_000;

    private readonly ServerLog log;
    private readonly ServerClock clock;
    private readonly string what;
    private readonly Lock gate = new();
    private readonly Dictionary<(string Client, string Reason), Window> windows = [];

    public RefusalSummary(ServerLog log, ServerClock clock, string what)
    {
        this.log = log;
        this.clock = clock;
        this.what = what;
    }

    public void Record(string client, string reason)
    {
        var now = clock.NowMilliseconds;
        var summaries = new List<(string Client, string Reason, int More)>();
        var first = false;
        lock (gate)
        {
            foreach (var (key, window) in windows.ToList())
            {
                if (now - window.StartMs >= WindowMs)
                {
                    if (window.More > 0)
                    {
                        summaries.Add((key.Client, key.Reason, window.More));
                    }

                    windows.Remove(key);
                }
            }

            if (windows.TryGetValue((client, reason), out var open))
            {
                open.More++;
            }
            else if (windows.Count < MaxTracked)
            {
                windows[(client, reason)] = new Window { StartMs = now };
                first = true;
            }
        }

        foreach (var (from, why, more) in summaries)
        {
            log.Warn($"{what} desde {from}: {more} más ({why}) en el último minuto");
        }

        if (first)
        {
            log.Warn($"{what} desde {client}: {reason} (las siguientes de este cliente se resumen por minuto)");
        }
    }

    private sealed class Window
    {
        public long StartMs;
        public int More;
    }
}
