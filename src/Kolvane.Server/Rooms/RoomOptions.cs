namespace Kolvane.Server.Rooms;

/// <summary>The real-time rooms' limits, keep-alive and cluster.</summary>
public sealed class RoomOptions
{
    /// <summary>False: no silo and no <c>/v1/rooms</c> (a server for the other services only).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>
    /// How this node's silo finds the others. Null: one silo in this process with localhost
    /// clustering on free loopback ports, which needs nothing else. A multi-node deployment passes
    /// its membership provider here (for example Redis clustering with the node's own endpoints);
    /// the cluster and service ids below are set either way.
    /// </summary>
    public Action<ISiloBuilder>? Clustering { get; init; }

    public string ClusterId { get; init; } = "kolvane";
    public string ServiceId { get; init; } = "kolvane-rooms";

    /// <summary>The largest text frame a client may send (larger: close 1009).</summary>
    public int MaxFrameBytes { get; init; } = 16 * 1024;

    /// <summary>Frames per connection: a burst of 100, then 50 a second (over it: close 1008).</summary>
    public RateLimit MessageRate { get; init; } = new(Capacity: 100, PerSecond: 50);

    /// <summary>Room connections open at once from one client address (more: 429 before the upgrade).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Frames waiting for a client that does not read; past this it is closed (1008).</summary>
    public int MaxQueuedFrames { get; init; } = 512;

    /// <summary>The server pings every connection this often...</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>...and drops it when no answer came this long after a ping (15 s of silence in all).</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Browser origins whose pages may open rooms. The game sends no Origin header; a request that
    /// carries one not listed here is refused (403), so no web page can ride on a player's token.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>
    /// Variants of the quick game, 0 to this: the game keeps 0 for the open queue, 1 to 99 999 for
    /// "vs CPU" and 100 000 to 999 999 for private codes. Each variant has its own queue, which
    /// is let go as soon as nobody waits in it.
    /// </summary>
    public int MaxVariant { get; init; } = 999_999;

    internal void Validate()
    {
        if (MaxFrameBytes < 256) throw new ArgumentException("Rooms.MaxFrameBytes must be at least 256");
        if (MessageRate.Capacity < 1 || MessageRate.PerSecond <= 0) throw new ArgumentException("Rooms.MessageRate is invalid");
        if (MaxConnectionsPerAddress < 1 || MaxQueuedFrames < 1 || MaxVariant < 0) throw new ArgumentException("Rooms limits are invalid");
        if (KeepAliveInterval <= TimeSpan.Zero || KeepAliveTimeout <= TimeSpan.Zero) throw new ArgumentException("Rooms keep-alive must be positive");
        if (string.IsNullOrWhiteSpace(ClusterId) || string.IsNullOrWhiteSpace(ServiceId)) throw new ArgumentException("Rooms cluster ids are empty");
    }
}
