using System.Text.Json;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Window;

/// <summary>
/// The window's size between runs, in "window.json" in the data directory, owner-only. Written
/// through <see cref="AtomicFile"/> (temp file, flush, rename, folder flush); a corrupt file reads
/// as the defaults and is kept aside.
/// </summary>
internal sealed record WindowSettings(int Width, int Height)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const int MaxSide = 8192;

    public static WindowSettings Default { get; } = new(DefaultWidth, DefaultHeight);

    public static WindowSettings Load(string? dataDir)
    {
        if (dataDir == null) return Default;
        var path = Path.Combine(dataDir, FileName);
        AtomicFile.RemoveStaleTemps(path);
        if (PosixFiles.KindOf(path) != PosixFiles.Kind.Regular) return Default;
        try
        {
            var stored = Parse(File.ReadAllBytes(path));
            if (stored is { Width: >= MinWidth and <= MaxSide, Height: >= MinHeight and <= MaxSide })
                return new WindowSettings(stored.Value.Width, stored.Value.Height);
            Log.Info(stored == null
                ? $"window settings in {path} are unreadable (not a JSON object with a whole-number width and height); using the default size"
                : $"window settings in {path} are out of range; using the default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"window settings in {path} are unreadable ({e.Message}); using the default size");
        }
        KeepAside(path);
        return Default;
    }

    public void Save(string? dataDir)
    {
        if (dataDir == null) return;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            DataDirectory.Create(dataDir);
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteEndObject();
            }
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"could not save the window size: {e.Message}");
        }
    }

    /// <summary>Fits the size into a screen (when its size is known), keeping the minimum.</summary>
    public WindowSettings FitInto(int screenW, int screenH)
    {
        var w = Math.Clamp(Width, MinWidth, MaxSide);
        var h = Math.Clamp(Height, MinHeight, MaxSide);
        if (screenW > 0 && screenH > 0)
        {
            w = Math.Min(w, Math.Max(MinWidth, screenW));
            h = Math.Min(h, Math.Max(MinHeight, screenH));
        }
        return new WindowSettings(w, h);
    }

    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"could not move {path} aside: {e.Message}");
        }
    }

    /// <summary>
    /// Reads {"width": W, "height": H} (other members are passed over); null unless the text is
    /// one JSON object with both as whole numbers. Scanned here rather than with System.Text.Json:
    /// this runs on the window's thread before the window opens, and loading the JSON library
    /// there costs the first frame about ten milliseconds.
    /// </summary>
    internal static (int Width, int Height)? Parse(ReadOnlySpan<byte> json)
    {
        var scan = new Scanner(json);
        int? width = null, height = null;
        if (!scan.Take((byte)'{')) return null;
        if (!scan.Take((byte)'}'))
        {
            do
            {
                if (!scan.String(out var name) || !scan.Take((byte)':')) return null;
                if (scan.Int(out var v))
                {
                    if (name.SequenceEqual("width"u8)) width = v;
                    else if (name.SequenceEqual("height"u8)) height = v;
                }
                else if (!scan.Value(0))
                {
                    return null;
                }
            } while (scan.Take((byte)','));
            if (!scan.Take((byte)'}')) return null;
        }
        if (!scan.AtEnd) return null;
        return width is { } w && height is { } h ? (w, h) : null;
    }

    /// <summary>A forward scanner over JSON text: each method skips white space first and moves past what it accepts.</summary>
    private ref struct Scanner(ReadOnlySpan<byte> text)
    {
        private const int MaxDepth = 64;
        private readonly ReadOnlySpan<byte> text = text;
        private int at;

        public bool AtEnd
        {
            get
            {
                Blank();
                return at == text.Length;
            }
        }

        private void Blank()
        {
            while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') at++;
        }

        public bool Take(byte c)
        {
            Blank();
            if (at >= text.Length || text[at] != c) return false;
            at++;
            return true;
        }

        /// <summary>A string; <paramref name="raw"/> is its text between the quotes, escapes as written.</summary>
        public bool String(out ReadOnlySpan<byte> raw)
        {
            raw = default;
            if (!Take((byte)'"')) return false;
            var from = at;
            while (at < text.Length && text[at] != (byte)'"')
            {
                if (text[at] < 0x20) return false;
                if (text[at++] != (byte)'\\') continue;
                if (at >= text.Length) return false;
                var e = text[at++];
                if (e == (byte)'u')
                {
                    for (var i = 0; i < 4; i++, at++)
                        if (at >= text.Length || !char.IsAsciiHexDigit((char)text[at])) return false;
                }
                else if (e is not ((byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t'))
                {
                    return false;
                }
            }
            if (at >= text.Length) return false;
            raw = text[from..at++];
            return true;
        }

        /// <summary>A number that is a whole number in the range of an int (anything else is left unread).</summary>
        public bool Int(out int value)
        {
            value = 0;
            Blank();
            var start = at;
            if (!Number()) return false;
            var digits = text[start..at];
            if (digits.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && int.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value))
                return true;
            at = start;
            return false;
        }

        private bool Number()
        {
            var start = at;
            if (at < text.Length && text[at] == (byte)'-') at++;
            if (at >= text.Length || !char.IsAsciiDigit((char)text[at])) return Reset(start);
            if (text[at++] != (byte)'0')
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
            if (at < text.Length && text[at] == (byte)'.')
            {
                at++;
                if (!Digits()) return Reset(start);
            }
            if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
            {
                at++;
                if (at < text.Length && text[at] is (byte)'+' or (byte)'-') at++;
                if (!Digits()) return Reset(start);
            }
            return true;
        }

        private bool Digits()
        {
            var start = at;
            while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
            return at > start;
        }

        private bool Reset(int to)
        {
            at = to;
            return false;
        }

        /// <summary>Any one value (objects and arrays nested up to the reader's usual depth).</summary>
        public bool Value(int depth)
        {
            if (depth >= MaxDepth) return false;
            Blank();
            if (at >= text.Length) return false;
            switch (text[at])
            {
                case (byte)'"':
                    return String(out _);
                case (byte)'{':
                    at++;
                    if (Take((byte)'}')) return true;
                    do
                    {
                        if (!String(out _) || !Take((byte)':') || !Value(depth + 1)) return false;
                    } while (Take((byte)','));
                    return Take((byte)'}');
                case (byte)'[':
                    at++;
                    if (Take((byte)']')) return true;
                    do
                    {
                        if (!Value(depth + 1)) return false;
                    } while (Take((byte)','));
                    return Take((byte)']');
                default:
                    return Word("true"u8) || Word("false"u8) || Word("null"u8) || Number();
            }
        }

        private bool Word(ReadOnlySpan<byte> word)
        {
            if (!text[at..].StartsWith(word)) return false;
            at += word.Length;
            return true;
        }
    }
}
