using Kolvane.Server.Http;
using Kolvane.Server.Rooms;

namespace Kolvane.Server.Security;

/// <summary>One token bucket of the whole cluster (key: what it limits, e.g. "write/p1f…").</summary>
[Alias("kolvane.IRateBucketGrain")]
public interface IRateBucketGrain : IGrainWithStringKey
{
    /// <summary>Takes one token; false when the bucket is empty.</summary>
    [Alias("TryTake")]
    Task<bool> TryTake(double capacity, double perSecond);
}

/// <summary>
/// The bucket lives in memory while it is in use; a bucket left alone refills to full, which is what
/// a fresh activation starts with, so an idle one can go soon.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class RateBucketGrain(ServerOptions options) : Grain, IRateBucketGrain
{
    private double tokens = double.NaN;
    private long lastTicks;

    public Task<bool> TryTake(double capacity, double perSecond)
    {
        var now = options.Time.GetUtcNow().UtcTicks;
        if (double.IsNaN(tokens)) tokens = capacity;
        else tokens = Math.Min(capacity, tokens + Math.Max(0, now - lastTicks) / (double)TimeSpan.TicksPerSecond * perSecond);
        lastTicks = now;
        if (tokens < 1) return Task.FromResult(false);
        tokens -= 1;
        return Task.FromResult(true);
    }
}

/// <summary>
/// On a node of a cluster: the write bucket of each player is also kept once for the whole cluster,
/// in a grain, so a client that spreads its calls over the nodes gets no more than from one node.
/// (The sign-in endpoint does the same for its per-device and per-network buckets once it has read
/// the device id: <see cref="ClusterBuckets"/>.) The node's own buckets still apply beside these;
/// when the cluster cannot be asked (a node dying mid-call) they are the limit.
/// </summary>
internal sealed class ClusterRateLimitMiddleware(RequestDelegate next, RoomSilo silo, ServerOptions options, ILoggerFactory logs)
{
    private readonly ILogger log = logs.CreateLogger("Kolvane.Server.Limits");

    public async Task InvokeAsync(HttpContext ctx)
    {
        string? key = null;
        RateLimit? limit = null;
        string message = "";
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<WriteLimited>() is not null && ctx.Features.Get<PlayerIdentity>() is { } player)
        {
            key = "write/" + player.PlayerId;
            limit = options.WriteRate;
            message = "too many writes; wait a moment and try again";
        }
        if (key is not null && !await ClusterBuckets.TryTakeAsync(silo, key, limit!, log))
        {
            ctx.Response.Headers.RetryAfter = "1";
            await ApiError.Write(ctx, StatusCodes.Status429TooManyRequests, "rate_limited", message);
            return;
        }
        await next(ctx);
    }

}

/// <summary>Buckets kept once for the whole cluster; outside a cluster every take succeeds (the node's own buckets are the limit).</summary>
internal static class ClusterBuckets
{
    public static async Task<bool> TryTakeAsync(HttpContext ctx, ServerOptions options, string key, RateLimit limit)
    {
        if (options.Rooms.Clustering is null) return true;
        var services = ctx.RequestServices;
        return await TryTakeAsync(services.GetRequiredService<RoomSilo>(), key, limit,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Kolvane.Server.Limits"));
    }

    public static async Task<bool> TryTakeAsync(RoomSilo silo, string key, RateLimit limit, ILogger log)
    {
        // The silo starts in the background with the server; until it runs, the node's own limit applies.
        if (!silo.Ready.IsCompletedSuccessfully) return true;
        try
        {
            return await silo.Ready.Result.GetGrain<IRateBucketGrain>(key).TryTake(limit.Capacity, limit.PerSecond);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning("cluster rate limit unavailable ({Error}); the node's own limit applies", ex.GetType().Name);
            return true;
        }
    }
}
