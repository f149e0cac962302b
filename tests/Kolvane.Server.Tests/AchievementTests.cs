/*
 * Checks achievement progress over HTTP against a server started for the test. Players report
 * steps or a percentage to an achievement's progress route, and the tests read the result from
 * that answer or from the /v1/achievements list. Between them they pin down the conversion between
 * the two units, the one-time unlock, the separation of players and the refusal of bad reports.
 * The harness clock supplies the unlock times.
 */
using System.Net;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class AchievementTests
{
    /// <summary>
    /// Has a threshold of 10000 steps, which the expected numbers below rely on. It must stay a
    /// const because it is used as an InlineData argument.
    /// </summary>
    private const string Ten = "achievement_score_10000arcade";

    [Fact]
    public async Task Steps_toward_the_threshold_unlock_once_and_progress_never_drops()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();

        // 5000 of 10000 steps is 50 percent, so the achievement stays locked.
        var (_, half) = await h.PostAsync($"/v1/achievements/{Ten}/progress", new { steps = 5000 }, a.Token);
        Assert.Equal(50.0, half!["achievement"]!["percent"]!.GetValue<double>());
        Assert.False(half["achievement"].Bool("unlocked"));

        h.Clock.Advance(TimeSpan.FromMinutes(3));
        // 12000 steps pass the threshold: the percentage stops at 100, but the step count is kept
        // at 12000, as the last report shows.
        var (_, done) = await h.PostAsync($"/v1/achievements/{Ten}/progress", new { steps = 12000 }, a.Token);
        Assert.True(done.Bool("newlyUnlocked"));
        var unlockedAt = done!["achievement"].Str("unlockedAt");
        // The unlock time must equal the harness clock exactly, so it has to come through the JSON
        // text without losing precision.
        Assert.Equal(h.Clock.GetUtcNow(), DateTimeOffset.Parse(unlockedAt, System.Globalization.CultureInfo.InvariantCulture));

        h.Clock.Advance(TimeSpan.FromMinutes(3));
        // 10 percent would be 1000 steps, below the 12000 already held, so nothing drops. The
        // clock has moved on three minutes, so an unchanged unlockedAt proves that the first
        // unlock time wasn't rewritten.
        var (_, lower) = await h.PostAsync($"/v1/achievements/{Ten}/progress", new { percent = 10.0 }, a.Token);
        Assert.False(lower.Bool("newlyUnlocked"));
        Assert.Equal(100.0, lower!["achievement"]!["percent"]!.GetValue<double>());
        Assert.Equal(12000, lower["achievement"].Long("steps"));
        Assert.Equal(unlockedAt, lower["achievement"].Str("unlockedAt"));
    }

    [Theory]
    [InlineData(25.0, 2500)]
    [InlineData(33.3, 3330)]   // whole steps, rounded down
    [InlineData(100.0, 10000)]
    public async Task A_percent_report_counts_as_that_share_of_the_threshold(double percent, long steps)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var (status, answer) = await h.PostAsync($"/v1/achievements/{Ten}/progress", new { percent }, a.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(steps, answer!["achievement"].Long("steps"));
        // Compared to six decimals, so a tiny floating-point difference in the returned percentage
        // doesn't fail the test.
        Assert.Equal(percent, answer["achievement"]!["percent"]!.GetValue<double>(), 6);
        Assert.Equal(percent >= 100, answer["achievement"].Bool("unlocked"));
    }

    [Fact]
    public async Task The_list_holds_every_achievement_with_the_callers_own_progress()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();
        // The two players report on different achievements, so any mixing would show in a's list:
        // a completes the 3000 one, and b puts 2500 steps on the 10000 one, which is index 2 in
        // the list.
        await h.PostAsync("/v1/achievements/achievement_score_3000arcade/progress", new { percent = 100.0 }, a.Token);
        await h.PostAsync($"/v1/achievements/{Ten}/progress", new { steps = 2500 }, b.Token);

        var (status, list) = await h.GetAsync("/v1/achievements", a.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        var rows = list!["achievements"]!.AsArray()
            .Select(x => (x.Str("id"), x.Long("threshold"), x.Bool("unlocked"), x!["unlockedAt"] is not null))
            .ToList();
        // Compares the whole list in order, so adding, removing, reordering or re-scaling a
        // default achievement fails here. The last value only says whether an unlock time is
        // present.
        Assert.Equal(
        [
            ("achievement_score_3000arcade", 3000L, true, true),
            ("achievement_score_5000arcade", 5000L, false, false),
            ("achievement_score_10000arcade", 10000L, false, false),
            ("achievement_score_30000arcade", 30000L, false, false),
            ("achievement_score_50000arcade", 50000L, false, false),
        ], rows);
        // b's progress is b's alone.
        Assert.Equal(0, list["achievements"]![2].Long("steps"));
    }

    /// <summary>
    /// A report must hold either steps or percent, not both or neither, and percent must lie within
    /// 0 to 100; otherwise the answer is 400. Step counts that are negative or too large get 422,
    /// even when they fit in a long. A well-formed but unknown id gets 404, while one with an
    /// encoded space gets 400.
    /// </summary>
    [Theory]
    [InlineData(Ten, """{"steps":1,"percent":1}""", HttpStatusCode.BadRequest)]
    [InlineData(Ten, """{}""", HttpStatusCode.BadRequest)]
    [InlineData(Ten, """{"percent":100.5}""", HttpStatusCode.BadRequest)]
    [InlineData(Ten, """{"percent":-1}""", HttpStatusCode.BadRequest)]
    [InlineData(Ten, """{"steps":-5}""", HttpStatusCode.UnprocessableEntity)]
    [InlineData(Ten, """{"steps":9223372036854775807}""", HttpStatusCode.UnprocessableEntity)]
    [InlineData(Ten, """{"steps":10000001}""", HttpStatusCode.UnprocessableEntity)]
    [InlineData("achievement_unknown", """{"steps":1}""", HttpStatusCode.NotFound)]
    [InlineData("bad%20id", """{"steps":1}""", HttpStatusCode.BadRequest)]
    public async Task Bad_reports_are_refused(string id, string json, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var (status, _) = await h.SendAsync(HttpMethod.Post, $"/v1/achievements/{id}/progress",
            new StringContent(json, System.Text.Encoding.UTF8, "application/json"), a.Token);
        Assert.Equal(expected, status);
        // A refusal must also leave no trace: the player's whole list still shows zero steps and
        // nothing unlocked.
        var (_, list) = await h.GetAsync("/v1/achievements", a.Token);
        Assert.All(list!["achievements"]!.AsArray(), x =>
        {
            Assert.Equal(0, x.Long("steps"));
            Assert.False(x.Bool("unlocked"));
        });
    }

    [Fact]
    public async Task A_catalogue_from_the_options_replaces_the_default()
    {
        // The only achievement here has a threshold of 1, so a single step unlocks it. The default
        // id then answers 404, which shows that the supplied list replaces the built-in one and
        // isn't added to it.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100,
            Achievements = [new AchievementDefinition("first_win", "First win", "Win a battle.", 1)],
        });
        var a = await h.SignInAsync();
        var (_, r) = await h.PostAsync("/v1/achievements/first_win/progress", new { steps = 1 }, a.Token);
        Assert.True(r.Bool("newlyUnlocked"));
        Assert.Equal(HttpStatusCode.NotFound,
            (await h.PostAsync($"/v1/achievements/{Ten}/progress", new { steps = 1 }, a.Token)).Status);
    }
}
