namespace Kolvane.Server.Http;

/// <summary>
/// A fault inside the server is logged and answered with a plain 500; the exception text stays in
/// the log and never reaches the client.
/// </summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (Exception ex) when (!ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted)
        {
            log.LogError(ex, "{Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
            ctx.Response.Clear();
            await ApiError.Write(ctx, StatusCodes.Status500InternalServerError, "internal", "the server failed to answer");
        }
    }
}
