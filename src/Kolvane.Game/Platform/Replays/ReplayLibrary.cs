using System.Globalization;

namespace Kolvane.Game.Platform.Replays;

/// <summary>One replay file as the list shows it.</summary>
public sealed record ReplayEntry(string Path, DateTimeOffset Recorded, string Mode, int Level, long Score, bool Kept);

/// <summary>
/// The replays folder of the data folder: each game's replay written atomically, the newest
/// <see cref="Keep"/> kept and older ones removed, except those the player chose to keep
/// (their names end in ".keep.kvr").
/// </summary>
public sealed class ReplayLibrary
{
    public const int Keep = 50;
    private const string KeptSuffix = ".keep" + Replay.Extension;

    public ReplayLibrary(string dataDir) => Folder = System.IO.Path.Combine(dataDir, "replays");

    public string Folder { get; }

    /// <summary>Writes a replay; a failed write is logged and the game goes on.</summary>
    public string? Save(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = replay.Recorded.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(Folder, $"{stamp}-{replay.Mode.ToLowerInvariant()}{Replay.Extension}");
            for (var n = 2; File.Exists(path); n++)
                path = System.IO.Path.Combine(Folder, $"{stamp}-{replay.Mode.ToLowerInvariant()}-{n}{Replay.Extension}");
            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(replay.ToBytes());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replays: could not write the replay of this game ({e.Message})");
            return null;
        }
    }

    /// <summary>Replay files, newest first (by name, which starts with the time).</summary>
    public IReadOnlyList<string> Files()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.GetFiles(Folder, "*" + Replay.Extension).OrderByDescending(System.IO.Path.GetFileName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The readable replays, newest first; files of another version or damaged ones are left out.</summary>
    public IReadOnlyList<ReplayEntry> List(int max = Keep)
    {
        var list = new List<ReplayEntry>();
        foreach (var f in Files())
        {
            if (list.Count >= max) break;
            try
            {
                var r = Replay.Load(f);
                list.Add(new ReplayEntry(f, r.Recorded, r.Mode, r.Level, r.Score, IsKept(f)));
            }
            catch (ReplayException)
            {
                // A replay of another version, or a damaged file, is not listed.
            }
        }
        return list;
    }

    public static bool IsKept(string path) => path.EndsWith(KeptSuffix, StringComparison.Ordinal);

    /// <summary>Keeps a replay for good, or lets it age out again; returns its new path.</summary>
    public string SetKept(string path, bool kept)
    {
        if (IsKept(path) == kept) return path;
        var target = kept
            ? path[..^Replay.Extension.Length] + KeptSuffix
            : path[..^KeptSuffix.Length] + Replay.Extension;
        File.Move(path, target);
        return target;
    }

    private void Prune()
    {
        foreach (var old in Files().Where(f => !IsKept(f)).Skip(Keep))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"replays: could not remove an old replay ({e.Message})");
            }
        }
    }
}
