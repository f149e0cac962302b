/*
 * Exercises the in-process matchmaking rooms and the facade that hands them out. Two or more
 * InMemoryRooms search by variant, and a RecordingListener on each side turns its callbacks into
 * text lines, so that whole sequences can be compared. Searching, sending and leaving only take
 * effect for listeners when TestGame runs a frame, which is why nearly each step is followed by
 * g.Frames(1). The last two tests read NativeManager.Rooms, with and without a RoomsFactory; that
 * factory is static and has to be put back to null.
 */
using System.Text;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Battle;

/// <summary>Writes down every room callback as one line.</summary>
public sealed class RecordingListener : IRoomListener
{
    /// <summary>
    /// Kept in order of arrival, because the tests compare positions as well as contents.
    /// </summary>
    public List<string> Heard { get; } = new();

    public void OnRoomSetupProgress(float progress) => Heard.Add("progress " + progress);
    public void OnRoomConnected(bool success) => Heard.Add("connected " + success);
    public void OnLeftRoom() => Heard.Add("left");
    public void OnParticipantLeft(RoomParticipant participant) => Heard.Add("participant left " + participant.ParticipantId);
    /// <summary>
    /// Ids are joined with commas, so with a single opponent the line ends in the bare id, which is
    /// what the tests build for comparison.
    /// </summary>
    public void OnPeersConnected(IReadOnlyList<string> participantIds) => Heard.Add("peers connected " + string.Join(",", participantIds));
    public void OnPeersDisconnected(IReadOnlyList<string> participantIds) => Heard.Add("peers disconnected " + string.Join(",", participantIds));
    /// <summary>
    /// Decodes the payload as UTF-8, the reverse of B below, so a sent "PARK$0" reads "message True
    /// &lt;sender id&gt; PARK$0".
    /// </summary>
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data) =>
        Heard.Add($"message {isReliable} {senderId} {Encoding.UTF8.GetString(data)}");

    /// <summary>
    /// Filters Heard anew on each enumeration, so the same property shows messages that arrived in
    /// later frames.
    /// </summary>
    public IEnumerable<string> Messages => Heard.Where(h => h.StartsWith("message", StringComparison.Ordinal));
}

