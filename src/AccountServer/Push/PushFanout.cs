namespace Halvoren.AccountServer.Push;

/// <summary>
/// How an accepted notification is stored and reaches the open streams: within this process
/// (<see cref="LocalPushFanout"/>), or through the shared database to the streams of every instance
/// (<see cref="Storage.Postgres.PostgresPushFanout"/>).
/// </summary>
internal interface IPushFanout
{
    /// <summary>Stores the notification and has it handed out; returns it with the number of open streams of its application here.</summary>
    (StoredNotification Stored, int Subscribers) Send(string appId, string title, string text, string? url, long nowMs);

    /// <summary>Whether notifications from elsewhere are being received (always, for one process).</summary>
    bool IsReceiving { get; }
}

/// <summary>One server process: stored and handed to this process's streams in one step.</summary>
internal sealed class LocalPushFanout : IPushFanout
{
    private readonly PushStore store;
    private readonly PushHub hub;
    private readonly Lock sendGate = new();

    public LocalPushFanout(PushStore store, PushHub hub)
    {
        this.store = store;
        this.hub = hub;
    }

    public bool IsReceiving => true;

    public (StoredNotification Stored, int Subscribers) Send(string appId, string title, string text, string? url, long nowMs)
    {
        // Stored and handed out in one step, so streams see sequence numbers in increasing order
        // (a stream skips anything at or below what it already sent).
        lock (sendGate)
        {
            var stored = store.Add(appId, title, text, url, nowMs);
            return (stored, hub.Publish(stored));
        }
    }
}
