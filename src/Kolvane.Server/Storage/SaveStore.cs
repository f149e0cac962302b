/*
 * Keeps each player's saved games in the saves table and decides whether an incoming game may
 * replace a stored one. Commit does its lookup, limit check, upsert and re-read in one write
 * transaction, so the decision still holds when the row is written. The read methods open a
 * connection of their own and start no transaction. Metadata queries share one column list, which
 * ReadMetadata decodes by position.
 */
using System.Data.Common;

namespace Kolvane.Server.Storage;

/// <summary>
/// The database computes both byte counts, so listing games does not load their payloads;
/// CoverBytes is 0 for a game without a cover.
/// </summary>
internal sealed record SaveMetadata(
    string Name, string Description, long PlayedTimeMs, DateTimeOffset ModifiedAt, long Revision, int DataBytes, int CoverBytes);

internal sealed record SavedGame(SaveMetadata Metadata, byte[] Data, byte[]? Cover);

internal sealed record SaveCommit(string Description, byte[]? Cover, long PlayedTimeMs, byte[] Data);

/// <summary>
/// Stored covers a first insert as well as a replacement; TooManySaves comes back with null
/// metadata.
/// </summary>
internal enum CommitOutcome { Stored, KeptExisting, TooManySaves }

/// <summary>
/// Saved games, one row per player and name. A commit replaces the stored game unless the stored one
/// has the longer played time; on equal played time the newer commit wins, otherwise a game that never
/// advances its played time could be saved only once. Commits are durable writes: a saved game
/// reported as written must survive a power cut.
/// </summary>
internal sealed class SaveStore(Database db, ServerOptions options)
{
    /// <summary>
    /// ReadMetadata takes these seven columns as ordinals 0 to 6, and Read appends data and cover
    /// as 7 and 8, so a column added or moved here must be matched in both.
    /// </summary>
    private const string MetadataColumns = "name, description, played_time_ms, modified_at, revision, length(data), COALESCE(length(cover), 0)";

    public (CommitOutcome Outcome, SaveMetadata? Kept) Commit(long playerKey, string name, SaveCommit commit)
    {
        using var conn = db.Open();
        using var write = db.BeginWrite(conn, playerKey, durable: true);
        var tx = write.Tx;
        var stored = Metadata(conn, tx, playerKey, name);
        // The limit applies to new names only: with a maximum of 3 and 3 games stored, a fourth
        // name is refused, yet each of the three can still be replaced.
        if (stored is null && Count(conn, tx, playerKey) >= options.MaxSavesPerPlayer)
            return (CommitOutcome.TooManySaves, null);
        // With 5000 ms stored, an incoming 4999 is turned away and the stored metadata returned,
        // while an incoming 5000 falls through to the upsert.
        if (stored is not null && stored.PlayedTimeMs > commit.PlayedTimeMs)
        {
            write.Commit();
            return (CommitOutcome.KeptExisting, stored);
        }

        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // The conflict target is the table's primary key. There, excluded is the incoming row
            // and saves the stored one, so revision 3 becomes 4; a null cover erases the earlier
            // cover.
            cmd.CommandText = """
                INSERT INTO saves (player, name, description, cover, played_time_ms, data, modified_at, revision)
                VALUES (@p, @n, @d, @c, @pt, @data, @t, 1)
                ON CONFLICT(player, name) DO UPDATE SET
                    description = excluded.description, cover = excluded.cover,
                    played_time_ms = excluded.played_time_ms, data = excluded.data,
                    modified_at = excluded.modified_at, revision = saves.revision + 1;
                """;
            cmd.With("p", playerKey);
            cmd.With("n", name);
            cmd.With("d", commit.Description);
            cmd.With("c", commit.Cover);
            cmd.With("pt", commit.PlayedTimeMs);
            cmd.With("data", commit.Data);
            cmd.With("t", options.Time.GetUtcNow().ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        // Read again before the commit, so the caller gets the revision and lengths this write
        // produced, not those of a later one.
        var kept = Metadata(conn, tx, playerKey, name);
        write.Commit();
        return (CommitOutcome.Stored, kept);
    }

    public SaveMetadata? Metadata(long playerKey, string name)
    {
        using var conn = db.Open();
        return Metadata(conn, null, playerKey, name);
    }

    public SavedGame? Read(long playerKey, string name)
    {
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT {MetadataColumns}, data, cover FROM saves WHERE player = @p AND name = @n;";
        cmd.With("p", playerKey);
        cmd.With("n", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        // The schema declares data NOT NULL, so only cover needs the null check.
        return new SavedGame(ReadMetadata(r), (byte[])r[7], r.IsDBNull(8) ? null : (byte[])r[8]);
    }

    public IReadOnlyList<SaveMetadata> List(long playerKey)
    {
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        // Newest first; the name settles equal timestamps, which keeps the order stable.
        cmd.CommandText = $"SELECT {MetadataColumns} FROM saves WHERE player = @p ORDER BY modified_at DESC, name;";
        cmd.With("p", playerKey);
        using var r = cmd.ExecuteReader();
        var list = new List<SaveMetadata>();
        while (r.Read()) list.Add(ReadMetadata(r));
        return list;
    }

    /// <summary>
    /// Commit passes its transaction so that the second lookup sees the row it has just written;
    /// the public overload has none and passes null.
    /// </summary>
    private static SaveMetadata? Metadata(DbConnection conn, DbTransaction? tx, long playerKey, string name)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT {MetadataColumns} FROM saves WHERE player = @p AND name = @n;";
        cmd.With("p", playerKey);
        cmd.With("n", name);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadMetadata(r) : null;
    }

    /// <summary>
    /// COUNT(*) yields a row even for a player without games, so the result is then 0.
    /// </summary>
    private static long Count(DbConnection conn, DbTransaction tx, long playerKey)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM saves WHERE player = @p;";
        cmd.With("p", playerKey);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static SaveMetadata ReadMetadata(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.Long(2), DateTimeOffset.FromUnixTimeMilliseconds(r.Long(3)),
        r.Long(4), r.Int(5), r.Int(6));
}
