using Kolvane.Shared.Wire;

namespace Kolvane.Server.Http;

/// <summary>Every refusal is a small JSON object (<see cref="ErrorAnswer"/>): a stable code for programs and a sentence for people.</summary>
internal static class ApiError
{
    public static IResult Result(int status, string code, string message) =>
        Results.Json(new ErrorAnswer(code, message), statusCode: status);

    public static Task Write(HttpContext ctx, int status, string code, string message)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(new ErrorAnswer(code, message), JsonDefaults.Options);
    }

    public static IResult BadRequest(string message) => Result(StatusCodes.Status400BadRequest, "bad_request", message);
    public static IResult NotFound(string message) => Result(StatusCodes.Status404NotFound, "not_found", message);
    public static IResult TooLarge(string code, string message) => Result(StatusCodes.Status413PayloadTooLarge, code, message);
}
