namespace Kolvane.Server.Http;

/// <summary>The endpoint needs a signed-in player (a valid bearer token).</summary>
internal sealed class RequiresPlayer;

/// <summary>The endpoint writes and counts against the player's write bucket.</summary>
internal sealed class WriteLimited;

/// <summary>The endpoint accepts request bodies up to this many bytes.</summary>
internal sealed record BodyLimit(long Bytes)
{
    /// <summary>Enough for every small JSON request.</summary>
    public const long Small = 16 * 1024;
}

internal static class EndpointMetadataExtensions
{
    public static TBuilder RequirePlayer<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder =>
        b.WithMetadata(new RequiresPlayer());

    public static TBuilder LimitWrites<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder =>
        b.WithMetadata(new WriteLimited());

    public static TBuilder LimitBody<TBuilder>(this TBuilder b, long bytes) where TBuilder : IEndpointConventionBuilder =>
        b.WithMetadata(new BodyLimit(bytes));
}
