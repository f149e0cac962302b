using Kolvane.Server.Storage;

namespace Kolvane.Server;

/// <summary>
/// Where the server keeps its data: one SQLite file (the default, nothing to install) or a
/// PostgreSQL database that several server nodes share. Clients see no difference.
/// </summary>
public sealed class ServerStorage
{
    private readonly string? sqlitePath;
    private readonly string? postgres;

    private ServerStorage(string? sqlitePath, string? postgres)
    {
        this.sqlitePath = sqlitePath;
        this.postgres = postgres;
    }

    /// <summary>A SQLite file, created with its folder when missing.</summary>
    public static ServerStorage Sqlite(string path) =>
        new(string.IsNullOrWhiteSpace(path) ? throw new ArgumentException("the database path is empty", nameof(path)) : path, null);

    /// <summary>A PostgreSQL database through an Npgsql connection string ("Host=…;Database=…;Username=…").</summary>
    public static ServerStorage Postgres(string connectionString) =>
        new(null, string.IsNullOrWhiteSpace(connectionString)
            ? throw new ArgumentException("the PostgreSQL connection string is empty", nameof(connectionString))
            : connectionString);

    public bool IsPostgres => postgres is not null;

    /// <summary>Opens the database and brings its schema up to date.</summary>
    internal Database Open()
    {
        if (postgres is not null) return new PostgresDatabase(postgres);
        Hosting.ServerFiles.PrepareDatabase(sqlitePath!);
        return new SqliteDatabase(sqlitePath!);
    }
}
