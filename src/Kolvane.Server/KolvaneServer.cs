using System.Net.Http.Json;
using Kolvane.Server.Endpoints;
using Kolvane.Server.Hosting;
using Kolvane.Server.Http;
using Kolvane.Server.Rooms;
using Kolvane.Server.Storage;
using Kolvane.Shared.Wire;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Hosting;

namespace Kolvane.Server;

/// <summary>
/// The game-services server: sign-in, leaderboards, achievements, saved games and avatars over
/// versioned JSON endpoints, kept in one SQLite file or in a PostgreSQL database (see
/// <see cref="ServerStorage"/>). The desktop game hosts it in-process; the same class runs it
/// standalone (see Program).
/// </summary>
public sealed class KolvaneServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Database db;
    private int stopped;

    /// <summary>The address the server answers at (with the real port when started on port 0).</summary>
    public Uri Address { get; }

    /// <summary>
    /// Completes when the real-time rooms can take connections (their silo starts in the background
    /// with the server); at once when rooms are off; faulted when they could not start.
    /// </summary>
    public Task RoomsReady => app.Services.GetService<Rooms.RoomSilo>()?.Ready ?? Task.CompletedTask;

    /// <summary>The full path of the SQLite file, or which PostgreSQL database holds the data.</summary>
    public string DatabasePath => db.Location;

    /// <summary>The connection caps this server runs with.</summary>
    public ConnectionCaps ConnectionCaps { get; }

    private KolvaneServer(WebApplication app, Database db, Uri address, ConnectionCaps caps)
    {
        this.app = app;
        this.db = db;
        Address = address;
        ConnectionCaps = caps;
    }

    /// <summary>
    /// Opens (creating or upgrading) the database at <paramref name="dbPath"/> and starts listening
    /// at <paramref name="url"/>, for example "http://127.0.0.1:7707" or "http://127.0.0.1:0" for
    /// any free port. Throws when the address is taken or the database cannot be opened.
    /// </summary>
    public static Task<KolvaneServer> StartAsync(string url, string dbPath, ServerOptions? opts = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(url, ServerStorage.Sqlite(dbPath), opts, cancellationToken);

    /// <summary>As above, with the data in <paramref name="storage"/>.</summary>
    public static async Task<KolvaneServer> StartAsync(string url, ServerStorage storage, ServerOptions? opts = null,
        CancellationToken cancellationToken = default)
    {
        var options = opts ?? new ServerOptions();
        options.Validate();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var requested) || requested.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"'{url}' is not an http:// address", nameof(url));

        var db = storage.Open();
        WebApplication? app = null;
        try
        {
            (app, var caps) = Build(url, db, options);
            await app.StartAsync(cancellationToken);
            var bound = app.Urls.FirstOrDefault() ?? url;
            var server = new KolvaneServer(app, db, new Uri(bound.Replace("[::]", "localhost").Replace("0.0.0.0", "127.0.0.1")), caps);
            // A node of a cluster answers only once it is in the cluster (its limits and rooms live
            // there); the single silo of a lone server starts in the background.
            if (options.Rooms.Enabled && options.Rooms.Clustering != null) await server.RoomsReady;
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kolvane.Server")
                .LogInformation("listening at {Address}, data in {Path}", server.Address, db.Location);
            return server;
        }
        catch
        {
            if (app != null)
            {
                // Whatever started (the rooms' silo) stops with it.
                try
                {
                    await app.StopAsync(CancellationToken.None);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Already failing; the first error is the one reported.
                }
                await app.DisposeAsync();
            }
            db.Dispose();
            throw;
        }
    }

    private static (WebApplication, ConnectionCaps) Build(string url, Database db, ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (options.Log is { } sink)
        {
            builder.Logging.AddProvider(new ActionLoggerProvider(sink));
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            // The framework's own chatter (routing, Kestrel) only when something is wrong.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = BodyLimit.Small;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        var caps = builder.AddClientLimits(options, new Uri(url));
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            var o = JsonDefaults.Options;
            j.SerializerOptions.PropertyNamingPolicy = o.PropertyNamingPolicy;
            j.SerializerOptions.DefaultIgnoreCondition = o.DefaultIgnoreCondition;
            j.SerializerOptions.NumberHandling = o.NumberHandling;
        });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<LeaderboardStore>();
        builder.Services.AddSingleton<AchievementStore>();
        builder.Services.AddSingleton<SaveStore>();
        builder.Services.AddSingleton<RateLimiters>();
        builder.AddRooms(options);

        var app = builder.Build();
        // Order matters: faults are caught around everything; the endpoint is known (routing) before
        // its body limit, its token check and its write bucket are applied, all before any body is read.
        if (options.TrustedProxies.Count > 0)
        {
            // First, so every limit and log below sees the client's address.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<ErrorMiddleware>();
        if (options.LogRequests) app.UseMiddleware<RequestLogMiddleware>();
        app.UseClientChecks();
        app.UseRouting();
        app.UseRequestLimits();
        app.UseMiddleware<BodyLimitMiddleware>();
        app.UseMiddleware<PlayerAuthMiddleware>();
        app.UseMiddleware<WriteRateLimitMiddleware>();
        if (options.Rooms.Clustering is not null) app.UseMiddleware<Security.ClusterRateLimitMiddleware>();
        app.UseWebSockets();
        app.UsePlayerLimits();

        var v1 = app.MapGroup("/" + HealthEndpoints.ApiVersion);
        v1.MapHealth(DataId(db.Location));
        v1.MapAccounts();
        v1.MapLeaderboards();
        v1.MapAchievements();
        v1.MapSaves(options);
        v1.MapAvatars();
        v1.MapRooms(options);
        return (app, caps);
    }

    /// <summary>True when a Kolvane server answers its health call at <paramref name="address"/>.</summary>
    public static async Task<bool> ProbeAsync(Uri address, CancellationToken cancellationToken = default) =>
        (await ProbeDataAsync(address, cancellationToken)).Ours;

    /// <summary>
    /// Whether a Kolvane server answers at <paramref name="address"/>, and the id of the data it
    /// serves (<see cref="DataId"/>; null from a server that does not say).
    /// </summary>
    public static async Task<(bool Ours, string? Data)> ProbeDataAsync(Uri address, CancellationToken cancellationToken = default)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var response = await http.GetAsync(new Uri(address, "/" + HealthEndpoints.ApiVersion + "/health"), cancellationToken);
            if (!response.IsSuccessStatusCode) return (false, null);
            var health = await response.Content.ReadFromJsonAsync<ServerHealth>(JsonDefaults.Options, cancellationToken);
            return health?.Server == HealthEndpoints.ServerName ? (true, health.Data) : (false, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException
                                       or NotSupportedException or InvalidOperationException)
        {
            return (false, null);
        }
    }

    /// <summary>
    /// A short id of the data a server keeps (its database file's full path, or its database's
    /// location): the same for the same data, and telling nothing of where it is.
    /// </summary>
    public static string DataId(string location)
    {
        var full = location.StartsWith("postgres ", StringComparison.Ordinal) ? location : Path.GetFullPath(location);
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>Stops listening, lets running requests finish (up to 5 s) and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            db.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
