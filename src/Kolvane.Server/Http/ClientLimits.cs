using System.Globalization;
using System.Threading.RateLimiting;
using Kolvane.Server.Hosting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;

namespace Kolvane.Server.Http;

/// <summary>
/// What keeps one client from taking the server from everyone else: connection caps and time-outs
/// (Kestrel), request time-outs, rate and concurrency limits (ASP.NET Core's middlewares), and the
/// checks that keep web pages out (Host names and Origin headers).
/// </summary>
internal static class ClientLimits
{
    /// <summary>Rate-limiting policies: reads per player, avatars per client network, uploads in flight per player.</summary>
    public const string Reads = "reads";
    public const string Avatars = "avatars";
    public const string Uploads = "uploads";

    /// <summary>Request time-out policies: any request with a small body, and a saved-game commit.</summary>
    public const string SmallBody = "small-body";
    public const string SaveBody = "save-body";

    public static readonly IReadOnlyList<string> LoopbackHosts = ["localhost", "127.0.0.1", "[::1]"];

    public static ConnectionCaps AddClientLimits(this WebApplicationBuilder builder, ServerOptions options, Uri url)
    {
        var caps = ConnectionCaps.For(options, DescriptorLimit.Free());
        builder.Services.AddSingleton(caps);
        builder.Services.AddSingleton<ConnectionGate>();
        ConnectionLimits.AddAcceptGate(builder.Services, caps);
        // One warning per refused connection would turn a flood into a flood of log lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(k => ConnectionLimits.Apply(k, options, caps));

        var hosts = options.AllowedHosts ?? (IsLoopback(url) ? LoopbackHosts : ["*"]);
        builder.Services.AddHostFiltering(h =>
        {
            h.AllowedHosts = hosts.ToList();
            h.AllowEmptyHosts = false;
            h.IncludeFailureMessage = false;
        });

        builder.Services.AddRequestTimeouts(t =>
        {
            t.AddPolicy(SmallBody, TimeoutPolicy(options.BodyTimeout));
            t.AddPolicy(SaveBody, TimeoutPolicy(options.SaveBodyTimeout));
        });

        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = async (context, ct) =>
            {
                var ctx = context.HttpContext;
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : 1;
                ctx.Response.Headers.RetryAfter = retry.ToString(CultureInfo.InvariantCulture);
                var upload = ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Uploads;
                await ApiError.Write(ctx, StatusCodes.Status429TooManyRequests, "rate_limited", upload
                    ? "too many saved games are being uploaded at once; try again when one has finished"
                    : "too many requests; wait a moment and try again");
            };
            r.AddPolicy(Reads, ctx => RateLimitPartition.GetTokenBucketLimiter(ctx.Player().PlayerId, _ => Bucket(options.ReadRate)));
            r.AddPolicy(Avatars, ctx => RateLimitPartition.GetTokenBucketLimiter(ClientGroup.Of(ctx), _ => Bucket(options.AvatarRate)));
            r.AddPolicy(Uploads, ctx => RateLimitPartition.GetConcurrencyLimiter(ctx.Player().PlayerId, _ => Concurrency(options.MaxUploadsPerPlayer)));
            // The upload policy counts per player; these two count the same uploads per client
            // network and in all, and let every other request through.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => IsUpload(ctx)
                    ? RateLimitPartition.GetConcurrencyLimiter(ClientGroup.Of(ctx), _ => Concurrency(options.MaxUploadsPerClient))
                    : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => IsUpload(ctx)
                    ? RateLimitPartition.GetConcurrencyLimiter("all", _ => Concurrency(options.MaxUploads))
                    : RateLimitPartition.GetNoLimiter("")));
        });
        return caps;
    }

    /// <summary>
    /// Before routing: every refusal gets a JSON body, then the Origin check. The Host check needs no
    /// line here: the web host puts its host filter (configured above) ahead of every middleware, so
    /// a refused Host name is answered with a bare 400.
    /// </summary>
    public static void UseClientChecks(this WebApplication app)
    {
        app.UseStatusCodePages(StatusCodeBody);
        app.UseMiddleware<OriginCheckMiddleware>();
    }

    /// <summary>After routing: the endpoint's request time-out.</summary>
    public static void UseRequestLimits(this WebApplication app) => app.UseRequestTimeouts();

    /// <summary>After authentication (the policies key on the player): the rate and upload limits.</summary>
    public static void UsePlayerLimits(this WebApplication app) => app.UseRateLimiter();

    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (System.Net.IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private static bool IsUpload(HttpContext ctx) =>
        ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Uploads;

    private static TokenBucketRateLimiterOptions Bucket(RateLimit rate)
    {
        // Whole tokens per period: one period per token when the rate is below one a second.
        var (tokens, period) = rate.PerSecond >= 1
            ? ((int)Math.Round(rate.PerSecond), TimeSpan.FromSeconds(1))
            : (1, TimeSpan.FromSeconds(rate.PerSecond > 0 ? 1 / rate.PerSecond : 86_400));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = (int)rate.Capacity,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static ConcurrencyLimiterOptions Concurrency(int permits) => new() { PermitLimit = permits, QueueLimit = 0 };

    private static RequestTimeoutPolicy TimeoutPolicy(TimeSpan timeout) => new()
    {
        Timeout = timeout,
        TimeoutStatusCode = StatusCodes.Status408RequestTimeout,
        WriteTimeoutResponse = ctx =>
        {
            // The rest of a stalled body is not worth waiting for: the connection goes with the answer.
            ctx.Response.Headers.Connection = "close";
            return ApiError.Write(ctx, StatusCodes.Status408RequestTimeout, "request_timeout",
                "the request took too long to arrive");
        },
    };

    /// <summary>A JSON body for a refusal that has none yet (an unknown path or method).</summary>
    private static Task StatusCodeBody(StatusCodeContext context)
    {
        var ctx = context.HttpContext;
        var status = ctx.Response.StatusCode;
        var (code, message) = status switch
        {
            StatusCodes.Status400BadRequest => ("bad_request", "the request was not understood"),
            StatusCodes.Status404NotFound => ("not_found", "there is no such endpoint"),
            StatusCodes.Status405MethodNotAllowed => ("method_not_allowed", "this endpoint does not take that method"),
            _ => ("refused", "the request was refused"),
        };
        return ApiError.Write(ctx, status, code, message);
    }
}

/// <summary>
/// Refuses a request whose Origin header names a web page not in <see cref="ServerOptions.AllowedOrigins"/>
/// or in the rooms' own list (the rooms endpoint then checks that list itself). Browsers send Origin
/// with every cross-site POST and WebSocket; the game sends none.
/// </summary>
internal sealed class OriginCheckMiddleware(RequestDelegate next, ServerOptions options)
{
    public Task InvokeAsync(HttpContext ctx)
    {
        var origin = ctx.Request.Headers.Origin;
        if (origin.Count == 0) return next(ctx);
        foreach (var allowed in options.AllowedOrigins.Concat(options.Rooms.AllowedOrigins))
            if (origin.Count == 1 && string.Equals(origin[0], allowed, StringComparison.OrdinalIgnoreCase))
                return next(ctx);
        return ApiError.Write(ctx, StatusCodes.Status403Forbidden, "origin_not_allowed",
            "requests from web pages are not accepted");
    }
}
