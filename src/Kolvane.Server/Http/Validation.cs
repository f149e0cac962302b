using System.Globalization;
using System.Text;

namespace Kolvane.Server.Http;

/// <summary>The shapes of text the server accepts from a client.</summary>
internal static class Validation
{
    public const int MaxIdentifierLength = 64;
    public const int MaxDisplayNameLength = 16;

    /// <summary>Leaderboard, achievement, save and device ids: letters, digits, '_' and '-', 1 to 64.</summary>
    public static bool IsIdentifier(string? s, int minLength = 1)
    {
        if (s is null || s.Length < minLength || s.Length > MaxIdentifierLength) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>
    /// A display name is 1 to 16 printable characters (counted as Unicode scalars, so Korean and
    /// Japanese names fit) without '^' or '$': the battle's player record joins fields with '^' and
    /// messages with '$', and nothing there is escaped. No control, format or unassigned characters,
    /// and no spaces at either end. Returns null when the name is good, else why not.
    /// </summary>
    public static string? DisplayNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "display name is empty";
        var count = 0;
        var index = 0;
        while (index < name.Length)
        {
            // The JSON reader turns a lone surrogate into U+FFFD, so that counts as broken text too.
            if (Rune.DecodeFromUtf16(name.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done
                || rune == Rune.ReplacementChar)
                return "display name is not valid text";
            index += used;
            if (++count > MaxDisplayNameLength) return $"display name is longer than {MaxDisplayNameLength} characters";
            if (rune.Value is '^' or '$') return "display name must not contain '^' or '$'";
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return "display name contains a character that cannot be shown";
            }
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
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
