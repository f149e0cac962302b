namespace Kolvane.Game.Platform;

/// <summary>
/// Replaces a small file of the player's as one step: a temp file in the same folder, readable by
/// the owner only, is written and flushed to disk, renamed over the old file, and the folder is
/// flushed so that the rename itself survives a power loss. A crash at any moment leaves either
/// the old or the new complete file.
/// </summary>
public static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The suffix every temp file of <paramref name="path"/> starts with.</summary>
    public static string TempPrefix(string path) => path + ".tmp-";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="overwrite"/>
    /// false an existing file is left alone and the answer is false. <paramref name="beforeRename"/>
    /// runs once the temp file is complete (a test stands a crash there). IO errors are thrown
    /// after the temp file is removed.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = true, Action? beforeRename = null)
    {
        var temp = TempPrefix(path) + Guid.NewGuid().ToString("N")[..8];
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            try
            {
                File.Move(temp, path, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(path))
            {
                TryDelete(temp);
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Anything else (a test's simulated crash) leaves the temp file, as a real crash does.
            TryDelete(temp);
            throw;
        }
        PosixFiles.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return true;
    }

    /// <summary>Removes temp files a run left behind when it died before its rename.</summary>
    public static void RemoveStaleTemps(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(TempPrefix(path)) + "*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes an existing file owner-only; true when it had been readable by others.</summary>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) == 0) return false;
            File.SetUnixFileMode(path, mode & OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
