/*
 * Exercises the saved-game endpoints of the server over HTTP: open, commit, read and list. Each
 * test starts its own ServerHarness, signs in one or two players and sends the returned token with
 * its requests, so tests share only constants and can run in any order. Commit builds the request
 * body and ReadData fetches the stored bytes back. Tests of a refused first commit end with a read
 * that must answer 404, which shows that the refusal also stored nothing.
 */
using System.Net;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class SaveTests
{
    /// <summary>
    /// The last segment is the save's name, which the list returns as "name"; tests append /open or
    /// /commit to it.
    /// </summary>
    private const string Save = "/v1/saves/SAVE_GAME";
    private static readonly byte[] TinyPng = Avatars.Identicon.Png("cover");

    /// <summary>
    /// The member names are the JSON field names the server reads, so renaming one here changes the
    /// request. Without a cover, coverPngBase64 is null, which the server accepts.
    /// </summary>
    private static object Commit(byte[] data, long playedTimeMs, byte[]? cover = null, string description = "SAVE_GAME") => new
    {
        description,
        coverPngBase64 = cover is null ? null : Convert.ToBase64String(cover),
        playedTimeMs,
        dataBase64 = Convert.ToBase64String(data),
    };

    /// <summary>
    /// The status is not checked here, so call this only where the save must exist.
    /// </summary>
    private static async Task<byte[]> ReadData(ServerHarness h, string token) =>
        Convert.FromBase64String((await h.GetAsync(Save, token)).Body.Str("dataBase64"));

    [Theory]
    [InlineData(3000, false)]   // shorter played time: the stored game stays
    [InlineData(5000, true)]    // equal: the newer commit wins, so a game that never counts time can still save
    [InlineData(9000, true)]    // longer: replaces
    public async Task A_commit_replaces_the_stored_game_unless_that_one_has_the_longer_played_time(long played, bool replaces)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // Sets the game to compare against: three bytes, 5000 ms, revision 1.
        await h.PostAsync(Save + "/commit", Commit([1, 1, 1], 5000), a.Token);

        var (status, answer) = await h.PostAsync(Save + "/commit", Commit([2, 2], played), a.Token);
        // A commit that loses on played time is still a 200; "replaced" and "kept" tell the client
        // which game the server holds.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(replaces, answer.Bool("replaced"));
        Assert.Equal(replaces ? "commit" : "stored", answer.Str("kept"));
        // The returned save describes the game that was kept. With 3000 ms that is still 5000 ms
        // at revision 1; with 9000 ms it is 9000 ms at revision 2, so a losing commit must not
        // raise the revision.
        Assert.Equal(replaces ? played : 5000, answer!["save"].Long("playedTimeMs"));
        Assert.Equal(replaces ? 2 : 1, answer["save"].Long("revision"));
        Assert.Equal(replaces ? new byte[] { 2, 2 } : [1, 1, 1], await ReadData(h, a.Token));
    }

    [Fact]
    public async Task Open_commit_read_and_list_round_trip_and_stay_with_their_player()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();

        // Opening a name with no save is not an error: the answer says so with exists false and a
        // null save.
        var (_, before) = await h.PostAsync(Save + "/open", null, a.Token);
        Assert.False(before.Bool("exists"));
        Assert.Null(before!["save"]);

        var data = "{\"bgm\":\"1\"}"u8.ToArray();
        await h.PostAsync(Save + "/commit", Commit(data, 0, TinyPng), a.Token);

        var (_, opened) = await h.PostAsync(Save + "/open", null, a.Token);
        Assert.True(opened.Bool("exists"));
        // dataBytes counts the decoded data: 11 bytes here, not the 16 characters of their base64
        // form.
        Assert.Equal(data.Length, opened!["save"].Long("dataBytes"));
        Assert.True(opened["save"].Bool("hasCover"));

        var (_, read) = await h.GetAsync(Save, a.Token);
        Assert.Equal(data, Convert.FromBase64String(read.Str("dataBase64")));
        Assert.Equal(TinyPng, Convert.FromBase64String(read.Str("coverPngBase64")));
        Assert.Equal("SAVE_GAME", read!["save"].Str("description"));

        var (_, list) = await h.GetAsync("/v1/saves", a.Token);
        var only = Assert.Single(list!["saves"]!.AsArray());
        Assert.Equal("SAVE_GAME", only.Str("name"));
        // List entries carry only the description of a game; its data has to be read by name.
        Assert.Null(only!["dataBase64"]);

        // Another player sees none of it.
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync(Save, b.Token)).Status);
        // For a player without saves the list is an empty array, while reading one by name is a
        // 404.
        Assert.Empty((await h.GetAsync("/v1/saves", b.Token)).Body!["saves"]!.AsArray());
    }

    [Fact]
    public async Task A_saved_game_survives_a_server_restart()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var data = new byte[200_000];
        // The fixed seed gives the same bytes on every run, and varied content exposes a truncated
        // or shifted copy that zeros would hide.
        new Random(7).NextBytes(data);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync(Save + "/commit", Commit(data, 42, TinyPng), a.Token)).Status);

        await h.RestartAsync();

        // The token was stored too, so the same sign-in still reads the game.
        Assert.Equal(data, await ReadData(h, a.Token));
        // Signing in again with the same device id and secret must find the existing account, not
        // create a second one.
        var (_, again) = await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret });
        Assert.Equal(a.PlayerId, again.Str("playerId"));
    }

    /// <summary>
    /// Columns are a label, data bytes, cover bytes, expected status and error code. The caps apply
    /// to decoded sizes: 3,145,728 bytes of data and 819,200 of cover. The last row also shows that
    /// the limit on the whole body leaves room for both, about 5.3 million characters once in
    /// base64.
    /// </summary>
    public static TheoryData<string, int, int, HttpStatusCode, string?> Sizes => new()
    {
        { "data at its cap", 3 * 1024 * 1024, 0, HttpStatusCode.OK, null },
        { "data one byte over", 3 * 1024 * 1024 + 1, 0, HttpStatusCode.RequestEntityTooLarge, "data_too_large" },
        { "cover at its cap", 10, 800 * 1024, HttpStatusCode.OK, null },
        { "cover one byte over", 10, 800 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge, "cover_too_large" },
        { "both at their caps", 3 * 1024 * 1024, 800 * 1024, HttpStatusCode.OK, null },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Data_and_cover_are_capped(string why, int dataBytes, int coverBytes, HttpStatusCode expected, string? error)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        byte[]? cover = null;
        // Zero in the table means that no cover is sent, not an empty one.
        if (coverBytes > 0)
        {
            cover = new byte[coverBytes];
            // Only the eight signature bytes make this a PNG; the rest stays zero. The rows at the
            // cap therefore rely on the server accepting a cover without decoding the whole image.
            TinyPng.AsSpan(0, 8).CopyTo(cover);
        }
        var (status, body) = await h.PostAsync(Save + "/commit", Commit(new byte[dataBytes], 1, cover), a.Token);
        // Assert.True is used for its message, which names the row and shows the server's answer
        // when a status differs.
        Assert.True(expected == status, $"{why}: {status} {body.Dump()}");
        if (error is not null)
        {
            Assert.Equal(error, body.Error());
            Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync(Save, a.Token)).Status);
        }
    }

    [Fact]
    public async Task A_body_beyond_the_commit_limit_is_cut_off_before_it_is_read()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // The 8,388,608 characters are valid base64 for 6,291,456 bytes, which is over the data
        // cap as well. Expecting body_too_large below shows that the limit on the body acts first.
        var body = System.Text.Encoding.ASCII.GetBytes("{\"playedTimeMs\":1,\"dataBase64\":\"" + new string('A', 8 * 1024 * 1024) + "\"}");

        // Raw HTTP, reading the answer while the body is still being sent: the server answers 413
        // and closes early, which a client still writing sees as a broken pipe.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, h.Server.Address.Port);
        var stream = tcp.GetStream();
        // Reading starts before the first write, so an answer sent in mid-upload is collected even
        // if a later write fails.
        var answer = Task.Run(async () =>
        {
            var got = new MemoryStream();
            var buffer = new byte[8192];
            try
            {
                int n;
                while ((n = await stream.ReadAsync(buffer)) > 0) got.Write(buffer, 0, n);
            }
            catch (IOException) { } // reset after the answer: what was read stands
            return System.Text.Encoding.ASCII.GetString(got.ToArray());
        });
        // Content-Length announces the full size, so the excess is known from the headers alone.
        // Connection: close makes the server end the connection after its answer, which ends the
        // read loop.
        var head = $"POST {Save}/commit HTTP/1.1\r\nHost: {h.Server.Address.Authority}\r\nAuthorization: Bearer {a.Token}\r\n"
                   + $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        // Declared outside the try because the check at the end needs it. It advances only after a
        // write succeeds, so a failed write leaves it below body.Length.
        var sent = 0;
        try
        {
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            for (; sent < body.Length; sent += 64 * 1024)
                await stream.WriteAsync(body.AsMemory(sent, Math.Min(64 * 1024, body.Length - sent)));
        }
        catch (IOException) { } // the server stopped reading: that is the refusal
        var text = await answer.WaitAsync(TimeSpan.FromSeconds(30));

        // The answer is the refusal, unless the reset beat it to the socket; either way nothing is stored.
        if (text.Length > 0)
        {
            Assert.StartsWith("HTTP/1.1 413", text);
            Assert.Contains("body_too_large", text);
        }
        else Assert.True(sent < body.Length, "the whole body was sent and no answer came");
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync(Save, a.Token)).Status);
    }

    /// <summary>
    /// Missing, malformed or wrongly typed input gives 400, while a well-formed played time outside
    /// the accepted range gives 422. The largest 64-bit value must still parse and then fail on
    /// range. In the raw string, \n is a JSON escape, so that description holds a real line feed.
    /// </summary>
    [Theory]
    [InlineData("""{"playedTimeMs":1,"dataBase64":"not base64!"}""", 400, "dataBase64")]
    [InlineData("""{"playedTimeMs":1}""", 400, "dataBase64")]
    [InlineData("""{"dataBase64":"AAAA"}""", 400, "playedTimeMs")]
    [InlineData("""{"playedTimeMs":-1,"dataBase64":"AAAA"}""", 422, "playedTimeMs")]
    [InlineData("""{"playedTimeMs":9223372036854775807,"dataBase64":"AAAA"}""", 422, "playedTimeMs")]
    [InlineData("""{"playedTimeMs":315360000001,"dataBase64":"AAAA"}""", 422, "playedTimeMs")]
    [InlineData("""{"playedTimeMs":1,"dataBase64":"AAAA","coverPngBase64":"R0lGODlhAQABAAAAACw="}""", 400, "PNG")]
    [InlineData("""{"playedTimeMs":1,"dataBase64":"AAAA","description":"two\nlines"}""", 400, "control")]
    [InlineData("null", 400, "JSON object body")]
    public async Task Bad_commits_are_refused_with_a_reason(string json, int expected, string reasonMentions)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // The JSON is sent as raw text because Commit cannot build bodies with missing or
        // malformed fields.
        var (status, body) = await h.SendAsync(HttpMethod.Post, Save + "/commit",
            new StringContent(json, System.Text.Encoding.UTF8, "application/json"), a.Token);
        Assert.Equal((HttpStatusCode)expected, status);
        Assert.Contains(reasonMentions, body.Str("message"));
        Assert.Equal(HttpStatusCode.NotFound, (await h.GetAsync(Save, a.Token)).Status);
    }

    [Fact]
    public async Task Saved_games_are_listed_newest_first_whatever_their_names()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        foreach (var name in new[] { "beta", "alpha", "gamma" })
        {
            Assert.Equal(HttpStatusCode.OK, (await h.PostAsync($"/v1/saves/{name}/commit", Commit([1], 0), a.Token)).Status);
            // Time moves only by this step between commits, giving beta, alpha and gamma times one
            // minute apart. The expected order is neither alphabetical nor its reverse, so sorting
            // by name would fail.
            h.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        async Task<string[]> Names() =>
            (await h.GetAsync("/v1/saves", a.Token)).Body!["saves"]!.AsArray().Select(s => s.Str("name")).ToArray();
        Assert.Equal(["gamma", "alpha", "beta"], await Names());

        // A new commit makes a game the newest again.
        await h.PostAsync("/v1/saves/beta/commit", Commit([2], 0), a.Token);
        // Both beta commits have a played time of 0, and a tie replaces the stored game, so beta
        // moves to the front while the other two keep their order.
        Assert.Equal(["beta", "gamma", "alpha"], await Names());
    }

    [Fact]
    public async Task A_player_keeps_a_bounded_number_of_saved_games()
    {
        // The limit of two lets the third name reach it. The options must take the harness clock
        // as Time, or h.Clock would not drive this server.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, MaxSavesPerPlayer = 2,
        });
        var a = await h.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/saves/one/commit", Commit([1], 0), a.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/saves/two/commit", Commit([2], 0), a.Token)).Status);
        var (status, body) = await h.PostAsync("/v1/saves/three/commit", Commit([3], 0), a.Token);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("too_many_saves", body.Error());
        // Rewriting an existing name is still fine.
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("/v1/saves/two/commit", Commit([4], 0), a.Token)).Status);
    }
}
