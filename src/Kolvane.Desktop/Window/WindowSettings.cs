/*
 * Keeps the window size across runs and adapts it to a screen. Load reads the stored bytes, Parse
 * extracts the two numbers, and only a pair within the limits becomes a record; otherwise the
 * defaults are returned. Save writes the same two property names that Parse looks for, so the two
 * must change together. FitInto only calculates: it returns a new record and touches no file.
 */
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
        // A path that holds no regular file returns here, before KeepAside, so nothing is renamed
        // or logged.
        if (PosixFiles.KindOf(path) != PosixFiles.Kind.Regular) return Default;
        try
        {
            var stored = Parse(File.ReadAllBytes(path));
            // The limits are inclusive: 270 by 480 passes, 269 by 480 does not. A null from Parse
            // fails the pattern too, so a missing property is handled like a size out of range.
            if (stored is { Width: >= MinWidth and <= MaxSide, Height: >= MinHeight and <= MaxSide })
                return new WindowSettings(stored.Value.Width, stored.Value.Height);
            Log.Info($"window settings in {path} are out of range; using the default size");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Info($"window settings in {path} are unreadable ({e.Message}); using the default size");
        }
        // Reached after a rejected size as well as a caught exception. Once the file is renamed,
        // the next Load stops at the kind check instead of reporting it again.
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
            // Disposing the writer flushes its pending output, so the block must end before the
            // buffer is copied.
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
            // The minimum beats the screen: 540 by 960 on a 1366 by 768 screen gives 540 by 768,
            // while a screen 200 wide still gives 270. Each side is cut separately, so proportions
            // may change.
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
    /// Reads {"width": W, "height": H}. A reader rather than the serializer: this runs before
    /// the window opens, and the serializer's first use costs tens of milliseconds.
    /// </summary>
    private static (int Width, int Height)? Parse(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        int? width = null, height = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            if (!reader.Read()) return null;
            // A number such as 540.5 does not fit an int and leaves its side unset. If a property
            // is repeated, the last int wins.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
            {
                if (name == "width") width = v;
                else if (name == "height") height = v;
            }
            else
            {
                // Steps over a nested object or array whole, so the loop resumes at the next
                // property of the outer object.
                reader.Skip();
            }
        }
        return width is { } w && height is { } h ? (w, h) : null;
    }
}
