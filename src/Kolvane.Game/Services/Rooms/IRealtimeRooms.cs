namespace Kolvane.Game.Services.Rooms;

/// <summary>Another player in a room, as the room reports them.</summary>
public sealed record RoomParticipant(string ParticipantId, string DisplayName);

/// <summary>Where a player's room stands, for dumps.</summary>
public enum RoomState
{
    None,
    Searching,
    Connected,
    Left,
}

/// <summary>One message as the dump lists it: its direction and its text.</summary>
public sealed record RoomMessage(bool Sent, string Text);

/// <summary>What a dump shows of the room: state, ids, counts and the last 20 messages both ways.</summary>
public sealed record RoomSnapshot(
    RoomState State,
    string? RoomId,
    string? OwnId,
    IReadOnlyList<string> PeerIds,
    long Sent,
    long Received,
    IReadOnlyList<RoomMessage> Recent);

/// <summary>
/// What a room tells the player who joined it. Every callback runs on the frame thread and never
/// inside the call that caused it.
/// </summary>
public interface IRoomListener
{
    void OnRoomSetupProgress(float progress);

    void OnRoomConnected(bool success);

    void OnLeftRoom();

    void OnParticipantLeft(RoomParticipant participant);

    void OnPeersConnected(IReadOnlyList<string> participantIds);

    void OnPeersDisconnected(IReadOnlyList<string> participantIds);

    void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data);
}

/// <summary>
/// Real-time rooms: a quick game against one random opponent of the same variant, reliable
/// in-order messages to every other participant, and leaving. One room or search at a time: a
/// new quick game leaves the previous one first.
/// </summary>
public interface IRealtimeRooms : IDisposable
{
    /// <summary>Where the rooms live, for dumps and logs ("memory" or the server address).</summary>
    string Address { get; }

    RoomSnapshot Snapshot { get; }

    /// <summary>Starts a search; only one opponent (minimum 1, maximum 1) is supported.</summary>
    void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener);

    /// <summary>Sends to every other participant, reliably and in order; ignored outside a room.</summary>
    void SendReliableMessageToAll(byte[] data);

    /// <summary>Leaves the room or the search; the listener hears <see cref="IRoomListener.OnLeftRoom"/>.</summary>
    void LeaveRoom();
}
