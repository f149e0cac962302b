namespace Kolvane.Game.Platform;

/// <summary>
/// Where the game keeps the player's files: --data-dir when given, else the XDG data home
/// ($XDG_DATA_HOME/kolvane, or ~/.local/share/kolvane when it is unset or not absolute).
/// A folder the game makes is the owner's only (0700); the game's own folder is tightened to that
/// when an earlier version left it open. A folder named with --data-dir that already exists keeps
/// its mode (it may be shared with other things); the game's files in it are owner-only anyway.
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "kolvane";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The data folder cannot be used (a file of that name, no permission to make it).</summary>
    public sealed class UnusableException(string message, Exception? inner = null) : IOException(message, inner);

    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment passed in (tests).</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Resolves and creates the folder; throws <see cref="UnusableException"/> with a message for the player.</summary>
    public static string Ensure(string? overrideDir)
    {
        var dir = Resolve(overrideDir);
        Create(dir);
        if (string.IsNullOrEmpty(overrideDir)) TightenFolder(dir);
        return dir;
    }

    /// <summary>The same as <see cref="Ensure"/>, with the problem as a sentence instead of an exception.</summary>
    public static bool TryEnsure(string? overrideDir, out string dir, out string? problem)
    {
        dir = Resolve(overrideDir);
        try
        {
            Ensure(overrideDir);
            problem = null;
            return true;
        }
        catch (UnusableException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Makes <paramref name="dir"/> (and missing parents) owner-only; an existing folder is left as it is.</summary>
    public static void Create(string dir)
    {
        var kind = PosixFiles.KindOf(dir);
        if (kind == PosixFiles.Kind.Folder) return;
        if (kind != PosixFiles.Kind.Missing)
            throw new UnusableException($"the data folder {dir} is a file, not a folder; name a folder with --data-dir");
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnusableException($"the data folder {dir} cannot be made ({e.Message})", e);
        }
    }

    private static void TightenFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(dir);
            if ((mode & ~OwnerOnly) != 0) File.SetUnixFileMode(dir, mode & OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("data-folder-mode", $"could not make {dir} owner-only: {e.Message}");
        }
    }
}
