using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Rooms;

/// <summary>Where and as whom to open a room connection: the server's address and the player's bearer token.</summary>
public sealed record RoomsEndpoint(Uri Server, string Token)
{
    /// <summary>The server only: the token never reaches a log.</summary>
    public override string ToString() => Server.ToString();
}

/// <summary>
/// Real-time rooms on the game-services server, over one WebSocket per search (<c>/v1/rooms</c>,
/// .NET's <see cref="ClientWebSocket"/>). Connecting, sending and receiving run off the frame
/// thread; every callback is posted to the frame thread with <see cref="App.Post"/>, so it never
/// runs inside the call that caused it. A search or room that was left hears nothing more, except
/// the <see cref="IRoomListener.OnLeftRoom"/> of its leave.
///
/// A connection the server closes or that drops (the server's shutdown, a newer connection of the
/// same player, a lost network) is reported as the peers disconnecting; a search that fails is a
/// room connected without success. Only the frame thread calls in.
/// </summary>
public sealed class WebSocketRooms : IRealtimeRooms
{
    private const int RecentCount = 20;
    private const int MaxFrameBytes = 64 * 1024;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SendLimit = TimeSpan.FromSeconds(10);

    private readonly App app;
    private readonly Func<Task<RoomsEndpoint?>> endpoint;
    private readonly Func<Uri, bool> mayCarryToken;
    private readonly Queue<RoomMessage> recent = new();
    private Session? current;
    private RoomState state = RoomState.None;
    private string? roomId, ownId;
    private readonly List<string> peers = [];
    private long sent, received;
    private int sessions;

    /// <param name="app">the game whose frame thread hears the callbacks</param>
    /// <param name="endpoint">the server and the signed-in player's token; null when nobody is signed in</param>
    /// <param name="address">where the rooms live, for dumps and logs</param>
    /// <param name="mayCarryToken">
    /// whether a token may go to this server over a plain (unencrypted) connection; https servers
    /// always may. Null: only this machine.
    /// </param>
    public WebSocketRooms(App app, Func<Task<RoomsEndpoint?>> endpoint, string address, Func<Uri, bool>? mayCarryToken = null)
    {
        this.app = app;
        this.endpoint = endpoint;
        this.mayCarryToken = mayCarryToken ?? (u => u.IsLoopback);
        Address = address;
    }

    public string Address { get; }

    /// <summary>How often the client pings the server, and how long it waits for the answer.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public RoomSnapshot Snapshot => new(state, roomId, ownId, peers.ToArray(), sent, received, recent.ToArray());

