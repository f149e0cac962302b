namespace Kolvane.Server.Http;

/// <summary>The signed-in player of a request: the table key and the public id clients see.</summary>
internal sealed record PlayerIdentity(long Key, string PlayerId);

internal static class PlayerIdentityExtensions
{
    public static PlayerIdentity Player(this HttpContext ctx) =>
        ctx.Features.Get<PlayerIdentity>()
        ?? throw new InvalidOperationException("endpoint reached without authentication; mark its group RequirePlayer");
}
