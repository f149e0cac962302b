/*
 * Takes progress reports for single achievements and lists the whole catalogue with the caller's
 * state. The definitions come from ServerOptions and the progress from AchievementStore, keyed by
 * the player; State joins the two for both answers. Report settles the id and the body before it
 * touches the store, so a refused report changes nothing.
 */
using Kolvane.Server.Http;
using Kolvane.Server.Storage;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Endpoints;

/// <summary>Progress reports and the caller's list of every achievement in the catalogue.</summary>
internal static class AchievementEndpoints
{
    public static void MapAchievements(this IEndpointRouteBuilder v1)
    {
        var group = v1.MapGroup("/achievements").RequirePlayer();
        group.MapGet("", List).RequireRateLimiting(ClientLimits.Reads);
        group.MapPost("/{id}/progress", Report).LimitWrites().WithRequestTimeout(ClientLimits.SmallBody);
    }

    private static IResult List(HttpContext ctx, AchievementStore store, ServerOptions options)
    {
        var mine = store.All(ctx.Player().Key);
        // The list follows the catalogue, not the store: an achievement without progress still
        // appears, with zeros, and progress for an id that is not configured is left out.
        var list = options.Achievements
            .Select(a => State(a, mine.TryGetValue(a.Id, out var p) ? p : null))
            .ToList();
        return Results.Json(new AchievementList(list));
    }

    private static async Task<IResult> Report(HttpContext ctx, string id, AchievementStore store, ServerOptions options)
    {
        if (!Validation.IsIdentifier(id))
            return ApiError.BadRequest("an achievement id is 1 to 64 letters, digits, '_' or '-'");
        var definition = options.Achievements.FirstOrDefault(a => a.Id == id);
        if (definition is null) return ApiError.NotFound($"there is no achievement '{id}'");

        var (body, error) = await JsonBody.ReadAsync<ProgressRequest>(ctx);
        if (error is not null) return error;
        // Equal HasValue means that both or neither were sent, so exactly one is set from here on.
        if (body!.Steps.HasValue == body.Percent.HasValue)
            return ApiError.BadRequest("give either steps or percent");
        // Both ends are allowed: with MaxSteps 10, 10 passes and 11 is answered with 422.
        if (body.Steps is { } steps && (steps < 0 || steps > definition.MaxSteps))
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "out_of_range",
                $"steps of {definition.Id} are from 0 to {definition.MaxSteps}");
        // The negated range also refuses a NaN, which pc < 0 || pc > 100 would let through.
        if (body.Percent is { } pc && !(pc >= 0 && pc <= 100)) return ApiError.BadRequest("percent must be from 0 to 100");

        var (progress, newly) = store.Report(ctx.Player().Key, definition, body.Steps, body.Percent);
        return Results.Json(new AchievementReport(State(definition, progress), newly));
    }

    private static AchievementStatus State(AchievementDefinition a, AchievementProgress? p) => new(
        a.Id, a.Name, a.Description, a.Threshold, p?.Steps ?? 0, p?.Percent ?? 0,
        p?.UnlockedAt is not null, p?.UnlockedAt);
}
