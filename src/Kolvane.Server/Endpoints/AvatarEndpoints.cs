using Kolvane.Server.Avatars;
using Kolvane.Server.Http;
using Kolvane.Server.Storage;

namespace Kolvane.Server.Endpoints;

/// <summary>Every player's picture, drawn from the player id. Public, like the names on a leaderboard.</summary>
internal static class AvatarEndpoints
{
    public static void MapAvatars(this IEndpointRouteBuilder v1) =>
        v1.MapGet("/avatars/{playerId}.png", Avatar).RequireRateLimiting(ClientLimits.Avatars);

    public static string UrlFor(HttpContext ctx, string playerId) =>
        $"{ctx.Request.Scheme}://{ctx.Request.Host}/v1/avatars/{playerId}.png";

    private static IResult Avatar(HttpContext ctx, string playerId, AccountStore accounts)
    {
        if (!Validation.IsIdentifier(playerId)) return ApiError.BadRequest("a player id is letters and digits");
        if (accounts.Find(playerId) is null) return ApiError.NotFound("there is no such player");

        // The picture never changes for an id, so clients may keep it.
        var etag = $"\"{playerId}-{Identicon.Version}\"";
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        ctx.Response.Headers.ETag = etag;
        if (ctx.Request.Headers.IfNoneMatch.ToString() == etag) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(Identicon.Png(playerId), "image/png");
    }
}
