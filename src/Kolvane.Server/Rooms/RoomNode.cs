using System.Collections.Concurrent;
using System.Net.WebSockets;
using Orleans.Runtime.Messaging;

namespace Kolvane.Server.Rooms;

/// <summary>
/// This server's end of the rooms: the WebSocket connections it holds, the grain observers through
/// which rooms reach them (a few shards, so deliveries to different connections run side by side),
/// the per-address connection count, and the orderly close at shutdown.
/// </summary>
internal sealed class RoomNode
{
    private const int ShardCount = 8;

    private readonly ConcurrentDictionary<Guid, RoomConnection> connections = new();
    private readonly ConcurrentDictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly Lazy<IRoomNode[]> shards;
    private readonly NodeShard[] shardObjects;
    private readonly Action<string> log;
    private volatile bool stopping;

    private readonly RoomSilo silo;

    public RoomNode(RoomSilo silo, ServerOptions options)
    {
        this.silo = silo;
        Options = options.Rooms;
        Time = options.Time;
        log = options.Log ?? (_ => { });
        // The runtime holds observers weakly; these references keep them alive for the node's life.
        shardObjects = Enumerable.Range(0, ShardCount).Select(_ => new NodeShard(this)).ToArray();
        shards = new Lazy<IRoomNode[]>(() => shardObjects.Select(o => Grains.CreateObjectReference<IRoomNode>(o)).ToArray());
    }

    /// <summary>The grains; only once <see cref="WhenReady"/> said yes.</summary>
    public IGrainFactory Grains => silo.Ready.Result;

    /// <summary>Waits for the silo (the first connections after start-up); false when it could not start.</summary>
    public async Task<bool> WhenReady()
    {
        try
        {
            await silo.Ready;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }
    public RoomOptions Options { get; }
    public TimeProvider Time { get; }
    public bool Stopping => stopping;
    public int Count => connections.Count;

    public void Log(string line) => log(line);

    /// <summary>Tells this node's seats from others'.</summary>
    public Guid Id { get; } = Guid.NewGuid();

    /// <summary>A connection of this node, for delivery in memory.</summary>
    public RoomConnection? Local(Guid connection) => connections.GetValueOrDefault(connection);

    public IRoomNode ShardFor(Guid connection) => shards.Value[(connection.GetHashCode() & int.MaxValue) % ShardCount];

    /// <summary>Counts a new connection from <paramref name="address"/>; false when it already has the most allowed.</summary>
    public bool TryAdmit(string address)
    {
        while (true)
        {
            var now = perAddress.GetValueOrDefault(address);
            if (now >= Options.MaxConnectionsPerAddress) return false;
            if (now == 0 ? perAddress.TryAdd(address, 1) : perAddress.TryUpdate(address, now + 1, now)) return true;
        }
    }

    public void Release(string address)
    {
        while (true)
        {
            var now = perAddress.GetValueOrDefault(address);
            if (now <= 1)
            {
                if (perAddress.TryRemove(new KeyValuePair<string, int>(address, now)) || now == 0) return;
            }
            else if (perAddress.TryUpdate(address, now - 1, now)) return;
        }
    }

    public async Task Serve(RoomConnection connection)
    {
        connections[connection.Id] = connection;
        try
        {
            if (stopping) connection.Close(WebSocketCloseStatus.EndpointUnavailable, "the server is shutting down");
            await connection.RunAsync();
        }
        finally
        {
            connections.TryRemove(connection.Id, out _);
        }
    }

    /// <summary>Closes every connection with a reason and waits (up to <paramref name="timeout"/>) for them to finish leaving.</summary>
    public async Task CloseAllAsync(TimeSpan timeout)
    {
        stopping = true;
        foreach (var c in connections.Values) c.Close(WebSocketCloseStatus.EndpointUnavailable, "the server is shutting down");
        var until = DateTime.UtcNow + timeout;
        while (!connections.IsEmpty && DateTime.UtcNow < until) await Task.Delay(20);
    }

    private RoomConnection? Find(Guid id) => connections.GetValueOrDefault(id);

    /// <summary>How long a grain call is tried again while the cluster is losing a node.</summary>
    public static readonly TimeSpan ClusterFaultPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A failure that comes from another node of the cluster going away, not from this connection:
    /// a call in flight to it, or to a grain that lived there, fails until the membership has
    /// declared it dead and the grain is placed again on a survivor.
    /// </summary>
    public static bool IsClusterFault(Exception ex) =>
        ex is OrleansMessageRejectionException or ConnectionFailedException or TimeoutException;

    /// <summary>
    /// Runs an idempotent grain call, again while it fails with a cluster fault (a player here is
    /// not dropped because some other node died), for as long as <paramref name="wanted"/> says the
    /// call is still needed; a fault that lasts beyond <see cref="ClusterFaultPatience"/> stands.
    /// </summary>
    public async Task Persist(Func<Task> call, Func<bool>? wanted = null)
    {
        var start = Time.GetTimestamp();
        var pause = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception ex) when (IsClusterFault(ex) && !stopping && Time.GetElapsedTime(start) < ClusterFaultPatience)
            {
                if (wanted != null && !wanted()) return;
                log($"rooms: a grain call failed while the cluster changes, trying again: {ex.GetType().Name}: {ex.Message}");
            }
            await Task.Delay(pause);
            if (wanted != null && !wanted()) return;
            pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 2000));
        }
    }

    public async Task<T> Persist<T>(Func<Task<T>> call)
    {
        T result = default!;
        await Persist(async () => { result = await call(); });
        return result;
    }

    /// <summary>
    /// After a node left the cluster: every connection here checks its room (the survivors of a room
    /// with a participant on that node hear that the peer disconnected) or joins its queue again (the
    /// queue may have lived there).
    /// </summary>
    public Task RecheckAllAsync() =>
        Task.WhenAll(connections.Values.Select(c => c.RecheckAsync()));

    private sealed class NodeShard(RoomNode node) : IRoomNode
    {
        public Task<bool> Matched(Guid connection, int ticket, string roomId, Seat[] others) =>
            Task.FromResult(node.Find(connection)?.OnMatched(ticket, roomId, others) ?? false);

        public Task Message(Guid connection, string roomId, string senderId, byte[] data)
        {
            node.Find(connection)?.OnMessage(roomId, RoomProtocol.Message(senderId, data));
            return Task.CompletedTask;
        }

        public Task PeerGone(Guid connection, string roomId, Peer peer)
        {
            node.Find(connection)?.OnPeerGone(roomId, peer);
            return Task.CompletedTask;
        }

        public Task Replace(Guid connection)
        {
            node.Find(connection)?.Close(RoomConnection.Replaced, "replaced by a newer connection of this player");
            return Task.CompletedTask;
        }

        public Task<bool> Holds(Guid connection) => Task.FromResult(node.Find(connection) is not null);
    }
}
