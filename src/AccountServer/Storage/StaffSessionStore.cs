namespace Halvoren.AccountServer.Storage;

/// <summary>Where a sign-in stands: the password was right and the one-time code is due, or both were given.</summary>
internal enum SessionStage
{
    Password,
    Full,
}

/// <summary>A console session; <paramref name="AuthenticatedAt"/> is when its owner last proved who they are (password and code, or a confirmation).</summary>
internal sealed record StaffSession(byte[] TokenHash, long StaffId, SessionStage Stage, string Csrf, long CreatedAt, long LastSeenAt, long AuthenticatedAt);

/// <summary>
/// Console sessions, in the database so that any instance of the server knows them. The cookie
/// holds a random token; only its SHA-256 digest is stored.
/// </summary>
internal sealed class StaffSessionStore
{
    private readonly AccountDatabase database;

    public StaffSessionStore(AccountDatabase database) => this.database = database;

    public void Insert(StaffSession session)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Sessions that ended long ago are cleared on the way; the idle limit is checked on every read.
        using (var purge = connection.Command("DELETE FROM staff_sessions WHERE last_seen_at < @before;", transaction))
        {
            purge.With("@before", session.CreatedAt - (long)TimeSpan.FromDays(1).TotalMilliseconds).ExecuteNonQuery();
        }

        using (var insert = connection.Command(
                   """
                   INSERT INTO staff_sessions (token_hash, staff_id, stage, csrf, created_at, last_seen_at, authenticated_at)
                   VALUES (@hash, @staff, @stage, @csrf, @created, @seen, @authenticated);
                   """, transaction))
        {
            insert.With("@hash", session.TokenHash).With("@staff", session.StaffId)
                  .With("@stage", session.Stage == SessionStage.Full ? "full" : "password")
                  .With("@csrf", session.Csrf).With("@created", session.CreatedAt).With("@seen", session.LastSeenAt)
                  .With("@authenticated", session.AuthenticatedAt)
                  .ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public StaffSession? Find(byte[] tokenHash)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT staff_id, stage, csrf, created_at, last_seen_at, authenticated_at FROM staff_sessions WHERE token_hash = @hash;")
            .With("@hash", tokenHash);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new StaffSession(tokenHash, reader.GetInt64(0), reader.GetString(1) == "full" ? SessionStage.Full : SessionStage.Password,
            reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
    }

    public void Touch(byte[] tokenHash, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE staff_sessions SET last_seen_at = @now WHERE token_hash = @hash;")
            .With("@now", now).With("@hash", tokenHash);
        command.ExecuteNonQuery();
    }

    /// <summary>Records that the session's owner has just proved who they are again.</summary>
    public void Reauthenticated(byte[] tokenHash, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE staff_sessions SET authenticated_at = @now, last_seen_at = @now WHERE token_hash = @hash;")
            .With("@now", now).With("@hash", tokenHash);
        command.ExecuteNonQuery();
    }

    public void Delete(byte[] tokenHash)
    {
        using var connection = database.Open();
        using var command = connection.Command("DELETE FROM staff_sessions WHERE token_hash = @hash;").With("@hash", tokenHash);
        command.ExecuteNonQuery();
    }
}
