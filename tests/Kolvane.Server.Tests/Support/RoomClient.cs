/*
 * Opens a room WebSocket as a signed-in account and lets a test send frames and take the answers
 * in order. ConnectAsync connects first; the constructor then starts ReadLoop, the only reader of
 * the socket, which parses each message into an unbounded channel. NextAsync and Pending take
 * frames from that channel, and ExpectAsync and MatchAsync build on NextAsync. When the connection
 * ends, ReadLoop sets Closed and then completes the channel, so a waiting test learns the close
 * status, and frames that came earlier can still be read.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// A raw room connection for tests: sends envelope frames and collects every frame the server sends,
/// with the close status and reason at the end.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    /// <summary>
    /// The limit for a connect, a send, one awaited frame and the close, so a silent server fails
    /// the test instead of hanging it.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly Channel<JsonNode> frames = Channel.CreateUnbounded<JsonNode>();
    private readonly Task reader;

    public ClientWebSocket Socket { get; }
    public string PlayerId { get; }

    /// <summary>Completes when the server closed the connection (or it broke).</summary>
    public TaskCompletionSource<(WebSocketCloseStatus? Status, string? Reason)> Closed { get; } =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RoomClient(ClientWebSocket socket, string playerId)
    {
        Socket = socket;
        PlayerId = playerId;
        // Started last, because the loop uses Socket at once.
        reader = Task.Run(ReadLoop);
    }

    public static Uri RoomsUri(ServerHarness h) => RoomsUri(h.Server.Address);

    public static Uri RoomsUri(Uri server) => new(server.ToString().Replace("http://", "ws://").TrimEnd('/') + "/v1/rooms");

    public static Task<RoomClient> ConnectAsync(ServerHarness h, Account who, Action<ClientWebSocketOptions>? setup = null) =>
        ConnectAsync(h.Server.Address, who, setup);

    public static async Task<RoomClient> ConnectAsync(Uri server, Account who, Action<ClientWebSocketOptions>? setup = null)
    {
        var socket = new ClientWebSocket();
        // Headers can only be set before the connect. The test's setup runs after this and can
        // therefore replace the header.
        socket.Options.SetRequestHeader("Authorization", "Bearer " + who.Token);
        setup?.Invoke(socket.Options);
        using var cts = new CancellationTokenSource(Wait);
        await socket.ConnectAsync(RoomsUri(server), cts.Token);
        return new RoomClient(socket, who.PlayerId);
    }

    private async Task ReadLoop()
    {
        // Holds one whole message, since the pieces are gathered here before parsing.
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // A message may come in several pieces, each placed behind the one before.
                    // There is no timeout: the read ends with a close, a broken connection or the
                    // Abort in DisposeAsync.
                    r = await Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                // A close message carries no JSON, so it must not reach the parser.
                if (r.MessageType == WebSocketMessageType.Close) break;
                frames.Writer.TryWrite(JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, length))!);
            }
            Closed.TrySetResult((Socket.CloseStatus, Socket.CloseStatusDescription));
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A connection that broke without a close frame leaves the status null.
            Closed.TrySetResult((Socket.CloseStatus, Socket.CloseStatusDescription));
        }
        // Has to come after Closed is set: NextAsync awaits Closed as soon as it finds the channel
        // completed.
        frames.Writer.TryComplete();
    }

    public Task SendJsonAsync(object envelope) => SendTextAsync(System.Text.Json.JsonSerializer.Serialize(envelope));

    /// <summary>
    /// The text goes out as it is, so a test can also send something that is no valid envelope.
    /// </summary>
    public async Task SendTextAsync(string text)
    {
        using var cts = new CancellationTokenSource(Wait);
        await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cts.Token);
    }

    public Task QuickGameAsync(int variant = 0, int min = 1, int max = 1) =>
        SendJsonAsync(new { type = "quickGame", minOpponents = min, maxOpponents = max, variant });

    public Task SendDataAsync(string text) =>
        SendJsonAsync(new { type = "send", data = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) });

    public Task LeaveAsync() => SendJsonAsync(new { type = "leave" });

    /// <summary>The next frame the server sent (fails after the wait).</summary>
    public async Task<JsonNode> NextAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        try
        {
            // The channel reports its completion only once it is empty, so frames received before
            // a close are still delivered first.
            return await frames.Reader.ReadAsync(cts.Token);
        }
        catch (ChannelClosedException)
        {
            var (status, reason) = await Closed.Task;
            throw new Xunit.Sdk.XunitException($"closed ({status} {reason}) while a frame was awaited");
        }
    }

    /// <summary>Skips progress reports and answers the next frame of <paramref name="type"/>; any other frame fails.</summary>
    public async Task<JsonNode> ExpectAsync(string type)
    {
        while (true)
        {
            // Each call starts a new wait, so progress reports extend the total time.
            var f = await NextAsync();
            var t = f["type"]!.GetValue<string>();
            if (t == type) return f;
            if (t != "progress") throw new Xunit.Sdk.XunitException($"expected {type}, got {f.ToJsonString()}");
        }
    }

    /// <summary>A frame already received, without waiting, or null.</summary>
    public JsonNode? Pending() => frames.Reader.TryRead(out var f) ? f : null;

    /// <summary>Quick game, then the connected frame.</summary>
    public async Task<JsonNode> MatchAsync(int variant = 0)
    {
        await QuickGameAsync(variant);
        return await ExpectAsync("connected");
    }

    public async Task<(WebSocketCloseStatus? Status, string? Reason)> ClosedAsync()
    {
        // Answers at once if the connection has already closed, and leaves unread frames in the
        // channel.
        var done = await Task.WhenAny(Closed.Task, Task.Delay(Wait));
        if (done != Closed.Task) throw new Xunit.Sdk.XunitException("the server did not close the connection");
        return await Closed.Task;
    }

    public static string DataText(JsonNode message) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(message["data"]!.GetValue<string>()));

    public async ValueTask DisposeAsync()
    {
        if (Socket.State == WebSocketState.Open)
        {
            // The polite close gets two seconds, and its failure doesn't matter because Abort
            // follows.
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
            }
        }
        // Abort ends a pending receive. Without it, awaiting the reader could hang when the server
        // never answers the close.
        Socket.Abort();
        await reader;
        Socket.Dispose();
    }
}
