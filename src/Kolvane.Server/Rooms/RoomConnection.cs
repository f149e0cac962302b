using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Kolvane.Server.Rooms;

/// <summary>
/// One player's WebSocket. The read loop takes the client's frames one at a time and awaits each
/// grain call, so the room sees them in the order sent; the write loop is the only sender on the
/// socket and drains a queue that the grains' deliveries fill without waiting. The first close
/// decided (the client's, a limit, a newer connection, the server stopping) is the one sent.
/// </summary>
internal sealed class RoomConnection
{
    public const WebSocketCloseStatus Replaced = (WebSocketCloseStatus)4000;

    /// <summary>Setup progress reported in the queue and when the room is found, in percent.</summary>
    public const float Queued = 20, Ready = 100;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly RoomNode node;
    private readonly WebSocket socket;
    private readonly RoomOptions options;
    private readonly Channel<byte[]> outgoing;
    private readonly CancellationTokenSource aborted = new();
    private readonly object gate = new();
    private readonly TaskCompletionSource closeDecided = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Guarded by gate.
    private int ticket;
    private int? waitingVariant;
    private string? roomId;
    private readonly List<Seat> peers = [];
    // Messages that came for a room this connection has not heard of yet (the room tells its
    // participants one after the other, and the first may already be talking).
    private List<(string Room, byte[] Frame)>? early;
    private WebSocketCloseStatus closeStatus;
    private string? closeReason;

    // The read loop's own.
    private double tokens;
    private long lastRefill;

    public RoomConnection(RoomNode node, WebSocket socket, string playerId, string displayName)
    {
        this.node = node;
        this.socket = socket;
        options = node.Options;
        Id = Guid.NewGuid();
        PlayerId = playerId;
        DisplayName = displayName;
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        tokens = options.MessageRate.Capacity;
        lastRefill = node.Time.GetTimestamp();
    }

    public Guid Id { get; }
    public string PlayerId { get; }
    public string DisplayName { get; }

    private bool Closing => closeReason != null;

    private const int MaxEarly = 256;

    private Seat SeatFor(int searchTicket) => new(Id, searchTicket, PlayerId, DisplayName, node.ShardFor(Id), node.Id);

    public async Task RunAsync()
    {
        var writer = Task.Run(WriteLoop);
        if (!await node.WhenReady())
        {
            Close(WebSocketCloseStatus.InternalServerError, "rooms are not available on this server");
            await Task.WhenAny(writer, Task.Delay(CloseGrace));
            socket.Abort();
            return;
        }
        try
        {
            var previous = await node.Persist(() => node.Grains.GetGrain<IPlayerPresenceGrain>(PlayerId).Attach(SeatFor(0)));
            if (previous != null) _ = previous.Node.Replace(previous.Connection);
            await ReadLoop();
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // Dropped: no answer to the keep-alive, or the connection was cut.
            Close(WebSocketCloseStatus.EndpointUnavailable, "connection lost");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            node.Log($"room connection {PlayerId}: {ex.GetType().Name}: {ex.Message}");
            Close(WebSocketCloseStatus.InternalServerError, "server error");
        }
        finally
        {
            Close(WebSocketCloseStatus.NormalClosure, "");
            await LeaveCurrentAsync(sendLeft: false);
            try
            {
                await node.Grains.GetGrain<IPlayerPresenceGrain>(PlayerId).Detach(Id);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The silo is stopping; presence dies with it.
            }
            if (await Task.WhenAny(writer, Task.Delay(CloseGrace)) != writer) aborted.Cancel();
            socket.Abort();
        }
    }

    // ---- reading ------------------------------------------------------------------------------