    /// <summary>The room address for a server address: ws(s)://host:port/v1/rooms, or null when the token may not go there.</summary>
    public Uri? RoomsUri(Uri server)
    {
        if (server.Scheme != Uri.UriSchemeHttps && !(server.Scheme == Uri.UriSchemeHttp && mayCarryToken(server))) return null;
        var b = new UriBuilder(server) { Scheme = server.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        b.Path = b.Path.TrimEnd('/') + "/v1/rooms";
        return b.Uri;
    }

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
    {
        if (current != null) LeaveRoom();
        var session = new Session(++sessions, listener);
        current = session;
        state = RoomState.Searching;
        roomId = ownId = null;
        peers.Clear();
        sent = received = 0;
        recent.Clear();
        if (minOpponents != 1 || maxOpponents != 1)
        {
            Log.Error($"rooms: a quick game is against exactly one opponent, not {minOpponents} to {maxOpponents}");
            Fail(session);
            return;
        }
        // The headless host waits for the connection to open and the search to be asked for; the
        // wait for an opponent and everything received after that hold no frame.
        var connecting = app.Requests.Begin("rooms connect", ConnectTimeout + TimeSpan.FromSeconds(5));
        _ = Task.Run(() => Run(session, variant, connecting));
    }

    public void SendReliableMessageToAll(byte[] data)
    {
        var s = current;
        if (s == null || state != RoomState.Connected) return;
        sent++;
        Remember(true, data);
        var frame = Frame(w =>
        {
            w.WriteString("type", "send");
            w.WriteBase64String("data", data);
        });
        // The headless host waits for the send to leave (not for the other side to answer).
        var request = app.Requests.Begin("rooms send", SendLimit);
        if (!s.Outgoing.Writer.TryWrite(new Outgoing(frame, request)))
        {
            request.End();
            Log.Error("rooms: the connection is closing; message dropped");
        }
    }

    public void LeaveRoom()
    {
        var s = current;
        if (s == null) return;
        current = null;
        state = RoomState.Left;
        peers.Clear();
        // Messages already sent go out first, then the leave, then the close.
        s.Outgoing.Writer.TryWrite(new Outgoing(Frame(w => w.WriteString("type", "leave")), null));
        s.Outgoing.Writer.TryComplete();
        s.Left = true;
        app.Post(() => s.Listener.OnLeftRoom());
    }

    public void Dispose()
    {
        var s = current;
        current = null;
        if (s == null) return;
        s.Outgoing.Writer.TryComplete();
        s.Cancel.CancelAfter(TimeSpan.FromSeconds(2));
    }

    // ---- the connection, off the frame thread ---------------------------------------------------

    /// <summary>A frame on its way out, and the in-flight request the headless host waits on for it.</summary>
    private sealed record Outgoing(byte[] Frame, InFlightRequest? Request);

    private sealed class Session(int number, IRoomListener listener)
    {
        public int Number { get; } = number;
        public IRoomListener Listener { get; } = listener;
        public Channel<Outgoing> Outgoing { get; } = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        public CancellationTokenSource Cancel { get; } = new();
        public volatile bool Left;
    }

    private async Task Run(Session s, int variant, InFlightRequest connecting)
    {
        using var socket = new ClientWebSocket();
        try
        {
            await Connect(s, socket, variant).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (!s.Left) Log.Info($"rooms: could not connect: {ex.GetType().Name}: {ex.Message}");
            connecting.Complete(app, () => Lost(s));
            socket.Abort();
            return;
        }
        if (socket.State != WebSocketState.Open)
        {
            // Refused before connecting (nobody signed in, an unsafe address): already logged.
            connecting.Complete(app, () => Lost(s));
            return;
        }
        connecting.End();
        try
        {
            var writer = Task.Run(() => WriteLoop(s, socket));
            var (status, reason) = await ReadLoop(s, socket).ConfigureAwait(false);
            if (!s.Left) Log.Info($"rooms: the server closed the connection ({(int?)status} {reason})");
            s.Outgoing.Writer.TryComplete();
            await writer.ConfigureAwait(false);
        }
        catch (Exception ex) when (IsConnectionFailure(ex))
        {
            if (!s.Left) Log.Info($"rooms: connection lost: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            s.Outgoing.Writer.TryComplete();
            while (s.Outgoing.Reader.TryRead(out var unsent)) unsent.Request?.End();
            Post(s, () => Lost(s));
            socket.Abort();
        }
    }

    private static bool IsConnectionFailure(Exception ex) =>
        ex is WebSocketException or OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException
            or JsonException or FormatException or KeyNotFoundException or InvalidOperationException;

    private async Task Connect(Session s, ClientWebSocket socket, int variant)
    {
        var where = await endpoint().ConfigureAwait(false);
        if (where == null)
        {
            Log.Info("rooms: nobody is signed in");
            return;
        }
        var uri = RoomsUri(where.Server);
        if (uri == null)
        {
            Log.Error($"rooms: {where.Server} is plain http on a public address; the sign-in token would cross the network in the clear");
            return;
        }
        socket.Options.SetRequestHeader("Authorization", "Bearer " + where.Token);
        socket.Options.KeepAliveInterval = KeepAliveInterval;
        socket.Options.KeepAliveTimeout = KeepAliveTimeout;
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(s.Cancel.Token))
        {
            connecting.CancelAfter(ConnectTimeout);
            await socket.ConnectAsync(uri, connecting.Token).ConfigureAwait(false);
        }
        var quick = Frame(w =>
        {
            w.WriteString("type", "quickGame");
            w.WriteNumber("minOpponents", 1);
            w.WriteNumber("maxOpponents", 1);
            w.WriteNumber("variant", variant);
        });
        await socket.SendAsync(quick, WebSocketMessageType.Text, true, s.Cancel.Token).ConfigureAwait(false);
    }

    private async Task WriteLoop(Session s, ClientWebSocket socket)
    {
        try
        {
            await foreach (var item in s.Outgoing.Reader.ReadAllAsync(s.Cancel.Token).ConfigureAwait(false))
            {
                try
                {
                    await socket.SendAsync(item.Frame, WebSocketMessageType.Text, true, s.Cancel.Token).ConfigureAwait(false);
                }
                finally
                {
                    item.Request?.End();
                }
            }
            if (s.Left && socket.State == WebSocketState.Open)
            {
                using var grace = CancellationTokenSource.CreateLinkedTokenSource(s.Cancel.Token);
                grace.CancelAfter(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "left", grace.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The read loop sees the same end.
        }
    }

    private async Task<(WebSocketCloseStatus?, string?)> ReadLoop(Session s, ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxFrameBytes) throw new WebSocketException("the server sent a frame too large for a room");
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(length), s.Cancel.Token).ConfigureAwait(false);
                length += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close) return (socket.CloseStatus, socket.CloseStatusDescription);
            if (r.MessageType == WebSocketMessageType.Text) Dispatch(s, buffer.AsSpan(0, length));
        }
    }

    /// <summary>Turns one server frame into the listener's callback, posted to the frame thread.</summary>
    private void Dispatch(Session s, ReadOnlySpan<byte> utf8)
    {
        using var doc = JsonDocument.Parse(utf8.ToArray());
        var f = doc.RootElement;
        switch (f.GetProperty("type").GetString())
        {
            case "progress":
                var p = f.GetProperty("progress").GetSingle();
                Post(s, () => s.Listener.OnRoomSetupProgress(p));
                break;
            case "connected":
                var room = f.GetProperty("roomId").GetString()!;
                var own = f.GetProperty("ownId").GetString()!;
                var ids = f.GetProperty("peers").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToArray();
                Post(s, () =>
                {
                    state = RoomState.Connected;
                    roomId = room;
                    ownId = own;
                    peers.Clear();
                    peers.AddRange(ids);
                    Log.Info($"rooms: connected to room {room} as {own} with {string.Join(", ", ids)}");
                    s.Listener.OnRoomConnected(true);
                });
                break;
            case "peersConnected":
                var joined = Ids(f);
                Post(s, () => s.Listener.OnPeersConnected(joined));
                break;
            case "message":
                var sender = f.GetProperty("senderId").GetString()!;
                var data = f.GetProperty("data").GetBytesFromBase64();
                Post(s, () =>
                {
                    received++;
                    Remember(false, data);
                    s.Listener.OnRealTimeMessageReceived(true, sender, data);
                });
                break;
            case "peersDisconnected":
                var gone = Ids(f);
                Post(s, () =>
                {
                    peers.RemoveAll(gone.Contains);
                    s.Listener.OnPeersDisconnected(gone);
                });
                break;
            case "participantLeft":
                var who = new RoomParticipant(f.GetProperty("id").GetString()!, f.GetProperty("name").GetString()!);
                Post(s, () => s.Listener.OnParticipantLeft(who));
                break;
            case "error":
                var message = f.GetProperty("message").GetString();
                Log.Error($"rooms: the server refused: {message}");
                Post(s, () =>
                {
                    if (state == RoomState.Searching) Fail(s);
                });
                break;
            // "left" answers our own leave, which the listener heard when it was asked.
        }
    }

    private static string[] Ids(JsonElement f) => f.GetProperty("ids").EnumerateArray().Select(e => e.GetString()!).ToArray();

    // ---- on the frame thread --------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> on the frame thread while the session is still the current one.</summary>
    private void Post(Session s, Action action) => app.Post(() =>
    {
        if (current == s) action();
    });

    private void Fail(Session s)
    {
        if (current != s) return;
        current = null;
        state = RoomState.Left;
        s.Outgoing.Writer.TryComplete();
        app.Post(() => s.Listener.OnRoomConnected(false));
    }

    /// <summary>The connection ended without a leave: a search failed, or the room's peers are gone for this player.</summary>
    private void Lost(Session s)
    {
        if (current != s) return;
        if (state != RoomState.Connected)
        {
            Fail(s);
            return;
        }
        current = null;
        state = RoomState.Left;
        var gone = peers.ToArray();
        peers.Clear();
        if (gone.Length > 0) s.Listener.OnPeersDisconnected(gone);
        s.Listener.OnLeftRoom();
    }

    private void Remember(bool wasSent, byte[] data)
    {
        recent.Enqueue(new RoomMessage(wasSent, Encoding.UTF8.GetString(data)));
        while (recent.Count > RecentCount) recent.Dequeue();
    }

    private static byte[] Frame(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
