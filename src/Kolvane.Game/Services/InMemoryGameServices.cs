/*
 * Answers the game-services calls from dictionaries that the constructor fills with boards and
 * achievement definitions. Apart from SignIn, a request does its work against those dictionaries
 * at once, then posts its callback through Later with the result already fixed. Nothing but SignIn
 * sets IsAuthenticated to true, so it has to succeed before other requests can, and Offline makes
 * them fail even then. Scores share one running number and saves another, which give ties and
 * lists a definite order.
 */
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services;

/// <summary>
/// Game services kept in memory: one device, one player, the game's four leaderboards and five
/// achievements, saved games with the "longest played time" rule. Headless runs and tests use
/// it; answers arrive on the next frame, as a network answer would. Tests can add rival players,
/// make requests fail and sign the player out behind the game's back.
/// </summary>
public sealed class InMemoryGameServices : IGameServices
{
    public const string LocalPlayerId = "p000000000000000000000001";

    private readonly TimeProvider time;
    /// <summary>
    /// Board id, then player id, to that player's single best row. Seq notes when the row was
    /// written and settles equal scores.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, (string Name, long Score, long Seq)>> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Threshold, string Name, string Description)> achievementDefs = new(StringComparer.Ordinal);
    /// <summary>
    /// An achievement with no entry reads as 0 percent and not unlocked, because lookups go through
    /// GetValueOrDefault.
    /// </summary>
    private readonly Dictionary<string, (double Percent, DateTimeOffset? UnlockedAt)> progress = new(StringComparer.Ordinal);
    /// <summary>
    /// Arrays are kept and handed out by reference, so changing one after a commit or read changes
    /// the stored save.
    /// </summary>
    private readonly Dictionary<string, (SavedGameInfo Info, byte[] Data, byte[]? Cover)> saves = new(StringComparer.Ordinal);
    private long seq;
    /// <summary>
    /// Goes up with each StoreSave, overwrites included, so saves stamped with the same clock time
    /// still sort newest first.
    /// </summary>
    private long revision;

    public InMemoryGameServices(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        foreach (var id in NativeManager.DefaultLeaderboardIds) boards[id] = new(StringComparer.Ordinal);
        // Paired by index with DefaultAchievementIds; a sixth id there needs a sixth threshold
        // here, or the loop runs past the array.
        long[] thresholds = [3000, 5000, 10000, 30000, 50000];
        for (var i = 0; i < NativeManager.DefaultAchievementIds.Length; i++)
        {
            var t = thresholds[i];
            achievementDefs[NativeManager.DefaultAchievementIds[i]] = (t, $"{t} points", $"Score {t} points in Arcade.");
        }
    }

    /// <summary>"memory"; a test that stands these services in for a server's gives its address here.</summary>
    public string Address { get; set; } = "memory";

    public bool IsAuthenticated { get; private set; }

    public GamePlayer? Player => IsAuthenticated && AccountName != null ? new GamePlayer(LocalPlayerId, AccountName, AvatarUrl) : null;

    /// <summary>The avatar address the player shows (none by default).</summary>
    public string AvatarUrl { get; set; } = "";

    /// <summary>The device's account name on the "server"; null while the device has no account.</summary>
    public string? AccountName { get; set; }

    /// <summary>When set, every request fails (the server is unreachable).</summary>
    public bool Offline { get; set; }

    /// <summary>Sign-in attempts, with the name each one sent (null: reopen as it is).</summary>
    public List<string?> SignInRequests { get; } = new();

    /// <summary>Every score that reached the "server", in order.</summary>
    public List<(string Board, long Score)> Submitted { get; } = new();

    /// <summary>Every achievement report that reached the "server", in order.</summary>
    public List<(string Achievement, double Percent)> Reported { get; } = new();

    public event Action<AchievementStatus>? AchievementUnlocked;

