using System.Reflection;

namespace Kolvane.Game.Platform;

/// <summary>Text resources embedded in the game library, by name ("map/12").</summary>
public static class TextResources
{
    private static readonly Assembly assembly = typeof(TextResources).Assembly;

    /// <summary>The resource's text, or null when there is no resource of that name.</summary>
    public static string? Load(string name)
    {
        using var s = assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static bool Exists(string name) => assembly.GetManifestResourceInfo(name) != null;
}
