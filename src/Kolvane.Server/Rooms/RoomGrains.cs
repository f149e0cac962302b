using Orleans.Concurrency;

namespace Kolvane.Server.Rooms;

/// <summary>
/// One search of one WebSocket connection as the grains see it: which node holds the connection
/// (its observer, and the node's id to tell a local seat from a remote one), the connection's id
/// there, the search's number on that connection (so a room found for an abandoned search is
/// refused), and the player behind it. Participant ids in a room are the players' public ids.
/// </summary>
[GenerateSerializer, Immutable, Alias("kolvane.Seat")]
public sealed record Seat(
    [property: Id(0)] Guid Connection,
    [property: Id(1)] int Ticket,
    [property: Id(2)] string PlayerId,
    [property: Id(3)] string DisplayName,
    [property: Id(4)] IRoomNode Node,
    [property: Id(5)] Guid NodeId);

/// <summary>A participant as the room reports it to the others.</summary>
[GenerateSerializer, Immutable, Alias("kolvane.Peer")]
public sealed record Peer([property: Id(0)] string Id, [property: Id(1)] string Name);

/// <summary>
/// The server node that holds WebSocket connections (a few observers per node, not one per
/// connection). Every call is awaited by its caller, so one sender's messages reach the node in the
/// order sent; the node only queues the frame for the socket and answers at once.
/// </summary>
[Alias("kolvane.IRoomNode")]
public interface IRoomNode : IGrainObserver
{
    /// <summary>The connection is in a room now with the <paramref name="others"/>. False: it has closed.</summary>
    [Alias("Matched")]
    Task<bool> Matched(Guid connection, int ticket, string roomId, Seat[] others);

    /// <summary>A message from a participant whose connection is on another node.</summary>
    [Alias("Message")]
    Task Message(Guid connection, string roomId, string senderId, byte[] data);

    /// <summary>A participant left, closed or dropped; the room goes on for the others.</summary>
    [Alias("PeerGone")]
    Task PeerGone(Guid connection, string roomId, Peer peer);

    /// <summary>A newer connection of the same player took over; this one is closed.</summary>
    [Alias("Replace"), OneWay]
    Task Replace(Guid connection);

    /// <summary>Whether this node still holds the connection (a call that fails: the node is gone).</summary>
    [Alias("Holds")]
    Task<bool> Holds(Guid connection);
}

/// <summary>The quick-game queue of one variant (the grain key).</summary>
[Alias("kolvane.IMatchQueueGrain")]
public interface IMatchQueueGrain : IGrainWithIntegerKey
{
    /// <summary>Queues the seat; pairs the two longest-waiting players as soon as there are two.</summary>
    [Alias("Join")]
    Task Join(Seat seat);

    /// <summary>Takes the connection out of the queue; false when it was not waiting (already matched).</summary>
    [Alias("Leave")]
    Task<bool> Leave(Guid connection);

    [Alias("Waiting")]
    Task<int> Waiting();
}

/// <summary>
/// One room (key: the room id), alive while it has participants: it makes the room, hands each
/// participant the others' seats, and tells the others when one goes. Messages do not pass through
/// it: each sender's node delivers them to the others' connections (in memory when they are on the
/// same node, through their node's observer otherwise), one at a time and in order.
/// </summary>
[Alias("kolvane.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Open")]
    Task Open(Seat[] seats);

    [Alias("Leave")]
    Task Leave(Guid connection);

    /// <summary>
    /// After a node left the cluster: drops the participants whose node no longer holds them (the
    /// others are told), and answers whether <paramref name="connection"/> is still in the room. A
    /// room that lived on the lost node comes back empty, so its survivors hear false.
    /// </summary>
    [Alias("Check")]
    Task<bool> Check(Guid connection);
}

/// <summary>Where a player is connected (key: the player's public id): one connection per player.</summary>
[Alias("kolvane.IPlayerPresenceGrain")]
public interface IPlayerPresenceGrain : IGrainWithStringKey
{
    /// <summary>Makes <paramref name="seat"/> the player's connection; answers the one it replaces, if any.</summary>
    [Alias("Attach")]
    Task<Seat?> Attach(Seat seat);

    [Alias("Detach")]
    Task Detach(Guid connection);
}
