using System.Reflection;
using System.Text.Json;

namespace Kolvane.Server.Http;

/// <summary>
/// Reads a request body as JSON. The byte cap itself is the endpoint's request body limit
/// (<see cref="BodyLimit"/>), enforced by Kestrel while reading, so a huge body is never buffered.
/// A body must say it is JSON: a browser can send a plain-text form to any address without asking,
/// but a JSON body makes it ask first (and the Origin check answers that).
/// </summary>
internal static class JsonBody
{
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext ctx) where T : class
    {
        if (!ctx.Request.HasJsonContentType())
            return (null, ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type",
                "the request body must be JSON, sent as Content-Type: application/json"));
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, JsonDefaults.Options, ctx.RequestAborted);
            return value is null ? (null, ApiError.BadRequest("the request needs a JSON object body")) : (value, null);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ApiError.TooLarge("body_too_large", "the request body is larger than this endpoint accepts"));
        }
        catch (BadHttpRequestException)
        {
            return (null, ApiError.BadRequest("the request body could not be read"));
        }
        catch (JsonException ex)
        {
            return (null, ApiError.BadRequest(Describe(typeof(T), ex)));
        }
    }

    /// <summary>
    /// What was wrong, in the terms of the request's own members: the parser's messages name our
    /// types, which mean nothing to a client.
    /// </summary>
    internal static string Describe(Type request, JsonException ex)
    {
        var where = ex.LineNumber is { } line ? $" (line {line + 1}, byte {ex.BytePositionInLine + 1})" : "";
        var member = FirstMember(ex.Path);
        if (member is null) return "the request body must be a JSON object" + where;
        var property = request.GetProperty(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (property is null) return $"the request body is not valid JSON near '{member}'" + where;
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        var kind = type == typeof(long) || type == typeof(int) ? "a whole number"
            : type == typeof(double) ? "a number"
            : type == typeof(bool) ? "true or false"
            : type == typeof(byte[]) ? "base64 text"
            : type == typeof(string) ? "a text"
            : "a JSON value of another kind";
        return $"{JsonNamingPolicy.CamelCase.ConvertName(property.Name)} must be {kind}" + where;
    }

    /// <summary>"$.score" → "score", "$['score']" → "score", "$" → null.</summary>
    private static string? FirstMember(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return null;
        var rest = path.StartsWith('$') ? path[1..] : path;
        if (rest.StartsWith("['"))
        {
            var end = rest.IndexOf("']", StringComparison.Ordinal);
            return end > 2 ? rest[2..end] : null;
        }
        if (rest.StartsWith('.')) rest = rest[1..];
        var stop = rest.IndexOfAny(['.', '[']);
        var name = stop < 0 ? rest : rest[..stop];
        return name.Length > 0 ? name : null;
    }
}
