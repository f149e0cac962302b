using Microsoft.AspNetCore.Http.Features;

namespace Kolvane.Server.Http;

/// <summary>
/// Applies the endpoint's <see cref="BodyLimit"/> (or the small default) before anything reads the
/// body. A declared length over the limit is refused at once; a chunked body is cut off by Kestrel.
/// </summary>
internal sealed class BodyLimitMiddleware(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext ctx)
    {
        var limit = ctx.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? BodyLimit.Small;
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        if (ctx.Request.ContentLength > limit)
            return ApiError.Write(ctx, StatusCodes.Status413PayloadTooLarge, "body_too_large",
                $"the request body is larger than the {limit} bytes this endpoint accepts");
        return next(ctx);
    }
}
