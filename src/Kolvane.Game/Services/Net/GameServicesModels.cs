namespace Kolvane.Game.Services.Net;

// What the game-services server answers, as the game sees it. Member names follow the server's JSON.

public sealed record ServerHealth(string Server, string Version, string Api);

/// <summary>A signed-in player. The token is the client's business only and is never logged.</summary>
public sealed record PlayerSession(string PlayerId, string DisplayName, string AvatarUrl, DateTimeOffset ExpiresAt, bool Created)
{
    internal string Token { get; init; } = "";

    public override string ToString() => $"player {PlayerId} ({DisplayName})";
}

public sealed record PlayerProfile(string PlayerId, string DisplayName, string AvatarUrl);

public sealed record LeaderboardInfo(string Id, string Name);

public sealed record LeaderboardEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>The top of a leaderboard and the caller's own entry (null when they have no score there).</summary>
public sealed record LeaderboardPage(
    string LeaderboardId, string Name, long Total, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Me);

/// <summary>The answer to a score: the player's best on the board, whether this one raised it, the rank.</summary>
public sealed record ScoreSubmission(string LeaderboardId, long Best, bool Improved, long Rank);

public sealed record AchievementStatus(
    string Id, string Name, string Description, long Threshold, long Steps, double Percent,
    bool Unlocked, DateTimeOffset? UnlockedAt);

public sealed record AchievementReport(AchievementStatus Achievement, bool NewlyUnlocked);

public sealed record SavedGameInfo(
    string Name, string Description, long PlayedTimeMs, DateTimeOffset ModifiedAt, long Revision, int DataBytes, bool HasCover);

/// <summary>What is stored under a name before a commit or read; <see cref="Save"/> is null when nothing is.</summary>
public sealed record SaveOpenResult(bool Exists, SavedGameInfo? Save);

/// <summary>What to store: the data, a PNG cover (or none), a description and the played time.</summary>
public sealed record SaveCommit(byte[] Data, string Description = "", byte[]? CoverPng = null, long PlayedTimeMs = 0);

/// <summary>
/// The answer to a commit. <see cref="Replaced"/> is false when the stored game had the longer played
/// time and was kept; <see cref="Save"/> describes whichever game is stored now.
/// </summary>
public sealed record SaveCommitResult(bool Replaced, SavedGameInfo Save);

public sealed record SavedGameData(SavedGameInfo Save, byte[] Data, byte[]? CoverPng);
