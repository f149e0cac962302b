/*
 * Runs a real server per test through ServerHarness and checks over HTTP how accounts, tokens and
 * display names behave. A test signs a device in at /v1/signin, keeps the returned player id,
 * secret and token, then calls /v1/me or signs in again to see what the server kept. Expiry and
 * token-limit tests pass their own ServerOptions and move the harness clock instead of waiting.
 * The storage test stops the server and reads its SQLite files directly, looking for the secret
 * and the token in plain form.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

public class AccountTests
{
    [Fact]
    public async Task A_device_reopens_its_account_only_with_its_own_secret()
    {
        await using var h = await ServerHarness.StartAsync();
        var first = await h.SignInAsync("Ann");

        // The same device id and secret open the same player again, so "created" is false, and a
        // name sent along renames the account from Ann to Annie.
        var (status, again) = await h.PostAsync("/v1/signin",
            new { deviceId = first.DeviceId, deviceSecret = first.Secret, displayName = "Annie" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(first.PlayerId, again.Str("playerId"));
        Assert.False(again.Bool("created"));
        Assert.Equal("Annie", again.Str("displayName"));
        // Only the end of the address is compared, so the base in front of the path may differ
        // from run to run.
        Assert.EndsWith($"/v1/avatars/{first.PlayerId}.png", again.Str("avatarUrl"));

        // Reopening without a name keeps the stored one.
        var (_, keep) = await h.PostAsync("/v1/signin", new { deviceId = first.DeviceId, deviceSecret = first.Secret });
        Assert.Equal("Annie", keep.Str("displayName"));

        // The wrong secret is 43 visible characters, inside the 32 to 128 limit, so the answer is
        // 401 wrong_secret and not the 400 that a malformed secret gets.
        var (wrong, body) = await h.PostAsync("/v1/signin",
            new { deviceId = first.DeviceId, deviceSecret = new string('x', 43), displayName = "Mallory" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        Assert.Equal("wrong_secret", body.Error());

        // The refused attempt renamed nobody, and both earlier tokens still work.
        var (_, me) = await h.GetAsync("/v1/me", first.Token);
        Assert.Equal("Annie", me.Str("displayName"));
        var (meAgain, _) = await h.GetAsync("/v1/me", again.Str("token"));
        Assert.Equal(HttpStatusCode.OK, meAgain);
    }

    /// <summary>
    /// The first value only labels the case in failure messages. A null token means that the
    /// request carries no Authorization header.
    /// </summary>
    public static TheoryData<string, string?> RefusedTokens => new()
    {
        { "no header", null },
        { "unknown token", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" },
        { "not a token at all", "'; DROP TABLE tokens; --" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Calls_without_a_valid_token_are_refused(string why, string? token)
    {
        await using var h = await ServerHarness.StartAsync();
        // An account with a live token exists, so the refusals below can't come merely from an
        // empty database.
        await h.SignInAsync();
        foreach (var (method, path) in new[] { ("GET", "/v1/me"), ("GET", "/v1/achievements"), ("GET", "/v1/saves"),
                     ("POST", "/v1/leaderboards/leaderboard_arcade/scores"), ("POST", "/v1/saves/SAVE_GAME/commit") })
        {
            // Both POST routes get the same small body, whether or not it suits them: without a
            // valid token the answer must be 401, not a complaint about the body.
            var (status, body) = method == "GET" ? await h.GetAsync(path, token) : await h.PostAsync(path, new { score = 1 }, token);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{why}: {method} {path} answered {status}");
            Assert.Contains(body.Error(), new[] { "missing_token", "invalid_token" });
        }
        // Sent by hand because the harness helpers return only status and body, while this check
        // needs the response headers. Assert.Single also fails if the challenge is absent or
        // repeated.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/me");
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        using var raw = await h.Http.SendAsync(request);
        Assert.Equal("Bearer", Assert.Single(raw.Headers.WwwAuthenticate).Scheme);
    }

    [Fact]
    public async Task A_token_works_until_it_expires_and_then_is_refused()
    {
        // The server takes its time from the harness clock, so Advance ages the token without any
        // real delay.
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, TokenLifetime = TimeSpan.FromHours(1), SecretHashIterations = 100,
        });
        var a = await h.SignInAsync();

        h.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/me", a.Token)).Status);

        // 59 + 1 minutes is exactly the one-hour lifetime, so the token must already be refused at
        // the instant it ends, not just after it.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        var (status, body) = await h.GetAsync("/v1/me", a.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("token_expired", body.Error());

        // A new sign-in gives a fresh token.
        var (_, renewed) = await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret });
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/me", renewed.Str("token"))).Status);
    }

    [Fact]
    public async Task Only_the_newest_tokens_of_a_player_stay_valid()
    {
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, MaxTokensPerPlayer = 2,
        });
        var a = await h.SignInAsync();
        var tokens = new List<string> { a.Token };
        // With the first sign-in this makes three tokens against a limit of two. The clock moves
        // one second before each new one, so their issue times differ and "newest" is unambiguous.
        for (var i = 0; i < 2; i++)
        {
            h.Clock.Advance(TimeSpan.FromSeconds(1));
            tokens.Add((await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret })).Body.Str("token"));
        }
        // Tokens are tried only after the last sign-in, oldest first, so the expected list reads:
        // first token dropped, the two later ones valid.
        var statuses = new List<HttpStatusCode>();
        foreach (var t in tokens) statuses.Add((await h.GetAsync("/v1/me", t)).Status);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("김민수", true)]
    [InlineData("さくら", true)]
    [InlineData("Jo Ann", true)]
    [InlineData("abcdefghijklmnop", true)]   // 16
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", true)]   // 16 characters, 32 UTF-16 units
    [InlineData("", false)]
    [InlineData("a^b", false)]
    [InlineData("^", false)]
    [InlineData("cash$", false)]
    [InlineData("abcdefghijklmnopq", false)] // 17
    [InlineData("tab\there", false)]
    [InlineData("bell\u0007", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("zero\u200Bwidth", false)]
    [InlineData(" lead", false)]
    [InlineData("trail ", false)]
    [InlineData("\uD800x", false)]            // a lone surrogate
    public async Task Display_names_are_checked(string name, bool accepted)
    {
        await using var h = await ServerHarness.StartAsync();
        // A fresh id of 35 characters and a secret of 40 are both within their limits, so the name
        // alone decides whether the sign-in is accepted.
        var device = "dev" + Guid.NewGuid().ToString("N");
        var secret = new string('k', 40);
        // Written by hand so that a lone surrogate reaches the server as it is.
        var json = $"{{\"deviceId\":\"{device}\",\"deviceSecret\":\"{secret}\",\"displayName\":{JsonLiteral(name)}}}";
        var (status, body) = await h.SendAsync(HttpMethod.Post, "/v1/signin",
            new StringContent(json, Encoding.UTF8, "application/json"), null);
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(name, body.Str("displayName"));
            return;
        }
        // The error code is checked too, which separates a bad name from a bad device id or
        // secret, answered as bad_request.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("bad_display_name", body.Error());
        // Nothing was created: the first good sign-in of this device is still a creation.
        var (_, ok) = await h.PostAsync("/v1/signin", new { deviceId = device, deviceSecret = secret, displayName = "Fine" });
        Assert.True(ok.Bool("created"));
    }

    private static string JsonLiteral(string s) =>
        "\"" + string.Concat(s.Select(c => c < 0x20 || c > 0x7E || c is '"' or '\\' ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";

    [Fact]
    public async Task A_refused_name_on_reopen_keeps_the_old_name()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync("Ann");
        // The secret is right and only the name is bad, so this shows that the name is checked on
        // reopening as well as on creation, and that a refusal leaves the stored name alone.
        var (status, _) = await h.PostAsync("/v1/signin", new { deviceId = a.DeviceId, deviceSecret = a.Secret, displayName = "A^1^2" });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("Ann", (await h.GetAsync("/v1/me", a.Token)).Body.Str("displayName"));
    }

    /// <summary>
    /// Refused rows break one limit at a time: an id of 7 or 65, a secret of 31 or 129, or a
    /// character just past '~'. The accepted rows sit on the ends, with '!' and '~' as the first
    /// and last visible ASCII characters.
    /// </summary>
    [Theory]
    // device id 8 to 64 identifier characters; secret 32 to 128 visible ASCII characters
    [InlineData(8, 32, 'a', true)]
    [InlineData(7, 32, 'a', false)]
    [InlineData(64, 128, 'a', true)]
    [InlineData(65, 32, 'a', false)]
    [InlineData(8, 31, 'a', false)]
    [InlineData(8, 129, 'a', false)]
    [InlineData(8, 32, '~', true)]
    [InlineData(8, 32, '!', true)]
    [InlineData(8, 32, '\u007f', false)]
    public async Task Sign_in_limits_include_their_ends(int deviceIdLength, int secretLength, char secretChar, bool accepted)
    {
        await using var h = await ServerHarness.StartAsync();
        var (status, body) = await h.PostAsync("/v1/signin",
            new { deviceId = new string('d', deviceIdLength), deviceSecret = new string(secretChar, secretLength), displayName = "Ann" });
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, status);
        if (!accepted) Assert.Equal("bad_request", body.Error());
    }

    [Theory]
    [InlineData("short", "0123456789abcdef0123456789abcdef", "Ann")]          // device id under 8
    [InlineData("dev/../../etc", "0123456789abcdef0123456789abcdef", "Ann")]  // not an identifier
    [InlineData("device-01", "too-short", "Ann")]
    [InlineData("device-01", "0123456789abcdef 0123456789abcdef", "Ann")]     // space in secret
    [InlineData("device-01", "0123456789abcdef0123456789abcdef", null)]       // a new account needs a name
    public async Task Bad_sign_in_requests_are_refused(string deviceId, string secret, string? name)
    {
        await using var h = await ServerHarness.StartAsync();
        var (status, body) = await h.PostAsync("/v1/signin", new { deviceId, deviceSecret = secret, displayName = name });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The rows fail for different reasons, so only the presence of a message is required, not
        // a particular error code.
        Assert.NotNull(body?["message"]);
    }

    [Fact]
    public async Task The_database_holds_neither_the_secret_nor_the_token()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync("Ann");
        // The server is stopped first, so the files are read when it is no longer writing to them.
        await h.Server.StopAsync();

        // Without pooling, disposing the connection really closes the database file. It is
        // declared after the harness and so is disposed before it.
        using var conn = new SqliteConnection($"Data Source={h.DbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        // One sign-in has left one player and one token, so the first row and LIMIT 1 can only be
        // Ann's.
        cmd.CommandText = "SELECT secret_hash, secret_salt, (SELECT hash FROM tokens LIMIT 1) FROM players;";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        var secretHash = (byte[])r[0];
        // The token is stored as the plain SHA-256 of its ASCII text, so the expected value can be
        // computed here. For the secret the test only requires that the stored bytes differ from
        // its text.
        Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(a.Token)), (byte[])r[2]);
        Assert.NotEqual(Encoding.UTF8.GetBytes(a.Secret), secretHash);
        r.Close();

        // Searching the raw bytes also covers tables, columns and leftover pages that the query
        // above doesn't read. SQLite may keep recent writes in the -wal file, so that is searched
        // too; if it doesn't exist, an empty array stands in and passes.
        var file = await File.ReadAllBytesAsync(h.DbPath);
        var wal = File.Exists(h.DbPath + "-wal") ? await File.ReadAllBytesAsync(h.DbPath + "-wal") : [];
        foreach (var bytes in new[] { file, wal })
        {
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(a.Secret)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(a.Token)));
        }
    }
}
