/*
 * Stores achievement reports and reads them back. Report turns steps or a percent into both
 * values, then in one write transaction reads the row, merges the report in SQL and reads the row
 * again; comparing the two reads tells whether this report did the unlocking. All returns one
 * player's stored rows, and both paths map columns through Read.
 */
using System.Data.Common;

namespace Kolvane.Server.Storage;

internal sealed record AchievementProgress(long Steps, double Percent, DateTimeOffset? UpdatedAt, DateTimeOffset? UnlockedAt);

/// <summary>
/// A player's progress per achievement. Progress only grows: a lower report keeps the stored value.
/// An achievement is unlocked when its percent reaches 100, and the first unlock time is kept.
/// </summary>
internal sealed class AchievementStore(Database db, ServerOptions options)
{
    /// <summary>Applies one report: <paramref name="steps"/> toward the threshold, or a percent.</summary>
    public (AchievementProgress Progress, bool NewlyUnlocked) Report(long playerKey, AchievementDefinition a, long? steps, double? percent)
    {
        // The caller gives steps or percent and the missing one is derived. With a threshold of
        // 50, 20 steps become 40.0 percent; with a threshold of 7, 50 percent becomes 3 steps,
        // rounded down. If both are null this throws before the database is touched.
        var reportedPercent = percent ?? Math.Min(100.0, steps!.Value * 100.0 / a.Threshold);
        var reportedSteps = steps ?? (long)Math.Floor(a.Threshold * Math.Min(100.0, percent!.Value) / 100.0);
        var now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();

        using var conn = db.Open();
        // Holding the player's turn from the first read to the commit keeps two simultaneous
        // reports from both seeing no unlock and both claiming it.
        using var write = db.BeginWrite(conn, playerKey);
        var tx = write.Tx;
        var before = Get(conn, tx, playerKey, a.Id);
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // Steps and percent are merged separately. On a row with 30 steps and 60 percent, a
            // report of 20 steps and 40 percent changes nothing but updated_at.
            cmd.CommandText = """
                INSERT INTO achievements (player, achievement, steps, percent, updated_at, unlocked_at)
                VALUES (@p, @a, @s, @pc, @t, CASE WHEN @pc >= 100.0 THEN @t END)
                ON CONFLICT(player, achievement) DO UPDATE SET
                    steps = CASE WHEN excluded.steps > achievements.steps THEN excluded.steps ELSE achievements.steps END,
                    percent = CASE WHEN excluded.percent > achievements.percent THEN excluded.percent ELSE achievements.percent END,
                    updated_at = excluded.updated_at,
                    unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at);
                """;
            cmd.With("p", playerKey);
            cmd.With("a", a.Id);
            cmd.With("s", reportedSteps);
            cmd.With("pc", reportedPercent);
            cmd.With("t", now);
            cmd.ExecuteNonQuery();
        }
        var after = Get(conn, tx, playerKey, a.Id)!;
        write.Commit();
        return (after, before?.UnlockedAt is null && after.UnlockedAt is not null);
    }

    /// <summary>
    /// Achievements without a stored report are absent from the result, not present with zeros.
    /// </summary>
    public Dictionary<string, AchievementProgress> All(long playerKey)
    {
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT achievement, steps, percent, updated_at, unlocked_at FROM achievements WHERE player = @p;";
        cmd.With("p", playerKey);
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<string, AchievementProgress>(StringComparer.Ordinal);
        while (r.Read()) all[r.GetString(0)] = Read(r, 1);
        return all;
    }

    private static AchievementProgress? Get(DbConnection conn, DbTransaction tx, long playerKey, string id)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT steps, percent, updated_at, unlocked_at FROM achievements WHERE player = @p AND achievement = @a;";
        cmd.With("p", playerKey);
        cmd.With("a", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r, 0) : null;
    }

    /// <summary>
    /// The index of the steps column is passed as at: 1 in All, where the achievement id comes
    /// first, and 0 in Get. Both queries must keep the four columns in this order.
    /// </summary>
    private static AchievementProgress Read(DbDataReader r, int at) => new(
        r.Long(at), r.GetDouble(at + 1),
        DateTimeOffset.FromUnixTimeMilliseconds(r.Long(at + 2)),
        r.IsDBNull(at + 3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.Long(at + 3)));
}
