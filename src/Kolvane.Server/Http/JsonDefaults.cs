using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kolvane.Server.Http;

internal static class JsonDefaults
{
    /// <summary>camelCase members, nulls left out, numbers strictly as numbers, at most 16 levels deep.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };
}
