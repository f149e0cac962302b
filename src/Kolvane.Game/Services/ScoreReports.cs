using Kolvane.Game.Platform;

namespace Kolvane.Game.Services;

/// <summary>
/// Leaderboard reports, coalesced per leaderboard: one report in flight at a time; meanwhile only
/// the highest score not yet accepted waits, and it goes when the previous report has been
/// answered. A report refused for a while (a rate limit, a server error, no answer) is tried again
/// after the wait the answer gave, so the best score reaches the server once it allows. Waits
/// run on game time. A score not above one already accepted is not sent again.
/// </summary>
internal sealed class ScoreReports
{
    private sealed class Board
    {
        public long? Pending;
        public long? Accepted;
        public bool Sending;
        public double RetryAt = double.NegativeInfinity;
    }

    private Dictionary<string, Board> boards = new(StringComparer.Ordinal);

    /// <summary>Reports sent so far (each send and each retry).</summary>
    public int Sent { get; private set; }

    public void Report(IGameServices services, string leaderboardId, long score)
    {
        if (!boards.TryGetValue(leaderboardId, out var b)) boards[leaderboardId] = b = new Board();
        if (b.Accepted is { } best && score <= best) return;
        if (b.Pending is not { } waiting || score > waiting) b.Pending = score;
        Pump(services, leaderboardId, b);
    }

    /// <summary>Every frame: sends what waited out its retry time.</summary>
    public void Tick(IGameServices services)
    {
        foreach (var (id, b) in boards) Pump(services, id, b);
    }

    /// <summary>Forgets everything (a sign-out): answers still under way are ignored.</summary>
    public void Clear() => boards = new Dictionary<string, Board>(StringComparer.Ordinal);

    private void Pump(IGameServices services, string id, Board b)
    {
        if (b.Sending || b.Pending is not { } score || App.Current.Time < b.RetryAt) return;
        b.Sending = true;
        b.Pending = null;
        Sent++;
        var mine = boards;
        services.SubmitScore(id, score, outcome =>
        {
            b.Sending = false;
            if (!ReferenceEquals(mine, boards)) return;
            if (outcome.Accepted)
            {
                if (b.Accepted is not { } best || score > best) b.Accepted = score;
                if (b.Pending is { } next && next <= b.Accepted) b.Pending = null;
            }
            else if (outcome.RetryAfter is { } wait)
            {
                if (b.Pending is not { } next || score > next) b.Pending = score;
                b.RetryAt = App.Current.Time + wait.TotalSeconds;
                Log.Info($"game services: the {id} report of {score} waits {wait.TotalSeconds:0.#} s to be sent again");
            }
            Pump(services, id, b);
        });
    }
}
