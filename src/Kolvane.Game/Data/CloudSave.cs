using System.Globalization;
using System.Text;
using System.Text.Json;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Data;

/// <summary>
/// The cloud saved game's content: one line of JSON whose ten members are all strings, in a fixed
/// order, stored as UTF-16 little-endian without a byte-order mark. Stars and the interstitial
/// counter are deliberately not part of it.
/// </summary>
public static class CloudSave
{
    /// <summary>The integer members before and after the progress list, in their written order.</summary>
    public static readonly string[] LeadingKeys = ["bgm", "snd", "controllType", "hand"];
    public static readonly string[] TrailingKeys = ["arcadeBestScore", "classicBestScore", "multiWin", "multiLose", "multiPoint"];
    public const string ProgressKey = "clearLevel";

    /// <summary>The content text of the current settings and progress.</summary>
    public static string ContentText(IPreferenceStore prefs)
    {
        var sb = new StringBuilder(192);
        sb.Append('{');
        Int(sb, "bgm", Vars.bgm);
        sb.Append(',');
        Int(sb, "snd", Vars.snd);
        sb.Append(',');
        Int(sb, "controllType", Vars.controllType);
        sb.Append(',');
        Int(sb, "hand", Vars.hand);
        // The stored list goes in as it is: it holds only digits and commas, nothing to escape.
        sb.Append(",\"").Append(ProgressKey).Append("\":\"").Append(prefs.GetString(ProgressKey)).Append("\",");
        Int(sb, "arcadeBestScore", Vars.arcadeBestScore);
        sb.Append(',');
        Int(sb, "classicBestScore", Vars.classicBestScore);
        sb.Append(',');
        Int(sb, "multiWin", Vars.multiWin);
        sb.Append(',');
        Int(sb, "multiLose", Vars.multiLose);
        sb.Append(',');
        Int(sb, "multiPoint", Vars.multiPoint);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Int(StringBuilder sb, string key, int value) =>
        sb.Append('"').Append(key).Append("\":\"").Append(value.ToString(CultureInfo.InvariantCulture)).Append('"');

    /// <summary>Two bytes per character, low byte first, no byte-order mark, no terminator.</summary>
    public static byte[] ToBytes(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>Pairs of bytes back to characters, low byte first; an odd last byte is a character of its own.</summary>
    public static string FromBytes(byte[] bytes)
    {
        var chars = new char[(bytes.Length + 1) / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            var lo = bytes[2 * i];
            var hi = 2 * i + 1 < bytes.Length ? bytes[2 * i + 1] : 0;
            chars[i] = (char)(lo | (hi << 8));
        }
        return new string(chars);
    }

    /// <summary>The values of a content text, checked as a whole before any is applied.</summary>
    public sealed record Content(IReadOnlyDictionary<string, int> Ints, string ClearLevel);

    /// <summary>
    /// Reads a content text. Every one of the ten members must be there as a string, the nine
    /// numbers in plain decimal and the progress list made of digits, signs and commas, and no
    /// member may be given twice; otherwise
    /// the text is refused whole (null, with the reason), so a bad save never half-applies.
    /// </summary>
    public static Content? Parse(string text, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a lone surrogate, which has no UTF-8 form.
            problem = "not JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            // A member given twice (a value that closed its string early and opened another) is
            // not a save this game wrote: refused whole, whichever copy a reader would take.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!seen.Add(member.Name))
                {
                    problem = $"\"{member.Name}\" is given twice";
                    return null;
                }
            }
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var key in LeadingKeys.Concat(TrailingKeys))
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
                {
                    problem = $"\"{key}\" is missing or not a string";
                    return null;
                }
                var s = v.GetString()!;
                if (!IsPlainInteger(s) || !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    problem = $"\"{key}\" is not a decimal integer";
                    return null;
                }
                ints[key] = n;
            }
            if (!root.TryGetProperty(ProgressKey, out var list) || list.ValueKind != JsonValueKind.String)
            {
                problem = $"\"{ProgressKey}\" is missing or not a string";
                return null;
            }
            var clear = list.GetString()!;
            if (!clear.All(c => char.IsAsciiDigit(c) || c is ',' or '-'))
            {
                problem = $"\"{ProgressKey}\" holds something other than numbers and commas";
                return null;
            }
            return new Content(ints, clear);
        }
    }

    // Plain decimal: an optional minus sign and digits, nothing else (no spaces, no plus, no exponent).
    private static bool IsPlainInteger(string s)
    {
        var start = s.StartsWith('-') ? 1 : 0;
        if (s.Length == start) return false;
        for (var i = start; i < s.Length; i++)
        {
            if (!char.IsAsciiDigit(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// The cover band of a W × H screen: the full width, h = W/10 + W/3 rows, starting at row
    /// y = H/2 − h/2 + H/4 counted from the bottom (integer divisions), so it is centred at three
    /// quarters of the height.
    /// </summary>
    public static (int Y, int Height) CoverBand(int width, int height)
    {
        var h = width / 10 + width / 3;
        var y = height / 2 - h / 2 + height / 4;
        return (y, h);
    }

    /// <summary>
    /// Cuts the cover band out of a capture (rows top first). On a screen wider than tall the band
    /// reaches past the top; it is cut to the rows that exist. Null when nothing is left.
    /// </summary>
    public static RgbImage? CutCoverBand(RgbImage screen)
    {
        var (y, h) = CoverBand(screen.Width, screen.Height);
        var bottom = Math.Max(0, y);
        var top = Math.Min(screen.Height, y + h);
        if (top <= bottom || screen.Width <= 0) return null;
        var rows = top - bottom;
        var stride = screen.Width * 3;
        var band = new byte[rows * stride];
        // Row r from the bottom is row H-1-r from the top, so the band's top row is H - top.
        Buffer.BlockCopy(screen.Rgb, (screen.Height - top) * stride, band, 0, band.Length);
        return new RgbImage(screen.Width, rows, band);
    }

    /// <summary>Halves an image in both directions (2 × 2 averages), for a cover too large to send.</summary>
    public static RgbImage Halve(RgbImage image)
    {
        var w = Math.Max(1, image.Width / 2);
        var h = Math.Max(1, image.Height / 2);
        var dst = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        for (var c = 0; c < 3; c++)
        {
            var sum = 0;
            var n = 0;
            for (var dy = 0; dy < 2; dy++)
            for (var dx = 0; dx < 2; dx++)
            {
                int sx = 2 * x + dx, sy = 2 * y + dy;
                if (sx >= image.Width || sy >= image.Height) continue;
                sum += image.Rgb[(sy * image.Width + sx) * 3 + c];
                n++;
            }
            dst[(y * w + x) * 3 + c] = (byte)(sum / n);
        }
        return new RgbImage(w, h, dst);
    }
}
