using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Security.Keys;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Halvoren.AccountServer.Storage.Postgres;
using Halvoren.AccountServer.Storage.Sqlite;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// The databases of one server: the accounts' and the push channel's (two files with SQLite, one
/// shared database with PostgreSQL, where <see cref="Push"/> is <see cref="Accounts"/>).
/// </summary>
internal sealed class ServerStorage : IDisposable
{
    private const int MinimumPoolThreads = 256;

    private ServerStorage(AccountDatabase accounts, AccountDatabase push)
    {
        Accounts = accounts;
        Push = push;
    }

    public AccountDatabase Accounts { get; }

    public AccountDatabase Push { get; }

    public static ServerStorage Create(AccountServerSettings settings)
    {
        if (settings.Database.Provider == DatabaseSettings.Postgres)
        {
            // The stores are synchronous (right for an SQLite file on the same disk); against a database
            // over the network each query holds a pool thread for a round trip. The pool adds threads
            // only slowly past its minimum, so a burst of requests would wait seconds for threads that
            // are merely waiting on the network: start with enough of them.
            ThreadPool.GetMinThreads(out var workers, out var completions);
            ThreadPool.SetMinThreads(Math.Max(workers, MinimumPoolThreads), completions);
            var shared = new PostgresDatabase(settings.Database.ConnectionString!, [PostgresMigrations.Accounts, PostgresMigrations.Push, PostgresMigrations.Limits, PostgresMigrations.Instances]);
            return new ServerStorage(shared, shared);
        }

        var folder = Path.GetFullPath(settings.DataFolder);
        return new ServerStorage(
            new SqliteDatabase(settings.DatabasePath, SqliteMigrations.Accounts),
            new SqliteDatabase(Path.Combine(folder, PushStore.FileName), SqliteMigrations.Push));
    }

    /// <summary>Where rate-limit buckets live: in the shared database when instances share one, else in this process.</summary>
    public IRateCounters CreateRateCounters() =>
        Accounts is PostgresDatabase ? new PostgresRateCounters(Accounts) : new MemoryRateCounters();

    /// <summary>Where the data-protection keys live: in the shared database when instances share one, else in the data folder.</summary>
    public IXmlRepository CreateKeyRepository(AccountServerSettings settings) =>
        Accounts is PostgresDatabase ? new PostgresKeyRepository(Accounts) : new FileKeyRepository(settings.KeysFolder);

    public void Migrate(ServerLog log)
    {
        Accounts.Migrate(log);
        if (!ReferenceEquals(Push, Accounts))
        {
            Push.Migrate(log);
        }
    }

    public void Checkpoint()
    {
        Accounts.Checkpoint();
        if (!ReferenceEquals(Push, Accounts))
        {
            Push.Checkpoint();
        }
    }

    public void Dispose()
    {
        Accounts.Dispose();
        if (!ReferenceEquals(Push, Accounts))
        {
            Push.Dispose();
        }
    }
}