public sealed class InMemoryRoomsTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Two_searches_of_one_variant_meet_and_messages_arrive_in_order_between_frames()
    {
        using var g = new TestGame();
        using var a = new InMemoryRooms();
        using var b = new InMemoryRooms();
        var la = new RecordingListener();
        var lb = new RecordingListener();
        a.CreateQuickGame(1, 1, 0, la);
        Assert.Empty(la.Heard); // callbacks wait for the next frame
        g.Frames(1);
        Assert.Equal(new[] { "progress 20" }, la.Heard);
        Assert.Equal(RoomState.Searching, a.Snapshot.State);

        b.CreateQuickGame(1, 1, 0, lb);
        g.Frames(1);
        // Ids are read after both searches have run, and from the snapshots, since each side's
        // expected lines name the other side's id.
        var idA = a.Snapshot.OwnId!;
        var idB = b.Snapshot.OwnId!;
        Assert.NotEqual(idA, idB);
        // Comparing the full list fixes the order: progress reaches 100 and the peer is announced
        // before the room reports itself connected.
        Assert.Equal(new[] { "progress 20", "progress 100", "peers connected " + idB, "connected True" }, la.Heard);
        Assert.Equal(new[] { "progress 20", "progress 100", "peers connected " + idA, "connected True" }, lb.Heard);
        Assert.Equal(a.Snapshot.RoomId, b.Snapshot.RoomId);
        Assert.Equal(new[] { idB }, a.Snapshot.PeerIds);

        for (var i = 0; i < 50; i++) a.SendReliableMessageToAll(B("PARK$" + i));
        b.SendReliableMessageToAll(B("BOOM$2"));
        // Fifty messages are already on their way, yet the listener has heard none: sending does
        // not call the other side directly.
        Assert.Empty(lb.Messages);
        g.Frames(1);
        // A single frame delivers the whole batch, in sending order and under the sender's id.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"message True {idA} PARK${i}"), lb.Messages);
        Assert.Equal(new[] { $"message True {idB} BOOM$2" }, la.Messages);
        Assert.Equal(50, a.Snapshot.Sent);
        Assert.Equal(50, b.Snapshot.Received);
        // The dump keeps only the last 20, newest last, in both directions.
        Assert.Equal(20, a.Snapshot.Recent.Count);
        // The first value of RoomMessage is true for a sent message and false for a received one.
        // This side has 50 sent and 1 received, 51 in all, so the 20 kept are PARK$31 to PARK$49
        // and then BOOM$2.
        Assert.Equal(new RoomMessage(false, "BOOM$2"), a.Snapshot.Recent[^1]);
        Assert.Equal(new RoomMessage(true, "PARK$49"), a.Snapshot.Recent[^2]);
    }

    [Fact]
    public void Variants_do_not_meet_a_third_search_waits_and_leaving_tells_the_other_side()
    {
        using var g = new TestGame();
        using var a = new InMemoryRooms();
        using var b = new InMemoryRooms();
        using var c = new InMemoryRooms();
        using var d = new InMemoryRooms();
        var la = new RecordingListener();
        var lb = new RecordingListener();
        var lc = new RecordingListener();
        var ld = new RecordingListener();
        a.CreateQuickGame(1, 1, 0, la);
        // Variant 7 is queued between the two searches on variant 0, so pairing has to pass over
        // it to join a with b.
        d.CreateQuickGame(1, 1, 7, ld);
        b.CreateQuickGame(1, 1, 0, lb);
        c.CreateQuickGame(1, 1, 0, lc);
        g.Frames(1);
        Assert.Equal(RoomState.Connected, a.Snapshot.State);
        Assert.Equal(RoomState.Connected, b.Snapshot.State);
        Assert.Equal(RoomState.Searching, c.Snapshot.State);
        Assert.Equal(RoomState.Searching, d.Snapshot.State);

        a.SendReliableMessageToAll(B("END$LOSE"));
        a.LeaveRoom();
        // Sent before b has heard of the departure, so it is addressed to a room the other side
        // has already left. The check below skips b's first four lines, the ones from connecting.
        b.SendReliableMessageToAll(B("REPLAY$x"));
        g.Frames(1);
        // The message sent before leaving still arrives, then the departure.
        Assert.Equal(new[] { "message True " + a.Snapshot.OwnId + " END$LOSE", "participant left " + a.Snapshot.OwnId, "peers disconnected " + a.Snapshot.OwnId },
            lb.Heard.Skip(4));
        Assert.Equal("left", la.Heard[^1]);
        Assert.Empty(la.Messages); // nothing reaches a side that left
        Assert.Equal(RoomState.Left, a.Snapshot.State);
        // c has waited on the same variant all along, but b losing its opponent does not pair the
        // two: c still has only its first progress line.
        Assert.Equal(new[] { "progress 20" }, lc.Heard);

        // A search that is cancelled is not paired afterwards.
        c.LeaveRoom();
        // Searches on c's variant just after c cancelled. With c withdrawn, only d is still
        // searching, on another variant, so e has to wait.
        using var e = new InMemoryRooms();
        var le = new RecordingListener();
        e.CreateQuickGame(1, 1, 0, le);
        g.Frames(1);
        Assert.Equal(RoomState.Searching, e.Snapshot.State);
        Assert.Equal("left", lc.Heard[^1]);
    }

    [Fact]
    public void A_new_search_leaves_the_old_room_and_only_one_opponent_is_supported()
    {
        using var g = new TestGame();
        using var a = new InMemoryRooms();
        using var b = new InMemoryRooms();
        var la = new RecordingListener();
        var lb = new RecordingListener();
        // Asking for up to 3 opponents throws from the call itself instead of reporting through
        // the listener, and the same object can still search on the next line.
        Assert.Throws<ArgumentException>(() => a.CreateQuickGame(1, 3, 0, la));
        a.CreateQuickGame(1, 1, 0, la);
        b.CreateQuickGame(1, 1, 0, lb);
        g.Frames(1);
        // A separate listener keeps the two searches apart: the departure is heard by la, while
        // la2 belongs to the new search.
        var la2 = new RecordingListener();
        a.CreateQuickGame(1, 1, 0, la2);
        g.Frames(1);
        Assert.Contains("left", la.Heard);
        Assert.Contains(lb.Heard, h => h.StartsWith("peers disconnected", StringComparison.Ordinal));
        // b is left in the old room and is not searching, so the new search finds nobody.
        Assert.Equal(RoomState.Searching, a.Snapshot.State);
        // Sends outside a room are ignored.
        b.SendReliableMessageToAll(B("PARK$0,0,1|"));
        g.Frames(1);
        Assert.Empty(la2.Messages);
    }

    [Fact]
    public void The_facade_makes_rooms_on_first_use_from_the_hosts_factory_or_in_memory()
    {
        using var g = new TestGame();
        var nm = NativeManager.Instance!;
        Assert.IsType<InMemoryRooms>(nm.Rooms);
        // Reads the property twice: the rooms made on first use are kept, not made again.
        Assert.Same(nm.Rooms, nm.Rooms);
    }

    [Fact]
    public void A_host_factory_is_used_and_one_that_fails_falls_back_to_rooms_in_this_process()
    {
        var made = new InMemoryRooms();
        IGameServices? given = null;
        try
        {
            // Set before the game is built, because the factory is consulted when Rooms is first
            // read. The second argument is captured to show that the host receives the game's own
            // services.
            NativeManager.RoomsFactory = (_, s) => { given = s; return made; };
            using (var g = new TestGame())
            {
                var nm = NativeManager.Instance!;
                Assert.Same(made, nm.Rooms);
                Assert.Same(nm.Services, given);
            }
            NativeManager.RoomsFactory = (_, _) => throw new InvalidOperationException("no server");
            // A new game is needed here, since the previous one already holds its rooms. Reading
            // Rooms calls the throwing factory, and the exception must not reach the caller.
            using (var g = new TestGame())
            {
                Assert.IsType<InMemoryRooms>(NativeManager.Instance!.Rooms);
            }
        }
        finally
        {
            // The field is static, so a factory left behind would be used by the in-memory test
            // above and by other games built later.
            NativeManager.RoomsFactory = null;
        }
    }
}
