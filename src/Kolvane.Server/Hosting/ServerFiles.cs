namespace Kolvane.Server.Hosting;

/// <summary>
/// The database holds every player's hashed secrets and saved games, so on Unix it is readable by
/// its owner only: a folder the server creates is 0700, the database file and SQLite's -wal and
/// -shm beside it are 0600 (SQLite gives those the main file's mode), and looser modes found on
/// them are tightened. A folder that already exists is left as it is: it may be any folder.
/// </summary>
internal static class ServerFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes every missing folder of <paramref name="dir"/>, each one 0700.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CreateFolders(string dir)
    {
        var missing = new Stack<string>();
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, FolderMode);
    }

    public static void PrepareDatabase(string dbPath)
    {
        var path = Path.GetFullPath(dbPath);
        var dir = Path.GetDirectoryName(path);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return;
        }
        if (!string.IsNullOrEmpty(dir)) CreateFolders(dir);
        if (!File.Exists(path))
        {
            try
            {
                // An empty file is an empty SQLite database; made here, it has the right mode from the start.
                using var _ = new FileStream(path, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = FileMode,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server made it a moment ago.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (!File.Exists(file)) continue;
            try
            {
                if ((File.GetUnixFileMode(file) & ~FileMode) != 0) File.SetUnixFileMode(file, FileMode);
            }
            catch (UnauthorizedAccessException)
            {
                // Another user's file that this one may write to: its mode is its owner's to set.
            }
        }
    }
}
