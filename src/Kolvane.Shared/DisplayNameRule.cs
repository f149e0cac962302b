using System.Globalization;
using System.Text;

namespace Kolvane.Shared;

/// <summary>What is wrong with a display name, if anything.</summary>
public enum NameProblem
{
    None,
    Empty,

    /// <summary>Not valid text (a broken UTF-16 sequence; the JSON reader turns a lone surrogate into U+FFFD, which counts too).</summary>
    BrokenText,

    TooLong,

    /// <summary>'^' or '$': the battle's player record joins fields with '^' and messages with '$', and nothing there is escaped.</summary>
    Separator,

    /// <summary>A control, format, surrogate, private-use, unassigned or line/paragraph separator character.</summary>
    Unprintable,
}

/// <summary>
/// The display-name rule the game checks before it sends a name and the server checks again:
/// 1 to 16 printable characters, counted as Unicode scalars (so Korean and Japanese names fit),
/// without '^' or '$'. Each side words its own messages and decides about spaces at the ends.
/// </summary>
public static class DisplayNameRule
{
    public const int MaxLength = 16;

    /// <summary>The first thing wrong with <paramref name="name"/>, scanning from its start.</summary>
    public static NameProblem Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return NameProblem.Empty;
        var count = 0;
        var index = 0;
        while (index < name.Length)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done
                || rune == Rune.ReplacementChar)
                return NameProblem.BrokenText;
            index += used;
            if (++count > MaxLength) return NameProblem.TooLong;
            if (rune.Value is '^' or '$') return NameProblem.Separator;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return NameProblem.Unprintable;
            }
        }
        return NameProblem.None;
    }
}
