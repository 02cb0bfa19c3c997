using System.Data.Common;
using Halvoren.AccountServer.Logging;
using Npgsql;

namespace Halvoren.AccountServer.Storage.Postgres;

/// <summary>
/// A PostgreSQL database shared by every server instance, holding all schema tracks. Applied steps
/// are rows of schema_migrations; <see cref="Migrate"/> holds a session advisory lock while it
/// works, so of several instances starting together one applies the steps and the others, once the
/// lock is theirs, find nothing left to do.
/// </summary>
internal sealed class PostgresDatabase : AccountDatabase
{
    // Any fixed number, the same in every instance: the key of the advisory lock taken while migrating.
    private const long MigrationLockKey = 0x48616c766f72656e;

    // Another, for start-up work that must not run on two instances at once (see OneInstanceAtATime).
    private const long WorkLockKey = MigrationLockKey + 1;

    private readonly NpgsqlDataSource source;
    private readonly IReadOnlyList<MigrationTrack> tracks;

    public PostgresDatabase(string connectionString, IReadOnlyList<MigrationTrack> tracks)
    {
        foreach (var track in tracks)
        {
            track.CheckNumbering();
        }

        this.tracks = tracks;
        source = NpgsqlDataSource.Create(connectionString);
    }

    public override string Provider => "postgres";

    public override string Least => "LEAST";

    /// <summary>The data source, for what needs a connection of its own (listening for notifications).</summary>
    public NpgsqlDataSource Source => source;

    public override DbConnection Open() => source.OpenConnection();

    public override void Migrate(ServerLog log) => Exclusively(MigrationLockKey, connection =>
    {
        using (var create = connection.Command(
                   """
                   CREATE TABLE IF NOT EXISTS schema_migrations (
                       track TEXT NOT NULL,
                       version INTEGER NOT NULL,
                       description TEXT NOT NULL,
                       applied_at TIMESTAMPTZ NOT NULL DEFAULT now(),
                       PRIMARY KEY (track, version)
                   );
                   """))
        {
            create.ExecuteNonQuery();
        }

        foreach (var track in tracks)
        {
            Apply(connection, track, log);
        }
    });

    public override void OneInstanceAtATime(Action work) => Exclusively(WorkLockKey, _ => work());

    /// <summary>Runs <paramref name="work"/> holding the session advisory lock <paramref name="key"/> on a connection of its own.</summary>
    private void Exclusively(long key, Action<NpgsqlConnection> work)
    {
        using var connection = source.OpenConnection();
        using (var lockCommand = connection.Command("SELECT pg_advisory_lock(@key);").With("@key", key))
        {
            lockCommand.ExecuteNonQuery();
        }

        try
        {
            work(connection);
        }
        finally
        {
            using var unlock = connection.Command("SELECT pg_advisory_unlock(@key);").With("@key", key);
            unlock.ExecuteNonQuery();
        }
    }

    private void Apply(NpgsqlConnection connection, MigrationTrack track, ServerLog log)
    {
        int version;
        using (var read = connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_migrations WHERE track = @track;")
                   .With("@track", track.Name))
        {
            version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        if (version > track.Steps.Count)
        {
            throw new InvalidOperationException(
                $"The {track.Name} schema was made by a newer server (schema {version}, this one knows {track.Steps.Count}).");
        }

        foreach (var step in track.Steps.Skip(version))
        {
            using var transaction = connection.BeginTransaction();
            using (var apply = connection.Command(step.Sql, transaction))
            {
                apply.ExecuteNonQuery();
            }

            using (var mark = connection.Command(
                       "INSERT INTO schema_migrations (track, version, description) VALUES (@track, @version, @description);", transaction))
            {
                mark.With("@track", track.Name).With("@version", step.Version).With("@description", step.Description).ExecuteNonQuery();
            }

            transaction.Commit();
            log.Info($"Base de datos ({Provider}, {track.Name}): paso {step.Version} aplicado ({step.Description})");
        }
    }

    public override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void Dispose() => source.Dispose();
}
