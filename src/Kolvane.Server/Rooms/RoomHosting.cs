using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kolvane.Server.Http;
using Kolvane.Server.Storage;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Kolvane.Server.Rooms;

/// <summary>
/// The rooms' part of the server's start-up: the silo (started and stopped with the server), the
/// node that holds the WebSocket connections, and the endpoint <c>GET /v1/rooms</c>.
/// </summary>
internal static class RoomHosting
{
    public static void AddRooms(this WebApplicationBuilder builder, ServerOptions options)
    {
        var rooms = options.Rooms;
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = rooms.ClusterId;
                c.ServiceId = rooms.ServiceId;
            });
            if (rooms.Clustering is { } clustering) clustering(silo);
            else UseSingleSilo(silo);
        });
        builder.Services.AddSingleton<RoomNode>();
        // Registered after the silo, so it stops first: connections close and leave their rooms
        // while the grains are still there.
        builder.Services.AddHostedService<RoomShutdown>();
        builder.Services.AddHostedService<RoomMembershipWatch>();
        // Silo chatter only when something is wrong.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        // The in-process server shares the game's process and its workstation GC, on purpose.
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
    }

    /// <summary>
    /// One silo with localhost clustering on a free loopback port and no client gateway (nothing
    /// outside the process calls the grains), so several servers (tests, two copies of the game) can
    /// run on one machine.
    /// </summary>
    private static void UseSingleSilo(ISiloBuilder silo)
    {
        silo.UseLocalhostClustering(SiloPorts.Take(), gatewayPort: 0);
        silo.Configure<EndpointOptions>(e => e.AdvertisedIPAddress = IPAddress.Loopback);
    }

    /// <summary>
    /// Free loopback ports for silos, drawn below the kernel's range for automatic ports: a port
    /// chosen here and bound a moment later cannot be taken meanwhile by a listener on port 0 (a
    /// Kestrel of this machine), and this process never hands out one port twice.
    /// </summary>
    internal static class SiloPorts
    {
        private const int First = 20_000, Last = 32_000;
        private static readonly HashSet<int> handedOut = [];

        public static int Take()
        {
            lock (handedOut)
            {
                for (var attempt = 0; attempt < 200; attempt++)
                {
                    var port = Random.Shared.Next(First, Last);
                    if (handedOut.Contains(port) || !IsFree(port)) continue;
                    handedOut.Add(port);
                    return port;
                }
            }
            throw new IOException("no free loopback port for the rooms' silo");
        }

        private static bool IsFree(int port)
        {
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }

    public static void MapRooms(this IEndpointRouteBuilder v1) =>
        v1.MapGet("/rooms", (RequestDelegate)Accept).RequirePlayer();

    private static async Task Accept(HttpContext ctx)
    {
        var node = ctx.RequestServices.GetRequiredService<RoomNode>();
        var options = node.Options;
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await ApiError.Write(ctx, StatusCodes.Status400BadRequest, "websocket_required", "rooms are a WebSocket: send an upgrade request");
            return;
        }
        var origin = ctx.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && !options.AllowedOrigins.Contains(origin, StringComparer.OrdinalIgnoreCase))
        {
            await ApiError.Write(ctx, StatusCodes.Status403Forbidden, "origin_not_allowed", "rooms do not accept requests from this origin");
            return;
        }
        if (node.Stopping)
        {
            await ApiError.Write(ctx, StatusCodes.Status503ServiceUnavailable, "shutting_down", "the server is shutting down");
            return;
        }
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!node.TryAdmit(address))
        {
            await ApiError.Write(ctx, StatusCodes.Status429TooManyRequests, "too_many_connections",
                $"at most {options.MaxConnectionsPerAddress} room connections from one address");
            return;
        }
        try
        {
            var player = ctx.Player();
            var name = ctx.RequestServices.GetRequiredService<AccountStore>().Find(player.PlayerId)?.DisplayName ?? player.PlayerId;
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = options.KeepAliveInterval,
                KeepAliveTimeout = options.KeepAliveTimeout,
            });
            await node.Serve(new RoomConnection(node, socket, player.PlayerId, name));
        }
        finally
        {
            node.Release(address);
        }
    }

    /// <summary>At shutdown: every connection is closed with a reason before the silo stops.</summary>
    private sealed class RoomShutdown(RoomNode node, IHostApplicationLifetime lifetime) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            // Stopping is announced before any part of the server stops, so the closes start at once.
            lifetime.ApplicationStopping.Register(() => _ = node.CloseAllAsync(TimeSpan.Zero));
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => node.CloseAllAsync(TimeSpan.FromSeconds(3));
    }
}
