using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Rooms;

/// <summary>
/// Rooms kept in this process: the quick games of one variant pair up in the order they ask, two
/// at a time, and a message goes to the other side's listener reliably and in order. Every
/// callback is posted to the frame queue of the game that started the search, so it runs between
/// frames and never inside the call that caused it. With one player alone in a process the search
/// simply waits; tests start two searches (two controllers, or two games stepped in turn) and get
/// a room.
/// </summary>
public sealed class InMemoryRooms : IRealtimeRooms
{
    // The waiting search of each variant, process-wide.
    private static readonly object hub = new();
    private static readonly Dictionary<int, InMemoryRooms> waiting = new();
    private static int nextRoom;
    private static int nextParticipant;

    private const int RecentLimit = 20;

    private readonly object gate = new();
    private readonly List<RoomMessage> recent = new();
    private App? app;
    private IRoomListener? listener;
    private InMemoryRooms? peer;
    private RoomState state = RoomState.None;
    private string? roomId;
    private string? ownId;
    private int session;
    private long sent;
    private long received;

    public string Address => "memory";

    public RoomSnapshot Snapshot
    {
        get
        {
            lock (gate)
            {
                var peers = peer?.ownId is { } p && state == RoomState.Connected ? new[] { p } : Array.Empty<string>();
                return new RoomSnapshot(state, roomId, ownId, peers, sent, received, recent.ToArray());
            }
        }
    }

    /// <summary>Forgets every waiting search (a fresh process, for tests).</summary>
    public static void ResetForTests()
    {
        lock (hub) waiting.Clear();
    }

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (minOpponents != 1 || maxOpponents != 1)
            throw new ArgumentException("a quick game has exactly one opponent (minimum 1, maximum 1)");
        LeaveRoom();
        InMemoryRooms? partner;
        int mine;
        lock (hub)
        {
            lock (gate)
            {
                app = App.Current;
                this.listener = listener;
                mine = ++session;
                state = RoomState.Searching;
                ownId = "p" + Interlocked.Increment(ref nextParticipant);
                roomId = null;
                peer = null;
                recent.Clear();
                sent = received = 0;
            }
            if (waiting.TryGetValue(variant, out partner) && partner != this && partner.IsSearching)
            {
                waiting.Remove(variant);
            }
            else
            {
                partner = null;
                waiting[variant] = this;
            }
        }
        PostTo(mine, l => l.OnRoomSetupProgress(20f));
        if (partner != null) Pair(partner, this);
    }

    private bool IsSearching
    {
        get { lock (gate) return state == RoomState.Searching; }
    }

    private static void Pair(InMemoryRooms first, InMemoryRooms second)
    {
        var id = "room-" + Interlocked.Increment(ref nextRoom);
        int s1, s2;
        string p1, p2;
        lock (first.gate)
        {
            first.state = RoomState.Connected;
            first.roomId = id;
            first.peer = second;
            s1 = first.session;
            p1 = first.ownId!;
        }
        lock (second.gate)
        {
            second.state = RoomState.Connected;
            second.roomId = id;
            second.peer = first;
            s2 = second.session;
            p2 = second.ownId!;
        }
        foreach (var (side, s, other) in new[] { (first, s1, p2), (second, s2, p1) })
        {
            side.PostTo(s, l => l.OnRoomSetupProgress(100f));
            side.PostTo(s, l => l.OnPeersConnected(new[] { other }));
            side.PostTo(s, l => l.OnRoomConnected(true));
        }
    }

    public void SendReliableMessageToAll(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InMemoryRooms? to;
        string from;
        lock (gate)
        {
            if (state != RoomState.Connected || peer == null) return;
            to = peer;
            from = ownId!;
            sent++;
            Remember(new RoomMessage(true, Text(data)));
        }
        to.Receive(from, (byte[])data.Clone());
    }

    private void Receive(string from, byte[] data)
    {
        int s;
        lock (gate)
        {
            if (state != RoomState.Connected) return;
            s = session;
        }
        PostTo(s, l =>
        {
            lock (gate)
            {
                received++;
                Remember(new RoomMessage(false, Text(data)));
            }
            l.OnRealTimeMessageReceived(true, from, data);
        });
    }

    public void LeaveRoom()
    {
        InMemoryRooms? other;
        string? me;
        lock (hub)
        {
            lock (gate)
            {
                if (state is RoomState.None or RoomState.Left) return;
                other = state == RoomState.Connected ? peer : null;
                me = ownId;
                foreach (var (k, v) in waiting.ToArray())
                {
                    if (v == this) waiting.Remove(k);
                }
                state = RoomState.Left;
                peer = null;
            }
        }
        // The listener hears that it left; later callbacks of that room are dropped.
        var l = listener;
        var a = app;
        lock (gate) session++;
        if (l != null && a != null) a.Post(() => l.OnLeftRoom());
        if (other != null && me != null) other.PeerLeft(this, me);
    }

    private void PeerLeft(InMemoryRooms who, string id)
    {
        int s;
        lock (gate)
        {
            if (state != RoomState.Connected || peer != who) return;
            s = session;
        }
        PostTo(s, l => l.OnParticipantLeft(new RoomParticipant(id, id)));
        PostTo(s, l => l.OnPeersDisconnected(new[] { id }));
    }

    /// <summary>Posts a callback to this side's frame queue; dropped if the side has left that session meanwhile.</summary>
    private void PostTo(int forSession, Action<IRoomListener> call)
    {
        App? a;
        IRoomListener? l;
        lock (gate)
        {
            a = app;
            l = listener;
        }
        if (a == null || l == null) return;
        a.Post(() =>
        {
            lock (gate)
            {
                if (session != forSession) return;
            }
            call(l);
        });
    }

    private void Remember(RoomMessage m)
    {
        recent.Add(m);
        if (recent.Count > RecentLimit) recent.RemoveAt(0);
    }

    private static string Text(byte[] data)
    {
        try
        {
            return new System.Text.UTF8Encoding(false, true).GetString(data);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return "(" + data.Length + " bytes, not UTF-8)";
        }
    }

    public void Dispose() => LeaveRoom();
}
