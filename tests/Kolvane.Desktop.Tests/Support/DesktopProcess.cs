namespace Kolvane.Desktop.Tests.Support;

/// <summary>What a run of the real game executable left behind.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Starts the built Kolvane executable the way a player (or a script) would.</summary>
public static class DesktopProcess
{
    /// <summary>A guard against a hung window, not a speed check.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static string Executable
    {
        get
        {
            var baseDir = AppContext.BaseDirectory;
            var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "Kolvane.sln"))) continue;
                var exe = Path.Combine(d.FullName, "src", "Kolvane.Desktop", "bin", config, "net10.0", "Kolvane");
                if (File.Exists(exe)) return exe;
                throw new InvalidOperationException($"the game executable is not built: {exe}");
            }
            throw new InvalidOperationException("Kolvane.sln not found above " + baseDir);
        }
    }

    /// <summary>The window tests need an X display; without one they fail and say why.</summary>
    public static string RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            Assert.Fail("the window tests need an X display: DISPLAY is not set (./test.sh starts a virtual one with Xvfb)");
        return display!;
    }

    public static RunResult Run(IEnumerable<string> args, bool withDisplay = true, IReadOnlyDictionary<string, string>? env = null,
        Action<string>? onLine = null)
    {
        using var p = new Started(Executable, args, withDisplay, env, onLine);
        var code = p.Wait(Limit);
        return new RunResult(code, p.Stdout, p.Stderr);
    }

    /// <summary>Runs a script in the window; fails with the game's output when it does not succeed.</summary>
    public static RunResult RunScript(TempDir dir, string script, params string[] extra)
    {
        RequireDisplay();
        var path = dir.File("script.txt");
        File.WriteAllText(path, script);
        var args = new List<string> { "--script", path, "--data-dir", dir.File("data") };
        args.AddRange(extra);
        var result = Run(args);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }
}
