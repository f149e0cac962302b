using System.Text;
using System.Text.Json;

namespace Kolvane.Game.Platform;

/// <summary>
/// The player's preferences in one JSON file ({"format":1,"values":{"bgm":0,"clearLevel":"1,0,"}}):
/// integers stay JSON numbers and texts stay JSON strings, so every value keeps its type.
///
/// Every change rewrites the whole (small) file atomically: a temp file in the same folder is
/// written and flushed to disk, then renamed over the old file. A crash at any moment therefore
/// leaves either the old or the new complete file, never a torn one. A file that cannot be read
/// or parsed is moved aside (never deleted), logged once, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const int Format = 1;

    private readonly string tempPrefix;
    private bool writable = true;

    public FilePreferenceStore(string directory, string fileName = DefaultFileName)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), fileName);
        tempPrefix = FilePath + ".tmp-";
        RemoveStaleTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at start-up, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// Test seam: called with "temp-written" once the temp file is complete and flushed, just
    /// before the rename. A test throws from it to stand for a crash at that moment.
    /// </summary>
    internal Action<string>? FaultHook { get; set; }

    // Rewriting the file for a value it already holds would only cost a disk flush.
    public override void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var old) && old is int i && i == value) return;
        base.SetInt(key, value);
        Save();
    }

    public override void SetString(string key, string value)
    {
        value ??= "";
        if (Values.TryGetValue(key, out var old) && old is string s && s == value) return;
        base.SetString(key, value);
        Save();
    }

    public override void DeleteKey(string key)
    {
        if (!HasKey(key)) return;
        base.DeleteKey(key);
        Save();
    }

    public override void DeleteAll()
    {
        base.DeleteAll();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            foreach (var (k, v) in Parse(bytes)) Values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Values.Clear();
            SetAside(e.Message);
        }
    }

    private static List<(string, object)> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || format.GetInt32() != Format
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a preference file of this game");
        }
        var result = new List<(string, object)>();
        foreach (var p in values.EnumerateObject())
        {
            object v = p.Value.ValueKind switch
            {
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                JsonValueKind.String => p.Value.GetString()!,
                _ => throw new FormatException($"key \"{p.Name}\" holds neither an integer nor a text"),
            };
            result.Add((p.Name, v));
        }
        return result;
    }

    private void SetAside(string reason)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Once("prefs-corrupt", $"preferences in {FilePath} could not be read ({reason}); kept as {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file cannot even be moved: leave it untouched and keep this run in memory,
            // so that nothing of the player's is overwritten.
            writable = false;
            Log.Once("prefs-corrupt", $"preferences in {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); this run keeps settings in memory only");
        }
    }

    private void Save()
    {
        if (!writable) return;
        var temp = tempPrefix + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            FaultHook?.Invoke("temp-written");
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: the value lives on in memory for this run and the old file
            // stays as it was.
            Log.Once("prefs-write", $"could not save preferences to {FilePath}: {e.Message}");
            TryDelete(temp);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("values");
            foreach (var (k, v) in Snapshot())
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }

    private void RemoveStaleTempFiles()
    {
        // Left by a run that died between writing a temp file and renaming it; the real file is
        // still the complete previous version.
        var dir = Path.GetDirectoryName(FilePath)!;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(tempPrefix) + "*")) TryDelete(f);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
