using Kolvane.Server.Http;
using Kolvane.Server.Storage;
using Microsoft.Extensions.Hosting;

namespace Kolvane.Server.Rooms;

/// <summary>
/// The rooms' part of the server's start-up: the silo (started and stopped with the server), the
/// node that holds the WebSocket connections, and the endpoint <c>GET /v1/rooms</c>.
/// </summary>
internal static class RoomHosting
{
    public static void AddRooms(this WebApplicationBuilder builder, ServerOptions options)
    {
        if (!options.Rooms.Enabled) return;
        builder.Services.AddSingleton<RoomSilo>();
        builder.Services.AddSingleton<RoomNode>();
        builder.Services.AddHostedService<RoomLifetime>();
        builder.Services.AddHostedService<RoomMembershipWatch>();
    }

    public static void MapRooms(this IEndpointRouteBuilder v1, ServerOptions options)
    {
        if (options.Rooms.Enabled) v1.MapGet("/rooms", (RequestDelegate)Accept).RequirePlayer();
    }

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

    /// <summary>
    /// Starts the silo with the server (in the background) and, at shutdown, closes every
    /// connection with a reason, lets them leave their rooms, and only then stops the silo.
    /// </summary>
    private sealed class RoomLifetime(RoomSilo silo, RoomNode node, IHostApplicationLifetime lifetime) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            silo.Start();
            // Stopping is announced before any part of the server stops, so the closes start at once.
            lifetime.ApplicationStopping.Register(() => _ = node.CloseAllAsync(TimeSpan.Zero));
            return Task.CompletedTask;
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            await node.CloseAllAsync(TimeSpan.FromSeconds(3));
            await silo.StopAsync(cancellationToken);
        }
    }
}
