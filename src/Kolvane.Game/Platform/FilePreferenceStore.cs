namespace Kolvane.Game.Platform;

/// <summary>
/// The player's preferences in one JSON file ({"format":1,"values":{"bgm":0,"clearLevel":"1,0,"}}):
/// integers stay JSON numbers and texts stay JSON strings, so every value keeps its type.
///
/// Every change rewrites the whole (small) file through <see cref="AtomicFile"/>: a crash or a
/// power loss at any moment leaves either the old or the new complete file, readable by the owner
/// only. At start-up the file is read as far as it can be (<see cref="PreferenceFile"/>): a bad
/// value falls back to its key's default and every other key is kept. Whenever anything had to be
/// dropped, the original is moved aside (never deleted) as prefs.json.corrupt-TIME and what could
/// be read is written back at once. A file the game may not read, or a path that is not a regular
/// file (a pipe, a device, a folder), is left exactly as it is: the run keeps its settings in
/// memory only. <see cref="PlayerNotice"/> says what happened in the player's words.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private bool writable = true;

    public FilePreferenceStore(string directory, string fileName = DefaultFileName)
    {
        DataDirectory.Create(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), fileName);
        AtomicFile.RemoveStaleTemps(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at start-up, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Keys whose stored values could not be read and are back at their defaults.</summary>
    public IReadOnlyList<string> ResetKeys { get; private set; } = Array.Empty<string>();

    /// <summary>Why this run keeps its settings in memory only, or null when it saves normally.</summary>
    public string? MemoryOnlyReason { get; private set; }

    /// <summary>What the player should be told about the file at start-up (title, text), or null.</summary>
    public (string Title, string Text)? PlayerNotice { get; private set; }

    /// <summary>
    /// Test seam: called with "temp-written" once the temp file is complete and flushed, just
    /// before the rename. A test throws from it to stand for a crash at that moment.
    /// </summary>
    internal Action<string>? FaultHook { get; set; }

    /// <summary>Test seam: reads the file's bytes (a test stands a permission refusal there when it runs as root).</summary>
    internal static Func<string, byte[]> ReadBytes { get; set; } = ReadCapped;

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
        var name = Path.GetFileName(FilePath);
        switch (PosixFiles.KindOf(FilePath))
        {
            case PosixFiles.Kind.Missing:
                return;
            case PosixFiles.Kind.Folder:
            case PosixFiles.Kind.Other:
                KeepInMemory($"{FilePath} is not a regular file",
                    $"{name} in the data folder is not a\nregular file, so it was not read.");
                return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadBytes(FilePath);
        }
        catch (UnauthorizedAccessException e)
        {
            KeepInMemory($"{FilePath} may not be read ({e.Message})",
                $"The game may not read {name}\n(permission denied).");
            return;
        }
        catch (IOException e)
        {
            KeepInMemory($"{FilePath} could not be read ({e.Message})", $"{name} could not be read.");
            return;
        }

        // Files of earlier versions were readable by every local user.
        AtomicFile.Tighten(FilePath);
        var file = PreferenceFile.Parse(bytes);
        if (file.Encoding != null && file.Unusable == null)
            Log.Info($"preferences in {FilePath} were {file.Encoding}; they are saved as UTF-8 from now on");
        if (file.Unusable != null)
        {
            SetAside(file.Unusable);
            if (SetAsidePath != null)
            {
                PlayerNotice = ("SETTINGS RESET",
                    $"Your saved settings could not be read,\nso the game started from its defaults.\n\nThe old file is kept as\n{Wrap(Path.GetFileName(SetAsidePath))}\nin the data folder.");
            }
            return;
        }
        foreach (var (k, v) in file.Values) Values[k] = v;
        if (file.Whole) return;

        var reason = file.Damage ?? "values of the wrong kind";
        ResetKeys = file.Dropped.ToArray();
        SetAside(reason + (file.Dropped.Count > 0 ? $"; reset to defaults: {string.Join(", ", file.Dropped)}" : ""));
        if (!writable) return;
        if (Values.Count > 0) Save();
        var lost = file.Dropped.Count > 0
            ? $"These were reset to their defaults:\n{Wrap(string.Join(", ", file.Dropped.Select(Kolvane.Game.Data.StoredSettingNames.Of)))}"
            : "Part of the file was damaged; the rest\nof your settings is kept.";
        PlayerNotice = ("SETTINGS RESET",
            $"Some saved settings could not be read.\n{lost}\n\nThe old file is kept as\n{Wrap(Path.GetFileName(SetAsidePath!))}\nin the data folder.");
    }

    private void KeepInMemory(string why, string playerText)
    {
        writable = false;
        MemoryOnlyReason = why;
        Log.Once("prefs-unreadable", $"preferences: {why}; this run keeps settings in memory only and leaves the file as it is");
        PlayerNotice = ("SETTINGS NOT LOADED",
            $"{playerText}\nThis run starts from the defaults and\nkeeps changes in memory only; the file\nis left as it is.");
    }

    /// <summary>At most this many characters a line on the notice card.</summary>
    private const int LineLength = 40;

    private static string Wrap(string text)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var w = word;
            while (w.Length > LineLength)
            {
                if (line.Length > 0) { lines.Add(line); line = ""; }
                lines.Add(w[..LineLength]);
                w = w[LineLength..];
            }
            if (line.Length > 0 && line.Length + 1 + w.Length > LineLength) { lines.Add(line); line = ""; }
            line = line.Length == 0 ? w : line + " " + w;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines);
    }

    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        // One byte past the cap is enough to tell the parser the file is too large.
        while (buffer.Length <= PreferenceFile.MaxBytes && (n = fs.Read(chunk)) > 0) buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    private void SetAside(string reason)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(FilePath, aside);
            AtomicFile.Tighten(aside);
            PosixFiles.FlushFolder(Path.GetDirectoryName(FilePath)!);
            SetAsidePath = aside;
            Log.Once("prefs-corrupt", $"preferences in {FilePath} could not be read whole ({reason}); kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file cannot even be moved: leave it untouched and keep this run in memory,
            // so that nothing of the player's is overwritten.
            writable = false;
            MemoryOnlyReason = $"the damaged file could not be moved aside ({e.Message})";
            Log.Once("prefs-corrupt", $"preferences in {FilePath} could not be read whole ({reason}) nor moved aside ({e.Message}); this run keeps settings in memory only");
            PlayerNotice = ("SETTINGS NOT LOADED",
                "Your saved settings could not be read\nand the file could not be moved aside.\nThis run keeps changes in memory only;\nthe file is left as it is.");
        }
    }

    private void Save()
    {
        if (!writable) return;
        try
        {
            AtomicFile.Write(FilePath, PreferenceFile.Serialize(Snapshot()), beforeRename: () => FaultHook?.Invoke("temp-written"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: the value lives on in memory for this run and the old file
            // stays as it was.
            Log.Once("prefs-write", $"could not save preferences to {FilePath}: {e.Message}");
        }
    }
}
