/*
 * Reads and writes rows of the users table through connections that each method opens from the
 * shared AccountDatabase and disposes before it returns, so no state is held between calls.
 * Lookups and registration go by the e-mail key, while later changes go by the numeric id that
 * FindCredentials returns. The password travels as a StoredPassword whose algorithm, iterations,
 * salt and hash are written together. Single-statement methods rely on that statement being
 * atomic; the profile change spans several statements and uses an explicit transaction.
 */
using Halvoren.AccountServer.Security;
using System.Data.Common;

namespace Halvoren.AccountServer.Storage;

/// <summary>A registration as it is stored (already validated; the password only as a verifier).</summary>
internal sealed record NewUser(
    string Email,
    string EmailKey,
    string Nombre,
    string Cedula,
    string Estado,
    string Especialidad,
    string SistemaOperativo,
    string ModeloCel,
    string Repre,
    string? NombreRepre);

/// <summary>An account's verifier; <paramref name="Disabled"/> when the firm has disabled it in the console.</summary>
internal sealed record UserCredentials(long Id, string Email, StoredPassword Password, bool Disabled = false);

/// <summary>The users table. Addresses are unique by <see cref="InputRules.EmailKey"/> (case-insensitive).</summary>
internal sealed class UserStore
{
    private readonly AccountDatabase database;

    public UserStore(AccountDatabase database) => this.database = database;

    /// <summary>
    /// The key must already be in its normalised form, because it is compared as given. The answer
    /// can be out of date by the time a registration is written, so Insert still has to handle a
    /// duplicate itself.
    /// </summary>
    public bool Exists(string emailKey)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT 1 FROM users WHERE email_key = @key;").With("@key", emailKey);
        // ExecuteScalar gives null when no row matched, and the constant 1 otherwise.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>Inserts the user; false when the address is already registered.</summary>
    public bool Insert(NewUser user, StoredPassword password, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            INSERT INTO users (email, email_key, nombre, cedula, estado, especialidad, sistema_operativo, modelo_cel,
                               repre, nombre_repre, password_algorithm, password_iterations, password_salt, password_hash,
                               created_at, updated_at)
            VALUES (@email, @key, @nombre, @cedula, @estado, @especialidad, @so, @modelo,
                    @repre, @nombreRepre, @alg, @iter, @salt, @hash, @now, @now);
            """)
            .With("@email", user.Email)
            .With("@key", user.EmailKey)
            .With("@nombre", user.Nombre)
            .With("@cedula", user.Cedula)
            .With("@estado", user.Estado)
            .With("@especialidad", user.Especialidad)
            .With("@so", user.SistemaOperativo)
            .With("@modelo", user.ModeloCel)
            .With("@repre", user.Repre)
            .With("@nombreRepre", user.NombreRepre)
            .With("@alg", password.Algorithm)
            .With("@iter", password.Iterations)
            .With("@salt", password.Salt)
            .With("@hash", password.Hash)
            .With("@now", now);
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            // Only a uniqueness violation becomes false; the filter lets any other database error
            // reach the caller.
            return false;
        }
    }

    /// <summary>
    /// Returns null for an unknown key. A disabled account is still returned, with Disabled set, so
    /// the caller has to check that flag as well as the password.
    /// </summary>
    public UserCredentials? FindCredentials(string emailKey)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT id, email, password_algorithm, password_iterations, password_salt, password_hash, disabled_at FROM users WHERE email_key = @key;")
            .With("@key", emailKey);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // Ordinals follow the column order of the SELECT, so the two must change together. Convert
        // accepts whichever integer type the provider returns for the iterations.
        var stored = new StoredPassword(reader.GetString(2), Convert.ToInt32(reader.GetValue(3), System.Globalization.CultureInfo.InvariantCulture), (byte[])reader[4], (byte[])reader[5]);
        return new UserCredentials(reader.GetInt64(0), reader.GetString(1), stored, !reader.IsDBNull(6));
    }

    /// <summary>
    /// Swaps the verifier only if it is still the one that was checked, so an upgrade at login never
    /// overwrites a password changed in the meantime.
    /// </summary>
    public bool UpgradePassword(long id, StoredPassword expected, StoredPassword fresh, long now)
    {
        // Two logins may both have checked verifier A. The first replaces it with B; the second
        // then finds no row holding A's hash and salt, changes nothing and gets false.
        using var connection = database.Open();
        using var command = connection.Command(
            """
            UPDATE users SET password_algorithm = @alg, password_iterations = @iter, password_salt = @salt,
                             password_hash = @hash, updated_at = @now
            WHERE id = @id AND password_hash = @oldHash AND password_salt = @oldSalt;
            """)
            .With("@alg", fresh.Algorithm)
            .With("@iter", fresh.Iterations)
            .With("@salt", fresh.Salt)
            .With("@hash", fresh.Hash)
            .With("@now", now)
            .With("@id", id)
            .With("@oldHash", expected.Hash)
            .With("@oldSalt", expected.Salt);
        // False also covers an id that no longer exists.
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Applies a profile change; null items stay as they are. A new password also voids every
    /// outstanding reset link of the user, in the same transaction.
    /// </summary>
    public void UpdateProfile(long id, StoredPassword? password, string? estado, string? especialidad, long now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // COALESCE keeps the column when its parameter is null. The four password parameters are
        // null together when no password is given, so a verifier is never half replaced.
        // updated_at moves even if all the items are null.
        using (var command = connection.Command(
                   """
                   UPDATE users SET
                       estado = COALESCE(@estado, estado),
                       especialidad = COALESCE(@especialidad, especialidad),
                       password_algorithm = COALESCE(@alg, password_algorithm),
                       password_iterations = COALESCE(@iter, password_iterations),
                       password_salt = COALESCE(@salt, password_salt),
                       password_hash = COALESCE(@hash, password_hash),
                       updated_at = @now
                   WHERE id = @id;
                   """, transaction))
        {
            command.With("@estado", estado)
                   .With("@especialidad", especialidad)
                   .With("@alg", password?.Algorithm)
                   .With("@iter", password?.Iterations)
                   .With("@salt", password?.Salt)
                   .With("@hash", password?.Hash)
                   .With("@now", now)
                   .With("@id", id);
            command.ExecuteNonQuery();
        }

        if (password is not null)
        {
            // Passing this connection and transaction makes the voided links commit or roll back
            // with the new password.
            ResetTokenStore.VoidAllForUser(connection, transaction, id, now);
        }

        // The console's record of what changed and when (never the password itself).
        using (var history = connection.Command(
                   "INSERT INTO profile_changes (user_id, at, password_changed, estado, especialidad) VALUES (@id, @now, @pass, @estado, @especialidad);",
                   transaction))
        {
            history.With("@id", id).With("@now", now).With("@pass", password is null ? 0 : 1).With("@estado", estado).With("@especialidad", especialidad)
                   .ExecuteNonQuery();
        }

        // An exception before this point disposes the transaction uncommitted, which undoes the
        // profile update, the voided links and the history row together.
        transaction.Commit();
    }
}
