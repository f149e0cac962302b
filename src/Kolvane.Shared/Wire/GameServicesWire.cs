namespace Kolvane.Shared.Wire;

// The JSON the game-services server and the game's client exchange, written once for both. The
// server writes the answers and reads the requests; the client the other way round. Member names
// are the JSON's (camelCase on the wire); request members are nullable because the server checks
// what a client left out.

/// <summary>GET /v1/health. <see cref="Data"/> says which data the server serves (an identifier, never its path).</summary>
public sealed record ServerHealth(string Server, string Version, string Api, string? Data = null);

/// <summary>POST /v1/signin.</summary>
public sealed record SignInRequest(string? DeviceId, string? DeviceSecret, string? DisplayName);

/// <summary>The answer to a sign-in; the token goes into the Authorization header of later calls.</summary>
public sealed record SignInAnswer(
    string PlayerId, string DisplayName, string AvatarUrl, string Token, DateTimeOffset ExpiresAt, bool Created);

/// <summary>GET /v1/me.</summary>
public sealed record PlayerProfile(string PlayerId, string DisplayName, string AvatarUrl);

/// <summary>One of the boards of GET /v1/leaderboards.</summary>
public sealed record LeaderboardInfo(string Id, string Name);

public sealed record LeaderboardEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>The top of a leaderboard and the caller's own entry (null when they have no score there).</summary>
public sealed record LeaderboardPage(
    string LeaderboardId, string Name, long Total, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Me);

/// <summary>POST /v1/leaderboards/{id}/scores.</summary>
public sealed record ScoreRequest(long? Score);

/// <summary>The answer to a score: the player's best on the board, whether this one raised it, the rank.</summary>
public sealed record ScoreSubmission(string LeaderboardId, long Best, bool Improved, long Rank);

/// <summary>POST /v1/achievements/{id}/progress: steps toward the threshold, or a percentage.</summary>
public sealed record ProgressRequest(long? Steps, double? Percent);

public sealed record AchievementStatus(
    string Id, string Name, string Description, long Threshold, long Steps, double Percent,
    bool Unlocked, DateTimeOffset? UnlockedAt);

public sealed record AchievementReport(AchievementStatus Achievement, bool NewlyUnlocked);

/// <summary>GET /v1/achievements.</summary>
public sealed record AchievementList(IReadOnlyList<AchievementStatus> Achievements);

public sealed record SavedGameInfo(
    string Name, string Description, long PlayedTimeMs, DateTimeOffset ModifiedAt, long Revision, int DataBytes, bool HasCover);

/// <summary>What is stored under a name before a commit or read; <see cref="Save"/> is null when nothing is.</summary>
public sealed record SaveOpenResult(bool Exists, SavedGameInfo? Save);

/// <summary>POST /v1/saves/{name}/commit. The payloads travel as base64 texts.</summary>
public sealed record CommitRequest(string? Description, byte[]? CoverPngBase64, long? PlayedTimeMs, byte[]? DataBase64);

/// <summary>
/// The answer to a commit: <see cref="Kept"/> is "commit" when this game replaced the stored one,
/// "stored" when the stored game had the longer played time and stays; <see cref="Save"/> describes
/// whichever game is stored now.
/// </summary>
public sealed record CommitAnswer(string Kept, bool Replaced, SavedGameInfo Save);

/// <summary>GET /v1/saves/{name}: the description and the payloads as base64 texts.</summary>
public sealed record SaveAnswer(SavedGameInfo Save, string DataBase64, string? CoverPngBase64);

/// <summary>GET /v1/saves.</summary>
public sealed record SaveList(IReadOnlyList<SavedGameInfo> Saves);

/// <summary>The body of every refusal: a code and a sentence for a person.</summary>
public sealed record ErrorAnswer(string? Error, string? Message);
