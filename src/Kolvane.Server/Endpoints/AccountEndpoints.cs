/*
 * Signs a device in, answering with the player, a token and a picture address, and lets a
 * signed-in player read their own account. SignIn runs its checks in a fixed order: the form of
 * the body, then the rate limits, then AccountStore, whose outcome decides the answer. Wrong
 * secrets have a bucket of their own, looked at before the store is called and drawn on after it
 * refuses. Me takes the player from the request, so its route needs RequirePlayer.
 */
using Kolvane.Server.Http;
using Kolvane.Server.Security;
using Kolvane.Server.Storage;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Endpoints;

/// <summary>Sign-in of a device and the caller's own account.</summary>
internal static class AccountEndpoints
{
    public static void MapAccounts(this IEndpointRouteBuilder v1)
    {
        v1.MapPost("/signin", SignIn).WithRequestTimeout(ClientLimits.SmallBody);
        v1.MapGet("/me", Me).RequirePlayer().RequireRateLimiting(ClientLimits.Reads);
    }

    private static async Task<IResult> SignIn(HttpContext ctx, AccountStore accounts, RateLimiters limiters, ServerOptions options,
        ILoggerFactory logs)
    {
        var client = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var (body, error) = await JsonBody.ReadAsync<SignInRequest>(ctx);
        if (error is not null) return error;
        if (!Validation.IsIdentifier(body!.DeviceId, minLength: 8))
            return ApiError.BadRequest("deviceId must be 8 to 64 letters, digits, '_' or '-'");
        if (!Validation.IsDeviceSecret(body.DeviceSecret))
            return ApiError.BadRequest("deviceSecret must be 32 to 128 visible ASCII characters");
        // A missing name passes here, since only a new account needs one; the store reports that
        // case as NameRequired.
        if (body.DisplayName is not null && Validation.DisplayNameProblem(body.DisplayName) is { } problem)
            return ApiError.Result(StatusCodes.Status400BadRequest, "bad_display_name", problem);

        // Every limit here is per device, or per network for new accounts, and is checked before the
        // key derivation: a device that keeps failing is locked out without costing the server a thing,
        // and nobody else on its address is.
        var deviceId = body.DeviceId!;
        // This only looks; the token is taken below when the secret proves wrong, so correct
        // sign-ins do not use up this allowance.
        if (!limiters.FailedSignIns.HasToken(deviceId))
            return RateLimited(ctx, "too many wrong secrets for this device; wait a few minutes");
        // The || stops at the first refusal, so a device that is out of SignIns tokens does not
        // reach the awaited ClusterBuckets check.
        if (!limiters.SignIns.TryTake(deviceId) || !await ClusterBuckets.TryTakeAsync(ctx, options, "signin/" + deviceId, options.SignInRate))
            return RateLimited(ctx, "too many sign-ins of this device; wait a moment");
        // Only an unknown device draws on its network's allowance, so known ones on the same
        // network still get in when it is spent.
        if (!accounts.IsKnownDevice(deviceId))
        {
            var network = ClientGroup.Of(ctx);
            if (!limiters.NewAccounts.TryTake(network)
                || !await ClusterBuckets.TryTakeAsync(ctx, options, "newaccount/" + network, options.NewAccountRate))
                return RateLimited(ctx, "too many new accounts from this network; try again later");
        }

        var result = accounts.SignIn(deviceId, body.DeviceSecret!, body.DisplayName);
        var log = logs.CreateLogger("Kolvane.Server.Accounts");
        switch (result.Outcome)
        {
            case SignInOutcome.WrongSecret:
                limiters.FailedSignIns.TryTake(deviceId);
                // The device id is not secret, but the attempt is worth a line; the secret never is.
                log.LogWarning("sign-in refused: wrong secret for a known device from {Client}", client);
                return ApiError.Result(StatusCodes.Status401Unauthorized, "wrong_secret",
                    "this device is registered with a different secret");
            case SignInOutcome.NameRequired:
                return ApiError.Result(StatusCodes.Status400BadRequest, "bad_display_name",
                    "a new account needs a displayName");
        }

        // Outcomes other than the two above fall through to here and must carry a player, a name
        // and a token, as the ! marks assume.
        log.LogInformation("sign-in: player {Player} ({Outcome})", result.Player!.PlayerId, result.Outcome);
        return Results.Json(new SignInAnswer(result.Player.PlayerId, result.DisplayName!,
            AvatarEndpoints.UrlFor(ctx, result.Player.PlayerId), result.Token!, result.ExpiresAt,
            result.Outcome == SignInOutcome.Created));
    }

    private static IResult RateLimited(HttpContext ctx, string message)
    {
        ctx.Response.Headers.RetryAfter = "60";
        return ApiError.Result(StatusCodes.Status429TooManyRequests, "rate_limited", message);
    }

    private static IResult Me(HttpContext ctx, AccountStore accounts)
    {
        // The account can be missing even though the request passed RequirePlayer, so null is
        // answered with not found.
        var me = accounts.Find(ctx.Player().PlayerId);
        return me is null
            ? ApiError.NotFound("the account is gone")
            : Results.Json(new PlayerProfile(me.PlayerId, me.DisplayName, AvatarEndpoints.UrlFor(ctx, me.PlayerId)));
    }
}
