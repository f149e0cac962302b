using System.Diagnostics;
using Kolvane.Game.Battle;

namespace Kolvane.Desktop;

/// <summary>
/// Starts "vs CPU"'s computer opponent: this very executable with --bot, told this process's id so
/// that it ends when the game does, whatever way the game ends. Its output is read and dropped.
/// </summary>
public sealed class BotLauncher : IBotProcess
{
    private readonly Process process;

    private BotLauncher(Process process)
    {
        this.process = process;
        Id = process.Id;
    }

    public int Id { get; }

    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true; // stopped and let go
            }
        }
    }

    public static IBotProcess Start(BotLaunch launch)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game's executable is unknown");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet Kolvane.dll": the bot needs the game's assembly as its first argument too.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(BotLauncher).Assembly.Location);
        foreach (var a in Arguments(launch, Environment.ProcessId)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new BotLauncher(p);
    }

    /// <summary>The bot's command line: it plays on until it is stopped or its parent is gone.</summary>
    public static List<string> Arguments(BotLaunch launch, int parent)
    {
        var args = new List<string>
        {
            "--bot", "--server", launch.ServerUrl, "--strength", launch.Strength,
            "--variant", launch.Variant.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--games", "0", "--parent", parent.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (launch.DataDir != null) args.AddRange(["--data-dir", launch.DataDir]);
        return args;
    }

    public void Stop()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
        process.Dispose();
    }
}
