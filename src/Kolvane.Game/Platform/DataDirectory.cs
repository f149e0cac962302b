namespace Kolvane.Game.Platform;

/// <summary>
/// Where the game keeps the player's files: --data-dir when given, else the XDG data home
/// ($XDG_DATA_HOME/kolvane, or ~/.local/share/kolvane when it is unset or not absolute).
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "kolvane";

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

    /// <summary>Resolves and creates the folder.</summary>
    public static string Ensure(string? overrideDir)
    {
        var dir = Resolve(overrideDir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
