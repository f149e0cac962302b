using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Storage;

/// <summary>
/// The server's SQLite file. Every request opens a pooled connection; the file runs in WAL mode so
/// readers never wait for the writer. Ordinary writes use synchronous=NORMAL (durable up to the last
/// checkpoint on power loss); saved games switch their own transaction to FULL.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly string connectionString;

    // SQLite has one writer at a time. Writers of this process queue here instead of meeting in
    // SQLite's busy handler, whose sleeps would otherwise set the tail latency of every write.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public string Path { get; }

    public Database(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        var mode = Scalar(conn, "PRAGMA journal_mode=WAL;") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"database {Path} cannot run in WAL mode (got '{mode}')");
        Schema.Upgrade(conn);
    }

    public SqliteConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        // Pooled connections keep their pragmas, so set them on every open rather than trusting history.
        Execute(conn, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        return conn;
    }

    /// <summary>Holds the process's write turn until disposed; take it before a write transaction.</summary>
    public WriteTurn TakeWriteTurn()
    {
        writeGate.Wait();
        return new WriteTurn(writeGate);
    }

    public readonly struct WriteTurn(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    public static void Execute(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        // Release the pooled handles so the file can be moved or reopened by a new server.
        using var conn = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(conn);
    }
}