    /// <summary>Another player's best on a board (leaderboard screens in tests).</summary>
    public void AddRival(string board, string playerId, string name, long score) =>
        boards[board][playerId] = (name, score, ++seq);

    /// <summary>A sign-out made outside the game (the platform's own screens, an expired sign-in).</summary>
    public void SignOutExternally() => IsAuthenticated = false;

    /// <summary>Puts a saved game in place directly (another device saved it).</summary>
    public void StoreSave(string name, byte[] data, byte[]? cover = null, long playedTimeMs = 0, string description = "SAVE_GAME") =>
        saves[name] = (new SavedGameInfo(name, description, playedTimeMs, time.GetUtcNow(), ++revision, data.Length, cover != null), data, cover);

    /// <summary>
    /// Skips the Ready check, so a test can inspect what is stored while offline or signed out.
    /// </summary>
    public (SavedGameInfo Info, byte[] Data, byte[]? Cover)? GetSave(string name) =>
        saves.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Callers count on the callback not running inside their call: gameSave raises showSaving
    /// after OpenSavedGame returns, and an immediate answer could raise hideSaving first.
    /// </summary>
    private static void Later(Action a) => App.Current.Post(a);

    private bool Ready => !Offline && IsAuthenticated;

    public void SignIn(string? displayName, Action<bool> done)
    {
        SignInRequests.Add(displayName);
        Later(() =>
        {
            // Judged when the posted action runs, so a change to Offline or AccountName after the
            // call still counts. The first match wins. IsValid compares with the trimmed name, so
            // " Ann " is refused while "Ann" passes. A refusal leaves an existing sign-in as it
            // was.
            var refusal = Offline ? "offline"
                : displayName == null && AccountName == null ? "no account on this device yet"
                : displayName != null && !DisplayName.IsValid(displayName) ? "bad display name"
                : null;
            if (refusal != null)
            {
                Log.Info($"game services (memory): sign-in refused: {refusal}");
                done(false);
                return;
            }
            // Set before done runs, so the callback already sees Player under the new name.
            if (displayName != null) AccountName = displayName;
            IsAuthenticated = true;
            done(true);
        });
    }

    /// <summary>
    /// AccountName stays, which lets a later SignIn with a null name reopen the account.
    /// </summary>
    public void SignOut() => IsAuthenticated = false;

    public void SubmitScore(string leaderboardId, long score, Action<ScoreOutcome>? done = null)
    {
        var ok = Ready && boards.ContainsKey(leaderboardId) && score >= 0;
        if (ok)
        {
            Submitted.Add((leaderboardId, score));
            var board = boards[leaderboardId];
            // Only a strictly higher score replaces the row. With 500 stored, another 500 keeps
            // the old Seq and its place among ties, while 600 takes a new one. A first score of 0
            // is stored too.
            if (!board.TryGetValue(LocalPlayerId, out var best) || score > best.Score)
                board[LocalPlayerId] = (AccountName ?? "", score, ++seq);
        }
        Later(() => done?.Invoke(ok ? ScoreOutcome.Success : ScoreOutcome.Final));
    }

