/*
 * Runs the game's GameServicesClient against a real server and checks what it returns, when it
 * counts as signed in and what it logs. Fixture ties the parts together: a ServerHarness, a
 * temporary folder for the device file, a queue that receives the client's log lines, and a
 * RecordingHandler beneath the client that notes outgoing tokens and device secrets.
 * AssertLogHoldsNoSecret then searches the log for those secrets. Failures come back from the
 * client as null, so tests often pair a null with the log line that tells its cause.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Game.Services.Net;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class ClientTests
{
    /// <summary>Sees every request the client sends, so a test can look for its secrets in the log.</summary>
    private sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Concurrent, since sends may continue on different threads. A token is added again for
        /// each request that carries it; the repeats do no harm to the search.
        /// </summary>
        public ConcurrentBag<string> Secrets { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Keeps the bare token without its scheme, so a log line is caught however the token
            // was written into it.
            if (request.Headers.Authorization?.Parameter is { } token) Secrets.Add(token);
            if (request.Content is not null && request.RequestUri!.AbsolutePath.EndsWith("/signin"))
            {
                // Reading the content buffers it, so the same body can still be sent by the base
                // handler afterwards.
                var body = JsonNode.Parse(await request.Content.ReadAsStringAsync(ct));
                Secrets.Add(body!["deviceSecret"]!.GetValue<string>());
            }
            return await base.SendAsync(request, ct);
        }
    }

    private sealed class Fixture : IAsyncDisposable
    {
        public ServerHarness Harness { get; private init; } = null!;
        public TempDir Dir { get; } = new();
        public RecordingHandler Handler { get; } = new();
        public ConcurrentQueue<string> Log { get; } = new();
        public GameServicesClient Client { get; private set; } = null!;

        /// <summary>
        /// The client needs the harness's address and the fixture's own Log and Handler, so it is
        /// made last. A Fixture built with new alone has neither Harness nor Client.
        /// </summary>
        public static async Task<Fixture> StartAsync(Func<ManualClock, ServerOptions>? options = null)
        {
            var f = new Fixture { Harness = await ServerHarness.StartAsync(options) };
            f.Client = new GameServicesClient(f.Harness.Server.Address, f.Log.Enqueue, f.Handler);
            return f;
        }

        public void AssertLogHoldsNoSecret()
        {
            // With no secret recorded, the loops below would pass without comparing anything, so
            // call this only after a sign-in has been sent.
            Assert.NotEmpty(Handler.Secrets);
            foreach (var line in Log)
            foreach (var secret in Handler.Secrets)
                Assert.DoesNotContain(secret, line);
        }

        public async ValueTask DisposeAsync()
        {
            // The client goes first, while the handler and server it uses still exist, and the
            // folder last.
            Client.Dispose();
            Handler.Dispose();
            await Harness.DisposeAsync();
            Dir.Dispose();
        }
    }

    [Fact]
    public async Task The_client_covers_every_endpoint_against_the_real_server()
    {
        await using var f = await Fixture.StartAsync();
        var c = f.Client;
        // Writes the device file into the temporary folder; the second sign-in near the end
        // depends on finding it there.
        var device = DeviceIdentity.LoadOrCreate(f.Dir.Path, f.Log.Enqueue);

        Assert.Equal("kolvane", (await c.GetHealthAsync())?.Server);
        var session = await c.SignInAsync(device, "Ann");
        Assert.NotNull(session);
        Assert.True(session.Created);
        Assert.True(c.IsSignedIn);
        Assert.Equal("Ann", (await c.GetMeAsync())?.DisplayName);

        // This count, and the five achievements in fixed order below, follow the server's
        // catalogue and must change along with it.
        Assert.Equal(4, (await c.GetLeaderboardsAsync())?.Count);
        Assert.True((await c.SubmitScoreAsync("leaderboard_arcade", 12000))?.Improved);
        Assert.False((await c.SubmitScoreAsync("leaderboard_arcade", 500))?.Improved);
        var page = await c.GetLeaderboardAsync("leaderboard_arcade");
        Assert.Equal((1L, session.PlayerId, 12000L), (page!.Me!.Rank, page.Me.PlayerId, page.Me.Score));

        Assert.True((await c.ReportAchievementPercentAsync("achievement_score_10000arcade", 100))?.NewlyUnlocked);
        Assert.False((await c.ReportAchievementStepsAsync("achievement_score_30000arcade", 12000))?.Achievement.Unlocked);
        var achievements = await c.GetAchievementsAsync();
        Assert.Equal([false, false, true, false, false], achievements!.Select(a => a.Unlocked));
        // 12,000 steps reported for the fourth achievement read back as 40 percent, which fits a
        // goal of 30,000: 12,000 / 30,000 = 0.4.
        Assert.Equal(40.0, achievements![3].Percent);

        Assert.False((await c.OpenSaveAsync("SAVE_GAME"))?.Exists);
        // UTF-16 puts a zero byte after each of these characters, so the comparison further down
        // fails if the data is handled as text on the way.
        var content = Encoding.Unicode.GetBytes("{\"bgm\":\"1\"}");
        var cover = await c.GetAvatarPngAsync(session.PlayerId);
        Assert.NotNull(cover);
        var commit = await c.CommitSaveAsync("SAVE_GAME", new SaveCommit(content, "SAVE_GAME", cover));
        Assert.True(commit?.Replaced);
        Assert.True((await c.OpenSaveAsync("SAVE_GAME"))?.Exists);
        var read = await c.ReadSaveAsync("SAVE_GAME");
        Assert.Equal(content, read?.Data);
        Assert.Equal(cover, read?.CoverPng);
        Assert.Equal("SAVE_GAME", Assert.Single((await c.ListSavesAsync())!).Name);

        // The same device signs in again, as the next start of the game would.
        using var later = new GameServicesClient(f.Harness.Server.Address);
        // The null name leaves the stored one in place, so the answer still says Ann.
        var again = await later.SignInAsync(DeviceIdentity.LoadOrCreate(f.Dir.Path), null);
        Assert.Equal((session.PlayerId, "Ann", false), (again?.PlayerId, again?.DisplayName, again?.Created));

        f.AssertLogHoldsNoSecret();
    }

    [Fact]
    public async Task Failures_answer_null_are_logged_without_secrets_and_a_refused_token_signs_out()
    {
        await using var f = await Fixture.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, TokenLifetime = TimeSpan.FromHours(1),
        });
        var c = f.Client;

        Assert.Null(await c.SubmitScoreAsync("leaderboard_arcade", 1));   // not signed in: nothing sent
        Assert.Contains(f.Log, l => l.Contains("not signed in"));

        var device = DeviceIdentity.LoadOrCreate(f.Dir.Path);
        Assert.Null(await c.SignInAsync(device, "A^B"));
        Assert.False(c.IsSignedIn);
        Assert.Contains(f.Log, l => l.Contains("bad_display_name"));

        Assert.NotNull(await c.SignInAsync(device, "Ann"));
        Assert.Null(await c.SubmitScoreAsync("no_such_board", 1));
        Assert.True(c.IsSignedIn);                                          // a refusal is not a sign-out

        // Moves the server's clock past the one-hour token lifetime without waiting. The client
        // learns of it only when the server refuses the next call, and that refusal, unlike the
        // one for an unknown board, signs it out.
        f.Harness.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(await c.GetAchievementsAsync());
        Assert.False(c.IsSignedIn);
        Assert.Contains(f.Log, l => l.Contains("token_expired"));

        // A device file whose secret does not match the account.
        var path = Path.Combine(f.Dir.Path, DeviceIdentity.FileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // The device id stays as it was, so the server still finds Ann's account and only the
        // secret fails.
        json["deviceSecret"] = new string('z', 43);
        File.WriteAllText(path, json.ToJsonString());
        Assert.Null(await c.SignInAsync(DeviceIdentity.LoadOrCreate(f.Dir.Path), "Ann"));
        Assert.Contains(f.Log, l => l.Contains("wrong_secret"));

        f.AssertLogHoldsNoSecret();
    }

    [Fact]
    public async Task A_server_that_went_away_answers_null()
    {
        await using var f = await Fixture.StartAsync();
        var c = f.Client;
        Assert.NotNull(await c.SignInAsync(DeviceIdentity.CreateEphemeral(), "Ann"));
        // Stops the server but leaves the harness to the fixture, so disposing it after a stop has
        // to work.
        await f.Harness.Server.StopAsync();

        Assert.Null(await c.GetHealthAsync());
        // The client still holds its token, so this null comes from the lost connection and not
        // from a missing sign-in.
        Assert.Null(await c.CommitSaveAsync("SAVE_GAME", new SaveCommit([1, 2, 3])));
        Assert.Null(await c.GetAvatarPngAsync("p00"));
        // At least one line for each of the three calls above; a failure that was swallowed
        // silently would leave the count short.
        Assert.True(f.Log.Count(l => l.Contains("failed")) >= 3);
        f.AssertLogHoldsNoSecret();
    }

    [Fact]
    public async Task Ids_are_escaped_into_the_path_and_cannot_reach_another_endpoint()
    {
        await using var f = await Fixture.StartAsync();
        var c = f.Client;
        Assert.NotNull(await c.SignInAsync(DeviceIdentity.CreateEphemeral(), "Ann"));
        // Unescaped, "../saves/x" would land on a save endpoint; escaped it is one bad id.
        Assert.Null(await c.SubmitScoreAsync("../saves/x", 1));
        // Must be an empty list and not null: the read itself succeeds, and no save has appeared.
        Assert.Empty((await c.ListSavesAsync())!);
        // The server saw one escaped segment and refused it as a bad leaderboard id.
        Assert.Contains(f.Log, l => l.Contains("POST v1/leaderboards/..%2Fsaves%2Fx/scores refused: 400 bad_request"));
    }
}
