namespace Kolvane.Server;

/// <summary>
/// A leaderboard the server accepts scores for, from <see cref="MinScore"/> to <see cref="MaxScore"/>
/// (a report outside that range is refused and never reaches the board).
/// </summary>
public sealed record LeaderboardDefinition(string Id, string Name, long MinScore = 0, long MaxScore = LeaderboardDefinition.DefaultMaxScore)
{
    /// <summary>
    /// The ceiling of a board whose scores are points of play: a piece scores at most 1,608 (8 for the
    /// lock and 1,600 for four rows at once), so this is over 6,000 perfect four-row clears, far past
    /// any real game, while the game itself counts points in 32 bits.
    /// </summary>
    public const long DefaultMaxScore = 10_000_000;
}

/// <summary>
/// An achievement the server knows. Progress reported in steps counts toward
/// <see cref="Threshold"/>; progress reported in percent is taken as it is.
/// </summary>
public sealed record AchievementDefinition(string Id, string Name, string Description, long Threshold,
    long MaxSteps = LeaderboardDefinition.DefaultMaxScore);

/// <summary>A token bucket: <see cref="Capacity"/> requests at once, refilled at <see cref="PerSecond"/>.</summary>
public sealed record RateLimit(double Capacity, double PerSecond);

/// <summary>Everything about the server that a host or a test may want to change.</summary>
public sealed class ServerOptions
{
    /// <summary>The game's four leaderboards.</summary>
    public static readonly IReadOnlyList<LeaderboardDefinition> DefaultLeaderboards =
    [
        // The highest cleared stage.
        new("leaderboard_level", "Stage", MaxScore: 1500),
        new("leaderboard_arcade", "Arcade"),
        new("leaderboard_classic", "Classic"),
        // Battle points: 1 for a lost battle, 5 for a won one; this is 100,000 won battles.
        new("leaderboard_multi", "Battle", MaxScore: 500_000),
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

    /// <summary>Sign-ins per device id; each one costs a key derivation.</summary>
    public RateLimit SignInRate { get; init; } = new(Capacity: 10, PerSecond: 0.2);

    /// <summary>
    /// Wrong secrets per device id: once the bucket is empty that device's sign-ins are refused
    /// (before any key derivation) until it refills. The lockout hits the device being guessed at,
    /// never the address, so a program failing on this machine does not lock the player out.
    /// </summary>
    public RateLimit FailedSignInRate { get; init; } = new(Capacity: 5, PerSecond: 1.0 / 60);

    /// <summary>New accounts per client network (<c>/24</c>, <c>/64</c>, all of loopback): 30 an hour.</summary>
    public RateLimit NewAccountRate { get; init; } = new(Capacity: 30, PerSecond: 30.0 / 3600);

    /// <summary>Reads (leaderboards, achievements, saves, the player) per player.</summary>
    public RateLimit ReadRate { get; init; } = new(Capacity: 120, PerSecond: 20);

    /// <summary>Avatar pictures per client network (they need no token).</summary>
    public RateLimit AvatarRate { get; init; } = new(Capacity: 240, PerSecond: 40);

    /// <summary>Open connections at once; null: a quarter of the process's descriptor limit (16 to 4096).</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Upgraded connections (WebSockets) at once; null: an eighth of the descriptor limit (8 to 2048).</summary>
    public int? MaxUpgradedConnections { get; init; }

    /// <summary>Open connections at once from one client network.</summary>
    public int MaxConnectionsPerClient { get; init; } = 64;

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The slowest a request body may arrive on average (after a 5 s grace).</summary>
    public double MinBodyBytesPerSecond { get; init; } = 1024;

    /// <summary>How long a request with a small body may take from its headers to its answer.</summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a saved-game commit may take, its upload included.</summary>
    public TimeSpan SaveBodyTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Saved-game uploads in flight at once: per player, per client network and in all.</summary>
    public int MaxUploadsPerPlayer { get; init; } = 2;
    public int MaxUploadsPerClient { get; init; } = 4;
    public int MaxUploads { get; init; } = 16;

    /// <summary>The longest played time a saved game may claim.</summary>
    public TimeSpan MaxPlayedTime { get; init; } = TimeSpan.FromDays(3650);

    /// <summary>
    /// Origins (scheme://host[:port]) whose requests are answered; a request carrying any other
    /// Origin header is refused. The game sends none, so by default no web page reaches the server.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>
    /// Host names the server answers to; null: the loopback names when it listens on loopback
    /// (a web page cannot reach it through a name of its own pointing at 127.0.0.1), any otherwise.
    /// </summary>
    public IReadOnlyList<string>? AllowedHosts { get; init; }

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
        foreach (var (name, rate) in new[] { ("SignInRate", SignInRate), ("FailedSignInRate", FailedSignInRate),
                     ("NewAccountRate", NewAccountRate), ("ReadRate", ReadRate), ("AvatarRate", AvatarRate) })
            if (rate.Capacity < 1 || rate.PerSecond < 0) throw new ArgumentException($"{name} is invalid");
        if (MaxConnections < 1 || MaxUpgradedConnections < 1 || MaxConnectionsPerClient < 1)
            throw new ArgumentException("connection caps must be positive");
        if (KeepAliveTimeout <= TimeSpan.Zero || RequestHeadersTimeout <= TimeSpan.Zero || BodyTimeout <= TimeSpan.Zero
            || SaveBodyTimeout <= TimeSpan.Zero || MinBodyBytesPerSecond < 0)
            throw new ArgumentException("time-outs must be positive");
        if (MaxUploadsPerPlayer < 1 || MaxUploadsPerClient < 1 || MaxUploads < 1)
            throw new ArgumentException("upload caps must be positive");
        if (MaxPlayedTime <= TimeSpan.Zero) throw new ArgumentException("MaxPlayedTime must be positive");
        Rooms.Validate();
        if (SecretHashIterations < 1) throw new ArgumentException("SecretHashIterations must be positive");
        if (MaxSaveDataBytes < 0 || MaxCoverBytes < 0 || MaxSavesPerPlayer < 1 || MaxTokensPerPlayer < 1)
            throw new ArgumentException("save and token limits are invalid");
        foreach (var a in Achievements)
        {
            if (!Http.Validation.IsIdentifier(a.Id)) throw new ArgumentException($"bad achievement id '{a.Id}'");
            if (a.Threshold < 1) throw new ArgumentException($"achievement '{a.Id}' needs a positive threshold");
            if (a.MaxSteps < a.Threshold) throw new ArgumentException($"achievement '{a.Id}' cannot be reached within its MaxSteps");
        }
        foreach (var b in Leaderboards)
        {
            if (!Http.Validation.IsIdentifier(b.Id)) throw new ArgumentException($"bad leaderboard id '{b.Id}'");
            if (b.MinScore < 0 || b.MaxScore < b.MinScore) throw new ArgumentException($"leaderboard '{b.Id}' has an empty score range");
        }
        if (Achievements.Select(a => a.Id).Distinct(StringComparer.Ordinal).Count() != Achievements.Count)
            throw new ArgumentException("duplicate achievement ids");
        if (Leaderboards.Select(b => b.Id).Distinct(StringComparer.Ordinal).Count() != Leaderboards.Count)
            throw new ArgumentException("duplicate leaderboard ids");
    }
}
