/*
 * Exercises the leaderboard endpoints over HTTP: submitting scores, reading a page of ranks with
 * the caller's own row, and refusing bad input. Each test starts a ServerHarness of its own, signs
 * in the players it needs and passes their tokens along, so the totals asserted count only what
 * that test submitted. Scores go in by POST to a board's /scores path and are read back by GET on
 * the board itself. A refusal is therefore checked twice where it matters: by its status and by a
 * board that has not changed.
 */
using System.Net;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// Path for reading the board; tests append "/scores" to submit and "?top=n" to set the page
    /// size.
    /// </summary>
    private const string Arcade = "/v1/leaderboards/leaderboard_arcade";

    [Fact]
    public async Task Only_the_best_score_of_a_player_is_kept()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync("Ann");

        // Collects the answer to each post, so the whole history is compared in one assertion.
        var answers = new List<(long Best, bool Improved)>();
        foreach (var score in new[] { 500, 300, 500, 800, 0 })
        {
            var (status, body) = await h.PostAsync(Arcade + "/scores", new { score }, a.Token);
            Assert.Equal(HttpStatusCode.OK, status);
            answers.Add((body.Long("best"), body.Bool("improved")));
        }
        // Traced: 500 is the first score and counts as improved; 300 is lower; the second 500 only
        // equals the best, so it is no improvement; 800 beats it; 0 is a valid score but leaves
        // the best at 800.
        Assert.Equal([(500L, true), (500L, false), (500L, false), (800L, true), (800L, false)], answers);

        var (_, page) = await h.GetAsync(Arcade, a.Token);
        // Five posts leave one row, because the total counts players and not submissions.
        Assert.Equal(1, page.Long("total"));
        Assert.Equal(800, page!["entries"]![0]!.Long("score"));

        // Boards are separate.
        var (_, classic) = await h.GetAsync("/v1/leaderboards/leaderboard_classic", a.Token);
        Assert.Equal(0, classic.Long("total"));
        // "me" is null because Ann has no score on this board, even though she has one on the
        // other.
        Assert.Null(classic!["me"]);
    }

    [Fact]
    public async Task Ranks_order_by_score_then_by_who_got_there_first()
    {
        await using var h = await ServerHarness.StartAsync();
        // name, score, in the order they are submitted (a minute apart)
        var field = new[] { ("Ann", 300L), ("Bob", 900L), ("Cid", 300L), ("Dee", 600L), ("Eve", 100L) };
        var accounts = new Dictionary<string, Account>();
        foreach (var (name, score) in field)
        {
            accounts[name] = await h.SignInAsync(name);
            await h.PostAsync(Arcade + "/scores", new { score }, accounts[name].Token);
            // The manual clock stands still by itself, so this step is what gives the two scores
            // of 300 different times. Without it nothing would tell Ann's from Cid's.
            h.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        // Eve is fifth and asks for three rows, so her own row lies outside the page. It must
        // still come back in "me", and the total must still be 5.
        var (_, page) = await h.GetAsync(Arcade + "?top=3", accounts["Eve"].Token);
        var top = page!["entries"]!.AsArray().Select(e => (e.Long("rank"), e.Str("name"), e.Long("score"))).ToList();
        Assert.Equal([(1L, "Bob", 900L), (2L, "Dee", 600L), (3L, "Ann", 300L)], top);
        Assert.Equal(5, page.Long("total"));
        var me = page["me"];
        Assert.Equal((5L, accounts["Eve"].PlayerId, 100L), (me.Long("rank"), me.Str("playerId"), me.Long("score")));

        // Cid tied Ann later, so ranks after her; raising the score moves Cid up at once.
        Assert.Equal(4, (await h.GetAsync(Arcade, accounts["Cid"].Token)).Body!["me"].Long("rank"));
        // 1000 passes Bob's 900, and the new rank is already in the answer to the post, with no
        // second read.
        var (_, raised) = await h.PostAsync(Arcade + "/scores", new { score = 1000 }, accounts["Cid"].Token);
        Assert.Equal(1, raised.Long("rank"));
    }

    [Fact]
    public async Task The_default_page_is_the_top_twenty()
    {
        await using var h = await ServerHarness.StartAsync();
        Account? last = null;
        // Scores run from 10 to 220. The best twenty are 220 down to 30, which leaves 20 and 10
        // off the page.
        for (var i = 1; i <= 22; i++)
        {
            last = await h.SignInAsync($"P{i}");
            await h.PostAsync(Arcade + "/scores", new { score = i * 10 }, last.Token);
        }
        // This player never submits a score, which is why "me" is null below.
        var first = await h.SignInAsync("Nobody");
        var (_, page) = await h.GetAsync(Arcade, first.Token);
        var entries = page!["entries"]!.AsArray();
        Assert.Equal(20, entries.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(r => (long)r), entries.Select(e => e.Long("rank")));
        Assert.Equal(220, entries[0].Long("score"));
        Assert.Equal(30, entries[19].Long("score"));
        Assert.Null(page["me"]);
    }

    [Theory]
    [InlineData("/v1/leaderboards/no_such_board", HttpStatusCode.NotFound)]
    [InlineData("/v1/leaderboards/bad.id", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/x'%20OR%20'1'='1", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", HttpStatusCode.BadRequest)] // 65
    [InlineData("/v1/leaderboards/leaderboard_arcade?top=0", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/leaderboard_arcade?top=101", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/leaderboard_arcade?top=ten", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/leaderboard_arcade?top=100", HttpStatusCode.OK)]
    public async Task Reads_check_the_board_and_the_page_size(string path, HttpStatusCode expected)
    {
        // An id that is well formed but unknown gives 404, while one with a dot, quotes or 65
        // characters is refused by its form with 400. The page size must be a number from 1 to
        // 100: 0 and 101 fail, 100 passes.
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        Assert.Equal(expected, (await h.GetAsync(path, a.Token)).Status);
    }

    [Theory]
    [InlineData("""{"score":"100"}""")]
    [InlineData("""{"score":1.5}""")]
    [InlineData("""{"score":99999999999999999999}""")]
    [InlineData("""{}""")]
    [InlineData("""[1]""")]
    [InlineData("""{"score":""")]
    public async Task Bad_scores_are_refused_and_change_nothing(string json)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        // The text is sent as it stands, because serialising an object could not produce the
        // cut-off JSON of the last case.
        var (status, body) = await h.SendAsync(HttpMethod.Post, Arcade + "/scores",
            new StringContent(json, System.Text.Encoding.UTF8, "application/json"), a.Token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("bad_request", body.Error());
        // Reading the board back shows that no row was made for the refused score.
        Assert.Equal(0, (await h.GetAsync(Arcade, a.Token)).Body.Long("total"));
    }

    [Theory]
    [InlineData("leaderboard_arcade", -1L)]
    [InlineData("leaderboard_arcade", 10_000_001L)]
    [InlineData("leaderboard_classic", long.MaxValue)]
    [InlineData("leaderboard_level", 1501L)]
    [InlineData("leaderboard_multi", 500_001L)]
    public async Task A_score_outside_the_board_range_never_reaches_the_board(string board, long score)
    {
        await using var h = await ServerHarness.StartAsync();
        var cheat = await h.SignInAsync("Cheat");
        var other = await h.SignInAsync("Other");
        // A score of 3 is within range on each board used here. It gives the other player a row,
        // so the total of 1 below can only mean that the refused score was left out.
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync($"/v1/leaderboards/{board}/scores", new { score = 3 }, other.Token)).Status);

        var (status, body) = await h.PostAsync($"/v1/leaderboards/{board}/scores", new { score }, cheat.Token);
        // The number is valid JSON and fits a long, so the answer is 422 and not the 400 given to
        // malformed bodies.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("out_of_range", body.Error());

        // What another player's screen shows: only their own score, first.
        var (_, page) = await h.GetAsync($"/v1/leaderboards/{board}", other.Token);
        Assert.Equal(1, page.Long("total"));
        Assert.Equal(other.PlayerId, page!["entries"]![0].Str("playerId"));
    }

    [Fact]
    public async Task Each_board_takes_scores_up_to_its_own_ceiling()
    {
        // One board sets its own range of 10 to 20; the other leaves it out and so takes the
        // default ceiling.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100,
            Leaderboards = [new("board_small", "Small", MinScore: 10, MaxScore: 20), new("board_default", "Default")],
        });
        var a = await h.SignInAsync();
        async Task<HttpStatusCode> Submit(string board, long score) =>
            (await h.PostAsync($"/v1/leaderboards/{board}/scores", new { score }, a.Token)).Status;
        // Both ends of the range are included: 10 and 20 pass, while 9 and 21 are one step
        // outside. The default board is tested the same way at its maximum and one above.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, await Submit("board_small", 9));
        Assert.Equal(HttpStatusCode.OK, await Submit("board_small", 10));
        Assert.Equal(HttpStatusCode.OK, await Submit("board_small", 20));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, await Submit("board_small", 21));
        Assert.Equal(HttpStatusCode.OK, await Submit("board_default", LeaderboardDefinition.DefaultMaxScore));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, await Submit("board_default", LeaderboardDefinition.DefaultMaxScore + 1));
        // The refused 21 did not replace the 20 that was accepted before it.
        Assert.Equal(20, (await h.GetAsync("/v1/leaderboards/board_small", a.Token)).Body!["me"].Long("score"));
    }

    [Fact]
    public async Task A_name_that_looks_like_sql_is_stored_as_plain_text()
    {
        await using var h = await ServerHarness.StartAsync();
        // The quote would end a string literal if the name were pasted into a statement. The exact
        // comparison below needs the same characters to come back.
        const string name = "';DROP TABLE x--";
        var a = await h.SignInAsync(name);
        await h.PostAsync(Arcade + "/scores", new { score = 5 }, a.Token);
        var (_, page) = await h.GetAsync(Arcade, a.Token);
        Assert.Equal(name, page!["entries"]![0].Str("name"));
    }
}
