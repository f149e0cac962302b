/*
 * Tests the checks a request must pass before the server acts on it: origin, host name, content
 * type, JSON shape and request rate, along with the file modes of the database. Requests go
 * through a ServerHarness, and the tests look at the status, at the error body where it tells
 * more, and in some cases at whether a refused request left anything stored. Two tests depart from
 * this. One calls ClientGroup directly with pairs of addresses; the other starts KolvaneServer
 * itself, since it needs its own database path and a second start on the same file.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kolvane.Server.Http;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>What keeps web pages, other local programs and careless clients from misusing the server.</summary>
public class ClientCheckTests
{
    private const string Scores = "/v1/leaderboards/leaderboard_arcade/scores";

    [Theory]
    [InlineData("127.0.0.1", "127.200.3.4", true)]   // all of loopback is one machine
    [InlineData("::1", "127.0.0.1", true)]
    [InlineData("::ffff:127.0.0.1", "::1", true)]
    [InlineData("10.1.2.3", "10.1.2.250", true)]     // IPv4 /24
    [InlineData("10.1.2.3", "10.1.3.3", false)]
    [InlineData("::ffff:10.1.2.3", "10.1.2.9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // IPv6 /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("10.1.2.3", "2001:db8:1:2::1", false)]
    public void Client_networks_group_addresses(string a, string b, bool same) =>
        Assert.Equal(same, ClientGroup.Of(IPAddress.Parse(a)) == ClientGroup.Of(IPAddress.Parse(b)));

    [Fact]
    public async Task A_request_from_a_web_page_is_refused_unless_its_origin_is_allowed()
    {
        await using var h = await ServerHarness.StartAsync();
        var signIn = """{"deviceId":"device-from-web","deviceSecret":"ssssssssssssssssssssssssssssssssssssssss","displayName":"Web"}""";
        // A page can post text/plain without a CORS preflight, so the server itself has to refuse
        // it. That case expects 403 and not 415, which fixes the order: origin first, content type
        // after. Browsers send the origin "null" for sandboxed frames, among others, and it must
        // not pass as a missing header.
        foreach (var (type, origin) in new[] { ("text/plain", "http://evil.example"), ("application/json", "http://evil.example"), ("application/json", "null") })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/signin") { Content = new StringContent(signIn, Encoding.UTF8, type) };
            req.Headers.Add("Origin", origin);
            using var r = await h.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
            Assert.Contains("origin_not_allowed", await r.Content.ReadAsStringAsync());
        }
        using (var read = new HttpRequestMessage(HttpMethod.Get, "/v1/health"))
        {
            read.Headers.Add("Origin", "http://evil.example");
            Assert.Equal(HttpStatusCode.Forbidden, (await h.Http.SendAsync(read)).StatusCode);
        }
        // Nothing was made: the device is new at its first real sign-in.
        var (_, made) = await h.PostAsync("/v1/signin", new { deviceId = "device-from-web", deviceSecret = new string('s', 40), displayName = "Web" });
        Assert.True(made.Bool("created"));

        // These options take the harness clock as Time, so the server keeps to the clock that the
        // test controls.
        await using var allowing = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, AllowedOrigins = ["https://kolvane.example"],
        });
        using var ok = new HttpRequestMessage(HttpMethod.Get, "/v1/health");
        ok.Headers.Add("Origin", "https://kolvane.example");
        Assert.Equal(HttpStatusCode.OK, (await allowing.Http.SendAsync(ok)).StatusCode);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("multipart/form-data; boundary=x")]
    [InlineData(null)]
    public async Task A_body_that_is_not_declared_json_is_refused_with_415(string? type)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // ByteArrayContent sets no Content-Type of its own, so the null case really goes out
        // without the header; StringContent would have added text/plain.
        var content = new ByteArrayContent("""{"score":77}"""u8.ToArray());
        if (type is not null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        var (status, body) = await h.SendAsync(HttpMethod.Post, Scores, content, a.Token);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Equal("unsupported_media_type", body.Error());
        // The body is a valid score, so a total of 0 shows that the declared type alone stopped it
        // before anything was stored.
        Assert.Equal(0, (await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Body.Long("total"));
    }

    [Theory]
    [InlineData("evil.example", false)]
    [InlineData("kolvane.attacker.example", false)]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    public async Task A_loopback_server_answers_only_to_loopback_host_names(string host, bool answered)
    {
        await using var h = await ServerHarness.StartAsync();
        using var req = new HttpRequestMessage(HttpMethod.Get, "/v1/health");
        // Changes the Host header only; the connection still goes to the loopback address. This is
        // what DNS rebinding looks like to the server: a foreign name that leads to this machine.
        req.Headers.Host = $"{host}:{h.Server.Address.Port}";
        using var r = await h.Http.SendAsync(req);
        Assert.Equal(answered ? HttpStatusCode.OK : HttpStatusCode.BadRequest, r.StatusCode);
        if (answered) Assert.Contains("kolvane", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each case is a path, a body and a piece of the message expected back. The body that breaks
    /// off after "deviceId": is not valid JSON, yet its message must still name the field.
    /// </summary>
    [Theory]
    [InlineData("/v1/signin", """{"deviceId":5}""", "deviceId must be a text")]
    [InlineData("/v1/signin", """[1,2]""", "must be a JSON object")]
    [InlineData("/v1/signin", """{"deviceId":""", "deviceId")]
    [InlineData(Scores, """{"score":"100"}""", "score must be a whole number")]
    [InlineData(Scores, """{"score":1.5}""", "score must be a whole number")]
    [InlineData("/v1/achievements/achievement_score_3000arcade/progress", """{"percent":"x"}""", "percent must be a number")]
    [InlineData("/v1/saves/SAVE_GAME/commit", """{"playedTimeMs":1,"dataBase64":"not base64!"}""", "dataBase64 must be base64 text")]
    [InlineData("/v1/saves/SAVE_GAME/commit", """{"playedTimeMs":true,"dataBase64":""}""", "playedTimeMs must be a whole number")]
    public async Task Refusals_say_what_was_wrong_in_the_requests_own_terms(string path, string json, string expected)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // Scores, achievements and saves need the token to get as far as the body checks; the
        // sign-in cases merely carry it along.
        var (status, body) = await h.SendAsync(HttpMethod.Post, path, new StringContent(json, Encoding.UTF8, "application/json"), a.Token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var message = body.Str("message");
        Assert.Contains(expected, message);
        // Traces of the server's insides: namespaces, .NET type names, and the "Path:" that
        // System.Text.Json puts in its exception messages. One of them in the answer would mean
        // that raw exception text had reached the client.
        foreach (var inside in new[] { "Kolvane", "System.", "Request", "Int64", "Path:" })
            Assert.DoesNotContain(inside, message);
    }

    [Fact]
    public async Task Unknown_paths_and_methods_are_answered_with_an_error_body()
    {
        await using var h = await ServerHarness.StartAsync();
        var (status, body) = await h.GetAsync("/v1/nothing-here");
        // The code is read from the body, so a bare 404 or 405 without one would fail.
        Assert.Equal((HttpStatusCode.NotFound, "not_found"), (status, body.Error()));
        (status, body) = await h.SendAsync(HttpMethod.Delete, "/v1/health", null, null);
        Assert.Equal((HttpStatusCode.MethodNotAllowed, "method_not_allowed"), (status, body.Error()));
    }

    [Fact]
    public async Task Reads_are_limited_per_player_and_avatars_per_client_network()
    {
        // At 0.001 a second, one request is regained after 1000 seconds, and the test never
        // advances the clock, so the capacities alone decide. The generous sign-in rate keeps the
        // two sign-ins from meeting a limit first.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SignInRate = new RateLimit(1000, 1000),
            ReadRate = new RateLimit(Capacity: 3, PerSecond: 0.001), AvatarRate = new RateLimit(Capacity: 2, PerSecond: 0.001),
        });
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();
        var reads = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) reads.Add((await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], reads);
        // Another endpoint is refused as well, so the allowance of 3 is shared between reads
        // rather than kept per path. The next check shows that b has an allowance of its own.
        var (status, body) = await h.GetAsync("/v1/saves", a.Token);
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), (status, body.Error()));
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/me", b.Token)).Status);

        var avatars = new List<HttpStatusCode>();
        // Asks for a, b, a without a token. Pictures of two different players use up the capacity
        // of 2, so the count follows the caller and not the avatar.
        for (var i = 0; i < 3; i++) avatars.Add((await h.GetAsync($"/v1/avatars/{(i % 2 == 0 ? a : b).PlayerId}.png")).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], avatars);
    }

    [Fact]
    public async Task The_database_is_made_readable_by_its_owner_only()
    {
        // Unix file modes are not supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // Neither "new" nor "data" exists yet, so the server has to make both, and both are
        // checked below.
        var folder = Path.Combine(dir.Path, "new", "data");
        var db = Path.Combine(folder, "services.db");
        // Port 0 lets the system pick a free port; server.Address carries the real one.
        await using (var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", db))
        {
            // A write so that SQLite has made its -wal and -shm files.
            using var http = new HttpClient { BaseAddress = server.Address };
            using var r = await http.PostAsync("/v1/signin", new StringContent(
                """{"deviceId":"device-modes","deviceSecret":"ssssssssssssssssssssssssssssssssssssssss","displayName":"M"}""",
                Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(folder)!));
            // In WAL mode recent writes sit in -wal before they reach the main file, so its mode
            // matters as much. The check runs while the server is up, because SQLite normally
            // removes both side files on a clean close.
            foreach (var f in new[] { db, db + "-wal", db + "-shm" })
            {
                Assert.True(File.Exists(f), f);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            }
        }

        // Looser modes found at start are tightened; the folder that already existed is left alone.
        File.SetUnixFileMode(db, (UnixFileMode)0b110_100_100);
        // The bits are grouped as owner, group and others: this is 755, and the mode set on the
        // database above is 644.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        await using (var again = await KolvaneServer.StartAsync("http://127.0.0.1:0", db))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        // Read after the server has stopped, so neither its start nor its shutdown may change the
        // folder.
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(folder));
    }
}
