/*
 * Builds the package with the repository's own script, then takes it through install, a headless
 * scripted game and uninstall inside a temporary home folder. The test is one sequence in which
 * each step works on the folders the step before it left behind. Run starts the scripts and the
 * installed game alike and hands back exit code and captured output, while Tree lists the home
 * before the install and after the removal so that the two can be compared.
 */
using System.Diagnostics;
using System.Text;
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>
/// The packaged build as a player gets it: built by tools/package, installed under a fresh home
/// with install.sh, started with no .NET SDK reachable, and removed again without a trace.
/// </summary>
public sealed class PackagingTests
{
    [Fact]
    public void PackagedBuildPlaysWithoutTheSdkAndUninstallLeavesHomeAsItWas()
    {
        using var dir = new TempDir();
        var root = RepoRoot();
        var package = dir.File("package");
        var built = Run(Path.Combine(root, "tools", "package", "package.sh"), [package], new Dictionary<string, string?>());
        Assert.True(built.ExitCode == 0, built.ToString());

        var icon = Picture.Load(Path.Combine(package, "kolvane.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.True(icon.ShareUnlikeCommonest() > 0.2, "the icon is nearly one flat colour");
        var entryTemplate = File.ReadAllText(Path.Combine(package, "kolvane.desktop"));
        Assert.Contains("Icon=kolvane", entryTemplate);

        // A home that already has files of its own under ~/.local.
        var home = dir.File("home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "applications"));
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        File.WriteAllText(Path.Combine(home, ".local", "bin", "other-tool"), "#!/bin/sh\n");
        // Must be taken after the two foreign files are written and before the install, so that
        // the last comparison shows both that they survived and that nothing was added.
        var before = Tree(home);

        // A null value makes Run remove the variable, so an XDG_DATA_HOME set on the test machine
        // is not passed on and the paths expected below are the default ones under ~/.local/share.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var installed = Run(Path.Combine(package, "install.sh"), ["--user"], env);
        Assert.True(installed.ExitCode == 0, installed.ToString());
        var command = Path.Combine(home, ".local", "bin", "kolvane");
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "kolvane.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(home, ".local", "lib", "kolvane", "Kolvane")}\"", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "kolvane.png")));

        // Nothing of .NET on PATH and no DOTNET_ROOT: the build carries its own runtime.
        var emptyPath = dir.File("empty-path");
        Directory.CreateDirectory(emptyPath);
        var script = dir.File("play.txt");
        File.WriteAllText(script, "scene CLASSIC\nwait 1\ndump\n");
        var played = Run(command, ["--headless", "--script", script],
            new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = emptyPath, ["DOTNET_ROOT"] = null, ["DOTNET_ROOT_X64"] = null });
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains("\"scene\":\"CLASSIC\"", played.Stdout);

        var removed = Run(Path.Combine(package, "install.sh"), ["--uninstall"], env);
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.Equal(before, Tree(home));
        // With nothing left to remove, a second uninstall has to report that through exit code 1
        // and a message, not succeed silently.
        var again = Run(Path.Combine(package, "install.sh"), ["--uninstall"], env);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("no installed Kolvane", again.Stderr);
    }

    /// <summary>Every path under a folder, relative to it, folders marked with a slash.</summary>
    private static List<string> Tree(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p) + (Directory.Exists(p) ? "/" : ""))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until the solution file turns up; Parent is
        // null at the file system root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kolvane.sln"))) return d.FullName;
        throw new InvalidOperationException("Kolvane.sln not found above " + AppContext.BaseDirectory);
    }

    private static RunResult Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts from this process's environment, and only the names given here are
        // replaced or, when null, removed.
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Both streams are read through events while the child runs, because a child blocks once a
        // pipe that nobody reads is full. The handlers run on other threads, hence the lock, and
        // null data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A guard against a hung build, not a speed check: a cold ReadyToRun publish takes a while.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish\n{stderr}");
        }
        // The wait with a time limit can return before the last output events are handled; this
        // one also waits for the end of both streams, so the text below is complete.
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
