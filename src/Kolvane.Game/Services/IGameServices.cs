using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services;

/// <summary>The signed-in player as the game shows them.</summary>
public sealed record GamePlayer(string PlayerId, string DisplayName, string AvatarUrl);

/// <summary>How a saved-game request ended.</summary>
public enum SavedGameRequestStatus
{
    Success,
    /// <summary>Not signed in, no answer, or refused; the details are in the log.</summary>
    Failure,
}

/// <summary>How the saved-game selection screen was left.</summary>
public enum SelectUIStatus
{
    SavedGameSelected,
    /// <summary>The player backed out.</summary>
    UserClosedUI,
    /// <summary>The list could not be read.</summary>
    InternalError,
}

/// <summary>
/// A saved game as the facade handles it: what is stored under <see cref="Name"/> (or, when
/// <see cref="Exists"/> is false, a name opened for a first write).
/// </summary>
public sealed record SavedGameMetadata(
    string Name, string Description, long PlayedTimeMs, DateTimeOffset? ModifiedAt, bool HasCover, bool Exists)
{
    public static SavedGameMetadata From(SavedGameInfo info) =>
        new(info.Name, info.Description, info.PlayedTimeMs, info.ModifiedAt, info.HasCover, true);

    public static SavedGameMetadata New(string name) => new(name, "", 0, null, false, false);
}

/// <summary>
/// The game-services platform as the game uses it: sign-in state, score and achievement reports,
/// leaderboard and achievement reads, and saved games. Every callback runs on the frame thread
/// (never inside the call that started it), and a failure is a callback with false, null or
/// <see cref="SavedGameRequestStatus.Failure"/>, already logged. Reports need no callback.
/// </summary>
public interface IGameServices : IDisposable
{
    /// <summary>Where the services live, for dumps and logs ("memory" or the server address).</summary>
    string Address { get; }

    /// <summary>Whether a player is authenticated right now (turns false when the server drops the sign-in).</summary>
    bool IsAuthenticated { get; }

    /// <summary>The authenticated player, or null.</summary>
    GamePlayer? Player { get; }

    /// <summary>Raised on the frame thread when a report unlocks an achievement for the first time.</summary>
    event Action<AchievementStatus>? AchievementUnlocked;

    /// <summary>
    /// Signs this device in. A null name reopens the device's account as it is and fails when
    /// there is none; a name creates the account or renames it.
    /// </summary>
    void SignIn(string? displayName, Action<bool> done);

    void SignOut();

    /// <summary>Submits a score; <paramref name="done"/> hears whether it was accepted, and if not, whether and when to try again.</summary>
    void SubmitScore(string leaderboardId, long score, Action<ScoreOutcome>? done = null);

    /// <summary>Reports progress in percent; 100 unlocks.</summary>
    void ReportAchievement(string achievementId, double percent, Action<bool>? done = null);

    void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done);

    void LoadAchievements(Action<IReadOnlyList<AchievementStatus>?> done);

    /// <summary>The player's saved games, newest first.</summary>
    void ListSavedGames(Action<IReadOnlyList<SavedGameInfo>?> done);

    /// <summary>The PNG cover of a saved game, or null when it has none or it cannot be read.</summary>
    void ReadSavedGameCover(string name, Action<byte[]?> done);

    /// <summary>Opens a saved game by name, whether or not anything is stored under it yet.</summary>
    void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    /// <summary>
    /// Writes an opened game. Success means these bytes are what is stored now; a commit the
    /// conflict rule turned down (a longer-played game is stored) is a failure.
    /// </summary>
    void CommitSavedGame(SavedGameMetadata game, SaveCommit commit, Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done);
}

/// <summary>
/// How a score report ended: accepted; or refused, with the time after which it may be tried again
/// (a rate limit, a server error, no answer), or null when trying again is no use (the score or
/// the board was refused, or nobody is signed in).
/// </summary>
public readonly record struct ScoreOutcome(bool Accepted, TimeSpan? RetryAfter)
{
    public static ScoreOutcome Success => new(true, null);
    public static ScoreOutcome Final => new(false, null);
    public static ScoreOutcome RetryIn(TimeSpan wait) => new(false, wait);
}
