using System.Data;
using System.Data.Common;
using Npgsql;

namespace Kolvane.Server.Storage;

/// <summary>
/// A PostgreSQL database through Npgsql, shared by every node of a cluster. Writes run at READ
/// COMMITTED; a write on behalf of a player first locks that player's row, so one player's writes
/// take turns across all nodes while different players never wait for each other. Durable writes
/// set synchronous_commit on for their own transaction, whatever the server's default.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    // Any constant: the key of the advisory lock that schema steps of every node take in turn.
    private const long SchemaLockKey = 0x6B6F6C76616E65;

    private readonly NpgsqlDataSource source;

    public override string Location { get; }

    internal override IReadOnlyList<string> SchemaSteps => Schema.PostgresSteps;

    public PostgresDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder csb;
        try
        {
            csb = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new ArgumentException($"not a PostgreSQL connection string: {ex.Message}", nameof(connectionString));
        }
        if (string.IsNullOrEmpty(csb.ApplicationName)) csb.ApplicationName = "kolvane-server";
        Location = $"postgres {csb.Host}:{csb.Port}/{csb.Database}";
        source = NpgsqlDataSource.Create(csb);
        try
        {
            using var conn = source.OpenConnection();
            Schema.Upgrade(this, conn);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public override DbConnection Open() => source.OpenConnection();

    public override WriteScope BeginWrite(DbConnection conn, long? player = null, bool durable = false)
    {
        var tx = ((NpgsqlConnection)conn).BeginTransaction(IsolationLevel.ReadCommitted);
        try
        {
            if (durable) Execute(conn, "SET LOCAL synchronous_commit = on;", tx);
            if (player is { } key)
            {
                using var cmd = conn.Command(tx, "SELECT 1 FROM players WHERE id = @p FOR UPDATE;").With("p", key);
                cmd.ExecuteNonQuery();
            }
            return new WriteScope(tx, null);
        }
        catch
        {
            tx.Dispose();
            throw;
        }
    }

    public override DbTransaction BeginRead(DbConnection conn) =>
        ((NpgsqlConnection)conn).BeginTransaction(IsolationLevel.RepeatableRead);

    internal override DbTransaction BeginSchemaStep(DbConnection conn)
    {
        var tx = ((NpgsqlConnection)conn).BeginTransaction(IsolationLevel.ReadCommitted);
        try
        {
            using (var cmd = conn.Command(tx, "SELECT pg_advisory_xact_lock(@k);").With("k", SchemaLockKey))
                cmd.ExecuteNonQuery();
            Execute(conn, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", tx);
            return tx;
        }
        catch
        {
            tx.Dispose();
            throw;
        }
    }

    public override void Dispose() => source.Dispose();
}
