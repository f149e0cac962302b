using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Net;
using Kolvane.Game.Services.Rooms;
using Kolvane.Game.Services.Screens;
using Kolvane.Server;

namespace Kolvane.Desktop;

/// <summary>
/// Chooses the game-services server for this run and hosts it when needed:
/// <list type="bullet">
/// <item>--server URL (or the "servicesServer" setting, windowed runs only): that server;</item>
/// <item>headless runs otherwise: services in memory, so scripts start from the same state every time;</item>
/// <item>otherwise the server on 127.0.0.1:7707: another copy of the game's when one already answers
/// there, else one hosted in this process with its database in the data directory.</item>
/// </list>
/// The server is found or started at the first request (a player who never signs in never
/// hosts it); requests wait for it. Disposing stops a
/// server this process hosts.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    public const string LocalUrl = "http://127.0.0.1:7707";
    public const string DatabaseFile = "services.db";
    public const string ServerSettingKey = "servicesServer";

    private readonly CommandLine options;
    private readonly string localUrl;
    private readonly object gate = new();
    private KolvaneServer? hosted;
    private bool disposed;

    /// <param name="localUrl">where the local server lives (tests pass another port)</param>
    public ServerConnection(CommandLine options, string localUrl = LocalUrl)
    {
        this.options = options;
        this.localUrl = localUrl;
    }

    /// <summary>Makes this connection the source of the game's services; dispose it when the game ends.</summary>
    public static ServerConnection Install(CommandLine options)
    {
        var connection = new ServerConnection(options);
        NativeManager.ServicesFactory = connection.CreateServices;
        NativeManager.RoomsFactory = CreateRooms;
        return connection;
    }

    /// <summary>
    /// The battle's rooms: on the game-services server (the in-process one included) with the
    /// signed-in player's token when the services are a server's, else in this process.
    /// </summary>
    public static IRealtimeRooms CreateRooms(App app, IGameServices services) =>
        services is RemoteGameServices remote
            ? new WebSocketRooms(app, remote.RoomsEndpointAsync, remote.Address, MayCarrySecrets)
            : new InMemoryRooms();

    /// <summary>The services for a starting game (called by the facade at its first start-up).</summary>
    public IGameServices CreateServices(App app)
    {
        var remote = options.ServerUrl;
        if (remote == null && !options.Headless)
        {
            var setting = app.Prefs.GetString(ServerSettingKey);
            if (setting.Length > 0)
            {
                if (IsHttpUrl(setting)) remote = setting;
                else Log.Error($"game services: the setting {ServerSettingKey} \"{setting}\" is not an http(s) address; ignored");
            }
        }
        if (remote == null && options.Headless) return new InMemoryGameServices();

        var dataDir = app.Services.DataDir;
        var device = dataDir != null ? DeviceIdentity.LoadOrCreate(dataDir, line => Log.Info(line), NoticeScreen.Show) : DeviceIdentity.CreateEphemeral();
        if (remote != null)
        {
            var uri = new Uri(remote);
            if (!MayCarrySecrets(uri))
            {
                // The sign-in carries the device secret and every call a bearer token.
                Log.Error($"game services: {uri} is plain http on a public address; the sign-in would cross the network in the clear. Use https. Signed-in features stay off.");
                return new RemoteGameServices(Task.FromResult<Uri?>(null), device, uri.ToString());
            }
            return new RemoteGameServices(uri, device);
        }

        dataDir ??= DataDirectory.Ensure(options.DataDir);
        var dbPath = Path.Combine(dataDir, DatabaseFile);
        return new RemoteGameServices(() => Task.Run(() => FindOrHostAsync(dbPath)), device, localUrl);
    }

    /// <summary>
    /// Whether the device secret and tokens may go to this address: https anywhere; plain http only
    /// to this machine or a private network (a standalone server on the local network has no
    /// certificate), never across the internet.
    /// </summary>
    public static bool MayCarrySecrets(Uri server)
    {
        if (server.Scheme == Uri.UriSchemeHttps) return true;
        if (server.IsLoopback) return true;
        if (!System.Net.IPAddress.TryParse(server.IdnHost, out var ip))
            return server.IdnHost.EndsWith(".local", StringComparison.OrdinalIgnoreCase);
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
            return ip.IsIPv6LinkLocal || ip.IsIPv6UniqueLocal || ip.IsIPv6SiteLocal;
        var b = ip.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
    }

    private static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The local server's address: another copy's when one answers there serving this data folder,
    /// else one started here. When the port is taken by something else (not ours, or another
    /// copy's server for another data folder), this copy hosts its own on a free port.
    /// </summary>
    private async Task<Uri?> FindOrHostAsync(string dbPath)
    {
        var local = new Uri(localUrl);
        var mine = KolvaneServer.DataId(dbPath);
        var (ours, data) = await KolvaneServer.ProbeDataAsync(local);
        if (ours && data == mine)
        {
            Log.Info($"game services: using the server already running at {local}");
            return local;
        }
        if (!ours || data == null)
        {
            var server = await HostAsync(localUrl, dbPath);
            if (server != null) return server.Address;
            // Another copy may have won the race for the port a moment ago.
            (ours, data) = await KolvaneServer.ProbeDataAsync(local);
            if (ours && data == mine) return local;
        }
        if (ours) Log.Info($"game services: the server at {local} keeps another data folder; hosting one for this folder");
        var own = await HostAsync("http://127.0.0.1:0", dbPath);
        return own?.Address;
    }

    private async Task<KolvaneServer?> HostAsync(string url, string dbPath)
    {
        KolvaneServer server;
        try
        {
            server = await KolvaneServer.StartAsync(url, dbPath, new ServerOptions { Log = line => Log.Info("services server: " + line) });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"game services: could not host the server at {url}: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
        lock (gate)
        {
            if (!disposed)
            {
                hosted = server;
                Log.Info($"game services: hosting the server at {server.Address} (data in {dbPath})");
                return server;
            }
        }
        // The game ended while the server was starting.
        await server.DisposeAsync();
        return null;
    }

    /// <summary>Stops a server this process hosts (running requests get up to 5 s).</summary>
    public void Dispose()
    {
        Func<App, IGameServices> mine = CreateServices;
        if (NativeManager.ServicesFactory == mine) NativeManager.ServicesFactory = null;
        Func<App, IGameServices, IRealtimeRooms> rooms = CreateRooms;
        if (NativeManager.RoomsFactory == rooms) NativeManager.RoomsFactory = null;
        KolvaneServer? server;
        lock (gate)
        {
            disposed = true;
            server = hosted;
            hosted = null;
        }
        if (server == null) return;
        try
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"game services: the hosted server did not stop cleanly: {ex.Message}");
        }
    }
}
