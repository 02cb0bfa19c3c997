using Halvoren.AccountServer.Security;
using System.Data.Common;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// Password-reset tokens, stored only as their SHA-256 digest, each usable once before it expires.
/// </summary>
internal sealed class ResetTokenStore
{
    private readonly AccountDatabase database;

    public ResetTokenStore(AccountDatabase database) => this.database = database;

    /// <summary>Records a new token; tokens that expired more than a day ago are cleared on the way.</summary>
    public void Insert(byte[] digest, long userId, long now, long expiresAt)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var purge = connection.Command("DELETE FROM reset_tokens WHERE expires_at < @before;", transaction))
        {
            purge.With("@before", now - (long)TimeSpan.FromDays(1).TotalMilliseconds).ExecuteNonQuery();
        }

        using (var insert = connection.Command(
                   "INSERT INTO reset_tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @user, @now, @expires);",
                   transaction))
        {
            insert.With("@hash", digest).With("@user", userId).With("@now", now).With("@expires", expiresAt).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public bool IsUsable(byte[] digest, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT 1 FROM reset_tokens WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now;")
            .With("@hash", digest).With("@now", now);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Uses the token and sets the user's password in one write transaction. Of two requests racing
    /// with the same token exactly one sees its UPDATE match; the other finds it used and changes nothing.
    /// All other links of the user are voided at the same time. Returns the account's address key, or
    /// null when the link was not usable.
    /// </summary>
    public string? ConsumeAndSetPassword(byte[] digest, StoredPassword password, long now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        long userId;
        using (var consume = connection.Command(
                   """
                   UPDATE reset_tokens SET used_at = @now
                   WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now
                   RETURNING user_id;
                   """, transaction))
        {
            var result = consume.With("@now", now).With("@hash", digest).ExecuteScalar();
            if (result is not long id)
            {
                transaction.Rollback();
                return null;
            }

            userId = id;
        }

        string emailKey;
        using (var update = connection.Command(
                   """
                   UPDATE users SET password_algorithm = @alg, password_iterations = @iter, password_salt = @salt,
                                    password_hash = @hash, updated_at = @now
                   WHERE id = @id
                   RETURNING email_key;
                   """, transaction))
        {
            emailKey = (string)update.With("@alg", password.Algorithm).With("@iter", password.Iterations).With("@salt", password.Salt)
                  .With("@hash", password.Hash).With("@now", now).With("@id", userId).ExecuteScalar()!;
        }

        VoidAllForUser(connection, transaction, userId, now);
        transaction.Commit();
        return emailKey;
    }

    internal static void VoidAllForUser(DbConnection connection, DbTransaction transaction, long userId, long now)
    {
        using var command = connection.Command(
            "UPDATE reset_tokens SET used_at = @now WHERE user_id = @user AND used_at IS NULL;", transaction);
        command.With("@now", now).With("@user", userId).ExecuteNonQuery();
    }
}
