using Microsoft.Data.Sqlite;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// Brings a database file to its schema: write-ahead logging on, then every migration step not yet
/// applied, each in its own transaction with the file's user_version as the step counter.
/// </summary>
internal static class SqliteSchema
{
    public static void Prepare(SqliteConnection connection, IReadOnlyList<string> migrations, string what)
    {
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"The {what} could not be switched to WAL (mode '{mode}').");
            }
        }

        long version;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "PRAGMA user_version;";
            version = (long)read.ExecuteScalar()!;
        }

        if (version > migrations.Count)
        {
            throw new InvalidOperationException(
                $"The {what} was made by a newer server (schema {version}, this one knows {migrations.Count}).");
        }

        for (var step = (int)version; step < migrations.Count; step++)
        {
            using var transaction = connection.BeginTransaction();
            using (var apply = connection.CreateCommand())
            {
                apply.Transaction = transaction;
                apply.CommandText = migrations[step];
                apply.ExecuteNonQuery();
            }

            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = transaction;
                // PRAGMA takes no parameters; the value is our own loop counter, not input.
                mark.CommandText = $"PRAGMA user_version = {step + 1};";
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }
}
