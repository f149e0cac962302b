using System.Text;
using System.Text.Json;

namespace Kolvane.Game.Platform;

/// <summary>
/// Reads the text of a preference file ({"format":1,"values":{"bgm":0,"clearLevel":"1,0,"}}) as
/// far as it can be read. Every value that is a 32-bit integer or a text is kept; any other value
/// (a fraction, true, null, an object, a number beyond 32 bits, a text that is not valid UTF-8) is
/// dropped, so its key reads as its default, and named in <see cref="Dropped"/>. A file that
/// breaks off keeps every value before the break. UTF-8 with or without a byte-order mark,
/// UTF-16 and UTF-32 (with a mark, or UTF-16 recognised by its zero bytes) are read as the text
/// they are. Never throws.
/// </summary>
public sealed class PreferenceFile
{
    public const int Format = 1;

    /// <summary>Larger than any file this game writes by three orders of magnitude.</summary>
    public const int MaxBytes = 1 << 20;

    private PreferenceFile() { }

    /// <summary>Every value read, in file order (a later duplicate key replaces an earlier one).</summary>
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys whose values could not be kept (an unreadable name shows as "?").</summary>
    public List<string> Dropped { get; } = new();

    /// <summary>Why nothing at all could be used (not a preference file of this game), or null.</summary>
    public string? Unusable { get; private set; }

    /// <summary>What was wrong beyond single values (a break, extra bytes after the end), or null.</summary>
    public string? Damage { get; private set; }

    /// <summary>The encoding the text was in, when it was not plain UTF-8.</summary>
    public string? Encoding { get; private set; }

    /// <summary>True when the file was read with nothing lost.</summary>
    public bool Whole => Unusable == null && Damage == null && Dropped.Count == 0;

    public static PreferenceFile Parse(ReadOnlySpan<byte> bytes)
    {
        var file = new PreferenceFile();
        if (bytes.Length > MaxBytes)
        {
            file.Unusable = $"larger than {MaxBytes} bytes";
            return file;
        }
        var utf8 = file.ToUtf8(bytes);
        if (utf8 == null) return file;
        file.Read(utf8);
        if (file.Unusable == null && file.Values.Count == 0 && file.Damage != null) file.Unusable = file.Damage;
        return file;
    }

    /// <summary>The file form of <paramref name="values"/> (the store's writer).</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("values");
            foreach (var (k, v) in values)
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private byte[]? ToUtf8(ReadOnlySpan<byte> b)
    {
        System.Text.Encoding? from = null;
        var skip = 0;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) { Encoding = "UTF-8 with a byte-order mark"; return b[3..].ToArray(); }
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0])) { from = new UTF32Encoding(false, false, true); skip = 4; Encoding = "UTF-32"; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF])) { from = new UTF32Encoding(true, false, true); skip = 4; Encoding = "UTF-32"; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) { from = new UnicodeEncoding(false, false, true); skip = 2; Encoding = "UTF-16"; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) { from = new UnicodeEncoding(true, false, true); skip = 2; Encoding = "UTF-16"; }
        else if (b.Length >= 2 && b[0] != 0 && b[1] == 0) { from = new UnicodeEncoding(false, false, true); Encoding = "UTF-16"; }
        else if (b.Length >= 2 && b[0] == 0 && b[1] != 0) { from = new UnicodeEncoding(true, false, true); Encoding = "UTF-16"; }
        if (from == null) return b.ToArray();
        try
        {
            return StrictUtf8.GetBytes(from.GetString(b[skip..]));
        }
        catch (Exception e) when (e is DecoderFallbackException or EncoderFallbackException or ArgumentException)
        {
            Unusable = $"not valid {Encoding} text";
            return null;
        }
    }

    private void Read(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        var sawValues = false;
        int? format = null;
        string? pending = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Unusable = "not a preference file of this game";
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = NameOf(ref reader);
                reader.Read();
                if (name == "format" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var f))
                {
                    format = f;
                }
                else if (name == "values" && reader.TokenType == JsonTokenType.StartObject)
                {
                    sawValues = true;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var key = NameOf(ref reader);
                        pending = key ?? "?";
                        reader.Read();
                        if (key != null) ReadValue(ref reader, key);
                        else
                        {
                            // A name that is not valid UTF-8 cannot be a key of this game.
                            reader.Skip();
                            Drop("?");
                        }
                        pending = null;
                    }
                }
                else
                {
                    if (name is "format" or "values") Damage = $"\"{name}\" has the wrong kind of value";
                    reader.Skip();
                }
            }
            // Only white space may follow the end of the object.
            if (reader.Read()) Damage = "more text after the end";
        }
        catch (JsonException e)
        {
            if (pending != null) Drop(pending);
            Damage = $"the text breaks off or is not JSON after {reader.BytesConsumed} bytes ({FirstSentence(e.Message)})";
        }
        if (format is { } n && n != Format)
        {
            Values.Clear();
            Dropped.Clear();
            Unusable = $"format {n}, not {Format}";
        }
        else if (!sawValues && Values.Count == 0 && Unusable == null)
        {
            Unusable = Damage ?? "not a preference file of this game";
        }
        else if (format == null && Damage == null)
        {
            Damage = "no format number";
        }
    }

    private void ReadValue(ref Utf8JsonReader reader, string key)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out var i):
                Values[key] = i;
                return;
            case JsonTokenType.String:
                try
                {
                    Values[key] = reader.GetString()!;
                    return;
                }
                catch (InvalidOperationException)
                {
                    break;
                }
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                break;
        }
        Drop(key);
    }

    private void Drop(string key)
    {
        Values.Remove(key);
        if (!Dropped.Contains(key)) Dropped.Add(key);
    }

    private static string? NameOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        var dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }
}
