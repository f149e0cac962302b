using Kolvane.Server.Storage;

namespace Kolvane.Server.Http;

/// <summary>
/// Resolves "Authorization: Bearer TOKEN" for endpoints marked <see cref="RequiresPlayer"/> and
/// refuses the request with 401 when the token is missing, unknown or expired. It runs as middleware,
/// not as an endpoint filter, so any endpoint kind (a WebSocket upgrade included) gets the same check,
/// and it runs before the body is read.
/// </summary>
internal sealed class PlayerAuthMiddleware(RequestDelegate next, AccountStore accounts)
{
    public Task InvokeAsync(HttpContext ctx)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<RequiresPlayer>() is null) return next(ctx);

        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return Refuse(ctx, "missing_token", "this call needs 'Authorization: Bearer TOKEN' from /v1/signin");

        var result = accounts.Authenticate(header[scheme.Length..].Trim());
        switch (result.Outcome)
        {
            case TokenOutcome.Valid:
                ctx.Features.Set(result.Player);
                return next(ctx);
            case TokenOutcome.Expired:
                return Refuse(ctx, "token_expired", "the token has expired; sign in again");
            default:
                return Refuse(ctx, "invalid_token", "the token is not valid; sign in again");
        }
    }

    private static Task Refuse(HttpContext ctx, string code, string message)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiError.Write(ctx, StatusCodes.Status401Unauthorized, code, message);
    }
}
