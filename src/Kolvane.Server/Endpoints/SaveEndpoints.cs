/*
 * Handles a player's named saves. Open reports the stored metadata without the payload, Read
 * returns the payloads in base64, and Commit validates an upload and hands it to SaveStore, whose
 * outcome says whether it replaced the stored save. The handlers that take a name check it with
 * NameProblem before the store is called, and each store call carries the caller's key. Info
 * shapes the metadata for every answer.
 */
using Kolvane.Server.Http;
using Kolvane.Server.Storage;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Endpoints;

/// <summary>Saved games: open, commit with metadata, read, and the caller's list.</summary>
internal static class SaveEndpoints
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A commit's body: both payloads at their caps in base64, plus room for the rest.</summary>
    public static long CommitBodyLimit(ServerOptions o) => Base64Length(o.MaxSaveDataBytes) + Base64Length(o.MaxCoverBytes) + 16 * 1024;

    public static void MapSaves(this IEndpointRouteBuilder v1, ServerOptions options)
    {
        var group = v1.MapGroup("/saves").RequirePlayer();
        group.MapGet("", List).RequireRateLimiting(ClientLimits.Reads);
        group.MapGet("/{name}", Read).RequireRateLimiting(ClientLimits.Reads);
        group.MapPost("/{name}/open", Open).RequireRateLimiting(ClientLimits.Reads).WithRequestTimeout(ClientLimits.SmallBody);
        group.MapPost("/{name}/commit", Commit).LimitWrites().LimitBody(CommitBodyLimit(options))
            .RequireRateLimiting(ClientLimits.Uploads).WithRequestTimeout(ClientLimits.SaveBody);
    }

    private static IResult List(HttpContext ctx, SaveStore store) =>
        Results.Json(new SaveList(store.List(ctx.Player().Key).Select(Info).ToList()));

    /// <summary>
    /// Opening tells the client what is stored under the name (if anything) before it commits or
    /// reads. It creates nothing, so an opened but never written name leaves no empty entry behind.
    /// </summary>
    private static IResult Open(HttpContext ctx, string name, SaveStore store)
    {
        if (NameProblem(name) is { } problem) return problem;
        var meta = store.Metadata(ctx.Player().Key, name);
        // A null meta is a normal answer here, not an error: the client learns that nothing is
        // stored under the name.
        return Results.Json(new SaveOpenResult(meta is not null, meta is null ? null : Info(meta)));
    }

    private static IResult Read(HttpContext ctx, string name, SaveStore store)
    {
        if (NameProblem(name) is { } problem) return problem;
        var game = store.Read(ctx.Player().Key, name);
        if (game is null) return ApiError.NotFound($"there is no saved game '{name}'");
        return Results.Json(new SaveAnswer(Info(game.Metadata), Convert.ToBase64String(game.Data),
            game.Cover is null ? null : Convert.ToBase64String(game.Cover)));
    }

    private static async Task<IResult> Commit(HttpContext ctx, string name, SaveStore store, ServerOptions options,
        ILoggerFactory logs)
    {
        if (NameProblem(name) is { } problem) return problem;
        var (body, error) = await JsonBody.ReadAsync<CommitRequest>(ctx);
        if (error is not null) return error;

        if (Validation.DescriptionProblem(body!.Description) is { } bad) return ApiError.BadRequest(bad);
        if (body.PlayedTimeMs is not { } played) return ApiError.BadRequest("playedTimeMs must be a whole number");
        // The cast drops any fraction of a millisecond, so the check and the message use the same
        // whole number.
        var maxPlayed = (long)options.MaxPlayedTime.TotalMilliseconds;
        if (played < 0 || played > maxPlayed)
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "out_of_range",
                $"playedTimeMs is from 0 to {maxPlayed}");
        if (body.DataBase64 is not { } data) return ApiError.BadRequest("dataBase64 is required");
        // The route's body limit bounds the encoded request as a whole, so data over its own cap
        // can still arrive here when the cover is small or missing.
        if (data.Length > options.MaxSaveDataBytes)
            return ApiError.TooLarge("data_too_large", $"saved-game data is capped at {options.MaxSaveDataBytes} bytes");

        var cover = body.CoverPngBase64;
        if (cover is not null)
        {
            if (cover.Length > options.MaxCoverBytes)
                return ApiError.TooLarge("cover_too_large", $"the cover image is capped at {options.MaxCoverBytes} bytes");
            // Only the first eight bytes are compared; a cover shorter than that, even an empty
            // one, is refused too.
            if (!cover.AsSpan().StartsWith(PngSignature)) return ApiError.BadRequest("the cover image must be a PNG");
        }

        // The second value describes the save that is in the store afterwards, whether the new one
        // was written or the old one stayed. TooManySaves returns before it is used.
        var (outcome, kept) = store.Commit(ctx.Player().Key, name, new SaveCommit(body.Description ?? "", cover, played, data));
        if (outcome == CommitOutcome.TooManySaves)
            return ApiError.Result(StatusCodes.Status409Conflict, "too_many_saves",
                $"a player keeps at most {options.MaxSavesPerPlayer} saved games");

        var replaced = outcome == CommitOutcome.Stored;
        logs.CreateLogger("Kolvane.Server.Saves").LogInformation(
            "save {Name} of {Player}: {Outcome}, {Bytes} bytes", name, ctx.Player().PlayerId,
            replaced ? "written" : "kept the stored one (longer played time)", data.Length);
        // The wording differs from the enum: CommitOutcome.Stored is answered as "commit", while
        // "stored" tells the client that the earlier save was kept.
        return Results.Json(new CommitAnswer(replaced ? "commit" : "stored", replaced, Info(kept!)));
    }

    private static IResult? NameProblem(string name) =>
        Validation.IsIdentifier(name) ? null : ApiError.BadRequest("a save name is 1 to 64 letters, digits, '_' or '-'");

    /// <summary>
    /// Rounds up to whole groups of three bytes, four characters each, padding included: 3 bytes
    /// give 5 / 3 * 4 = 4, 4 bytes give 6 / 3 * 4 = 8, and 0 gives 0.
    /// </summary>
    private static long Base64Length(long bytes) => (bytes + 2) / 3 * 4;

    private static SavedGameInfo Info(SaveMetadata m) =>
        new(m.Name, m.Description, m.PlayedTimeMs, m.ModifiedAt, m.Revision, m.DataBytes, m.CoverBytes > 0);
}
