/*
 * Runs a KolvaneServer for a test and sends it requests, answering the status and JSON body even
 * for error codes. StartAsync settles the clock, options, path and storage; StartServerAsync then
 * starts the server and points Http at its address. RestartAsync uses that same method with the
 * same storage and options, so only Server and Http are replaced. SignInAsync returns an Account
 * whose token the request methods accept, and the JsonNode extensions read fields out of the
 * bodies.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// A real server on a free loopback port with its own database (a SQLite file unless the test hands
/// it a storage), and a raw HTTP client.
/// </summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// Set only when the harness made the directory itself. A path or storage handed in stays the
    /// test's to clean up.
    /// </summary>
    private readonly TempDir? ownDir;

    /// <summary>
    /// Filled by StartServerAsync, not the constructor, and replaced on a restart, so a test should
    /// not hold on to the old server or client.
    /// </summary>
    public KolvaneServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public ManualClock Clock { get; }
    public ServerOptions Options { get; }
    public string DbPath { get; }
    public ServerStorage Storage { get; }

    private ServerHarness(ServerOptions options, ManualClock clock, string dbPath, ServerStorage storage, TempDir? ownDir)
    {
        Options = options;
        Clock = clock;
        DbPath = dbPath;
        Storage = storage;
        this.ownDir = ownDir;
    }

    /// <summary>Starts a server. Rate limits are generous unless the test sets its own.</summary>
    public static async Task<ServerHarness> StartAsync(Func<ManualClock, ServerOptions>? options = null, string? dbPath = null,
        ServerStorage? storage = null)
    {
        var clock = new ManualClock();
        // A test with its own options has to put the given clock into Time, or advancing Clock
        // won't move the server's time.
        var opts = options?.Invoke(clock) ?? new ServerOptions
        {
            Time = clock,
            WriteRate = new RateLimit(10_000, 10_000),
            SignInRate = new RateLimit(10_000, 10_000),
            NewAccountRate = new RateLimit(10_000, 10_000),
            SecretHashIterations = 100,
        };
        // With neither argument the file is server.db in a new temporary directory. With only a
        // storage, DbPath is empty; with both, the storage is used and the path is merely
        // remembered.
        var dir = dbPath is null && storage is null ? new TempDir() : null;
        var path = dbPath ?? dir?.File("server.db") ?? "";
        var harness = new ServerHarness(opts, clock, path, storage ?? ServerStorage.Sqlite(path), dir);
        await harness.StartServerAsync();
        return harness;
    }

    public async Task RestartAsync()
    {
        // The client goes too, because the new server may get another port. The old server stops
        // before the next one opens the same storage.
        Http.Dispose();
        await Server.StopAsync();
        await StartServerAsync();
    }

    private async Task StartServerAsync()
    {
        // Port 0 lets the system pick a free port; Server.Address tells which.
        Server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Storage, Options);
        Http = new HttpClient { BaseAddress = Server.Address };
    }

    public async Task<Account> SignInAsync(string name = "Player", string? deviceId = null, string? secret = null)
    {
        // Random by default, so each call makes a new player. Passing the DeviceId and Secret of
        // an earlier Account signs in to that one again.
        deviceId ??= "dev" + Guid.NewGuid().ToString("N");
        secret ??= "s" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        var (status, body) = await PostAsync("/v1/signin", new { deviceId, deviceSecret = secret, displayName = name });
        // Any other status fails the test here, so a sign-in that should be refused has to go
        // through PostAsync.
        Assert.Equal(HttpStatusCode.OK, status);
        return new Account(body!["playerId"]!.GetValue<string>(), body["token"]!.GetValue<string>(), deviceId, secret);
    }

    /// <summary>
    /// A null body sends no content at all, not the JSON text null.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, object? body, string? token = null) =>
        SendAsync(HttpMethod.Post, path, body is null ? null : JsonContent.Create(body), token);

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path, string? token = null) =>
        SendAsync(HttpMethod.Get, path, null, token);

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, HttpContent? content, string? token)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? node = null;
        // An empty or non-JSON answer gives a null node. Types such as application/problem+json
        // count as JSON as well.
        if (text.Length > 0 && response.Content.Headers.ContentType?.MediaType?.Contains("json") == true)
            node = JsonNode.Parse(text);
        return (response.StatusCode, node);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Last, because the server keeps its database file in there until it is disposed.
        ownDir?.Dispose();
    }
}

public sealed record Account(string PlayerId, string Token, string DeviceId, string Secret);

public static class JsonNodeExtensions
{
    /// <summary>
    /// Str, Long and Bool throw when the body or field is missing, which fails the test at that
    /// point.
    /// </summary>
    public static string Str(this JsonNode? n, string key) => n![key]!.GetValue<string>();
    public static long Long(this JsonNode? n, string key) => n![key]!.GetValue<long>();
    public static bool Bool(this JsonNode? n, string key) => n![key]!.GetValue<bool>();
    /// <summary>
    /// Error and Dump accept a null body, so they can be used on any answer and in failure
    /// messages.
    /// </summary>
    public static string Error(this JsonNode? n) => n?["error"]?.GetValue<string>() ?? "(none)";
    public static string Dump(this JsonNode? n) => n?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "null";
}