    public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null)
    {
        // NaN fails both comparisons, so it is refused like a percentage out of range.
        var ok = Ready && achievementDefs.ContainsKey(achievementId) && percent is >= 0 and <= 100;
        AchievementStatus? unlocked = null;
        if (ok)
        {
            Reported.Add((achievementId, percent));
            var before = progress.GetValueOrDefault(achievementId);
            // Progress never falls: 40 then 30 stays 40. Reaching 100 stamps the time once, and a
            // second 100 finds that stamp and announces nothing.
            var now = Math.Max(before.Percent, percent);
            var at = before.UnlockedAt ?? (now >= 100 ? time.GetUtcNow() : null);
            progress[achievementId] = (now, at);
            // Status reads progress back, so this has to follow the write above.
            if (before.UnlockedAt == null && at != null) unlocked = Status(achievementId);
        }
        Later(() =>
        {
            if (unlocked != null) AchievementUnlocked?.Invoke(unlocked);
            done?.Invoke(ok);
        });
    }

    private AchievementStatus Status(string id)
    {
        var d = achievementDefs[id];
        var p = progress.GetValueOrDefault(id);
        // The cast drops the fraction: half a point short of 1001 out of 3000 shows as 1000.
        return new AchievementStatus(id, d.Name, d.Description, d.Threshold, (long)(d.Threshold * p.Percent / 100),
            p.Percent, p.UnlockedAt != null, p.UnlockedAt);
    }

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done)
    {
        LeaderboardPage? page = null;
        if (Ready && boards.TryGetValue(leaderboardId, out var board))
        {
            // Equal scores get separate ranks, the earlier row first: two rows at 500 become 1 and
            // 2.
            var ranked = board.OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.Seq).ThenBy(e => e.Key, StringComparer.Ordinal)
                .Select((e, i) => new LeaderboardEntry(i + 1, e.Key, e.Value.Name, e.Value.Score)).ToList();
            // A top of 0 gives one row and 250 gives 100. The player's own entry is sought in the
            // full ranking, so it is found below the cut as well.
            page = new LeaderboardPage(leaderboardId, leaderboardId, ranked.Count, ranked.Take(Math.Clamp(top, 1, 100)).ToList(),
                ranked.FirstOrDefault(e => e.PlayerId == LocalPlayerId));
        }
        Later(() => done(page));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementStatus>?> done)
    {
        // ToList fixes the statuses now; a report made before the callback runs does not alter
        // them.
        IReadOnlyList<AchievementStatus>? list = Ready ? achievementDefs.Keys.Select(Status).ToList() : null;
        Later(() => done(list));
    }

    public void ListSavedGames(Action<IReadOnlyList<SavedGameInfo>?> done)
    {
        IReadOnlyList<SavedGameInfo>? list = Ready ? saves.Values.Select(s => s.Info).OrderByDescending(i => i.Revision).ToList() : null;
        Later(() => done(list));
    }

    public void ReadSavedGameCover(string name, Action<byte[]?> done)
    {
        var cover = Ready && saves.TryGetValue(name, out var s) ? s.Cover : null;
        Later(() => done(cover));
    }

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        var ok = Ready;
        // Opening an unknown name stores nothing; the entry appears only with the first commit.
        var meta = !ok ? null : saves.TryGetValue(name, out var s) ? SavedGameMetadata.From(s.Info) : SavedGameMetadata.New(name);
        Later(() => done(ok ? SavedGameRequestStatus.Success : SavedGameRequestStatus.Failure, meta));
    }

    public void CommitSavedGame(SavedGameMetadata game, SaveCommit commit, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        var status = SavedGameRequestStatus.Failure;
        SavedGameMetadata? meta = null;
        if (Ready)
        {
            // Compares with what is stored now, not with the opened metadata. Stored 5000 refuses
            // 4000, but an equal 5000 replaces it, which gameSave needs because it sends the
            // played time back unchanged.
            if (saves.TryGetValue(game.Name, out var stored) && stored.Info.PlayedTimeMs > commit.PlayedTimeMs)
            {
                // Metadata comes back with the failure here, so callers must judge by status and
                // not by null.
                meta = SavedGameMetadata.From(stored.Info);
            }
            else
            {
                StoreSave(game.Name, commit.Data, commit.CoverPng, commit.PlayedTimeMs, commit.Description);
                meta = SavedGameMetadata.From(saves[game.Name].Info);
                status = SavedGameRequestStatus.Success;
            }
        }
        Later(() => done(status, meta));
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        // Looked up by name alone. An empty array still counts as a successful read; only a
        // missing one fails.
        var data = Ready && saves.TryGetValue(game.Name, out var s) ? s.Data : null;
        Later(() => done(data == null ? SavedGameRequestStatus.Failure : SavedGameRequestStatus.Success, data));
    }

    public void Dispose() { }
}
