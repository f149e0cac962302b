/*
 * Serves the configured leaderboards: their list, one board's page and the submission of a score.
 * Boards are defined in ServerOptions and scores live in LeaderboardStore, so Submit and Read
 * first resolve the id through Find and pass the store only an id that is configured. The player
 * comes from the request's sign-in, not from the body or the path.
 */
using Kolvane.Server.Http;
using Kolvane.Server.Storage;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Endpoints;

/// <summary>Best scores per player and the top of each board with the caller's own rank.</summary>
internal static class LeaderboardEndpoints
{
    public const int DefaultTop = 20;
    public const int MaxTop = 100;

    public static void MapLeaderboards(this IEndpointRouteBuilder v1)
    {
        var group = v1.MapGroup("/leaderboards").RequirePlayer();
        group.MapGet("", List).RequireRateLimiting(ClientLimits.Reads);
        group.MapGet("/{id}", Read).RequireRateLimiting(ClientLimits.Reads);
        group.MapPost("/{id}/scores", Submit).LimitWrites().WithRequestTimeout(ClientLimits.SmallBody);
    }

    private static IResult List(ServerOptions options) =>
        Results.Json(options.Leaderboards.Select(b => new LeaderboardInfo(b.Id, b.Name)).ToList());

    private static async Task<IResult> Submit(HttpContext ctx, string id, LeaderboardStore store, ServerOptions options)
    {
        if (Find(options, id, out var board) is { } problem) return problem;
        var (body, error) = await JsonBody.ReadAsync<ScoreRequest>(ctx);
        if (error is not null) return error;
        if (body!.Score is not { } score)
            return ApiError.BadRequest("score must be a whole number");
        // A report outside the board's range is refused whole: it never reaches the board.
        if (score < board!.MinScore || score > board.MaxScore)
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "out_of_range",
                $"a score on {board.Id} is from {board.MinScore} to {board.MaxScore}");

        var outcome = store.Submit(board.Id, ctx.Player().Key, score);
        return Results.Json(new ScoreSubmission(board.Id, outcome.Best, outcome.Improved, outcome.Rank));
    }

    private static IResult Read(HttpContext ctx, string id, LeaderboardStore store, ServerOptions options)
    {
        if (Find(options, id, out var board) is { } problem) return problem;
        // This value holds when the query has no top; otherwise TryParse overwrites it, and a
        // value that fails to parse ends the request.
        var top = DefaultTop;
        var raw = ctx.Request.Query["top"];
        // NumberStyles.None admits digits only, so '+5', '-1', ' 5' and an empty value are
        // refused, as is a number too big for an int. With ?top=5&top=9 the first one counts.
        if (raw.Count > 0 && (!int.TryParse(raw[0], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out top) || top < 1 || top > MaxTop))
            return ApiError.BadRequest($"top must be a whole number from 1 to {MaxTop}");

        var (entries, me, total) = store.Read(board!.Id, ctx.Player().Key, top);
        return Results.Json(new LeaderboardPage(board.Id, board.Name, total, entries, me));
    }

    /// <summary>
    /// Returns the error to send, or null when the board was found. The board is null exactly when
    /// an error is returned, which is what the callers' board! rests on. Ids are compared by exact
    /// case.
    /// </summary>
    private static IResult? Find(ServerOptions options, string id, out LeaderboardDefinition? board)
    {
        board = null;
        if (!Validation.IsIdentifier(id))
            return ApiError.BadRequest("a leaderboard id is 1 to 64 letters, digits, '_' or '-'");
        board = options.Leaderboards.FirstOrDefault(b => b.Id == id);
        return board is null ? ApiError.NotFound($"there is no leaderboard '{id}'") : null;
    }
}
