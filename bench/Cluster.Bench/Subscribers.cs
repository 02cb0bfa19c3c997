/*
 * Holds one long-lived event stream per simulated device and records when each event title first
 * reached it. Open starts a RunAsync loop for every device; the loop reads the stream line by line
 * and, when the stream ends or fails, moves to the next server and resumes from the last event id.
 * Callers can read the counters and arrivals while the loops run, so what the loops change is
 * volatile, interlocked or concurrent. DisposeAsync cancels the loops and waits for them before it
 * releases the client they share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Halvoren.Cluster.Bench;

/// <summary>
/// Devices holding the push stream open, spread over the servers. A device whose stream ends (its
/// server died) reconnects to the next server with the id of the last event it got, as the
/// application does, and carries on.
/// </summary>
internal sealed class Subscribers : IAsyncDisposable
{
    public const string AppId = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";

    private readonly Uri[] servers;
    private readonly HttpClient http = Accounts.Client();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Device> devices = [];
    private readonly List<Task> running = [];
    /// <summary>
    /// Counts devices greeted at least once. It is not lowered when a stream drops, so it tells how
    /// many got through, not how many are connected now.
    /// </summary>
    private int connected;

    public Subscribers(Uri[] servers) => this.servers = servers;

    public int Connected => Volatile.Read(ref connected);

    public IReadOnlyList<Device> Devices => devices;

    public void Open(int count)
    {
        // HttpClient rejects a change of Timeout once it has sent a request, so this comes before
        // the first device starts.
        http.Timeout = Timeout.InfiniteTimeSpan;
        for (var i = 0; i < count; i++)
        {
            var device = new Device(i % servers.Length);
            devices.Add(device);
            running.Add(Task.Run(() => RunAsync(device)));
        }
    }

    private async Task RunAsync(Device device)
    {
        // Lives outside the loop so that only a device's first greeting counts as connected; later
        // ones count as resumed.
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(servers[device.Server], "/push/subscribe?appId=" + AppId));
                if (device.LastEventId is { } last)
                {
                    request.Headers.TryAddWithoutValidation("Last-Event-ID", last);
                }

                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                response.EnsureSuccessStatusCode();
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token), Encoding.UTF8);
                // Both are local to one connection: an event cut off halfway is dropped with them,
                // and since LastEventId has not moved, the reconnect asks from the event before
                // it.
                string? id = null;
                var data = new StringBuilder();
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                {
                    if (line.StartsWith(": suscrito", StringComparison.Ordinal))
                    {
                        if (first)
                        {
                            first = false;
                            Interlocked.Increment(ref connected);
                        }
                        else
                        {
                            Interlocked.Increment(ref device.Resumed);
                        }
                    }
                    else if (line.StartsWith("id: ", StringComparison.Ordinal))
                    {
                        id = line[4..];
                    }
                    else if (line.StartsWith("data: ", StringComparison.Ordinal))
                    {
                        data.Append(line, 6, line.Length - 6);
                    }
                    else if (line.Length == 0 && id is not null)
                    {
                        using var json = JsonDocument.Parse(data.ToString());
                        // TryAdd keeps the earliest time if an event is sent again after a
                        // reconnect. LastEventId moves only after the arrival is stored, so an
                        // event whose JSON fails to parse is not marked as received.
                        device.Arrived.TryAdd(json.RootElement.GetProperty("title").GetString()!, Stopwatch.GetTimestamp());
                        device.LastEventId = id;
                        id = null;
                        data.Clear();
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException)
            {
                // The server went away or refused: the next one, after a short wait (the app backs off too).
            }

            // Also reached when the server closes the stream without an error. With 3 servers, a
            // device on server 2 goes to (2 + 1) % 3 = 0.
            device.Server = (device.Server + 1) % servers.Length;
            try
            {
                await Task.Delay(100 + Random.Shared.Next(200), stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try
        {
            // The loops must finish before the client and the token source are disposed under
            // them; after 30 seconds disposal goes ahead regardless.
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
        }

        http.Dispose();
        stop.Dispose();
    }

    internal sealed class Device
    {
        public Device(int server) => Server = server;

        public volatile int Server;
        public volatile string? LastEventId;
        public int Resumed;
        public readonly ConcurrentDictionary<string, long> Arrived = new(StringComparer.Ordinal);
    }
}
