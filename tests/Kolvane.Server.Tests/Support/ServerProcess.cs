/*
 * Runs Kolvane.Server.dll as a child process and learns its address from the line it prints, since
 * port 0 leaves the choice of port to the system. Start goes to the private constructor, which
 * launches the child, begins reading both streams and blocks until OnLine finds the listening line
 * or the wait fails. OnLine is called from the stream readers, so the collected text is shared
 * under a lock on output. Whoever gets the object must dispose it to end the child.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// The standalone server as its own process on a free loopback port, optionally with a low limit
/// on open descriptors (set by a shell's ulimit before it becomes the server). Stopped by its id.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Uri Address { get; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    private ServerProcess(string dbPath, int? descriptorLimit, string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kolvane.Server.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var command = new List<string> { dotnet, dll, "--urls", "http://127.0.0.1:0", "--db", dbPath };
        command.AddRange(extra);
        ProcessStartInfo psi;
        if (descriptorLimit is { } n)
        {
            // exec: the shell becomes the server, so the id we hold is the server's.
            psi = new ProcessStartInfo("/bin/sh");
            psi.ArgumentList.Add("-c");
            // The argument after the script becomes $0, so "$@" starts at the dotnet path and
            // passes each argument on unsplit. If ulimit fails, && keeps the server from starting.
            psi.ArgumentList.Add($"ulimit -n {n} && exec \"$@\"");
            psi.ArgumentList.Add("server");
            foreach (var a in command) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo(command[0]);
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // OnLine reports an early exit with the same exception type as an elapsed limit, so
            // one catch serves both; GetResult rethrows it unwrapped.
            Address = address.Task.WaitAsync(StartLimit).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            Dispose();
            throw new InvalidOperationException("the server process did not start:\n" + Output);
        }
    }

    public static ServerProcess Start(string dbPath, int? descriptorLimit = null, params string[] extra) =>
        new(dbPath, descriptorLimit, extra);

    private void OnLine(string? line)
    {
        if (line is null)
        {
            // The end of a stream can come after Dispose, when the process object can no longer be asked.
            bool exited;
            try
            {
                exited = process.HasExited;
            }
            catch (InvalidOperationException)
            {
                exited = true;
            }
            // An exit before the listening line lets the wait end early; after that line,
            // TrySetException changes nothing.
            if (exited) address.TrySetException(new TimeoutException());
            return;
        }
        lock (output) output.AppendLine(line);
        if (ListeningAt().Match(line) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value));
    }

    [GeneratedRegex(@"listening at (http://\S+?)/?,")]
    private static partial Regex ListeningAt();

    public void Dispose()
    {
        try
        {
            // A second Dispose lands in the catch below, as a disposed Process throws here.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
