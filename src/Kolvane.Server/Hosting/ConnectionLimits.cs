using System.Net;
using System.Threading.RateLimiting;
using Kolvane.Server.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kolvane.Server.Hosting;

/// <summary>The connection caps a server runs with, after the defaults are worked out.</summary>
public sealed record ConnectionCaps(int Connections, int UpgradedConnections, int PerClient)
{
    /// <summary>
    /// Sockets open at once, counted from accept to close: both caps and a margin for those past
    /// the cap that are being closed again. The server stops accepting at this many.
    /// </summary>
    public int OpenAtMost => Connections + UpgradedConnections + Math.Max(8, Connections / 4);

    /// <summary>
    /// The caps for a process that may open <paramref name="freeDescriptors"/> more descriptors: after
    /// a reserve of 64 (assemblies still to load, the database and its journal, log files), a quarter
    /// of the rest for plain connections and an eighth for upgraded ones (WebSockets). What remains
    /// stays for the process that hosts the server (a game's window, sound and files) and for the
    /// moment each refused connection is accepted and closed again.
    /// </summary>
    public static ConnectionCaps For(ServerOptions options, long? freeDescriptors)
    {
        var budget = freeDescriptors is { } free ? free - 64 : 16_384;
        return new ConnectionCaps(
            options.MaxConnections ?? (int)Math.Clamp(budget / 4, 16, 4096),
            options.MaxUpgradedConnections ?? (int)Math.Clamp(budget / 8, 8, 2048),
            options.MaxConnectionsPerClient);
    }
}

/// <summary>
/// Kestrel's limits on connections and on how long a client may take: the total caps, a cap per
/// client network (<see cref="ClientGroup"/>) and the time-outs that close idle or stalled ones.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Puts the accept gate in front of Kestrel's socket transport.</summary>
    public static void AddAcceptGate(IServiceCollection services, ConnectionCaps caps) =>
        // Kestrel takes the transport registered last, so this one wraps the default.
        services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(sp =>
            new GatedListenerFactory(new Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportFactory(
                sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>(),
                sp.GetRequiredService<ILoggerFactory>()), caps.OpenAtMost));

    public static void Apply(KestrelServerOptions k, ServerOptions options, ConnectionCaps caps)
    {
        k.Limits.MaxConcurrentConnections = caps.Connections;
        k.Limits.MaxConcurrentUpgradedConnections = caps.UpgradedConnections;
        k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
        k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));

        k.ConfigureEndpointDefaults(listen => listen.Use(next =>
        {
            var gate = k.ApplicationServices.GetRequiredService<ConnectionGate>();
            return async connection =>
            {
                using var lease = gate.TryEnter((connection.RemoteEndPoint as IPEndPoint)?.Address);
                if (!lease.IsAcquired)
                {
                    connection.Abort();
                    return;
                }
                await next(connection);
            };
        }));
    }
}

/// <summary>
/// One concurrency limiter per client network, held for the whole life of a connection (an upgraded
/// one included). A connection over its network's cap is closed before a byte of it is read.
/// </summary>
internal sealed class ConnectionGate(ConnectionCaps caps, ServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> perClient = PartitionedRateLimiter.Create<string, string>(group =>
        RateLimitPartition.GetConcurrencyLimiter(group, _ => new ConcurrencyLimiterOptions
        {
            PermitLimit = caps.PerClient,
            QueueLimit = 0,
        }));

    /// <summary>
    /// A place for a connection from <paramref name="client"/>. A trusted load balancer carries
    /// every client's connections, so it is held only to the total caps.
    /// </summary>
    public RateLimitLease TryEnter(IPAddress? client) =>
        client is not null && options.TrustedProxies.Contains(client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client)
            ? Unlimited.AttemptAcquire()
            : perClient.AttemptAcquire(ClientGroup.Of(client));

    private static readonly RateLimiter Unlimited = RateLimitPartition.GetNoLimiter(0).Factory(0);

    public void Dispose() => perClient.Dispose();
}
