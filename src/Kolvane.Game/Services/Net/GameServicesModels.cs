using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services.Net;

// The client's own forms of what it sends and gets; the JSON itself is Kolvane.Shared.Wire.

/// <summary>A signed-in player. The token is the client's business only and is never logged.</summary>
public sealed record PlayerSession(string PlayerId, string DisplayName, string AvatarUrl, DateTimeOffset ExpiresAt, bool Created)
{
    internal string Token { get; init; } = "";

    public override string ToString() => $"player {PlayerId} ({DisplayName})";
}

/// <summary>What to store: the data, a PNG cover (or none), a description and the played time.</summary>
public sealed record SaveCommit(byte[] Data, string Description = "", byte[]? CoverPng = null, long PlayedTimeMs = 0);

/// <summary>
/// The answer to a commit. <see cref="Replaced"/> is false when the stored game had the longer played
/// time and was kept; <see cref="Save"/> describes whichever game is stored now.
/// </summary>
public sealed record SaveCommitResult(bool Replaced, SavedGameInfo Save);

public sealed record SavedGameData(SavedGameInfo Save, byte[] Data, byte[]? CoverPng);
