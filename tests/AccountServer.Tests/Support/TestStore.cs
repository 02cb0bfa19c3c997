using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>
/// The engine the servers of this test assembly keep their data in. The same test sources are built
/// twice: AccountServer.Tests runs them on SQLite, AccountServer.Tests.Postgres (with POSTGRES_STORE
/// defined) on a real PostgreSQL started for the run.
/// </summary>
internal static class TestStore
{
#if POSTGRES_STORE
    public static bool IsPostgres => true;
#else
    public static bool IsPostgres => false;
#endif

    /// <summary>A database of its own on this assembly's engine (SQLite: the default file in the data folder).</summary>
    public static async Task<DatabaseSettings> NewDatabaseAsync() =>
        IsPostgres
            ? new DatabaseSettings { Provider = DatabaseSettings.Postgres, ConnectionString = await PostgresCluster.Shared.CreateDatabaseAsync() }
            : new DatabaseSettings();
}
