using System.Reflection;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Endpoints;

/// <summary>
/// Says which server answers, so a game can tell ours from whatever else holds a port, and which
/// data it serves, so a game reuses only a server that keeps its own data folder.
/// </summary>
internal static class HealthEndpoints
{
    public const string ServerName = "kolvane";
    public const string ApiVersion = "v1";

    public static readonly string Version =
        typeof(HealthEndpoints).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            .Split('+')[0]
        ?? "0";

    public static void MapHealth(this IEndpointRouteBuilder v1, string dataId) =>
        v1.MapGet("/health", () => Results.Json(new ServerHealth(ServerName, Version, ApiVersion, dataId)));
}
