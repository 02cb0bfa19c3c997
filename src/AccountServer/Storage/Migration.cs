namespace Halvoren.AccountServer.Storage;

/// <summary>
/// One step of a schema, numbered from 1 within its track. A track is a list of steps kept together
/// (the accounts' tables, the push channel's); each engine has its own text of every step, in
/// Sqlite/SqliteMigrations.cs and Postgres/PostgresMigrations.cs.
/// </summary>
/// <remarks>
/// To add a table: append a step with the next number to the track in BOTH files (same number, same
/// columns, each in its engine's types), then write its queries once in a store over
/// <see cref="AccountDatabase"/>. A shipped step is never edited; a change is a new step.
/// </remarks>
internal sealed record Migration(int Version, string Description, string Sql);

/// <summary>A named list of steps applied in order.</summary>
internal sealed record MigrationTrack(string Name, IReadOnlyList<Migration> Steps)
{
    /// <summary>Checks that the steps are numbered 1, 2, 3… so a gap or a repeat fails at start, not in production data.</summary>
    public void CheckNumbering()
    {
        for (var i = 0; i < Steps.Count; i++)
        {
            if (Steps[i].Version != i + 1)
            {
                throw new InvalidOperationException($"Schema track '{Name}' has step {Steps[i].Version} at position {i + 1}.");
            }
        }
    }
}
