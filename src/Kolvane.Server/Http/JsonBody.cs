using System.Text.Json;

namespace Kolvane.Server.Http;

/// <summary>
/// Reads a request body as JSON. The byte cap itself is the endpoint's request body limit
/// (<see cref="BodyLimit"/>), enforced by Kestrel while reading, so a huge body is never buffered.
/// </summary>
internal static class JsonBody
{
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext ctx) where T : class
    {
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
            // The parser's message names the offending member and position, nothing of ours.
            return (null, ApiError.BadRequest("the request body is not the expected JSON: " + ex.Message));
        }
    }
}
