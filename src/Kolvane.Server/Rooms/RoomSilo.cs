using System.Net;
using System.Net.Sockets;
using Kolvane.Server.Hosting;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Kolvane.Server.Rooms;

/// <summary>
/// The Orleans silo of the rooms, in a host of its own beside the web server. It starts when the
/// server starts but in the background, so the other services answer at once and only the first
/// room connection waits for it; it stops after the room connections have closed.
/// </summary>
internal sealed class RoomSilo
{
    private const int Attempts = 3;

    private readonly ServerOptions options;
    private readonly TaskCompletionSource<IGrainFactory> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IHost? host;
    private Task? starting;

    public RoomSilo(ServerOptions options) => this.options = options;

    /// <summary>The grains, once the silo runs; faulted when it could not start.</summary>
    public Task<IGrainFactory> Ready => ready.Task;

    /// <summary>The silo's own services (its cluster membership); once <see cref="Ready"/> has completed.</summary>
    public IServiceProvider? SiloServices => host?.Services;

    public void Start() => starting = Task.Run(StartCore);

    private async Task StartCore()
    {
        for (var attempt = 1; ; attempt++)
        {
            var made = Build();
            try
            {
                await made.StartAsync();
                host = made;
                ready.TrySetResult(made.Services.GetRequiredService<IGrainFactory>());
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                made.Dispose();
                // Another program took the chosen port between the check and the bind: choose again.
                if (attempt < Attempts && options.Rooms.Clustering == null && ex is IOException or SocketException) continue;
                options.Log?.Invoke($"rooms: the silo did not start: {ex.GetType().Name}: {ex.Message}");
                ready.TrySetException(ex);
                return;
            }
        }
    }

    private IHost Build()
    {
        var rooms = options.Rooms;
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            DisableDefaults = true,
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (options.Log is { } sink)
        {
            builder.Logging.AddProvider(new ActionLoggerProvider(sink));
            // Silo chatter only when something is wrong.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // The in-process server shares the game's process and its workstation GC, on purpose.
            builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        }
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        // Grains may read the server's options (its clock, its limits).
        builder.Services.AddSingleton(options);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = rooms.ClusterId;
                c.ServiceId = rooms.ServiceId;
            });
            if (rooms.Clustering is { } clustering) clustering(silo);
            else UseSingleSilo(silo, rooms);
        });
        return builder.Build();
    }

    /// <summary>
    /// One silo with localhost clustering on a free loopback port and no client gateway (nothing
    /// outside the process calls the grains), so several servers (tests, two copies of the game) can
    /// run on one machine.
    /// </summary>
    private static void UseSingleSilo(ISiloBuilder silo, RoomOptions rooms)
    {
        silo.UseLocalhostClustering(SiloPorts.Take(), gatewayPort: 0, serviceId: rooms.ServiceId, clusterId: rooms.ClusterId);
        silo.Configure<EndpointOptions>(e => e.AdvertisedIPAddress = IPAddress.Loopback);
    }

    /// <summary>Waits for a start still under way, then stops the silo.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (starting != null) await starting;
        if (host == null) return;
        try
        {
            await host.StopAsync(cancellationToken);
        }
        finally
        {
            host.Dispose();
            host = null;
        }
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
}
