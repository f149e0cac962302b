using System.Diagnostics;
using System.Text;

namespace Kolvane.Desktop.Tests.Support;

/// <summary>
/// One started process with its output collected line by line: every process a desktop test
/// starts (the game, its server, a bot) is one of these, and is stopped by its own id.
/// </summary>
public sealed class Started : IDisposable
{
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    /// <param name="withDisplay">false: DISPLAY is taken out of the environment</param>
    /// <param name="env">variables to set for the process</param>
    /// <param name="onLine">called with each line of standard output as it comes</param>
    public Started(string exe, IEnumerable<string> args, bool withDisplay, IReadOnlyDictionary<string, string>? env = null, Action<string>? onLine = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits for the exit (a guard against a hung run, not a speed check).</summary>
    public int Wait(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Stop();
            Assert.Fail($"process {Process.Id} did not finish within {limit.TotalSeconds} s\n{Stderr}");
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>
    /// Stops this process (by its own id) if it still runs, and waits until it is gone, so that
    /// its window has left the display before the next test opens one.
    /// </summary>
    public void Stop()
    {
        try
        {
            if (Process.HasExited) return;
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    public void Dispose()
    {
        Stop();
        Process.Dispose();
    }

    /// <summary>True while a process of that id runs (one this test did not start itself, such as a game's bot).</summary>
    public static bool Runs(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Waits until that process is gone; fails when it still runs after <paramref name="limit"/>.</summary>
    public static void WaitGone(int pid, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Runs(pid) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.False(Runs(pid), $"process {pid} still runs");
    }
}
