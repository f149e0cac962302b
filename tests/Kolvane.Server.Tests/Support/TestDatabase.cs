using System.Data.Common;
using System.Reflection;
using Kolvane.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Sdk;

namespace Kolvane.Server.Tests.Support;

public enum Backend { Sqlite, Postgres }

/// <summary>
/// The PostgreSQL server the tests may use: test.sh starts a throwaway cluster on a free loopback
/// port and names it in KOLVANE_TEST_POSTGRES (a connection string to a database the tests may
/// create databases from).
/// </summary>
public static class TestPostgres
{
    public static readonly string? ConnectionString =
        Environment.GetEnvironmentVariable("KOLVANE_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public const string SkipReason =
        "no PostgreSQL server for tests: KOLVANE_TEST_POSTGRES is unset (./test.sh starts one when postgresql is installed)";
}

/// <summary>The Redis server for cluster tests (test.sh starts one and names it in KOLVANE_TEST_REDIS).</summary>
public static class TestRedis
{
    public static readonly string? Address =
        Environment.GetEnvironmentVariable("KOLVANE_TEST_REDIS") is { Length: > 0 } s ? s : null;
}

/// <summary>A fact that needs PostgreSQL and Redis (several server nodes), skipped with the reason when one is missing.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (TestPostgres.ConnectionString is null) Skip = TestPostgres.SkipReason;
        else if (TestRedis.Address is null)
            Skip = "no Redis server for tests: KOLVANE_TEST_REDIS is unset (./test.sh starts one when redis-server is installed)";
    }
}

/// <summary>Runs a theory on SQLite.</summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Sqlite]];
}

/// <summary>Runs a theory on PostgreSQL, or shows it skipped with the reason when there is none.</summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (TestPostgres.ConnectionString is null) Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Postgres]];
}

/// <summary>A fact that needs PostgreSQL, skipped with the reason when there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.ConnectionString is null) Skip = TestPostgres.SkipReason;
    }
}

/// <summary>
/// A fresh, empty database of one back end: a file in a temp folder, or a database of its own on the
/// test PostgreSQL server, dropped at the end.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly TempDir? dir;

    public Backend Backend { get; }
    public ServerStorage Storage { get; }

    /// <summary>The SQLite file, or the PostgreSQL connection string of this database.</summary>
    public string Target { get; }

    private string? pgName;

    private TestDatabase(Backend backend)
    {
        Backend = backend;
        if (backend == Backend.Sqlite)
        {
            dir = new TempDir();
            Target = dir.File("server.db");
            Storage = ServerStorage.Sqlite(Target);
            return;
        }
        var admin = TestPostgres.ConnectionString ?? throw new InvalidOperationException(TestPostgres.SkipReason);
        pgName = "kolvane_test_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(admin))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // A language-aware default collation (where the server has ICU), unlike SQLite's byte
            // order: the server's own tables must not depend on the database's locale.
            cmd.CommandText = $"CREATE DATABASE {pgName} TEMPLATE template0 LOCALE_PROVIDER icu ICU_LOCALE 'en-US' LOCALE 'C';";
            try
            {
                cmd.ExecuteNonQuery();
            }
            catch (PostgresException)
            {
                cmd.CommandText = $"CREATE DATABASE {pgName};";
                cmd.ExecuteNonQuery();
            }
        }
        Target = new NpgsqlConnectionStringBuilder(admin) { Database = pgName }.ConnectionString;
        Storage = ServerStorage.Postgres(Target);
    }

    public static TestDatabase Create(Backend backend) => new(backend);

    /// <summary>Opens the storage as a server does (schema created or upgraded).</summary>
    internal Database Open() => Storage.Open();

    /// <summary>A connection outside the server's pools, for looking at the tables directly.</summary>
    public DbConnection Connect()
    {
        DbConnection conn = Backend == Backend.Sqlite
            ? new SqliteConnection($"Data Source={Target};Pooling=False")
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Target) { Pooling = false }.ConnectionString);
        conn.Open();
        return conn;
    }

    public object? Scalar(string sql)
    {
        using var conn = Connect();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public long Long(string sql) => Convert.ToInt64(Scalar(sql));

    public void Dispose()
    {
        dir?.Dispose();
        if (pgName is null) return;
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(TestPostgres.ConnectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"DROP DATABASE IF EXISTS {pgName} WITH (FORCE);";
        cmd.ExecuteNonQuery();
        pgName = null;
    }
}
