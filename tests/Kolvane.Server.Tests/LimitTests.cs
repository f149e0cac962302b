/*
 * Checks the limits a client can run into: token buckets for writes, sign-ins, failed sign-ins and
 * new accounts, and caps on JSON depth, header size and body size. Tests of the HTTP buckets start
 * a ServerHarness with one rate made small and the server's time on the manual clock, so tokens
 * come back only when the test advances it. Two tests drive TokenBucketLimiter directly, to reach
 * its sweep of idle buckets. RawPost serves the tests that need response headers or an exact
 * request body. The last tests cover request logging and the order of token check and body
 * reading.
 */
using System.Net;
using System.Text;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class LimitTests
{
    private const string Scores = "/v1/leaderboards/leaderboard_arcade/scores";

    [Fact]
    public async Task Writes_are_limited_per_player_and_the_bucket_refills_with_time()
    {
        // Three tokens, then one back every two seconds. The clock does not move during the posts,
        // so no token returns between them.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, WriteRate = new RateLimit(Capacity: 3, PerSecond: 0.5),
        });
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) statuses.Add((await h.PostAsync(Scores, new { score = i }, a.Token)).Status);
        // The harness's PostAsync hands back only status and body, and the Retry-After header is
        // needed here.
        using (var refusedWrite = await RawPost(h, Scores, "{\"score\":3}", a.Token))
        {
            statuses.Add(refusedWrite.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), refusedWrite.Headers.RetryAfter?.Delta);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        // A different endpoint is refused by the same empty bucket, so the limit covers the
        // player's writes together and not one path. The 404 that follows shows that the refused
        // commit created no save.
        var (_, refused) = await h.PostAsync("/v1/saves/SAVE_GAME/commit", new { playedTimeMs = 1, dataBase64 = "" }, a.Token);
        Assert.Equal("rate_limited", refused.Error());
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync("/v1/saves/SAVE_GAME", a.Token)).Status);

        // Reads are not counted, and another player has a bucket of their own.
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Scores, new { score = 9 }, b.Token)).Status);

        // 1.9 s at 0.5 per second earns 0.95 of a token, which is not enough. The refused attempt
        // costs nothing: 0.2 s later the bucket holds 1.05 and the next post passes.
        h.Clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await h.PostAsync(Scores, new { score = 5 }, a.Token)).Status);
        h.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Scores, new { score = 5 }, a.Token)).Status);
    }

    [Fact]
    public async Task A_device_that_keeps_failing_sign_in_is_locked_out_and_nobody_else_on_its_address_is()
    {
        // The general sign-in rate is opened wide, so that a 429 in this test can only come from
        // the bucket for failures, which holds three and regains one a minute.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SignInRate = new RateLimit(1000, 1000),
            FailedSignInRate = new RateLimit(Capacity: 3, PerSecond: 1.0 / 60),
        });
        var victim = await h.SignInAsync("Victim");
        // Posts directly, because these attempts are expected to fail and their status and error
        // code are what is compared.
        async Task<(HttpStatusCode, string)> SignIn(string deviceId, string secret)
        {
            var (status, body) = await h.PostAsync("/v1/signin", new { deviceId, deviceSecret = secret });
            return (status, body.Error());
        }

        var wrong = new string('w', 40);
        // Three wrong secrets use up the capacity of three, each still answered as a wrong secret
        // and not as a limit.
        for (var i = 0; i < 3; i++) Assert.Equal((HttpStatusCode.Unauthorized, "wrong_secret"), await SignIn(victim.DeviceId, wrong));
        // Locked: refused before the secret is even checked, the right one included.
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), await SignIn(victim.DeviceId, wrong));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(victim.DeviceId, victim.Secret)).Item1);

        // Every other device on the same address signs in as usual, again and again.
        var other = await h.SignInAsync("Other");
        // Ten successes in a row are more than the failure bucket holds, so a sign-in that works
        // is not charged to it.
        for (var i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await SignIn(other.DeviceId, other.Secret)).Item1);

        // The lock wears off with time, one attempt at a time.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        // 61 s at one token a minute gives about 1.02 tokens, just enough for this one attempt
        // with the right secret.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(victim.DeviceId, victim.Secret)).Item1);
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_device()
    {
        // With a refill of zero, the two tokens are all a device gets for the whole test.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SignInRate = new RateLimit(Capacity: 2, PerSecond: 0),
        });
        // Signing in through the harness takes the first token and the post below takes the
        // second, so the third attempt is the one refused.
        var a = await h.SignInAsync("A");
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret })).Status);
        var (status, body) = await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("rate_limited", body.Error());
        // The same refusal again, sent raw to see its header. Only the presence of Retry-After is
        // checked, since a bucket that never refills gives no waiting time to compare with.
        using var raw = await RawPost(h, "/v1/signin", "{\"deviceId\":\"" + a.DeviceId + "\",\"deviceSecret\":\"" + a.Secret + "\"}", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, raw.StatusCode);
        Assert.NotNull(raw.Headers.RetryAfter?.Delta);
        await h.SignInAsync("B");
    }

    [Fact]
    public async Task New_accounts_are_capped_per_client_network_and_known_devices_still_sign_in()
    {
        // Three new accounts at once, then three an hour, which is one every 20 minutes.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SignInRate = new RateLimit(1000, 1000),
            NewAccountRate = new RateLimit(Capacity: 3, PerSecond: 3.0 / 3600),
        });
        var made = new List<Account>();
        for (var i = 0; i < 3; i++) made.Add(await h.SignInAsync($"N{i}"));
        var (status, body) = await h.PostAsync("/v1/signin",
            new { deviceId = "device-fourth", deviceSecret = new string('s', 40), displayName = "Fourth" });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // The status is the same as for other limits, so the message is what tells this one apart.
        Assert.Contains("new accounts", body.Str("message"));
        // These devices already have accounts, so they do not draw on the empty bucket.
        foreach (var a in made)
            Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret })).Status);

        // 21 minutes are 1260 s; at 3 per 3600 s that earns 1.05 tokens, enough for one more
        // account.
        h.Clock.Advance(TimeSpan.FromMinutes(21));
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/signin",
            new { deviceId = "device-fourth", deviceSecret = new string('s', 40), displayName = "Fourth" })).Status);
    }

    [Theory]
    [InlineData(0.0)]   // a bucket that never refills
    [InlineData(0.01)]  // one that has earned back 0.6 of a token in a minute
    public void A_drained_bucket_stays_drained_through_the_minute_sweep(double perSecond)
    {
        var clock = new ManualClock();
        var limiter = new Kolvane.Server.Security.TokenBucketLimiter(new RateLimit(Capacity: 2, PerSecond: perSecond), clock);
        Assert.True(limiter.TryTake("a"));
        Assert.True(limiter.TryTake("a"));
        Assert.False(limiter.TryTake("a"));
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(limiter.TryTake("b")); // a full new bucket for another key; this take runs the sweep
        // At 0.01 per second, 61 s earn 0.61 of a token, and at zero nothing. Had the sweep
        // dropped this bucket, the key would come back with two full tokens and this take would
        // succeed.
        Assert.False(limiter.TryTake("a"));
        clock.Advance(TimeSpan.FromSeconds(61));
        // After 122 s the faster case holds 1.22 tokens: the first take may succeed but the second
        // must not. In the case without refill the first already fails. A bucket made anew would
        // allow both.
        Assert.False(limiter.TryTake("a") && limiter.TryTake("a"));
    }

    [Fact]
    public void An_idle_full_bucket_is_forgotten_and_comes_back_full()
    {
        var clock = new ManualClock();
        var limiter = new Kolvane.Server.Security.TokenBucketLimiter(new RateLimit(Capacity: 2, PerSecond: 1), clock);
        Assert.True(limiter.TryTake("a"));
        // One token is left and the refill is one a second, so the bucket has long been full. A
        // full bucket and a new one behave alike, which is why forgetting it loses nothing.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(limiter.TryTake("b"));
        Assert.True(limiter.TryTake("a"));
        Assert.True(limiter.TryTake("a"));
        Assert.False(limiter.TryTake("a")); // capped at the capacity, not more after the long idle
    }

    [Theory]
    [InlineData(15, HttpStatusCode.OK)]          // 16 levels with the outer object
    [InlineData(16, HttpStatusCode.BadRequest)]  // 17
    public async Task Request_json_is_read_at_most_16_levels_deep(int nestedArrays, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // The brackets sit in an extra member that the endpoint tolerates, and the score itself is
        // valid, so the depth is the only reason left for a 400.
        var json = "{\"score\":1,\"pad\":" + new string('[', nestedArrays) + new string(']', nestedArrays) + "}";
        using var response = await RawPost(h, Scores, json, a.Token);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData(12 * 1024, HttpStatusCode.OK)]
    [InlineData(20 * 1024, HttpStatusCode.RequestHeaderFieldsTooLarge)] // over the 16 KiB of headers
    public async Task Request_headers_are_capped_at_16_KiB(int padBytes, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/health");
        // 12 KiB of padding leaves room for the request's other headers under the cap; 20 KiB
        // exceeds it alone.
        request.Headers.TryAddWithoutValidation("X-Pad", new string('p', padBytes));
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Sends the JSON text unchanged and returns the whole response, headers included. The caller
    /// owns the response and must dispose it; a null token sends no Authorization header.
    /// </summary>
    private static async Task<HttpResponseMessage> RawPost(ServerHarness h, string path, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        return await h.Http.SendAsync(request);
    }

    [Theory]
    [InlineData(true)]   // declared length: refused before reading
    [InlineData(false)]  // chunked: cut off while reading
    public async Task Small_endpoints_refuse_big_bodies(bool declaredLength)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // The body is valid JSON with a valid score, so nothing but its size can be refused.
        var bytes = Encoding.UTF8.GetBytes($"{{\"score\":1,\"pad\":\"{new string('x', 64 * 1024)}\"}}");
        // StreamContent can state a length only for a stream that can seek. With NoLengthStream
        // there is no Content-Length, and the server learns the size only as the bytes arrive.
        HttpContent content = declaredLength ? new ByteArrayContent(bytes) : new StreamContent(new NoLengthStream(bytes));
        content.Headers.ContentType = new("application/json");
        var (status, body) = await h.SendAsync(HttpMethod.Post, Scores, content, a.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("body_too_large", body.Error());
        Assert.Equal(0, (await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Body.Long("total"));
    }

    [Theory]
    [InlineData(16 * 1024, HttpStatusCode.OK)]                     // the limit itself is allowed
    [InlineData(16 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_small_endpoint_takes_a_body_of_exactly_its_limit(int bytes, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        const string head = "{\"score\":1,\"pad\":\"", tail = "\"}";
        // The padding is what remains after head and tail. All characters are ASCII, so the
        // character count is also the byte count, which the assertion below confirms.
        var json = head + new string('x', bytes - head.Length - tail.Length) + tail;
        using var response = await RawPost(h, Scores, json, a.Token);
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(json));
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task With_request_logging_on_every_request_is_logged_with_its_status()
    {
        // The log callback runs on the server's request threads, so the collection must accept
        // concurrent writes.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, LogRequests = true, Log = lines.Enqueue,
        });
        await h.GetAsync("/v1/health");
        // Sent without a token, so that a refused request is among those that must be logged.
        await h.GetAsync("/v1/me");
        Assert.Contains(lines, l => l.Contains("GET /v1/health 200"));
        Assert.Contains(lines, l => l.Contains("GET /v1/me 401"));
    }

    [Fact]
    public async Task A_refused_request_does_not_spend_the_body_before_the_token_check()
    {
        await using var h = await ServerHarness.StartAsync();
        // A big body with no token is answered 401, not 413: the token is checked before any reading.
        var (status, _) = await h.SendAsync(HttpMethod.Post, "/v1/saves/SAVE_GAME/commit",
            new ByteArrayContent(new byte[1024 * 1024]), token: null);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    /// <summary>A stream that hides its length, so the client sends the body chunked.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Overriding this alone is enough, because the content asks CanSeek before it tries to
        /// work out a length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
