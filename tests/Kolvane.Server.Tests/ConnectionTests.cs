/*
 * Opens raw TCP sockets that idle, stall or flood, and checks that the limits on connections,
 * waiting times and uploads take effect while the server goes on answering. The flood runs against
 * a separate process with few file descriptors; the other tests host the server through
 * ServerHarness with very small limits. OpenIdleAsync supplies the sockets,
 * StartStalledUploadAsync and HoldUploadAsync build on it, and IsOpen and ReadUntilClosedAsync
 * tell what the server did with them. Whatever the server reaches in its own time is polled under
 * the shared Patience limit.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Idle, stalled and flooding connections: the caps hold and the server keeps running.</summary>
public class ConnectionTests
{
    /// <summary>A guard for conditions the server reaches on its own (a time-out, a close), not a speed check.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_flood_past_the_connection_cap_leaves_a_low_limit_server_running_and_answering()
    {
        using var dir = new TempDir();
        // 384 descriptors, some 180 of them taken by the runtime's own files at start. The per-network
        // cap is lifted so that this one loopback client can reach the total cap.
        using var server = ServerProcess.Start(dir.File("flood.db"), descriptorLimit: 384, "--max-connections-per-client", "100000");
        // The caps are read from what the process prints, which arrives some time after the start,
        // so the text is awaited before it is parsed.
        await WaitUntilAsync(() => server.Output.Contains("connections: at most"));
        var caps = System.Text.RegularExpressions.Regex.Match(server.Output, @"connections: at most (\d+), (\d+) upgraded");
        Assert.True(caps.Success, server.Output);
        var cap = int.Parse(caps.Groups[1].Value);
        // Plain and upgraded connections together may take at most half of the descriptors, 192 of
        // 384, which leaves the rest for files and the runtime.
        Assert.InRange(cap + int.Parse(caps.Groups[2].Value), 16, 384 / 2);

        // More than any cap accepted above. Connects that fail are left out of the list, so it may
        // hold fewer than 400 sockets.
        var flood = await OpenIdleAsync(server.Address, 400);
        try
        {
            Assert.False(server.HasExited, server.Output);
            // The server keeps the cap's worth open and closes the rest.
            await WaitUntilAsync(() => flood.Count(IsOpen) <= cap);
            // The wait above would also be satisfied if the server had dropped everyone; the lower
            // bound of 1 rules that out.
            Assert.InRange(flood.Count(IsOpen), 1, cap);
            Assert.False(server.HasExited, server.Output);
        }
        finally
        {
            // The flood has to be gone before the requests below, which need places under the same
            // cap. The server notices the closed sockets with a delay, so the health check is
            // polled.
            foreach (var s in flood) s.Dispose();
        }

        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(5) };
        await WaitUntilAsync(async () => (await TryGetAsync(http, "/v1/health")) == HttpStatusCode.OK);
        var (status, _) = await PostSignInAsync(http);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(server.HasExited, server.Output);
    }

    [Fact]
    public async Task One_client_network_holds_at_most_its_share_of_connections()
    {
        await using var capped = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, MaxConnectionsPerClient = 4,
        });
        // Four idle sockets from loopback use up the whole share of 4, so the client's own
        // connection would be the fifth.
        var idle = await OpenIdleAsync(capped.Server.Address, 4);
        try
        {
            using var fresh = new HttpClient { BaseAddress = capped.Server.Address, Timeout = TimeSpan.FromSeconds(5) };
            // Null means that no HTTP answer came at all, whether the connection was closed or the
            // 5 seconds ran out; a refusal with a status code would fail here.
            Assert.Null(await TryGetAsync(fresh, "/v1/health"));
            // One closed socket must free one place. The finally block disposes it a second time,
            // which a Socket allows.
            idle[0].Dispose();
            await WaitUntilAsync(async () => (await TryGetAsync(fresh, "/v1/health")) == HttpStatusCode.OK);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }

    [Fact]
    public async Task A_trusted_load_balancer_is_held_only_to_the_total_caps()
    {
        // Loopback is listed as a proxy, so the share of 2 must not apply to it: six idle sockets
        // and one request are well past that number.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, MaxConnectionsPerClient = 2, TrustedProxies = [IPAddress.Loopback],
        });
        var idle = await OpenIdleAsync(h.Server.Address, 6);
        try
        {
            using var fresh = new HttpClient { BaseAddress = h.Server.Address, Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal(HttpStatusCode.OK, await TryGetAsync(fresh, "/v1/health"));
            // The request must not have been served at the cost of the idle sockets, so all six
            // have to be open still.
            Assert.Equal(6, idle.Count(IsOpen));
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }

    [Theory]
    [InlineData("")]                                          // connected, never a byte
    [InlineData("GET /v1/health HTTP/1.1\r\nHost: 127.0.0.1")] // headers never finished
    [InlineData("GET /v1/health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n")] // answered, then idle
    public async Task Idle_and_stalled_connections_are_closed_by_the_server(string sent)
    {
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100,
            KeepAliveTimeout = TimeSpan.FromSeconds(1), RequestHeadersTimeout = TimeSpan.FromSeconds(1),
        });
        using var socket = (await OpenIdleAsync(h.Server.Address, 1))[0];
        if (sent.Length > 0) await socket.SendAsync(Encoding.ASCII.GetBytes(sent));
        // This is the check for all three cases: the call returns only once the server has closed
        // the connection and fails the test if it stays open.
        var received = await ReadUntilClosedAsync(socket);
        // Only the case with a complete request is sure to get a normal answer; what the others
        // receive before the close is left open.
        if (sent.EndsWith("\r\n\r\n")) Assert.StartsWith("HTTP/1.1 200", received);
    }

    [Fact]
    public async Task Uploads_in_flight_are_capped_per_player_and_per_client_network()
    {
        // The rate limits are set far out of reach because they refuse with the same status as the
        // upload caps, and HoldUploadAsync sends commits over and over.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100,
            WriteRate = new RateLimit(10_000, 10_000), SignInRate = new RateLimit(10_000, 10_000),
            MaxUploadsPerPlayer = 1, MaxUploadsPerClient = 2,
        });
        var a = await h.SignInAsync("A");
        var b = await h.SignInAsync("B");
        var c = await h.SignInAsync("C");

        // While the server reads the player's one upload, a second one of theirs is refused and
        // another player's goes through.
        var stalled = await HoldUploadAsync(h, a.Token, probeToken: a.Token);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Commit, SmallSave, b.Token)).Status);
        // Two in flight from this network: a third player is refused as well.
        var stalledB = await HoldUploadAsync(h, b.Token, probeToken: c.Token);
        var (_, refused) = await h.PostAsync(Commit, SmallSave, c.Token);
        Assert.Equal("rate_limited", refused.Error());
        // The code "rate_limited" is also used for spent rate buckets, so the message is what
        // shows that the upload cap refused.
        Assert.Contains("uploaded", refused.Str("message"));

        // An upload given up by its client frees its place.
        stalled.Dispose();
        stalledB.Dispose();
        // The server learns of the dropped connections in its own time, so the first commit is
        // repeated until it gets a place.
        await WaitUntilAsync(async () => (await h.PostAsync(Commit, SmallSave, c.Token)).Status == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Commit, SmallSave, a.Token)).Status);
    }

    [Fact]
    public async Task A_stalled_upload_is_answered_408_and_its_connection_closed()
    {
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SaveBodyTimeout = TimeSpan.FromSeconds(1),
        });
        var a = await h.SignInAsync("A");
        using var stalled = await StartStalledUploadAsync(h.Server.Address, Commit, a.Token, 200_000);
        // Returning at all shows that the connection was closed after the answer, which is the
        // second half of what is tested.
        var answer = await ReadUntilClosedAsync(stalled);
        Assert.StartsWith("HTTP/1.1 408", answer);
        Assert.Contains("request_timeout", answer);
        // Nothing of the cut-off upload may have been stored, and the commit after it shows that
        // the player can upload again.
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync("/v1/saves/SAVE_GAME", a.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Commit, SmallSave, a.Token)).Status);
    }

    private const string Commit = "/v1/saves/SAVE_GAME/commit";
    /// <summary>
    /// 65,536 bytes become 87,384 Base64 characters, four for every three bytes begun.
    /// </summary>
    private static readonly object SmallSave = new { playedTimeMs = 5, dataBase64 = Convert.ToBase64String(new byte[64 * 1024]) };

    /// <summary>
    /// Starts a stalled upload for <paramref name="token"/> until a commit for
    /// <paramref name="probeToken"/> is refused for it. The probe may reach the server first and
    /// take the place itself, in which case the stalled one is refused instead: then it starts over.
    /// </summary>
    private static async Task<Socket> HoldUploadAsync(ServerHarness h, string token, string probeToken)
    {
        // One deadline covers both loops, so starting over does not extend the wait.
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var stalled = await StartStalledUploadAsync(h.Server.Address, Commit, token, 200_000);
            while (DateTime.UtcNow < deadline)
            {
                // Any 429 is taken as a sign that the upload is held, so a test using this must
                // keep its rate limits out of the way. The caller owns the returned socket; as
                // long as it stays open, the place can stay taken. A probe that is accepted really
                // commits a save.
                if ((await h.PostAsync(Commit, SmallSave, probeToken)).Status == HttpStatusCode.TooManyRequests) return stalled;
                // The server has no reason to answer an unfinished body unless it refuses it, so
                // bytes to read, like a closed connection, mean that this attempt lost its place.
                if (stalled.Available > 0 || !IsOpen(stalled)) break;
                await Task.Delay(50);
            }
            stalled.Dispose();
        }
        Assert.Fail($"no upload was held in flight within {Patience.TotalSeconds} s");
        // Not reached, since Assert.Fail throws; the language still wants every path of the method
        // to return or throw.
        throw new InvalidOperationException();
    }

    /// <summary>Sends a commit's headers and all of a declared body but its last two bytes.</summary>
    private static async Task<Socket> StartStalledUploadAsync(Uri server, string path, string token, int bodyBytes)
    {
        // If the connect failed the list is empty and the index throws, so a caller never gets an
        // unconnected socket.
        var socket = (await OpenIdleAsync(server, 1))[0];
        var head = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\n"
                   + $"Content-Type: application/json\r\nContent-Length: {bodyBytes}\r\n\r\n";
        // Made longer than needed and then cut. For 200,000 declared bytes, 199,998 are sent: 32
        // characters of JSON up to the opening quote and 199,966 letters. Everything is ASCII, so
        // characters and bytes count the same.
        var json = "{\"playedTimeMs\":9,\"dataBase64\":\"" + new string('A', bodyBytes);
        await socket.SendAsync(Encoding.ASCII.GetBytes(head + json[..(bodyBytes - 2)]));
        return socket;
    }

    /// <summary>
    /// Connects one socket after another and returns those that succeeded, possibly fewer than
    /// asked for. A refused connect is an expected outcome under a cap and not an error here. The
    /// caller disposes the sockets.
    /// </summary>
    private static async Task<List<Socket>> OpenIdleAsync(Uri server, int count)
    {
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Each attempt has its own 5 seconds, so one that hangs does not use up the time
                // of the next.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await s.ConnectAsync(endPoint, cts.Token);
                sockets.Add(s);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                s.Dispose();
            }
        }
        return sockets;
    }

    /// <summary>Open: not closed or reset by the server (nothing readable, or data still to read).</summary>
    private static bool IsOpen(Socket s)
    {
        try
        {
            // Poll reports readable both for waiting data and for a closed connection; only with
            // nothing available is it the latter. A socket the server closed after sending still
            // counts as open until its data is read. A disposed socket throws instead, so ask
            // before disposing.
            return !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<string> ReadUntilClosedAsync(Socket socket)
    {
        // Limits the whole read and not each receive, so a server that keeps trickling bytes fails
        // the test too.
        using var cts = new CancellationTokenSource(Patience);
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
                // Zero bytes is an orderly close. A reset arrives as a SocketException below and
                // counts as closed as well, with the text received so far.
                if (n == 0) return text.ToString();
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }
        catch (SocketException)
        {
            return text.ToString();
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the server kept the connection open for {Patience.TotalSeconds} s; received: {text}");
            throw;
        }
    }

    /// <summary>
    /// Gives the status of whatever answer came, errors included, and null when there was none.
    /// HttpClient reports its own time-out as a TaskCanceledException, hence that type in the
    /// filter.
    /// </summary>
    private static async Task<HttpStatusCode?> TryGetAsync(HttpClient http, string path)
    {
        try
        {
            using var r = await http.GetAsync(path);
            return r.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or SocketException)
        {
            return null;
        }
    }

    private static async Task<(HttpStatusCode, string)> PostSignInAsync(HttpClient http)
    {
        using var r = await http.PostAsJsonAsync("/v1/signin", new
        {
            deviceId = "flood-survivor-01", deviceSecret = new string('s', 40), displayName = "After",
        });
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For conditions without a wait of their own; async lambdas go to the overload below.
    /// </summary>
    private static Task WaitUntilAsync(Func<bool> condition) => WaitUntilAsync(() => Task.FromResult(condition()));

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            // The deadline is looked at only after a failed check, so a condition that already
            // holds passes at once, and a slow one can overrun the limit by its own duration.
            if (DateTime.UtcNow > deadline) Assert.Fail($"the condition did not hold within {Patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }
}
