using System.Reflection;

namespace Kolvane.Server.Endpoints;

internal sealed record HealthResponse(string Server, string Version, string Api);

/// <summary>Says which server answers, so a game can tell ours from whatever else holds a port.</summary>
internal static class HealthEndpoints
{
    public const string ServerName = "kolvane";
    public const string ApiVersion = "v1";

    public static readonly string Version =
        typeof(HealthEndpoints).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            .Split('+')[0]
        ?? "0";

    public static void MapHealth(this IEndpointRouteBuilder v1) =>
        v1.MapGet("/health", () => Results.Json(new HealthResponse(ServerName, Version, ApiVersion)));
}
