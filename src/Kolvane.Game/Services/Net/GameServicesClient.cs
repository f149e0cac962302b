using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services.Net;

/// <summary>
/// The game's side of the game-services server. Every call is asynchronous and answers a result, or
/// null when it failed for any reason (no server, timeout, refusal, bad answer); the failure is
/// logged and never thrown. Callers on the frame thread hand the completed task's result to the main
/// thread queue themselves. Neither the device secret nor the token ever reaches the log.
/// A 401 on a signed-in call means the server no longer accepts the token: the session is dropped,
/// so <see cref="IsSignedIn"/> turns false and the game sees a sign-out.
/// </summary>
public sealed class GameServicesClient : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer read: a saved game at its cap in base64 plus its cover.</summary>
    private const long MaxResponseBytes = 8 * 1024 * 1024;

    private const long MaxAvatarBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly Action<string>? log;
    private volatile PlayerSession? session;

    public GameServicesClient(Uri serverAddress, Action<string>? log = null, HttpMessageHandler? handler = null)
    {
        if (!serverAddress.IsAbsoluteUri || (serverAddress.Scheme != Uri.UriSchemeHttp && serverAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{serverAddress}' is not an http(s) address", nameof(serverAddress));
        ServerAddress = serverAddress;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = RequestTimeout;
        http.MaxResponseContentBufferSize = MaxResponseBytes;
        http.BaseAddress = serverAddress;
    }

    public Uri ServerAddress { get; }

    /// <summary>The signed-in player, or null.</summary>
    public PlayerSession? Session => session;

    public bool IsSignedIn => session is not null;

    /// <summary>Forgets the token; the next signed-in call needs a new sign-in.</summary>
    public void SignOut() => session = null;

    public Task<ServerHealth?> GetHealthAsync(CancellationToken ct = default) =>
        SendAsync<ServerHealth>(HttpMethod.Get, "v1/health", null, authorized: false, ct);

    /// <summary>
    /// Creates or reopens this device's account. <paramref name="displayName"/> is required the first
    /// time and replaces the stored name when given later; null keeps it.
    /// </summary>
    public async Task<PlayerSession?> SignInAsync(DeviceIdentity device, string? displayName, CancellationToken ct = default)
    {
        var body = new SignInRequest(device.DeviceId, device.Secret, displayName);
        var answer = await SendAsync<SignInAnswer>(HttpMethod.Post, "v1/signin", body, authorized: false, ct);
        if (answer is null) return null;
        var signedIn = new PlayerSession(answer.PlayerId, answer.DisplayName, answer.AvatarUrl, answer.ExpiresAt, answer.Created)
        {
            Token = answer.Token,
        };
        session = signedIn;
        log?.Invoke($"game services: signed in as {signedIn}");
        return signedIn;
    }

    public Task<PlayerProfile?> GetMeAsync(CancellationToken ct = default) =>
        SendAsync<PlayerProfile>(HttpMethod.Get, "v1/me", null, authorized: true, ct);

    public async Task<IReadOnlyList<LeaderboardInfo>?> GetLeaderboardsAsync(CancellationToken ct = default) =>
        await SendAsync<List<LeaderboardInfo>>(HttpMethod.Get, "v1/leaderboards", null, authorized: true, ct);

    public Task<ScoreSubmission?> SubmitScoreAsync(string leaderboardId, long score, CancellationToken ct = default) =>
        SendAsync<ScoreSubmission>(HttpMethod.Post, $"v1/leaderboards/{Segment(leaderboardId)}/scores",
            new ScoreRequest(score), authorized: true, ct);

    /// <summary>When a refused or failed report may be tried again and the server did not say.</summary>
    public static readonly TimeSpan DefaultRetry = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Submits a score and tells whether it was accepted, and if not whether to try again and
    /// when: after the server's Retry-After for a rate limit or a server error, after
    /// <see cref="DefaultRetry"/> when no answer came; never for a refusal of the score itself.
    /// </summary>
    public async Task<ScoreOutcome> TrySubmitScoreAsync(string leaderboardId, long score, CancellationToken ct = default)
    {
        if (!IsSignedIn) return ScoreOutcome.Final;
        HttpStatusCode? status = null;
        TimeSpan? retryAfter = null;
        var answer = await SendAsync<ScoreSubmission>(HttpMethod.Post, $"v1/leaderboards/{Segment(leaderboardId)}/scores",
            new ScoreRequest(score), authorized: true, ct, (code, wait) => (status, retryAfter) = (code, wait));
        if (answer is not null) return ScoreOutcome.Success;
        if (status is null) return IsSignedIn ? ScoreOutcome.RetryIn(DefaultRetry) : ScoreOutcome.Final;
        var code = (int)status.Value;
        return code == 429 || code >= 500 ? ScoreOutcome.RetryIn(retryAfter ?? DefaultRetry) : ScoreOutcome.Final;
    }

    public Task<LeaderboardPage?> GetLeaderboardAsync(string leaderboardId, int top = 20, CancellationToken ct = default) =>
        SendAsync<LeaderboardPage>(HttpMethod.Get, $"v1/leaderboards/{Segment(leaderboardId)}?top={top}", null, authorized: true, ct);

    /// <summary>Reports progress in steps toward the achievement's threshold (for example an Arcade score).</summary>
    public Task<AchievementReport?> ReportAchievementStepsAsync(string achievementId, long steps, CancellationToken ct = default) =>
        SendAsync<AchievementReport>(HttpMethod.Post, $"v1/achievements/{Segment(achievementId)}/progress",
            new ProgressRequest(steps, null), authorized: true, ct);

    /// <summary>Reports progress in percent; 100 unlocks.</summary>
    public Task<AchievementReport?> ReportAchievementPercentAsync(string achievementId, double percent, CancellationToken ct = default) =>
        SendAsync<AchievementReport>(HttpMethod.Post, $"v1/achievements/{Segment(achievementId)}/progress",
            new ProgressRequest(null, percent), authorized: true, ct);

    public async Task<IReadOnlyList<AchievementStatus>?> GetAchievementsAsync(CancellationToken ct = default) =>
        (await SendAsync<AchievementList>(HttpMethod.Get, "v1/achievements", null, authorized: true, ct))?.Achievements;

    public Task<SaveOpenResult?> OpenSaveAsync(string name, CancellationToken ct = default) =>
        SendAsync<SaveOpenResult>(HttpMethod.Post, $"v1/saves/{Segment(name)}/open", null, authorized: true, ct);

    public async Task<SaveCommitResult?> CommitSaveAsync(string name, SaveCommit commit, CancellationToken ct = default)
    {
        // The serializer writes the byte arrays as base64 texts.
        var body = new CommitRequest(commit.Description, commit.CoverPng, commit.PlayedTimeMs, commit.Data);
        var answer = await SendAsync<CommitAnswer>(HttpMethod.Post, $"v1/saves/{Segment(name)}/commit", body, authorized: true, ct);
        return answer is null ? null : new SaveCommitResult(answer.Replaced, answer.Save);
    }

    public async Task<SavedGameData?> ReadSaveAsync(string name, CancellationToken ct = default)
    {
        var answer = await SendAsync<SaveAnswer>(HttpMethod.Get, $"v1/saves/{Segment(name)}", null, authorized: true, ct);
        if (answer is null) return null;
        try
        {
            return new SavedGameData(answer.Save, Convert.FromBase64String(answer.DataBase64),
                answer.CoverPngBase64 is null ? null : Convert.FromBase64String(answer.CoverPngBase64));
        }
        catch (FormatException)
        {
            log?.Invoke($"game services: saved game '{name}' came back garbled");
            return null;
        }
    }

    public async Task<IReadOnlyList<SavedGameInfo>?> ListSavesAsync(CancellationToken ct = default) =>
        (await SendAsync<SaveList>(HttpMethod.Get, "v1/saves", null, authorized: true, ct))?.Saves;

    /// <summary>The player's picture as PNG bytes from this server.</summary>
    public async Task<byte[]?> GetAvatarPngAsync(string playerId, CancellationToken ct = default)
    {
        var path = $"v1/avatars/{Segment(playerId)}.png";
        try
        {
            using var response = await http.GetAsync(path, ct);
            if (!response.IsSuccessStatusCode)
            {
                log?.Invoke($"game services: GET {path} failed: {(int)response.StatusCode}");
                return null;
            }
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            if (bytes.Length > MaxAvatarBytes || bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P')
            {
                log?.Invoke($"game services: GET {path} did not answer a PNG");
                return null;
            }
            return bytes;
        }
        catch (Exception ex) when (IsNetworkFailure(ex, ct))
        {
            log?.Invoke($"game services: GET {path} failed: {Describe(ex)}");
            return null;
        }
    }

    public void Dispose() => http.Dispose();

    /// <param name="refused">told the status and the Retry-After (if any) of an answer that is not a success</param>
    private async Task<T?> SendAsync<T>(HttpMethod method, string path, object? body, bool authorized, CancellationToken ct,
        Action<HttpStatusCode, TimeSpan?>? refused = null)
        where T : class
    {
        var current = session;
        if (authorized && current is null)
        {
            log?.Invoke($"game services: {method} {PathOnly(path)} skipped: not signed in");
            return null;
        }
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorized) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current!.Token);
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            else if (method == HttpMethod.Post) request.Content = JsonContent.Create(new { }, options: Json);

            using var response = await http.SendAsync(request, ct);
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Json, ct);
                if (value is null) log?.Invoke($"game services: {method} {PathOnly(path)} answered nothing");
                return value;
            }

            refused?.Invoke(response.StatusCode, RetryAfter(response));
            var error = await ReadError(response, ct);
            if (authorized && response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // Only drop the session this request was made with, not a newer one.
                Interlocked.CompareExchange(ref session, null, current);
                log?.Invoke($"game services: the server no longer accepts the sign-in ({error}); signed out");
            }
            else
            {
                log?.Invoke($"game services: {method} {PathOnly(path)} refused: {(int)response.StatusCode} {error}");
            }
            return null;
        }
        catch (Exception ex) when (IsNetworkFailure(ex, ct))
        {
            log?.Invoke($"game services: {method} {PathOnly(path)} failed: {Describe(ex)}");
            return null;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return null;
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header?.Date is { } date)
        {
            var wait = date - DateTimeOffset.UtcNow;
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }
        return null;
    }

    private static async Task<string> ReadError(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var e = await response.Content.ReadFromJsonAsync<ErrorAnswer>(Json, ct);
            return e?.Error is null ? response.ReasonPhrase ?? "" : $"{e.Error}: {e.Message}";
        }
        catch (Exception ex) when (ex is JsonException or HttpRequestException or NotSupportedException or InvalidOperationException)
        {
            return response.ReasonPhrase ?? "";
        }
    }

    private static bool IsNetworkFailure(Exception ex, CancellationToken ct) =>
        ex is HttpRequestException or JsonException or NotSupportedException or InvalidOperationException or IOException
        || (ex is TaskCanceledException && !ct.IsCancellationRequested);

    private static string Describe(Exception ex) =>
        ex is TaskCanceledException ? $"no answer within {RequestTimeout.TotalSeconds:0} s" : $"{ex.GetType().Name}: {ex.Message}";

    private static string PathOnly(string path) => path.Split('?')[0];

    /// <summary>Ids go into the path escaped, so no id can reach another endpoint.</summary>
    private static string Segment(string id) => Uri.EscapeDataString(id);
}
