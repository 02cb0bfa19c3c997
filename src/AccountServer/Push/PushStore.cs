using System.Globalization;
using System.Security.Cryptography;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Push;

/// <summary>One notification as it is kept and sent.</summary>
internal sealed record StoredNotification(long Seq, string AppId, string Title, string Text, string? Url, long CreatedAtMs);

/// <summary>
/// The notifications waiting for devices. With SQLite they have their own file beside the accounts
/// database (<see cref="FileName"/>), so the channel can be dropped or reset without touching accounts;
/// with PostgreSQL they share the accounts' database, where every instance sees them.
/// Sequence numbers only grow (AUTOINCREMENT), so a device's "last received" mark stays meaningful
/// after old rows are purged. The store also holds a random stream name, part of every event id: if
/// the file is replaced, ids from the old one are recognised as foreign instead of being mistaken for
/// positions in the new sequence. Every statement is parameterised.
/// </summary>
internal sealed class PushStore
{
    public const string FileName = "push.db";

    private readonly AccountDatabase database;

    public PushStore(AccountDatabase database)
    {
        this.database = database;
        StreamName = ReadStreamName();
    }

    /// <summary>Random name of this store's sequence; the first part of every event id.</summary>
    public string StreamName { get; }

    public string EventId(long seq) => StreamName + "-" + seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The sequence number an event id stands for in this stream; 0 when the id is absent, from
    /// another stream or unreadable (the device then gets everything still retained).
    /// </summary>
    public long SeqOf(string? eventId, out bool foreign)
    {
        foreign = false;
        if (string.IsNullOrEmpty(eventId))
        {
            return 0;
        }

        var dash = eventId.LastIndexOf('-');
        if (dash <= 0 || !eventId.AsSpan(0, dash).SequenceEqual(StreamName)
            || !long.TryParse(eventId.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            foreign = true;
            return 0;
        }

        return seq;
    }

    public StoredNotification Add(string appId, string title, string text, string? url, long nowMs)
    {
        using var connection = database.Open();
        return Add(connection, null, appId, title, text, url, nowMs);
    }

    /// <summary>Stores a notification inside the caller's transaction (which may add work of its own, like telling other instances).</summary>
    public static StoredNotification Add(
        System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction,
        string appId, string title, string text, string? url, long nowMs)
    {
        using var insert = connection.Command(
            """
            INSERT INTO push_notifications (app_id, title, body, url, created_at) VALUES (@app, @title, @body, @url, @at)
            RETURNING seq;
            """, transaction);
        insert.With("@app", appId).With("@title", title).With("@body", text).With("@url", url).With("@at", nowMs);
        var seq = (long)insert.ExecuteScalar()!;
        return new StoredNotification(seq, appId, title, text, url, nowMs);
    }

    /// <summary>Up to <paramref name="limit"/> notifications of every application after a position, in order.</summary>
    public List<StoredNotification> AfterAll(long afterSeq, int limit)
    {
        using var connection = database.Open();
        using var select = connection.Command(
            """
            SELECT seq, app_id, title, body, url, created_at FROM push_notifications
            WHERE seq > @after ORDER BY seq LIMIT @limit;
            """).With("@after", afterSeq).With("@limit", limit);
        var found = new List<StoredNotification>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            found.Add(new StoredNotification(
                reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt64(5)));
        }

        return found;
    }

    /// <summary>The newest sequence number handed out so far (0 when none is kept).</summary>
    public long LastSeq()
    {
        using var connection = database.Open();
        using var select = connection.Command("SELECT COALESCE(MAX(seq), 0) FROM push_notifications;");
        return Convert.ToInt64(select.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Up to <paramref name="limit"/> notifications of an application after a position, none older than <paramref name="sinceMs"/>.</summary>
    public List<StoredNotification> After(string appId, long afterSeq, long sinceMs, int limit)
    {
        using var connection = database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = """
            SELECT seq, title, body, url, created_at FROM push_notifications
            WHERE app_id = @app AND seq > @after AND created_at >= @since
            ORDER BY seq LIMIT @limit;
            """;
        select.With("@app", appId);
        select.With("@after", afterSeq);
        select.With("@since", sinceMs);
        select.With("@limit", limit);
        var found = new List<StoredNotification>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            found.Add(new StoredNotification(
                reader.GetInt64(0), appId, reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4)));
        }

        return found;
    }

    /// <summary>Deletes what is older than the retention window; returns how many went.</summary>
    public int Purge(long olderThanMs)
    {
        using var connection = database.Open();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM push_notifications WHERE created_at < @before;";
        delete.With("@before", olderThanMs);
        return delete.ExecuteNonQuery();
    }

    private string ReadStreamName()
    {
        using var connection = database.Open();
        using (var name = connection.CreateCommand())
        {
            name.CommandText = "INSERT INTO push_meta (name, value) VALUES ('stream', @value) ON CONFLICT (name) DO NOTHING;";
            name.With("@value", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));
            name.ExecuteNonQuery();
        }

        using var stream = connection.CreateCommand();
        stream.CommandText = "SELECT value FROM push_meta WHERE name = 'stream';";
        return (string)stream.ExecuteScalar()!;
    }
}