    private async Task ReadLoop()
    {
        while (true)
        {
            // A zero-byte read waits for the next frame without holding a buffer, so an idle
            // connection costs only its socket.
            var head = await socket.ReceiveAsync(Memory<byte>.Empty, aborted.Token);
            if (head.MessageType == WebSocketMessageType.Close) return;
            if (head.EndOfMessage && !Closing)
            {
                Close(WebSocketCloseStatus.InvalidPayloadData, "malformed frame: empty");
                await DrainUntilClosed();
                return;
            }
            if (Closing)
            {
                await DrainUntilClosed();
                return;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(options.MaxFrameBytes);
            try
            {
                var (length, tooBig, type) = await ReadMessage(buffer);
                if (type == WebSocketMessageType.Close) return;
                if (tooBig)
                {
                    Close(WebSocketCloseStatus.MessageTooBig, $"frames are at most {options.MaxFrameBytes} bytes");
                    await DrainUntilClosed();
                    return;
                }
                if (type != WebSocketMessageType.Text)
                {
                    Close(WebSocketCloseStatus.InvalidMessageType, "rooms take text frames only");
                    await DrainUntilClosed();
                    return;
                }
                if (!TakeToken())
                {
                    Close(WebSocketCloseStatus.PolicyViolation,
                        $"too many messages: at most {options.MessageRate.PerSecond:0} a second");
                    await DrainUntilClosed();
                    return;
                }
                ClientFrame frame;
                try
                {
                    frame = RoomProtocol.Parse(buffer.AsSpan(0, length));
                }
                catch (MalformedFrameException ex)
                {
                    Close(WebSocketCloseStatus.InvalidPayloadData, "malformed frame: " + ex.Message);
                    await DrainUntilClosed();
                    return;
                }
                await Handle(frame);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Reads one whole message into <paramref name="buffer"/>, or finds it too big.</summary>
    private async Task<(int Length, bool TooBig, WebSocketMessageType Type)> ReadMessage(byte[] buffer)
    {
        var limit = options.MaxFrameBytes;
        var length = 0;
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer.AsMemory(length, limit - length), aborted.Token);
            if (r.MessageType == WebSocketMessageType.Close) return (0, false, r.MessageType);
            length += r.Count;
            if (r.EndOfMessage) return (length, false, r.MessageType);
            if (length == limit)
            {
                // Full: fine only when the message ends exactly here.
                var one = new byte[1];
                var more = await socket.ReceiveAsync(one.AsMemory(), aborted.Token);
                if (more.MessageType == WebSocketMessageType.Close) return (0, false, more.MessageType);
                if (more.Count == 0 && more.EndOfMessage) return (length, false, r.MessageType);
                return (length, true, r.MessageType);
            }
        }
    }

    /// <summary>After this side decided to close: discard input until the client's close, briefly.</summary>
    private async Task DrainUntilClosed()
    {
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(aborted.Token);
        grace.CancelAfter(CloseGrace);
        var discard = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var r = await socket.ReceiveAsync(discard.AsMemory(), grace.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // Gone or too slow to answer; the socket is aborted below.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(discard);
        }
    }

    private bool TakeToken()
    {
        var now = node.Time.GetTimestamp();
        var elapsed = node.Time.GetElapsedTime(lastRefill, now).TotalSeconds;
        lastRefill = now;
        var rate = options.MessageRate;
        tokens = Math.Min(rate.Capacity, tokens + elapsed * rate.PerSecond);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    private async Task Handle(ClientFrame frame)
    {
        switch (frame)
        {
            case ClientFrame.QuickGame q:
                if (q.MinOpponents != 1 || q.MaxOpponents != 1)
                {
                    Enqueue(RoomProtocol.Error("unsupported_opponents",
                        $"a quick game is against exactly one opponent (minOpponents 1, maxOpponents 1), not {q.MinOpponents} to {q.MaxOpponents}"));
                    return;
                }
                if (q.Variant < 0 || q.Variant > options.MaxVariant)
                {
                    Enqueue(RoomProtocol.Error("bad_variant", $"the variant is 0 to {options.MaxVariant}"));
                    return;
                }
                await LeaveCurrentAsync(sendLeft: true);
                int searchTicket;
                lock (gate)
                {
                    if (Closing) return;
                    searchTicket = ++ticket;
                    waitingVariant = q.Variant;
                }
                // A join whose answer is lost with a node that died is made again while this search
                // still waits (joining again replaces the seat); one that had found a room is done.
                await node.Persist(() => node.Grains.GetGrain<IMatchQueueGrain>(q.Variant).Join(SeatFor(searchTicket)),
                    () => StillSearching(searchTicket));
                // Still waiting: the client hears that it is in the queue. (A join that found an
                // opponent has already delivered the room: the queue waits for that.)
                lock (gate)
                {
                    if (waitingVariant != null && ticket == searchTicket) Enqueue(RoomProtocol.Progress(Queued));
                }
                break;
            case ClientFrame.Send s:
                await Relay(s.Data);
                break;
            case ClientFrame.Leave:
                await LeaveCurrentAsync(sendLeft: true);
                break;
        }
    }

    /// <summary>Whether this search still waits for a room.</summary>
    private bool StillSearching(int searchTicket)
    {
        lock (gate) return !Closing && waitingVariant != null && ticket == searchTicket;
    }

    /// <summary>
    /// Passes the bytes to every other participant: in memory to a connection of this node, through
    /// its node's observer otherwise, one after the other and awaited, so the order holds. A node
    /// that cannot be reached loses its seat: the room tells the others.
    /// </summary>
    private async Task Relay(byte[] data)
    {
        string? room;
        Seat[] targets;
        lock (gate)
        {
            room = roomId;
            if (room == null) return;
            targets = peers.ToArray();
        }
        byte[]? frame = null;
        foreach (var t in targets)
        {
            if (t.NodeId == node.Id)
            {
                frame ??= RoomProtocol.Message(PlayerId, data);
                node.Local(t.Connection)?.OnMessage(room, frame);
                continue;
            }
            try
            {
                await t.Node.Message(t.Connection, room, PlayerId, data);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException && !node.Stopping)
            {
                await node.Persist(() => node.Grains.GetGrain<IRoomGrain>(room).Leave(t.Connection));
            }
        }
    }

    /// <summary>Leaves the queue or the room this connection is in; the client hears "left" when asked.</summary>
    private async Task LeaveCurrentAsync(bool sendLeft)
    {
        int? variant;
        string? room;
        lock (gate)
        {
            variant = waitingVariant;
            room = roomId;
            waitingVariant = null;
            roomId = null;
            peers.Clear();
            early = null;
        }
        try
        {
            // A room found for this search after this point is refused (Matched sees no search).
            if (variant is { } v) await node.Persist(() => node.Grains.GetGrain<IMatchQueueGrain>(v).Leave(Id));
            if (room != null) await node.Persist(() => node.Grains.GetGrain<IRoomGrain>(room).Leave(Id));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && node.Stopping)
        {
            // The silo went first; the rooms went with it.
        }
        if (sendLeft && (variant != null || room != null)) Enqueue(RoomProtocol.Left());
    }

    /// <summary>After a node left the cluster: is the room still there, is the search still queued.</summary>
    public async Task RecheckAsync()
    {
        string? room;
        int? variant;
        int searchTicket;
        lock (gate)
        {
            if (Closing) return;
            room = roomId;
            variant = waitingVariant;
            searchTicket = ticket;
        }
        try
        {
            if (room != null)
            {
                bool present;
                try
                {
                    present = await node.Grains.GetGrain<IRoomGrain>(room).Check(Id);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    present = false;
                }
                if (!present) OnRoomLost(room);
            }
            else if (variant is { } v)
            {
                // Joining again is harmless when the queue still holds this seat: it is replaced.
                await node.Grains.GetGrain<IMatchQueueGrain>(v).Join(SeatFor(searchTicket));
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            node.Log($"room connection {PlayerId}: recheck failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>The room went with a node: every peer counts as disconnected.</summary>
    private void OnRoomLost(string room)
    {
        lock (gate)
        {
            if (Closing || room != roomId || peers.Count == 0) return;
            var gone = peers.ToArray();
            peers.Clear();
            Enqueue(RoomProtocol.PeersDisconnected(gone.Select(p => p.PlayerId)));
            foreach (var p in gone) Enqueue(RoomProtocol.ParticipantLeft(new Peer(p.PlayerId, p.DisplayName)));
        }
    }

    // ---- deliveries from the grains (any thread) --------------------------------------------------

    public bool OnMatched(int searchTicket, string room, Seat[] others)
    {
        lock (gate)
        {
            if (Closing || waitingVariant == null || searchTicket != ticket) return false;
            waitingVariant = null;
            roomId = room;
            peers.Clear();
            peers.AddRange(others);
            Enqueue(RoomProtocol.Progress(Ready));
            Enqueue(RoomProtocol.Connected(room, PlayerId, others.Select(o => new Peer(o.PlayerId, o.DisplayName)).ToArray()));
            Enqueue(RoomProtocol.PeersConnected(others.Select(o => o.PlayerId)));
            if (early != null)
            {
                foreach (var (r, frame) in early)
                    if (r == room) Enqueue(frame);
                early = null;
            }
            return true;
        }
    }

    /// <summary>A relayed message, already in its frame.</summary>
    public void OnMessage(string room, byte[] frame)
    {
        lock (gate)
        {
            if (Closing) return;
            if (room != roomId)
            {
                // Still waiting: perhaps for this very room, whose news is on its way.
                if (waitingVariant != null && (early ??= []).Count < MaxEarly) early.Add((room, frame));
                return;
            }
            Enqueue(frame);
        }
    }

    public void OnPeerGone(string room, Peer peer)
    {
        lock (gate)
        {
            if (Closing || room != roomId) return;
            peers.RemoveAll(p => p.PlayerId == peer.Id);
            Enqueue(RoomProtocol.PeersDisconnected([peer.Id]));
            Enqueue(RoomProtocol.ParticipantLeft(peer));
        }
    }

    // ---- writing ------------------------------------------------------------------------------------

    private void Enqueue(byte[] frame)
    {
        if (!outgoing.Writer.TryWrite(frame) && !Closing)
            Close(WebSocketCloseStatus.PolicyViolation, "the client is not reading its messages");
    }

    /// <summary>Decides how this connection ends (the first decision stands) and lets the writer send the close.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        lock (gate)
        {
            if (closeReason != null) return;
            closeStatus = status;
            closeReason = reason;
        }
        outgoing.Writer.TryComplete();
        closeDecided.TrySetResult();
        // A client that never answers the close is cut off after the grace (the write loop is done by then).
        aborted.CancelAfter(CloseGrace * 2);
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(aborted.Token))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, aborted.Token);
            await closeDecided.Task;
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = CancellationTokenSource.CreateLinkedTokenSource(aborted.Token);
                grace.CancelAfter(CloseGrace);
                WebSocketCloseStatus status;
                string reason;
                lock (gate)
                {
                    status = closeStatus;
                    reason = closeReason ?? "";
                }
                await socket.CloseOutputAsync(status, reason, grace.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The socket is gone; the read loop ends with it.
            aborted.Cancel();
        }
    }
}
