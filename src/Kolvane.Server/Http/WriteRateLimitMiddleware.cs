/*
 * Charges one token from the player's bucket for each request whose endpoint carries WriteLimited
 * metadata. It has to run after routing, which picks the endpoint, and after PlayerAuthMiddleware,
 * since the bucket is keyed by player id.
 */
using Kolvane.Server.Security;

namespace Kolvane.Server.Http;

/// <summary>Refuses a player's writes with 429 once their bucket is empty.</summary>
internal sealed class WriteRateLimitMiddleware(RequestDelegate next, RateLimiters limiters)
{
    public Task InvokeAsync(HttpContext ctx)
    {
        // No matched endpoint or no marker: the request passes and costs no token.
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<WriteLimited>() is null) return next(ctx);
        var player = ctx.Player();
        if (limiters.Writes.TryTake(player.PlayerId)) return next(ctx);
        ctx.Response.Headers.RetryAfter = "1";
        // The pipeline ends here: next is not called, so the endpoint never runs.
        return ApiError.Write(ctx, StatusCodes.Status429TooManyRequests, "rate_limited",
            "too many writes; wait a moment and try again");
    }
}

/// <summary>The server's buckets, shared by the middleware and the sign-in endpoint.</summary>
internal sealed class RateLimiters(ServerOptions options)
{
    public TokenBucketLimiter Writes { get; } = new(options.WriteRate, options.Time);
    public TokenBucketLimiter SignIns { get; } = new(options.SignInRate, options.Time);
    public TokenBucketLimiter FailedSignIns { get; } = new(options.FailedSignInRate, options.Time);
    public TokenBucketLimiter NewAccounts { get; } = new(options.NewAccountRate, options.Time);
}
