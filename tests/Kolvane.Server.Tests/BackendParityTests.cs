/*
 * Compares the server's answers on SQLite and PostgreSQL, and checks that two servers over one
 * database act as one. PlayScriptAsync runs a fixed script of requests against a fresh database
 * and returns each status and body as text; the parity test runs it once per back end and compares
 * the lists entry by entry. The other test crosses two harnesses instead, writing through one and
 * reading through the other. Both build their save bodies with Commit.
 */
using System.Net;
using System.Text.RegularExpressions;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>What a client sees does not depend on the back end, and servers sharing one database agree.</summary>
public class BackendParityTests
{
    /// <summary>
    /// Generated from a fixed text, so both runs commit the same cover bytes and the answers stay
    /// comparable.
    /// </summary>
    private static readonly byte[] Cover = Avatars.Identicon.Png("cover");

    private static object Commit(string description, long played, byte[] data, byte[]? cover = null) => new
    {
        description,
        coverPngBase64 = cover is null ? null : Convert.ToBase64String(cover),
        playedTimeMs = played,
        dataBase64 = Convert.ToBase64String(data),
    };

    /// <summary>
    /// A session of a few players touching every stored thing, answered as text with what is random
    /// per run (player ids, tokens, the server's port) replaced by stable placeholders.
    /// </summary>
    private static async Task<List<string>> PlayScriptAsync(Backend backend)
    {
        using var db = TestDatabase.Create(backend);
        await using var h = await ServerHarness.StartAsync(storage: db.Storage);
        var answers = new List<string>();

        // Records the answer before looking for a token, so refusals land in the list too. A body
        // without a token gives an empty string, which matters only to the sign-ins that keep the
        // result.
        async Task<string> Record(Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> call)
        {
            var (status, body) = await call;
            answers.Add($"{(int)status} {body.Dump()}");
            return body?["token"]?.GetValue<string>() ?? "";
        }

        const string secret = "parity-secret-0123456789-0123456789";
        var ann = await Record(h.PostAsync("/v1/signin", new { deviceId = "device-ann", deviceSecret = secret, displayName = "Ann" }));
        var bo = await Record(h.PostAsync("/v1/signin", new { deviceId = "device-bo", deviceSecret = secret, displayName = "보라" }));
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var cy = await Record(h.PostAsync("/v1/signin", new { deviceId = "device-cy", deviceSecret = secret, displayName = "Cy" }));
        // The same device with a wrong secret and then the right one, so a refusal and a repeat
        // sign-in are both compared.
        await Record(h.PostAsync("/v1/signin", new { deviceId = "device-cy", deviceSecret = secret + "x" }));
        await Record(h.PostAsync("/v1/signin", new { deviceId = "device-cy", deviceSecret = secret }));
        await Record(h.GetAsync("/v1/me", bo));

        // Ann and Bo tie at 300 until Bo's 301, and Ann's 100 is below her best. The clock moves
        // 10 ms after each post, so no two scores share a time and ties do not hang on the speed
        // of the run.
        foreach (var (token, score) in new[] { (ann, 300L), (bo, 300L), (cy, 900L), (ann, 100L), (bo, 301L) })
        {
            await Record(h.PostAsync("/v1/leaderboards/leaderboard_arcade/scores", new { score }, token));
            h.Clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        // Ann's best of 300 stands behind Cy's 900 and Bo's 301, so the asker falls outside the
        // two rows requested.
        await Record(h.GetAsync("/v1/leaderboards/leaderboard_arcade?top=2", ann));
        await Record(h.GetAsync("/v1/leaderboards/leaderboard_classic", ann));
        await Record(h.GetAsync("/v1/leaderboards/nope", ann));

        await Record(h.PostAsync("/v1/achievements/achievement_score_3000arcade/progress", new { steps = 1500 }, ann));
        await Record(h.PostAsync("/v1/achievements/achievement_score_5000arcade/progress", new { percent = 100 }, ann));
        await Record(h.PostAsync("/v1/achievements/achievement_score_3000arcade/progress", new { percent = 20.5 }, ann));
        await Record(h.GetAsync("/v1/achievements", ann));

        // Bytewise, slot_B sorts before slot_a, while many language collations put it after.
        // Having both in the list read below exposes a back end that sorts text its own way.
        await Record(h.PostAsync("/v1/saves/slot_B/open", null, ann));
        await Record(h.PostAsync("/v1/saves/slot_B/commit", Commit("first", 5000, [1, 2, 3], Cover), ann));
        await Record(h.PostAsync("/v1/saves/slot_B/commit", Commit("shorter", 10, [4]), ann));
        await Record(h.PostAsync("/v1/saves/slot_a/commit", Commit("other", 7, []), ann));
        h.Clock.Advance(TimeSpan.FromSeconds(2));
        // The same played time as the first commit but two seconds later, so the answer shows how
        // a tie is settled.
        await Record(h.PostAsync("/v1/saves/slot_B/commit", Commit("same time", 5000, [9, 9]), ann));
        await Record(h.GetAsync("/v1/saves", ann));
        await Record(h.GetAsync("/v1/saves/slot_a", ann));
        await Record(h.GetAsync("/v1/saves/slot_a", bo));

        // Shared by all answers of the run, so one player keeps one placeholder throughout and a
        // mix-up between players still shows. Count is read before the entry is added, so the
        // first id seen becomes PLAYER0. ToList forces the replacing to happen in answer order and
        // while the harness is still alive.
        var ids = new Dictionary<string, string>();
        return answers.Select(a =>
        {
            a = a.Replace(h.Server.Address.ToString().TrimEnd('/'), "SERVER");
            a = Regex.Replace(a, "\"token\":\"[^\"]+\"", "\"token\":\"T\"");
            return Regex.Replace(a, "p[0-9a-f]{24}", m =>
                ids.TryGetValue(m.Value, out var n) ? n : ids[m.Value] = "PLAYER" + ids.Count);
        }).ToList();
    }

    [PostgresFact]
    public async Task The_same_requests_get_the_same_answers_on_sqlite_and_on_postgres()
    {
        var sqlite = await PlayScriptAsync(Backend.Sqlite);
        var postgres = await PlayScriptAsync(Backend.Postgres);
        // Two lists of identical failures would also be equal; this demands that at least one
        // leaderboard page really came back.
        Assert.Contains(sqlite, a => a.StartsWith("200 {\"leaderboardId\":\"leaderboard_arcade\",\"name\""));
        Assert.Equal(sqlite.Count, postgres.Count);
        for (var i = 0; i < sqlite.Count; i++) Assert.Equal(sqlite[i], postgres[i]);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Two_servers_on_one_database_share_accounts_scores_and_saves(Backend backend)
    {
        using var db = TestDatabase.Create(backend);
        await using var one = await ServerHarness.StartAsync(storage: db.Storage);
        await using var two = await ServerHarness.StartAsync(storage: db.Storage);

        var made = await one.SignInAsync("Ann");
        // The second server has not met this device, so it can return the same player only by
        // finding the account in the shared database.
        var again = await two.SignInAsync(deviceId: made.DeviceId, secret: made.Secret, name: "Ann");
        Assert.Equal(made.PlayerId, again.PlayerId);
        // A token handed out by either server works on both.
        Assert.Equal(HttpStatusCode.OK, (await two.GetAsync("/v1/me", made.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await one.GetAsync("/v1/me", again.Token)).Status);

        var (status, _) = await one.PostAsync("/v1/saves/cloud/commit", Commit("on one", 42, [7, 7, 7], Cover), made.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, read) = await two.GetAsync("/v1/saves/cloud", again.Token);
        Assert.Equal(Convert.ToBase64String([7, 7, 7]), read.Str("dataBase64"));
        Assert.Equal(Convert.ToBase64String(Cover), read.Str("coverPngBase64"));

        var other = await two.SignInAsync("Bo");
        await two.PostAsync("/v1/leaderboards/leaderboard_classic/scores", new { score = 10 }, other.Token);
        await one.PostAsync("/v1/leaderboards/leaderboard_classic/scores", new { score = 20 }, made.Token);
        var (_, board) = await two.GetAsync("/v1/leaderboards/leaderboard_classic", other.Token);
        Assert.Equal(2, board.Long("total"));
        Assert.Equal(made.PlayerId, board!["entries"]![0].Str("playerId"));
        // The scores went in through different servers, yet the second one ranks Bo's 10 behind
        // Ann's 20.
        Assert.Equal(2, board["me"].Long("rank"));
    }
}
