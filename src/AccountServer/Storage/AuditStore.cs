/*
 * Writes staff actions to the audit_log table and reads them back in pages. Each call opens its
 * own connection and disposes it on return. Add inserts a single row, and Page runs a count and
 * then a select on the same connection.
 */
namespace Halvoren.AccountServer.Storage;

internal sealed record AuditEntry(long At, string Actor, string Action, string Detail, string Client);

/// <summary>Every staff action (who, when, what, from where), appended and never changed.</summary>
internal sealed class AuditStore
{
    private readonly AccountDatabase database;

    public AuditStore(AccountDatabase database) => this.database = database;

    public void Add(AuditEntry entry)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "INSERT INTO audit_log (at, actor, action, detail, client) VALUES (@at, @actor, @action, @detail, @client);")
            .With("@at", entry.At).With("@actor", entry.Actor).With("@action", entry.Action).With("@detail", entry.Detail)
            .With("@client", entry.Client);
        command.ExecuteNonQuery();
    }

    /// <summary>The newest entries first, one page; the total count with it.</summary>
    public (List<AuditEntry> Entries, long Total) Page(int offset, int size)
    {
        using var connection = database.Open();
        long total;
        // The count and the page are separate statements outside a transaction, so an entry added
        // between them can appear in one and not the other.
        using (var count = connection.Command("SELECT count(*) FROM audit_log;"))
        {
            total = (long)count.ExecuteScalar()!;
        }

        // The id breaks ties between entries with the same time, so their order is fixed and pages
        // do not repeat or skip them for that reason.
        using var command = connection.Command(
            "SELECT at, actor, action, detail, client FROM audit_log ORDER BY at DESC, id DESC LIMIT @size OFFSET @offset;")
            .With("@size", size).With("@offset", offset);
        using var reader = command.ExecuteReader();
        var entries = new List<AuditEntry>();
        while (reader.Read())
        {
            entries.Add(new AuditEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        }

        return (entries, total);
    }
}
