using System.Globalization;
using System.Text;

namespace Kolvane.Game.Services;

/// <summary>
/// The rule for a player's display name, checked before it is sent (the server checks it again):
/// 1 to 16 printable characters, counted as Unicode scalars, without "^" or "$" (the battle's
/// player record and messages use them as separators and nothing there is escaped), without
/// control or invisible characters. Spaces at either end are trimmed, not refused.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 16;

    /// <summary>The trimmed name, or null with <paramref name="problem"/> saying what is wrong.</summary>
    public static string? Clean(string? typed, out string problem)
    {
        var name = (typed ?? "").Trim();
        problem = "";
        if (name.Length == 0)
        {
            problem = "Type a name";
            return null;
        }
        var count = 0;
        var index = 0;
        while (index < name.Length)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done
                || rune == Rune.ReplacementChar)
            {
                problem = "That name has broken characters";
                return null;
            }
            index += used;
            if (++count > MaxLength)
            {
                problem = $"At most {MaxLength} characters";
                return null;
            }
            if (rune.Value is '^' or '$')
            {
                problem = "No ^ or $ in a name";
                return null;
            }
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    problem = "That name has characters that cannot be shown";
                    return null;
            }
        }
        return name;
    }

    public static bool IsValid(string? name) => name != null && Clean(name, out _) == name;
}
