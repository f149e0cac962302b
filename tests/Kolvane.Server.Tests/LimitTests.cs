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
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, WriteRate = new RateLimit(Capacity: 3, PerSecond: 0.5),
        });
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) statuses.Add((await h.PostAsync(Scores, new { score = i }, a.Token)).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        var (_, refused) = await h.PostAsync("/v1/saves/SAVE_GAME/commit", new { playedTimeMs = 1, dataBase64 = "" }, a.Token);
        Assert.Equal("rate_limited", refused.Error());
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync("/v1/saves/SAVE_GAME", a.Token)).Status);

        // Reads are not counted, and another player has a bucket of their own.
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Scores, new { score = 9 }, b.Token)).Status);

        h.Clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await h.PostAsync(Scores, new { score = 5 }, a.Token)).Status);
        h.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Scores, new { score = 5 }, a.Token)).Status);
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_client_address()
    {
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, SignInRate = new RateLimit(Capacity: 2, PerSecond: 0),
        });
        await h.SignInAsync();
        await h.SignInAsync();
        var (status, body) = await h.PostAsync("/v1/signin",
            new { deviceId = "device-999", deviceSecret = new string('s', 40), displayName = "Late" });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("rate_limited", body.Error());
    }

    [Theory]
    [InlineData(true)]   // declared length: refused before reading
    [InlineData(false)]  // chunked: cut off while reading
    public async Task Small_endpoints_refuse_big_bodies(bool declaredLength)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var bytes = Encoding.UTF8.GetBytes($"{{\"score\":1,\"pad\":\"{new string('x', 64 * 1024)}\"}}");
        HttpContent content = declaredLength ? new ByteArrayContent(bytes) : new StreamContent(new NoLengthStream(bytes));
        content.Headers.ContentType = new("application/json");
        var (status, body) = await h.SendAsync(HttpMethod.Post, Scores, content, a.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("body_too_large", body.Error());
        Assert.Equal(0, (await h.GetAsync("/v1/leaderboards/leaderboard_arcade", a.Token)).Body.Long("total"));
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
        public override bool CanSeek => false;
    }
}
