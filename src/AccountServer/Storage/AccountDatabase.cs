using System.Data.Common;
using Halvoren.AccountServer.Logging;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// One database the server keeps its state in, whatever engine runs it. The stores (users, reset
/// tokens, representatives, usage, push retention) are written once against this class in SQL that
/// both engines understand: named parameters (@name), INSERT … ON CONFLICT, RETURNING. What differs
/// between engines lives in the subclasses: how a connection is opened, the schema steps (see
/// <see cref="Migration"/>), how a duplicate key is recognised, and the few functions whose names differ.
/// Every statement is parameterised.
/// </summary>
internal abstract class AccountDatabase : IDisposable
{
    /// <summary>Short name of the engine for logs and messages ("sqlite", "postgres").</summary>
    public abstract string Provider { get; }

    /// <summary>The SQL name of the two-argument minimum ("min" in SQLite, "LEAST" in PostgreSQL).</summary>
    public abstract string Least { get; }

    /// <summary>An open connection with the per-connection settings applied. Dispose it after use.</summary>
    public abstract DbConnection Open();

    /// <summary>
    /// Brings the schema to the newest step of every track this database holds, once even when several
    /// servers start on it together; each applied step is logged.
    /// </summary>
    public abstract void Migrate(ServerLog log);

    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// Runs start-up work that two servers on this database must not do at the same moment (making
    /// the first data-protection key, say). One SQLite file has one server: it simply runs.
    /// </summary>
    public virtual void OneInstanceAtATime(Action work) => work();

    /// <summary>Work to do at an orderly shutdown (SQLite folds its write-ahead log back into the file).</summary>
    public virtual void Checkpoint()
    {
    }

    public abstract void Dispose();
}

internal static class DbCommandExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }
}
