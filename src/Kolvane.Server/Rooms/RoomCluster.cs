using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Kolvane.Server.Rooms;

/// <summary>
/// How a node joins a cluster of server nodes whose membership lives in Redis. Every node of one
/// cluster names the same Redis and the same cluster and service ids (<see cref="RoomOptions"/>);
/// each one advertises its own silo endpoint through the membership table, so nodes on one machine
/// only need free ports. Nodes talk to each other silo to silo; nothing outside calls the grains, so
/// there is no client gateway unless a port is given for one.
/// </summary>
public sealed record RoomCluster
{
    /// <summary>The Redis server, "HOST:PORT" (any StackExchange.Redis configuration string).</summary>
    public required string Redis { get; init; }

    /// <summary>
    /// The address the other nodes reach this one at. Loopback keeps the silo on 127.0.0.1 (nodes
    /// on one machine); any other address makes the silo listen on every interface.
    /// </summary>
    public IPAddress Advertise { get; init; } = IPAddress.Loopback;

    /// <summary>The silo-to-silo port; 0 picks a free one at start (fix it for a firewall).</summary>
    public int SiloPort { get; init; }

    /// <summary>A port for Orleans clients outside the cluster (tools); 0, the default, opens none.</summary>
    public int GatewayPort { get; init; }

    /// <summary>
    /// How long a node waits for a probe answer; after three missed probes in a row its peers vote
    /// it dead, so a node that dies is out of the cluster (and its rooms' survivors told) within about
    /// four of these.
    /// </summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Redis)) throw new ArgumentException("the Redis address is empty");
        if (SiloPort is < 0 or > 65535 || GatewayPort is < 0 or > 65535) throw new ArgumentException("cluster ports are 0 to 65535");
        if (SiloPort != 0 && SiloPort == GatewayPort) throw new ArgumentException("the silo and gateway ports must differ");
        if (ProbeTimeout <= TimeSpan.Zero) throw new ArgumentException("the probe timeout must be positive");
    }

    /// <summary>The clustering setting for <see cref="RoomOptions.Clustering"/>.</summary>
    public Action<ISiloBuilder> Configure()
    {
        Validate();
        return silo =>
        {
            var loopback = IPAddress.IsLoopback(Advertise);
            var listen = loopback ? Advertise : (Advertise.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any);
            var siloPort = SiloPort != 0 ? SiloPort : FreePort(listen);
            silo.UseRedisClustering(Redis);
            silo.ConfigureEndpoints(Advertise, siloPort, GatewayPort, listenOnAnyHostAddress: !loopback);
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                m.ProbeTimeout = ProbeTimeout;
                m.NumMissedProbesLimit = 3;
                // Read the table often, so a death another node declared is known here soon.
                m.TableRefreshTimeout = ProbeTimeout * 2;
                m.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(30);
            });
        };
    }

    private static int FreePort(IPAddress on)
    {
        if (IPAddress.IsLoopback(on)) return RoomSilo.SiloPorts.Take();
        using var probe = new TcpListener(on, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
