/*
 * Brings a SQLite file's tables up to the version this server knows, using a list of SQL steps and
 * a version number kept in the file. Upgrade loops: each pass opens a transaction, reads the
 * version, runs the one step it points to and stores the next number, until the version equals the
 * number of steps. It has to finish before other code uses the tables. A file with a higher
 * version is refused.
 */
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Storage;

/// <summary>
/// Creates and upgrades the tables at start. Each step runs once, in order, in its own transaction,
/// and bumps the single row of schema_version. Add new steps at the end; never edit an old one.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// The stored version doubles as the index of the next step: version 0 runs Steps[0] and
    /// becomes 1. Reordering or removing entries would therefore make existing files skip or repeat
    /// work. SaveStore's upsert depends on the (player, name) key of saves.
    /// </summary>
    private static readonly string[] Steps =
    [
        // 1: accounts, tokens, leaderboards, achievements, saved games.
        """
        CREATE TABLE players (
            id            INTEGER PRIMARY KEY,
            public_id     TEXT    NOT NULL UNIQUE,
            device_id     TEXT    NOT NULL UNIQUE,
            secret_salt   BLOB    NOT NULL,
            secret_hash   BLOB    NOT NULL,
            secret_rounds INTEGER NOT NULL,
            display_name  TEXT    NOT NULL,
            created_at    INTEGER NOT NULL,
            last_seen_at  INTEGER NOT NULL
        );
        CREATE TABLE tokens (
            hash       BLOB    PRIMARY KEY,
            player     INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX tokens_by_player ON tokens(player, created_at);
        CREATE TABLE scores (
            board       TEXT    NOT NULL,
            player      INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            score       INTEGER NOT NULL,
            achieved_at INTEGER NOT NULL,
            PRIMARY KEY (board, player)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores(board, score DESC, achieved_at, player);
        CREATE TABLE achievements (
            player      INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            achievement TEXT    NOT NULL,
            steps       INTEGER NOT NULL,
            percent     REAL    NOT NULL,
            updated_at  INTEGER NOT NULL,
            unlocked_at INTEGER,
            PRIMARY KEY (player, achievement)
        ) WITHOUT ROWID;
        CREATE TABLE saves (
            player         INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            name           TEXT    NOT NULL,
            description    TEXT    NOT NULL,
            cover          BLOB,
            played_time_ms INTEGER NOT NULL,
            data           BLOB    NOT NULL,
            modified_at    INTEGER NOT NULL,
            revision       INTEGER NOT NULL,
            PRIMARY KEY (player, name)
        );
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static void Upgrade(SqliteConnection conn)
    {
        // Runs ahead of the loop because the version query would fail on a new file without this
        // table.
        Database.Execute(conn, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        while (true)
        {
            // The version is read inside the write transaction, so two servers starting on one file
            // at once cannot both run the same step.
            using var tx = conn.BeginTransaction();
            // No row means a new file. It gets a row with 0 here, since the UPDATE below changes
            // an existing row and would otherwise touch nothing.
            var row = Database.Scalar(conn, "SELECT version FROM schema_version LIMIT 1;", tx);
            if (row is null) Database.Execute(conn, "INSERT INTO schema_version (version) VALUES (0);", tx);
            var current = row is null ? 0 : Convert.ToInt32(row);
            // Throwing leaves the transaction uncommitted, so disposal rolls it back and the newer
            // file stays as it was.
            if (current > Steps.Length)
                throw new InvalidOperationException(
                    $"the database has schema version {current}, newer than this server's {Steps.Length}");
            if (current == Steps.Length)
            {
                tx.Commit();
                return;
            }
            // SQLite rolls back table creation like any other write, so a step that fails halfway
            // leaves neither its tables nor a raised version, and the next start tries it again.
            // Steps committed in earlier passes remain.
            Database.Execute(conn, Steps[current], tx);
            using (var cmd = conn.CreateCommand())
            {
                cmd.Transaction = tx;
                // There is no WHERE clause, as the table holds a single row.
                cmd.CommandText = "UPDATE schema_version SET version = $v;";
                cmd.Parameters.AddWithValue("$v", current + 1);
                cmd.ExecuteNonQuery();
            }
            // With one step, a new file takes two passes: the first moves it from 0 to 1, the
            // second finds 1 equal to Steps.Length and returns.
            tx.Commit();
        }
    }

    /// <summary>
    /// Needs the schema_version table to exist, so call it after Upgrade; a table without a row
    /// gives 0, because Convert.ToInt32 turns null into 0.
    /// </summary>
    public static int CurrentVersion(SqliteConnection conn) =>
        Convert.ToInt32(Database.Scalar(conn, "SELECT version FROM schema_version LIMIT 1;"));
}
