using Halvoren.AccountServer.Security;
using System.Data.Common;

namespace Halvoren.AccountServer.Storage;

/// <summary>The two kinds of staff account: admins see everything, marketing the dashboards, dentists (masked) and notifications.</summary>
internal enum StaffRole
{
    Admin,
    Marketing,
}

/// <summary>A staff account as the console needs it; <paramref name="TotpSecret"/> as stored, encrypted (see StaffSecrets).</summary>
internal sealed record StaffMember(
    long Id, string Email, StaffRole Role, StoredPassword Password, byte[]? TotpSecret, bool TotpEnrolled, long TotpLastStep,
    bool Disabled, long CreatedAt, long? LastSignInAt);

/// <summary>
/// The firm's staff, apart from the dentists: created from the command line only, signed in with a
/// password and a time-based one-time code. The secret of the code is kept encrypted; this store
/// only moves the stored bytes.
/// </summary>
internal sealed class StaffStore
{
    private const string Columns =
        "id, email, role, password_algorithm, password_iterations, password_salt, password_hash, totp_secret, totp_enrolled_at, totp_last_step, disabled_at, created_at, last_sign_in_at";

    private readonly AccountDatabase database;

    public StaffStore(AccountDatabase database) => this.database = database;

    public static string RoleName(StaffRole role) => role == StaffRole.Admin ? "admin" : "marketing";

    public static StaffRole? ParseRole(string? name) => name switch
    {
        "admin" => StaffRole.Admin,
        "marketing" => StaffRole.Marketing,
        _ => null,
    };

    /// <summary>Adds an account, or replaces the password and role of an existing one (which then enrols its code again).</summary>
    public bool Upsert(string email, StaffRole role, StoredPassword password, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            INSERT INTO staff (email, email_key, role, password_algorithm, password_iterations, password_salt, password_hash, created_at)
            VALUES (@email, @key, @role, @alg, @iter, @salt, @hash, @now)
            ON CONFLICT(email_key) DO UPDATE SET
                role = excluded.role, password_algorithm = excluded.password_algorithm, password_iterations = excluded.password_iterations,
                password_salt = excluded.password_salt, password_hash = excluded.password_hash,
                totp_secret = NULL, totp_enrolled_at = NULL, totp_last_step = 0, disabled_at = NULL
            RETURNING created_at;
            """)
            .With("@email", email.Trim()).With("@key", InputRules.EmailKey(email)).With("@role", RoleName(role))
            .With("@alg", password.Algorithm).With("@iter", password.Iterations).With("@salt", password.Salt).With("@hash", password.Hash)
            .With("@now", now);
        var created = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == now;
        using var sessions = connection.Command(
            "DELETE FROM staff_sessions WHERE staff_id = (SELECT id FROM staff WHERE email_key = @key);")
            .With("@key", InputRules.EmailKey(email));
        sessions.ExecuteNonQuery();
        return created;
    }

    public StaffMember? FindByEmail(string emailKey) => FindWhere("email_key = @v", emailKey);

    public StaffMember? FindById(long id) => FindWhere("id = @v", id);

    public List<StaffMember> All()
    {
        using var connection = database.Open();
        using var command = connection.Command($"SELECT {Columns} FROM staff ORDER BY email_key;");
        using var reader = command.ExecuteReader();
        var all = new List<StaffMember>();
        while (reader.Read())
        {
            all.Add(Read(reader));
        }

        return all;
    }

    /// <summary>Keeps a fresh (stored-form) secret for an account that has not enrolled its code yet; returns the one in force.</summary>
    public byte[] PendingSecret(long id, byte[] fresh)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            UPDATE staff SET totp_secret = COALESCE(totp_secret, @secret) WHERE id = @id AND totp_enrolled_at IS NULL
            RETURNING totp_secret;
            """).With("@secret", fresh).With("@id", id);
        return command.ExecuteScalar() as byte[] ?? throw new InvalidOperationException("The account has already enrolled its code.");
    }

    /// <summary>Every stored secret, by account.</summary>
    public List<(long Id, byte[] Stored)> StoredSecrets()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT id, totp_secret FROM staff WHERE totp_secret IS NOT NULL;");
        using var reader = command.ExecuteReader();
        var all = new List<(long, byte[])>();
        while (reader.Read())
        {
            all.Add((reader.GetInt64(0), (byte[])reader[1]));
        }

        return all;
    }

    /// <summary>Replaces a stored secret by another form of it, unless it changed in the meantime.</summary>
    public bool ReplaceSecret(long id, byte[] expected, byte[] replacement)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE staff SET totp_secret = @new WHERE id = @id AND totp_secret = @old;")
            .With("@new", replacement).With("@id", id).With("@old", expected);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Records a code accepted at <paramref name="step"/>. Only a step later than the last accepted
    /// one passes, so a code seen over someone's shoulder cannot be used a second time.
    /// </summary>
    public bool AcceptCode(long id, long step, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            UPDATE staff SET totp_last_step = @step, totp_enrolled_at = COALESCE(totp_enrolled_at, @now), last_sign_in_at = @now
            WHERE id = @id AND totp_last_step < @step AND totp_secret IS NOT NULL;
            """).With("@step", step).With("@now", now).With("@id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>A new password chosen by the account itself: every session of the account but <paramref name="keepSession"/> ends.</summary>
    public void ChangePassword(long id, StoredPassword password, byte[] keepSession)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.Command(
                   """
                   UPDATE staff SET password_algorithm = @alg, password_iterations = @iter, password_salt = @salt, password_hash = @hash
                   WHERE id = @id;
                   """, transaction))
        {
            command.With("@alg", password.Algorithm).With("@iter", password.Iterations).With("@salt", password.Salt).With("@hash", password.Hash)
                   .With("@id", id).ExecuteNonQuery();
        }

        using (var sessions = connection.Command("DELETE FROM staff_sessions WHERE staff_id = @id AND token_hash <> @keep;", transaction))
        {
            sessions.With("@id", id).With("@keep", keepSession).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void SetDisabled(long id, bool disabled, long now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.Command("UPDATE staff SET disabled_at = @at WHERE id = @id;", transaction))
        {
            command.With("@at", disabled ? now : null).With("@id", id).ExecuteNonQuery();
        }

        if (disabled)
        {
            using var sessions = connection.Command("DELETE FROM staff_sessions WHERE staff_id = @id;", transaction);
            sessions.With("@id", id).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>Forgets the enrolled code: the next sign-in shows a new QR code.</summary>
    public void ResetCode(long id)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.Command(
                   "UPDATE staff SET totp_secret = NULL, totp_enrolled_at = NULL WHERE id = @id;", transaction))
        {
            command.With("@id", id).ExecuteNonQuery();
        }

        using (var sessions = connection.Command("DELETE FROM staff_sessions WHERE staff_id = @id;", transaction))
        {
            sessions.With("@id", id).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private StaffMember? FindWhere(string condition, object value)
    {
        using var connection = database.Open();
        using var command = connection.Command($"SELECT {Columns} FROM staff WHERE {condition};").With("@v", value);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    private static StaffMember Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), ParseRole(r.GetString(2)) ?? StaffRole.Marketing,
        new StoredPassword(r.GetString(3), Convert.ToInt32(r.GetValue(4), System.Globalization.CultureInfo.InvariantCulture), (byte[])r[5], (byte[])r[6]),
        r.IsDBNull(7) ? null : (byte[])r[7], !r.IsDBNull(8), r.GetInt64(9), !r.IsDBNull(10), r.GetInt64(11),
        r.IsDBNull(12) ? null : r.GetInt64(12));
}
