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

    /// <summary>Points the settings at a database of their own on this assembly's engine.</summary>
    public static async Task PrepareAsync(AccountServerSettings settings)
    {
        if (IsPostgres)
        {
            settings.Database = new DatabaseSettings
            {
                Provider = DatabaseSettings.Postgres,
                ConnectionString = await PostgresCluster.Shared.CreateDatabaseAsync(),
            };
        }
    }
}
