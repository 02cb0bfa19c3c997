using System.Globalization;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Push;

namespace Halvoren.AccountServer.Storage.Postgres;

/// <summary>
/// Each instance's open streams per application in push_instance_counts, one row per instance and
/// application with a heartbeat. A row whose heartbeat is older than <see cref="StaleAfterMs"/> is
/// ignored (its instance was killed or lost the database) and cleared by the next report of anyone.
/// Heartbeats are PostgreSQL's own clock, the one clock every instance shares; an instance that
/// stops in order removes its rows at once.
/// </summary>
internal sealed class PostgresPushAudience : IPushAudience, IDisposable
{
    public const long StaleAfterMs = 5_000;

    private const string DatabaseNowMs = "(extract(epoch from clock_timestamp()) * 1000)::bigint";

    private readonly AccountDatabase database;
    private readonly ServerLog log;

    public PostgresPushAudience(AccountDatabase database, ServerLog log)
    {
        this.database = database;
        this.log = log;
        Instance = Guid.NewGuid().ToString("N");
    }

    /// <summary>This process's name in the table, new at every start.</summary>
    public string Instance { get; }

    public void Report(IReadOnlyDictionary<string, int> openHere)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var forget = connection.Command(
                   $"DELETE FROM push_instance_counts WHERE instance = @me OR heartbeat_at < {DatabaseNowMs} - @stale * 4;", transaction))
        {
            forget.With("@me", Instance).With("@stale", StaleAfterMs).ExecuteNonQuery();
        }

        foreach (var (appId, open) in openHere)
        {
            using var insert = connection.Command(
                $"INSERT INTO push_instance_counts (instance, app_id, open_now, heartbeat_at) VALUES (@me, @app, @open, {DatabaseNowMs});", transaction);
            insert.With("@me", Instance).With("@app", appId).With("@open", (long)open).ExecuteNonQuery();
        }

        // An instance with no stream open still says it is alive, so a count of 0 is a fresh 0.
        if (openHere.Count == 0)
        {
            using var alive = connection.Command(
                $"INSERT INTO push_instance_counts (instance, app_id, open_now, heartbeat_at) VALUES (@me, '', 0, {DatabaseNowMs});", transaction);
            alive.With("@me", Instance).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public int Everywhere(string appId, int openHere)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            $"""
            SELECT COALESCE(SUM(open_now), 0) FROM push_instance_counts
            WHERE app_id = @app AND instance <> @me AND heartbeat_at >= {DatabaseNowMs} - @stale;
            """).With("@app", appId).With("@me", Instance).With("@stale", StaleAfterMs);
        var others = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        return (int)Math.Min(int.MaxValue, openHere + others);
    }

    public void Dispose()
    {
        try
        {
            using var connection = database.Open();
            using var command = connection.Command("DELETE FROM push_instance_counts WHERE instance = @me;").With("@me", Instance);
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            log.Warn($"Push: no se pudo retirar la cuenta de suscriptores de esta instancia ({e.GetType().Name}); caduca en {StaleAfterMs / 1000} s");
        }
    }
}
