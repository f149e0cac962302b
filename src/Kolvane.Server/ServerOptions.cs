namespace Kolvane.Server;

/// <summary>A leaderboard the server accepts scores for.</summary>
public sealed record LeaderboardDefinition(string Id, string Name);

/// <summary>
/// An achievement the server knows. Progress reported in steps counts toward
/// <see cref="Threshold"/>; progress reported in percent is taken as it is.
/// </summary>
public sealed record AchievementDefinition(string Id, string Name, string Description, long Threshold);

/// <summary>A token bucket: <see cref="Capacity"/> requests at once, refilled at <see cref="PerSecond"/>.</summary>
public sealed record RateLimit(double Capacity, double PerSecond);

/// <summary>Everything about the server that a host or a test may want to change.</summary>
public sealed class ServerOptions
{
    /// <summary>The game's four leaderboards.</summary>
    public static readonly IReadOnlyList<LeaderboardDefinition> DefaultLeaderboards =
    [
        new("leaderboard_level", "Stage"),
        new("leaderboard_arcade", "Arcade"),
        new("leaderboard_classic", "Classic"),
        new("leaderboard_multi", "Battle"),
    ];

    /// <summary>The game's five Arcade score achievements.</summary>
    public static readonly IReadOnlyList<AchievementDefinition> DefaultAchievements =
    [
        new("achievement_score_3000arcade", "3000 points", "Score 3000 points in Arcade.", 3000),
        new("achievement_score_5000arcade", "5000 points", "Score 5000 points in Arcade.", 5000),
        new("achievement_score_10000arcade", "10000 points", "Score 10000 points in Arcade.", 10000),
        new("achievement_score_30000arcade", "30000 points", "Score 30000 points in Arcade.", 30000),
        new("achievement_score_50000arcade", "50000 points", "Score 50000 points in Arcade.", 50000),
    ];

    public IReadOnlyList<LeaderboardDefinition> Leaderboards { get; init; } = DefaultLeaderboards;
    public IReadOnlyList<AchievementDefinition> Achievements { get; init; } = DefaultAchievements;

    /// <summary>How long a bearer token stays valid after sign-in.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Writes (scores, progress, saves) per player.</summary>
    public RateLimit WriteRate { get; init; } = new(Capacity: 60, PerSecond: 2);

    /// <summary>Sign-ins per client address; each one costs a key derivation.</summary>
    public RateLimit SignInRate { get; init; } = new(Capacity: 30, PerSecond: 1);

    /// <summary>PBKDF2 rounds for new device secrets (stored per account, so it can be raised later).</summary>
    public int SecretHashIterations { get; init; } = 10_000;

    public int MaxSaveDataBytes { get; init; } = 3 * 1024 * 1024;
    public int MaxCoverBytes { get; init; } = 800 * 1024;
    public int MaxSavesPerPlayer { get; init; } = 16;

    /// <summary>Tokens kept per player; older ones are dropped at sign-in.</summary>
    public int MaxTokensPerPlayer { get; init; } = 8;

    /// <summary>The clock for token expiry and rate limits (tests pass a manual one).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the server's log lines go; null keeps it quiet (the in-process default).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Also log every request's method, path and status (standalone runs).</summary>
    public bool LogRequests { get; init; }

    /// <summary>
    /// Load balancers in front of the server. A request that comes from one of these addresses is
    /// taken to be from the client its X-Forwarded-For names (the last hop), so the limits per client
    /// address count clients, not the balancer. From any other address the header is ignored.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Real-time rooms: limits, keep-alive and the cluster the rooms run on.</summary>
    public Rooms.RoomOptions Rooms { get; init; } = new();

    internal void Validate()
    {
        if (TokenLifetime <= TimeSpan.Zero) throw new ArgumentException("TokenLifetime must be positive");
        if (WriteRate.Capacity < 1 || WriteRate.PerSecond < 0) throw new ArgumentException("WriteRate is invalid");
        if (SignInRate.Capacity < 1 || SignInRate.PerSecond < 0) throw new ArgumentException("SignInRate is invalid");
        Rooms.Validate();
        if (SecretHashIterations < 1) throw new ArgumentException("SecretHashIterations must be positive");
        if (MaxSaveDataBytes < 0 || MaxCoverBytes < 0 || MaxSavesPerPlayer < 1 || MaxTokensPerPlayer < 1)
            throw new ArgumentException("save and token limits are invalid");
        foreach (var a in Achievements)
        {
            if (!Http.Validation.IsIdentifier(a.Id)) throw new ArgumentException($"bad achievement id '{a.Id}'");
            if (a.Threshold < 1) throw new ArgumentException($"achievement '{a.Id}' needs a positive threshold");
        }
        foreach (var b in Leaderboards)
            if (!Http.Validation.IsIdentifier(b.Id)) throw new ArgumentException($"bad leaderboard id '{b.Id}'");
        if (Achievements.Select(a => a.Id).Distinct(StringComparer.Ordinal).Count() != Achievements.Count)
            throw new ArgumentException("duplicate achievement ids");
        if (Leaderboards.Select(b => b.Id).Distinct(StringComparer.Ordinal).Count() != Leaderboards.Count)
            throw new ArgumentException("duplicate leaderboard ids");
    }
}
