/*
 * Takes, returns and clears rate-limit tokens kept as rows of rate_buckets. TryTake locks the rows
 * it needs, lets TokenBucket do the arithmetic in memory and writes all results in one
 * transaction; Return and ClearAccount are single statements of their own. The full_at column
 * records when a bucket will be full again, and pruning after a successful take relies on it.
 */
using System.Data.Common;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Security;

namespace Halvoren.AccountServer.Storage.Postgres;

/// <summary>
/// Token buckets in the shared database, so every instance takes from the same bucket and a limit
/// holds for the whole deployment, not per instance. One transaction per request: the rows are
/// created if missing and locked in name order (so two requests never wait on each other in a
/// circle), checked, and written back only if all of them pass.
/// </summary>
internal sealed class PostgresRateCounters : IRateCounters
{
    private readonly AccountDatabase database;
    /// <summary>
    /// Time of this instance's last prune, in the callers' nowMs scale. Requests share it, so it is
    /// accessed through Interlocked.
    /// </summary>
    private long lastPruneMs;

    public PostgresRateCounters(AccountDatabase database) => this.database = database;

    /// <summary>
    /// Returns the tokens left, in the order of the requests, or null when one is refused, in which
    /// case no bucket is charged. Needs at least one request, since the INSERT must have a row.
    /// </summary>
    public double[]? TryTake(ReadOnlySpan<RateLimitRequest> requests, long nowMs)
    {
        var items = requests.ToArray();
        var order = Enumerable.Range(0, items.Length).OrderBy(i => items[i].Name, StringComparer.Ordinal).ToArray();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();

        var stored = new Dictionary<string, (double Tokens, long UpdatedMs)>(StringComparer.Ordinal);
        // A missing bucket is inserted full, with its burst as tokens; an existing one is left
        // untouched. FOR UPDATE then holds the rows until the transaction ends, so another
        // instance cannot read the same tokens and spend them twice.
        using (var lockRows = connection.Command("", transaction))
        {
            var values = new List<string>();
            foreach (var i in order)
            {
                values.Add($"(@n{i}, @a{i}, @b{i}, @now, @now)");
                lockRows.With($"@n{i}", items[i].Name).With($"@a{i}", items[i].Account).With($"@b{i}", (double)items[i].Rule.Burst);
            }

            lockRows.With("@now", nowMs).With("@names", items.Select(r => r.Name).ToArray());
            // The statement text is built from our own parameter numbers only; every value is a parameter.
            lockRows.CommandText =
                "INSERT INTO rate_buckets (name, account, tokens, updated_at, full_at) VALUES " + string.Join(", ", values)
                + " ON CONFLICT (name) DO NOTHING;"
                + " SELECT name, tokens, updated_at FROM rate_buckets WHERE name = ANY(@names) ORDER BY name FOR UPDATE;";
            using var reader = lockRows.ExecuteReader();
            while (reader.Read())
            {
                stored[reader.GetString(0)] = (reader.GetDouble(1), reader.GetInt64(2));
            }
        }

        var left = new double[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var (tokens, updated) = stored[items[i].Name];
            var refilled = TokenBucket.Refilled(tokens, updated, nowMs, items[i].Rule);
            // A request marked Slows is never refused: it goes on to AfterTake even when CanTake
            // says no.
            if (!TokenBucket.CanTake(refilled, items[i]) && !items[i].Slows)
            {
                // Also undoes the rows inserted above and releases the locks.
                transaction.Rollback();
                return null;
            }

            left[i] = TokenBucket.AfterTake(refilled, items[i]);
        }

        using (var write = connection.Command("", transaction))
        {
            var statements = new List<string>();
            foreach (var i in order)
            {
                // GREATEST keeps updated_at from moving back when this request's nowMs is behind
                // the stored time, as can happen between instances whose clocks differ.
                statements.Add($"UPDATE rate_buckets SET tokens = @t{i}, updated_at = GREATEST(updated_at, @now), full_at = @f{i} WHERE name = @n{i};");
                write.With($"@t{i}", left[i]).With($"@f{i}", TokenBucket.FullAt(left[i], nowMs, items[i].Rule)).With($"@n{i}", items[i].Name);
            }

            write.With("@now", nowMs);
            write.CommandText = string.Concat(statements);
            write.ExecuteNonQuery();
        }

        transaction.Commit();
        // Runs after the commit, so the bucket locks are already released while old rows are
        // deleted.
        PruneIfDue(connection, nowMs);
        return left;
    }

    /// <summary>
    /// Gives one token back to each bucket, never above its burst: with a burst of 5, 3.5 becomes
    /// 4.5 and 4.5 becomes 5. Moving full_at back by one interval keeps it in step. A bucket with
    /// no row is skipped.
    /// </summary>
    public void Return(ReadOnlySpan<RateLimitRequest> buckets)
    {
        // Three parallel arrays, which unnest pairs by position into one row per bucket.
        var names = new string[buckets.Length];
        var bursts = new double[buckets.Length];
        var intervals = new long[buckets.Length];
        for (var i = 0; i < buckets.Length; i++)
        {
            names[i] = buckets[i].Name;
            bursts[i] = buckets[i].Rule.Burst;
            intervals[i] = (long)buckets[i].Rule.Interval.TotalMilliseconds;
        }

        using var connection = database.Open();
        using var command = connection.Command(
            """
            UPDATE rate_buckets AS b SET tokens = LEAST(r.burst, b.tokens + 1), full_at = b.full_at - r.refill
            FROM unnest(@names, @bursts, @refills) AS r(name, burst, refill) WHERE b.name = r.name;
            """)
            .With("@names", names).With("@bursts", bursts).With("@refills", intervals);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Deleting is a full reset, since the next TryTake creates the bucket again with its whole
    /// burst.
    /// </summary>
    public void ClearAccount(string account)
    {
        using var connection = database.Open();
        using var command = connection.Command("DELETE FROM rate_buckets WHERE account = @account;").With("@account", account);
        command.ExecuteNonQuery();
    }

    /// <summary>Full buckets say nothing; once a minute per instance they are deleted.</summary>
    private void PruneIfDue(DbConnection connection, long nowMs)
    {
        var last = Interlocked.Read(ref lastPruneMs);
        // Of several requests that read the same last time, only the one whose exchange succeeds
        // prunes. With a last prune at 1,000,000, the next is possible from 1,060,000.
        if (nowMs - last < 60_000 || Interlocked.CompareExchange(ref lastPruneMs, nowMs, last) != last)
        {
            return;
        }

        using var prune = connection.Command("DELETE FROM rate_buckets WHERE full_at < @now;").With("@now", nowMs);
        prune.ExecuteNonQuery();
    }
}
