using System.Data.Common;

namespace Kolvane.Server.Storage;

/// <summary>
/// Where accounts, tokens, leaderboards, achievements and saved games live. The stores speak one
/// dialect of SQL that both back ends understand (named <c>@parameters</c>, <c>ON CONFLICT</c>
/// upserts, <c>RETURNING</c>); what differs between them is here: how a connection is opened, how a
/// write transaction takes its turn, how a commit is made durable, and the schema's table types.
/// </summary>
internal abstract class Database : IDisposable
{
    /// <summary>What the log says about where the data is (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>The schema steps of this back end, one per version; both back ends have the same count.</summary>
    internal abstract IReadOnlyList<string> SchemaSteps { get; }

    /// <summary>A pooled, open connection.</summary>
    public abstract DbConnection Open();

    /// <summary>
    /// Starts a write transaction. Writes on behalf of one player (<paramref name="player"/>) are
    /// serialised, so read-then-write steps such as the saved-game count stay exact. A
    /// <paramref name="durable"/> transaction is on disk when its commit returns.
    /// </summary>
    public abstract WriteScope BeginWrite(DbConnection conn, long? player = null, bool durable = false);

    /// <summary>A read transaction in which every statement sees the same snapshot.</summary>
    public abstract DbTransaction BeginRead(DbConnection conn);

    /// <summary>
    /// Starts the transaction of one schema step, with schema_version present and no other server
    /// able to run a step until it ends.
    /// </summary>
    internal abstract DbTransaction BeginSchemaStep(DbConnection conn);

    public abstract void Dispose();

    public static void Execute(DbConnection conn, string sql, DbTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection conn, string sql, DbTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}

/// <summary>A write transaction and the turn it holds; disposing without a commit rolls it back.</summary>
internal sealed class WriteScope(DbTransaction tx, IDisposable? turn) : IDisposable
{
    public DbTransaction Tx => tx;

    public void Commit() => tx.Commit();

    public void Dispose()
    {
        try { tx.Dispose(); }
        finally { turn?.Dispose(); }
    }
}

internal static class DbCommandExtensions
{
    /// <summary>Adds a named parameter (<c>@name</c> in the SQL); null becomes SQL NULL.</summary>
    public static DbCommand With(this DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return cmd;
    }

    public static DbCommand Command(this DbConnection conn, DbTransaction? tx, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>An integer column as a long, whichever width the back end answers with.</summary>
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
}
