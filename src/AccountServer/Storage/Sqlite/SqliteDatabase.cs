using System.Data.Common;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Microsoft.Data.Sqlite;

namespace Halvoren.AccountServer.Storage.Sqlite;

/// <summary>
/// A SQLite file holding one schema track. WAL journal so that logins read while a registration
/// writes; synchronous=FULL so that an answered write survives a crash or power loss, not only a
/// killed process (writes are rare, the fsync per commit costs nothing that matters).
/// The track's step counter is the file's PRAGMA user_version.
/// </summary>
internal sealed class SqliteDatabase : AccountDatabase
{
    private readonly string connectionString;
    private readonly MigrationTrack track;

    public SqliteDatabase(string path, MigrationTrack track)
    {
        track.CheckNumbering();
        Path = path;
        this.track = track;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Provider => "sqlite";

    public override string Least => "min";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Creates the file if needed, switches it to WAL and applies the steps not yet applied, each in
    /// its own BEGIN IMMEDIATE transaction that reads the counter again: a second process starting
    /// at the same moment waits for the write lock, then finds the step done and skips it.
    /// </summary>
    public override void Migrate(ServerLog log)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        OwnerOnly.DatabaseFile(Path, log);
        using var connection = (SqliteConnection)Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"The {track.Name} database could not be switched to WAL (mode '{mode}').");
            }
        }

        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            long version;
            using (var read = connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "PRAGMA user_version;";
                version = (long)read.ExecuteScalar()!;
            }

            if (version > track.Steps.Count)
            {
                throw new InvalidOperationException(
                    $"The {track.Name} database was made by a newer server (schema {version}, this one knows {track.Steps.Count}).");
            }

            if (version == track.Steps.Count)
            {
                return;
            }

            var step = track.Steps[(int)version];
            using (var apply = connection.CreateCommand())
            {
                apply.Transaction = transaction;
                apply.CommandText = step.Sql;
                apply.ExecuteNonQuery();
            }

            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = transaction;
                // PRAGMA takes no parameters; the value is our own step number, not input.
                mark.CommandText = $"PRAGMA user_version = {step.Version};";
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
            log.Info($"Base de datos ({Provider}, {track.Name}): paso {step.Version} aplicado ({step.Description})");
        }
    }

    public override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    /// <summary>Folds the WAL back into the main file.</summary>
    public override void Checkpoint()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
