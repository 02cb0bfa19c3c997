/*
 * Stores console notifications and moves them through their states in the console_notifications
 * table. Schedule inserts a row, DueIds finds those whose time has come, and Claim marks one as
 * sent before RecordSent attaches its push id and subscriber count. AddDeliveries then finds the
 * row by that push id. Claim and Cancel both require the scheduled state in their WHERE clause, so
 * the database lets just one of them win, and no method here returns a row to scheduled.
 */
namespace Halvoren.AccountServer.Storage;

/// <summary>
/// The table holds these as the words 'programada', 'enviada' and 'cancelada'; the SQL writes them
/// and Read translates them back, so a new state needs both.
/// </summary>
internal enum NotificationState
{
    Scheduled,
    Sent,
    Cancelled,
}

internal sealed record ConsoleNotification(
    long Id, string Title, string Text, string? Url, long SendAt, NotificationState State, string CreatedBy, long CreatedAt,
    long? SentAt, string? PushId, int? Subscribers, int Delivered);

/// <summary>
/// Notifications written in the console: scheduled ones wait here for their time; sent ones keep how
/// many devices were subscribed at sending and how many received them.
/// </summary>
internal sealed class ConsoleNotificationStore
{
    private const string Columns = "id, title, body, url, send_at, state, created_by, created_at, sent_at, push_id, subscribers, delivered";

    private readonly AccountDatabase database;

    public ConsoleNotificationStore(AccountDatabase database) => this.database = database;

    /// <summary>
    /// Returns the id the database assigned. The delivered column is not named here, so it takes
    /// the column's own default, which Read expects not to be null.
    /// </summary>
    public long Schedule(string title, string text, string? url, long sendAt, string createdBy, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            INSERT INTO console_notifications (title, body, url, send_at, state, created_by, created_at)
            VALUES (@title, @body, @url, @at, 'programada', @by, @now) RETURNING id;
            """).With("@title", title).With("@body", text).With("@url", url).With("@at", sendAt).With("@by", createdBy).With("@now", now);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Takes a scheduled notification for sending: of two instances that find it due, only the one
    /// whose update matched sends it.
    /// </summary>
    public bool Claim(long id, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "UPDATE console_notifications SET state = 'enviada', sent_at = @now WHERE id = @id AND state = 'programada';")
            .With("@now", now).With("@id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Until this runs the row has no push id, so AddDeliveries cannot match it.
    /// </summary>
    public void RecordSent(long id, string pushId, int subscribers)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "UPDATE console_notifications SET push_id = @push, subscribers = @subs WHERE id = @id;")
            .With("@push", pushId).With("@subs", subscribers).With("@id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// False when the row is already sent or cancelled, or does not exist.
    /// </summary>
    public bool Cancel(long id)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "UPDATE console_notifications SET state = 'cancelada' WHERE id = @id AND state = 'programada';").With("@id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Adds deliveries counted since the last call, by push event id.</summary>
    public void AddDeliveries(IReadOnlyDictionary<string, int> byPushId)
    {
        if (byPushId.Count == 0)
        {
            return;
        }

        using var connection = database.Open();
        // One transaction for the whole batch: if an update throws, disposal without a commit
        // rolls back the earlier ones.
        using var transaction = connection.BeginTransaction();
        foreach (var (pushId, count) in byPushId)
        {
            // Adds to the stored number inside the statement, so concurrent callers do not
            // overwrite each other. The counts must be increments: 3 and then 2 gives 5, and
            // passing a batch twice counts it twice. An unknown push id changes nothing.
            using var command = connection.Command(
                "UPDATE console_notifications SET delivered = delivered + @n WHERE push_id = @push;", transaction);
            command.With("@n", count).With("@push", pushId).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Earliest first and at most 100 per call. This only reads, so a row stays due until Claim or
    /// Cancel changes it, and a caller must win Claim before sending.
    /// </summary>
    public List<long> DueIds(long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT id FROM console_notifications WHERE state = 'programada' AND send_at <= @now ORDER BY send_at LIMIT 100;")
            .With("@now", now);
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    public ConsoleNotification? Find(long id)
    {
        using var connection = database.Open();
        using var command = connection.Command($"SELECT {Columns} FROM console_notifications WHERE id = @id;").With("@id", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public (List<ConsoleNotification> Items, long Total) Page(int offset, int size)
    {
        using var connection = database.Open();
        long total;
        using (var count = connection.Command("SELECT count(*) FROM console_notifications;"))
        {
            total = (long)count.ExecuteScalar()!;
        }

        // Sent rows sort by when they were sent, the others by their planned time: one planned for
        // 500 and sent at 520 sorts at 520. The id settles ties.
        using var command = connection.Command(
            $"SELECT {Columns} FROM console_notifications ORDER BY COALESCE(sent_at, send_at) DESC, id DESC LIMIT @size OFFSET @offset;")
            .With("@size", size).With("@offset", offset);
        using var reader = command.ExecuteReader();
        var items = new List<ConsoleNotification>();
        while (reader.Read())
        {
            items.Add(Read(reader));
        }

        return (items, total);
    }

    /// <summary>
    /// Reads by position, so the indexes must follow the order of Columns. A state word other than
    /// the two named here reads as Scheduled.
    /// </summary>
    private static ConsoleNotification Read(System.Data.Common.DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4),
        r.GetString(5) switch { "enviada" => NotificationState.Sent, "cancelada" => NotificationState.Cancelled, _ => NotificationState.Scheduled },
        r.GetString(6), r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt64(8), r.IsDBNull(9) ? null : r.GetString(9),
        r.IsDBNull(10) ? null : (int)r.GetInt64(10), (int)r.GetInt64(11));
}
