/*
 * Pins the JSON that the game client and the server exchange, by running GameServicesClient over
 * an in-memory HTTP handler. One test makes calls and compares the logged paths and bodies with
 * literal text; the other serializes answers with JsonDefaults.Options and checks that the client
 * returns values equal to the ones it started from. CannedServer serves both: it holds prepared
 * answers by path and logs requests in the order they arrive. A test therefore fills its
 * dictionary first, then calls the client, then compares.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kolvane.Game.Services.Net;
using Kolvane.Server.Http;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Tests;

/// <summary>
/// The JSON text on the wire, exactly: what the client sends for each request, and that an answer as
/// the server writes it reads back whole on the client. Both ends use the same records, so a renamed
/// or reordered member shows here before an older game or server meets it.
/// </summary>
public class WireFormTests
{
    /// <summary>Answers every request with a canned body by path and keeps the bodies sent.</summary>
    private sealed class CannedServer(Dictionary<string, string> answers) : HttpMessageHandler
    {
        /// <summary>
        /// Grows in the order of arrival, which the first test relies on when it reads Sent[0] as
        /// the sign-in and compares the whole list.
        /// </summary>
        public List<(string Path, string Body)> Sent { get; } = [];

        /// <summary>
        /// Looks the answer up by path alone, so the method and query play no part. A path without
        /// an entry gets "{}" with status 200, which is why the score and achievement calls below
        /// need no prepared answer.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri!.AbsolutePath;
            // The body is read while the request is still in hand, as its content may be disposed
            // once the call ends. A request without content is logged as an empty string.
            Sent.Add((path, request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct)));
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(answers.GetValueOrDefault(path, "{}"), Encoding.UTF8, "application/json"),
            };
        }
    }

    /// <summary>
    /// The parameter is typed object, for which System.Text.Json goes by the runtime type, so one
    /// helper can write the different answer records with their own members.
    /// </summary>
    private static string ServerJson(object answer) => JsonSerializer.Serialize(answer, JsonDefaults.Options);

    /// <summary>Payloads go out as base64 written by the serializer (a '+' of base64 unescaped).</summary>
    [Fact]
    public async Task The_client_writes_each_request_in_the_form_the_server_reads()
    {
        var save = new SavedGameInfo("slot", "d", 7, DateTimeOffset.UnixEpoch, 1, 3, false);
        using var server = new CannedServer(new()
        {
            ["/v1/signin"] = ServerJson(new SignInAnswer("p1", "Ann", "http://x/a.png", "tok", DateTimeOffset.UnixEpoch.AddDays(1), true)),
            ["/v1/saves/slot/commit"] = ServerJson(new CommitAnswer("commit", true, save)),
        });
        // The handler stands where the network would be, so nothing goes out to this address; it
        // only gives the request paths a base.
        using var client = new GameServicesClient(new Uri("http://127.0.0.1:9/"), null, server);
        var device = DeviceIdentity.CreateEphemeral();
        Assert.NotNull(await client.SignInAsync(device, null));
        await client.SubmitScoreAsync("board", 12);
        await client.ReportAchievementStepsAsync("a", 3);
        await client.ReportAchievementPercentAsync("a", 50.5);
        var committed = await client.CommitSaveAsync("slot", new SaveCommit([1, 2, 3], "d", [9], 7));
        // The bytes FB FF split into the six-bit groups 62, 63 and 60, giving "+/8=", so both '+'
        // and '/' are exercised. Leaving out the description and cover also pins their defaults,
        // "" and null.
        await client.CommitSaveAsync("slot", new SaveCommit([0xFB, 0xFF], PlayedTimeMs: 1));

        // The secret is the device's own: its place and form are checked, not its value.
        var signIn = JsonDocument.Parse(server.Sent[0].Body).RootElement;
        Assert.Equal(["deviceId", "deviceSecret", "displayName"], signIn.EnumerateObject().Select(p => p.Name));
        // The secret is put back in from the body itself, so this line pins order, spacing and the
        // explicit null without knowing the secret beforehand.
        Assert.Equal($"{{\"deviceId\":\"{device.DeviceId}\",\"deviceSecret\":\"{signIn.GetProperty("deviceSecret").GetString()}\",\"displayName\":null}}", server.Sent[0].Body);
        Assert.Equal(
        [
            ("/v1/signin", server.Sent[0].Body),
            ("/v1/leaderboards/board/scores", "{\"score\":12}"),
            ("/v1/achievements/a/progress", "{\"steps\":3,\"percent\":null}"),
            ("/v1/achievements/a/progress", "{\"steps\":null,\"percent\":50.5}"),
            ("/v1/saves/slot/commit", "{\"description\":\"d\",\"coverPngBase64\":\"CQ==\",\"playedTimeMs\":7,\"dataBase64\":\"AQID\"}"),
            ("/v1/saves/slot/commit", "{\"description\":\"\",\"coverPngBase64\":null,\"playedTimeMs\":1,\"dataBase64\":\"+/8=\"}"),
        ], server.Sent);
        Assert.Equal(new SaveCommitResult(true, save), committed);
        Assert.True(client.IsSignedIn);
    }

    [Fact]
    public async Task Answers_as_the_server_writes_them_read_back_whole()
    {
        var entry = new LeaderboardEntry(1, "p1", "Ann", 900);
        var page = new LeaderboardPage("board", "Best", 2, [entry, new LeaderboardEntry(2, "p2", "Bo", 10)], entry);
        var status = new AchievementStatus("a", "A", "do it", 10, 3, 30, false, null);
        var save = new SavedGameInfo("slot", "", 7, DateTimeOffset.UnixEpoch, 4, 3, true);
        using var server = new CannedServer(new()
        {
            ["/v1/signin"] = ServerJson(new SignInAnswer("p1", "Ann", "u", "tok", DateTimeOffset.UnixEpoch.AddDays(1), false)),
            ["/v1/health"] = ServerJson(new ServerHealth("kolvane", "1", "v1")),
            ["/v1/leaderboards/board"] = ServerJson(page),
            ["/v1/achievements"] = ServerJson(new AchievementList([status])),
            ["/v1/saves/slot"] = ServerJson(new SaveAnswer(save, "AQID", "CQ==")),
            ["/v1/saves"] = ServerJson(new SaveList([save])),
        });
        using var client = new GameServicesClient(new Uri("http://127.0.0.1:9/"), null, server);
        await client.SignInAsync(DeviceIdentity.CreateEphemeral(), "Ann");

        Assert.Equal(new ServerHealth("kolvane", "1", "v1"), await client.GetHealthAsync());
        var read = await client.GetLeaderboardAsync("board");
        // Entries is compared apart from the other members because a record compares a collection
        // member by that collection's own Equals, which for arrays and lists is by reference.
        // Assert.Equal on the sequence goes element by element instead.
        Assert.Equal((page.LeaderboardId, page.Name, page.Total, page.Me), (read!.LeaderboardId, read.Name, read.Total, read.Me));
        Assert.Equal(page.Entries, read.Entries);
        Assert.Equal([status], await client.GetAchievementsAsync());
        var data = await client.ReadSaveAsync("slot");
        Assert.Equal(save, data!.Save);
        // "AQID" is base64 for the bytes 1, 2, 3 and "CQ==" for the single byte 9, so these checks
        // cover the decoding as well as the member names.
        Assert.Equal([1, 2, 3], data.Data);
        Assert.Equal([9], data.CoverPng!);
        Assert.Equal([save], await client.ListSavesAsync());
    }
}
