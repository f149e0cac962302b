using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Storage;

/// <summary>
/// One SQLite file. Every request opens a pooled connection; the file runs in WAL mode so readers
/// never wait for the writer. Ordinary writes use synchronous=NORMAL (durable up to the last
/// checkpoint on power loss); durable writes (saved games) switch their connection to FULL.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;

    // SQLite has one writer at a time. Writers of this process queue here instead of meeting in
    // SQLite's busy handler, whose sleeps would otherwise set the tail latency of every write.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public string Path { get; }

    public override string Location => Path;

    internal override IReadOnlyList<string> SchemaSteps => Schema.SqliteSteps;

    public SqliteDatabase(string path)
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
        Schema.Upgrade(this, conn);
    }

    public override DbConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        // Pooled connections keep their pragmas, so set them on every open rather than trusting history.
        Execute(conn, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        return conn;
    }

    public override WriteScope BeginWrite(DbConnection conn, long? player = null, bool durable = false)
    {
        if (durable) Execute(conn, "PRAGMA synchronous=FULL;");
        // The process's one write turn covers every player at once.
        writeGate.Wait();
        try
        {
            return new WriteScope(((SqliteConnection)conn).BeginTransaction(), new Turn(writeGate));
        }
        catch
        {
            writeGate.Release();
            throw;
        }
    }

    public override DbTransaction BeginRead(DbConnection conn) => ((SqliteConnection)conn).BeginTransaction(deferred: true);

    internal override DbTransaction BeginSchemaStep(DbConnection conn)
    {
        Execute(conn, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        // BEGIN IMMEDIATE: the write lock is held from the first statement, so the version read
        // inside the step cannot be stale.
        return ((SqliteConnection)conn).BeginTransaction();
    }

    public override void Dispose()
    {
        // Release the pooled handles so the file can be moved or reopened by a new server.
        using var conn = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(conn);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release();
        }
    }
}
