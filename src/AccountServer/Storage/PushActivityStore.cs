/*
 * Keeps the daily push figures in push_daily, one row per day and application. Record folds a
 * batch of new figures into the stored rows, and Range reads them back for one application.
 */
namespace Halvoren.AccountServer.Storage;

internal sealed record PushDay(string Day, int Peak, int Opened);

/// <summary>Per day and application: the most push streams open at once, and how many were opened.</summary>
internal sealed class PushActivityStore
{
    /// <summary>
    /// Has to be the accounts database: with SQLite, push_daily is created by step 2 of the
    /// accounts track, not in the push file.
    /// </summary>
    private readonly AccountDatabase database;

    public PushActivityStore(AccountDatabase database) => this.database = database;

    /// <summary>
    /// Opened must hold only the streams since the previous call, because it is added, while peak
    /// keeps the larger value. A stored (5, 10) given (3, 4) becomes (5, 14). A failure before the
    /// commit leaves the whole batch unrecorded.
    /// </summary>
    public void Record(IEnumerable<(string Day, string AppId, int Peak, int Opened)> days)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var (day, appId, peak, opened) in days)
        {
            using var command = connection.Command(
                """
                INSERT INTO push_daily (day, app_id, peak, opened) VALUES (@day, @app, @peak, @opened)
                ON CONFLICT(day, app_id) DO UPDATE SET
                    peak = CASE WHEN excluded.peak > push_daily.peak THEN excluded.peak ELSE push_daily.peak END,
                    opened = push_daily.opened + excluded.opened;
                """, transaction);
            command.With("@day", day).With("@app", appId).With("@peak", peak).With("@opened", opened).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Both bounds are inclusive and compared as text, so days need a format that sorts by date.
    /// Days without a row are absent from the result, not zero.
    /// </summary>
    public List<PushDay> Range(string appId, string fromDay, string toDay)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT day, peak, opened FROM push_daily WHERE app_id = @app AND day >= @from AND day <= @to ORDER BY day;")
            .With("@app", appId).With("@from", fromDay).With("@to", toDay);
        using var reader = command.ExecuteReader();
        var days = new List<PushDay>();
        while (reader.Read())
        {
            days.Add(new PushDay(reader.GetString(0), (int)reader.GetInt64(1), (int)reader.GetInt64(2)));
        }

        return days;
    }
}
