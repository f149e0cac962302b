using Kolvane.Shared;

namespace Kolvane.Server.Http;

/// <summary>The shapes of text the server accepts from a client.</summary>
internal static class Validation
{
    public const int MaxIdentifierLength = 64;
    public const int MaxDisplayNameLength = DisplayNameRule.MaxLength;

    /// <summary>Leaderboard, achievement, save and device ids: letters, digits, '_' and '-', 1 to 64.</summary>
    public static bool IsIdentifier(string? s, int minLength = 1)
    {
        if (s is null || s.Length < minLength || s.Length > MaxIdentifierLength) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>
    /// A display name follows the shared <see cref="DisplayNameRule"/> and has no spaces at either
    /// end. Returns null when the name is good, else why not.
    /// </summary>
    public static string? DisplayNameProblem(string? name)
    {
        var problem = DisplayNameRule.Check(name) switch
        {
            NameProblem.None => null,
            NameProblem.Empty => "display name is empty",
            NameProblem.BrokenText => "display name is not valid text",
            NameProblem.TooLong => $"display name is longer than {MaxDisplayNameLength} characters",
            NameProblem.Separator => "display name must not contain '^' or '$'",
            _ => "display name contains a character that cannot be shown",
        };
        if (problem != null) return problem;
        if (char.IsWhiteSpace(name![0]) || char.IsWhiteSpace(name[^1]))
            return "display name must not start or end with a space";
        return null;
    }

    /// <summary>Device secrets: 32 to 128 visible ASCII characters (the game sends 43 of base64url).</summary>
    public static bool IsDeviceSecret(string? s)
    {
        if (s is null || s.Length < 32 || s.Length > 128) return false;
        foreach (var c in s)
            if (c <= ' ' || c > '~') return false;
        return true;
    }

    /// <summary>Save descriptions: up to 256 characters, no control characters.</summary>
    public static string? DescriptionProblem(string? s)
    {
        if (s is null) return null;
        if (s.Length > 256) return "description is longer than 256 characters";
        foreach (var c in s)
            if (char.IsControl(c)) return "description contains a control character";
        return null;
    }
}
