/*
 * Keeps the log of mails in the mail_log table: Add writes one row per entry and Page reads them
 * back for display, newest first. The outcome is stored as a word and turned back into a flag on
 * reading, so both methods must use the same word.
 */
namespace Halvoren.AccountServer.Storage;

internal sealed record MailLogEntry(long At, string Kind, string Recipient, string Subject, bool Sent, string? Error);

/// <summary>
/// What the server mailed and whether it went out: kind, recipient, subject, state. Never the body:
/// a recovery mail's body holds a working reset link.
/// </summary>
internal sealed class MailLogStore
{
    private readonly AccountDatabase database;

    public MailLogStore(AccountDatabase database) => this.database = database;

    /// <summary>
    /// Each call inserts a new row; nothing is merged or updated, so a mail logged twice appears
    /// twice.
    /// </summary>
    public void Add(MailLogEntry entry)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "INSERT INTO mail_log (at, kind, recipient, subject, state, error) VALUES (@at, @kind, @to, @subject, @state, @error);")
            .With("@at", entry.At).With("@kind", entry.Kind).With("@to", entry.Recipient).With("@subject", entry.Subject)
            .With("@state", entry.Sent ? "enviado" : "fallido").With("@error", entry.Error);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Total covers the whole log whatever the page, so an offset past the end returns an empty
    /// list with the real total.
    /// </summary>
    public (List<MailLogEntry> Entries, long Total) Page(int offset, int size)
    {
        using var connection = database.Open();
        long total;
        using (var count = connection.Command("SELECT count(*) FROM mail_log;"))
        {
            total = (long)count.ExecuteScalar()!;
        }

        // Entries with the same time are ordered by id, which keeps page boundaries steady.
        using var command = connection.Command(
            "SELECT at, kind, recipient, subject, state, error FROM mail_log ORDER BY at DESC, id DESC LIMIT @size OFFSET @offset;")
            .With("@size", size).With("@offset", offset);
        using var reader = command.ExecuteReader();
        var entries = new List<MailLogEntry>();
        while (reader.Read())
        {
            // Only "enviado" reads as sent; any other state counts as not sent.
            entries.Add(new MailLogEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4) == "enviado", reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return (entries, total);
    }
}
