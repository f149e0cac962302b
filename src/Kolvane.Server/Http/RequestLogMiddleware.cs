namespace Kolvane.Server.Http;

/// <summary>One line per request for standalone runs: method, path, status, time. Never headers or bodies.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await next(ctx);
        log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path,
            ctx.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
