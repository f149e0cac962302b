using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Kolvane.Desktop.Art;

/// <summary>
/// Fonts for the Korean and Japanese captions, found through fontconfig (any installed font
/// that covers the language; a bold sans first). None found: those captions keep their English.
/// A font collection (.ttc, as the usual CJK packages ship) gives its first face.
/// </summary>
internal static class CjkFonts
{
    private static readonly ConcurrentDictionary<string, Lazy<string?>> paths = new();
    private static readonly ConcurrentDictionary<string, Lazy<GlyphFont?>> fonts = new();

    /// <summary>The language of a localised picture's code ("kr" → "ko", "jp" → "ja"), or null.</summary>
    public static string? LanguageOf(string name) =>
        name.EndsWith("_kr", StringComparison.Ordinal) ? "ko" : name.EndsWith("_jp", StringComparison.Ordinal) ? "ja" : null;

    /// <summary>The font file fontconfig offers for a language, or null.</summary>
    public static string? PathFor(string lang) => paths.GetOrAdd(lang, l => new Lazy<string?>(() => Locate(l))).Value;

    public static GlyphFont? FontFor(string lang) =>
        fonts.GetOrAdd(lang, l => new Lazy<GlyphFont?>(() => Load(PathFor(l)))).Value;

    /// <summary>What the cached atlas depends on: which fonts paint the two languages.</summary>
    public static string Key => $"ko={PathFor("ko")}|ja={PathFor("ja")}";

    private static string? Locate(string lang)
    {
        foreach (var pattern in new[] { $"sans:lang={lang}:weight=bold", $":lang={lang}:weight=bold", $":lang={lang}" })
        {
            var found = FcList(pattern)
                .Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                    || p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                .OrderBy(p => p.Contains("Serif", StringComparison.OrdinalIgnoreCase))
                .ThenBy(p => p, StringComparer.Ordinal)
                .FirstOrDefault();
            if (found != null) return found;
        }
        return null;
    }

    private static IEnumerable<string> FcList(string pattern) => Fontconfig.List(pattern).Where(File.Exists);

    private static GlyphFont? Load(string? path)
    {
        if (path == null) return null;
        try
        {
            var face = FirstFace(File.ReadAllBytes(path));
            return face == null ? null : GlyphFont.FromBytes(face, path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// A single font file: the data itself, or the first face of a collection rebuilt as a font
    /// of its own (its table directory with the tables copied after it); null when malformed.
    /// </summary>
    internal static byte[]? FirstFace(byte[] d)
    {
        if (d.Length < 16 || d[0] != 't' || d[1] != 't' || d[2] != 'c' || d[3] != 'f') return d;
        var span = d.AsSpan();
        var faces = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faces == 0) return null;
        var at = (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        if (at < 0 || at + 12 > d.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(at + 4)..]);
        var dirLength = 12 + 16 * tables;
        if (at + dirLength > d.Length) return null;
        var records = new (int Offset, int Length)[tables];
        var total = dirLength;
        for (var i = 0; i < tables; i++)
        {
            var r = at + 12 + 16 * i;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(span[(r + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(span[(r + 12)..]);
            if (offset > d.Length || length > d.Length - offset) return null;
            records[i] = ((int)offset, (int)length);
            total += ((int)length + 3) & ~3;
        }
        var o = new byte[total];
        span.Slice(at, dirLength).CopyTo(o);
        var next = dirLength;
        for (var i = 0; i < tables; i++)
        {
            var (offset, length) = records[i];
            span.Slice(offset, length).CopyTo(o.AsSpan(next));
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + 16 * i + 8), (uint)next);
            next += (length + 3) & ~3;
        }
        return o;
    }
}
