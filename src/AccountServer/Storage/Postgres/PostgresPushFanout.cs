using System.Globalization;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Push;
using Npgsql;

namespace Halvoren.AccountServer.Storage.Postgres;

/// <summary>
/// Push across instances. A send stores the notification and, in the same transaction, NOTIFYs the
/// channel <see cref="Channel"/> with its sequence number; every instance LISTENs on a connection of
/// its own and hands what it is told about to its open streams, its own sends included (one path for
/// all, so every stream sees sequence numbers in order).
/// </summary>
/// <remarks>
/// Sends take a transaction-scoped advisory lock, so sequence numbers are committed, and notified, in
/// the order they are handed out: a stream that has sent number n can never be offered a smaller one
/// later. A notification is only a hint: the listener reads every row after the last one it handed
/// out, so one lost while the listening connection was down is found at the next notification, or at
/// the check it makes every few seconds while idle.
/// </remarks>
internal sealed class PostgresPushFanout : IPushFanout
{
    public const string Channel = "halvoren_push";

    // Any fixed number, the same in every instance, different from the migration lock's.
    private const long SendLockKey = 0x50757368_53656e64;
    private const int Page = 500;
    private static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(5);

    private readonly PostgresDatabase database;
    private readonly PushStore store;
    private readonly PushHub hub;
    private readonly ServerLog log;
    private readonly Task listening;
    private long lastHandedOut;
    private volatile bool receiving;

    public PostgresPushFanout(PostgresDatabase database, PushStore store, PushHub hub, ServerLog log, CancellationToken stopping)
    {
        this.database = database;
        this.store = store;
        this.hub = hub;
        this.log = log;
        lastHandedOut = store.LastSeq();
        listening = Task.Run(() => ListenAsync(stopping), CancellationToken.None);
    }

    public bool IsReceiving => receiving;

    /// <summary>Ends when the server stops.</summary>
    public Task Listening => listening;

    public (StoredNotification Stored, int Subscribers) Send(string appId, string title, string text, string? url, long nowMs)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var order = connection.Command("SELECT pg_advisory_xact_lock(@key);", transaction).With("@key", SendLockKey))
        {
            order.ExecuteNonQuery();
        }

        var stored = PushStore.Add(connection, transaction, appId, title, text, url, nowMs);
        using (var notify = connection.Command("SELECT pg_notify(@channel, @seq);", transaction))
        {
            notify.With("@channel", Channel).With("@seq", stored.Seq.ToString(CultureInfo.InvariantCulture)).ExecuteNonQuery();
        }

        transaction.Commit();
        return (stored, hub.CountFor(appId));
    }

    private async Task ListenAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await database.Source.OpenConnectionAsync(stopping).ConfigureAwait(false);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel + ";", connection))
                {
                    await listen.ExecuteNonQueryAsync(stopping).ConfigureAwait(false);
                }

                receiving = true;
                log.Info($"Push: escuchando las notificaciones de las demás instancias");
                // Whatever was stored while this instance was not listening.
                HandOutNew();
                while (!stopping.IsCancellationRequested)
                {
                    // Notifications arrive while the connection waits; a wait that times out is the idle check.
                    await connection.WaitAsync(IdleCheck, stopping).ConfigureAwait(false);
                    HandOutNew();
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException && !stopping.IsCancellationRequested)
            {
                receiving = false;
                log.Warn($"Push: se perdió la escucha de las demás instancias ({e.GetType().Name}); se reintenta en un segundo");
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }

        receiving = false;
    }

    private void HandOutNew()
    {
        while (true)
        {
            var page = store.AfterAll(lastHandedOut, Page);
            foreach (var n in page)
            {
                hub.Publish(n);
                lastHandedOut = n.Seq;
            }

            if (page.Count < Page)
            {
                return;
            }
        }
    }
}
