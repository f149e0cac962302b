/*
 * Records scores and answers leaderboard pages, computing ranks on demand instead of storing them.
 * Submit upserts a score and reads the player's resulting rank in the same write transaction; Read
 * collects the top page, the caller's own entry and the total from one snapshot. Both get the
 * caller's rank from Own, whose comparison must match the ORDER BY in Read, or the page and the
 * own entry would disagree.
 */
using System.Data.Common;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Storage;

/// <summary>
/// Best is the stored score after the submission, which may be higher than the one submitted.
/// </summary>
internal sealed record ScoreOutcome(long Best, bool Improved, long Rank);

/// <summary>
/// One row per player and board holding the player's best score. Ranks order by score, then by who
/// reached it first, then by player id, so every player has a distinct rank and ties are stable.
/// </summary>
internal sealed class LeaderboardStore(Database db, ServerOptions options)
{
    public ScoreOutcome Submit(string board, long playerKey, long score)
    {
        using var conn = db.Open();
        using var write = db.BeginWrite(conn, playerKey);
        var tx = write.Tx;
        bool improved;
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // The WHERE leaves the row alone unless the new score is strictly higher. Submitting
            // 500 over a stored 500 affects 0 rows, so Improved is false and the earlier
            // achieved_at keeps its place among ties.
            cmd.CommandText = """
                INSERT INTO scores (board, player, score, achieved_at) VALUES (@b, @p, @s, @t)
                ON CONFLICT(board, player) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
                WHERE excluded.score > scores.score;
                """;
            cmd.With("b", board);
            cmd.With("p", playerKey);
            cmd.With("s", score);
            cmd.With("t", options.Time.GetUtcNow().ToUnixTimeMilliseconds());
            improved = cmd.ExecuteNonQuery() > 0;
        }
        // The board has a row for this player by now, new or old, and passing tx lets the query
        // see it before the commit.
        var own = Own(conn, board, playerKey, tx)!;
        write.Commit();
        return new ScoreOutcome(own.Score, improved, own.Rank);
    }

    public (IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, long Total) Read(string board, long playerKey, int top)
    {
        using var conn = db.Open();
        // One read transaction so the page, the caller's rank and the total agree with each other.
        using var tx = db.BeginRead(conn);
        var entries = new List<LeaderboardEntry>(top);
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                SELECT p.public_id, p.display_name, s.score FROM scores s JOIN players p ON p.id = s.player
                WHERE s.board = @b ORDER BY s.score DESC, s.achieved_at, s.player LIMIT @n;
                """;
            cmd.With("b", board);
            cmd.With("n", top);
            using var r = cmd.ExecuteReader();
            // Rows arrive in rank order, so the count so far plus one is the rank, starting at 1.
            while (r.Read())
                entries.Add(new LeaderboardEntry(entries.Count + 1, r.GetString(0), r.GetString(1), r.Long(2)));
        }
        // Null when the player has no score on this board; otherwise filled in even if the player
        // is below the top page.
        var own = Own(conn, board, playerKey, tx);
        long total;
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE board = @b;";
            cmd.With("b", board);
            total = Convert.ToInt64(cmd.ExecuteScalar());
        }
        tx.Commit();
        return (entries, own, total);
    }

    /// <summary>
    /// The rank is one more than the number of rows ahead. With scores of 900, 700 at time 20 and
    /// 700 at time 30, the last has two rows ahead and ranks 3.
    /// </summary>
    private static LeaderboardEntry? Own(DbConnection conn, string board, long playerKey, DbTransaction tx)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            SELECT p.public_id, p.display_name, me.score,
                   1 + (SELECT COUNT(*) FROM scores o WHERE o.board = me.board AND
                        (o.score > me.score OR (o.score = me.score AND
                         (o.achieved_at < me.achieved_at OR (o.achieved_at = me.achieved_at AND o.player < me.player)))))
            FROM scores me JOIN players p ON p.id = me.player
            WHERE me.board = @b AND me.player = @p;
            """;
        cmd.With("b", board);
        cmd.With("p", playerKey);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new LeaderboardEntry(r.Long(3), r.GetString(0), r.GetString(1), r.Long(2)) : null;
    }
}
