using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// The standalone server as its own process on a free loopback port: one node of a cluster when
/// given Redis. Stopped by its process id: SIGTERM for an orderly stop, SIGKILL for a crash.
/// </summary>
public sealed partial class ServerNode : IAsyncDisposable
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> output = [];
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Uri Address { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public int Pid => process.Id;

    private ServerNode(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kolvane.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Only what the command line says: no database or cluster taken from the test's environment.
        info.Environment.Remove("KOLVANE_POSTGRES");
        info.Environment.Remove("KOLVANE_REDIS");
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the node exited: " + Log));
        process.EnableRaisingEvents = true;
    }

    /// <summary>The node's output so far, for failure messages.</summary>
    public string Log
    {
        get { lock (output) return string.Join("\n", output.TakeLast(40)); }
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (output) output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
    }

    [GeneratedRegex(@"listening at (http://\S+?),? data in")]
    private static partial Regex ListeningLine();

    /// <summary>Starts a node on PostgreSQL <paramref name="postgres"/>, in the Redis cluster <paramref name="clusterId"/>.</summary>
    // Nodes still running when the test process ends (a run cut short) are ended with it.
    private static readonly List<Process> running = [];

    static ServerNode() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (running)
            foreach (var p in running)
            {
                try { if (!p.HasExited) p.Kill(); }
                catch (InvalidOperationException) { }
            }
    };

    public static async Task<ServerNode> StartAsync(string postgres, string redis, string clusterId, params string[] extra)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--postgres", postgres, "--redis", redis, "--cluster-id", clusterId, .. extra];
        // A free port chosen for the silo can be taken by someone else before it is bound: try again.
        for (var attempt = 1; ; attempt++)
        {
            var node = new ServerNode(args);
            node.process.Start();
            lock (running) running.Add(node.process);
            node.process.BeginOutputReadLine();
            node.process.BeginErrorReadLine();
            try
            {
                node.Address = await node.listening.Task.WaitAsync(StartWait);
                node.Http = new HttpClient { BaseAddress = node.Address, Timeout = TimeSpan.FromSeconds(30) };
                return node;
            }
            catch (Exception) when (attempt < 3 && node.process.HasExited)
            {
                await node.DisposeAsync();
            }
            catch (Exception ex)
            {
                await node.DisposeAsync();
                throw new InvalidOperationException($"node did not start: {ex.Message}\n{node.Log}");
            }
        }
    }

    public async Task<Account> SignInAsync(string name, string? deviceId = null, string? secret = null)
    {
        deviceId ??= "dev" + Guid.NewGuid().ToString("N");
        secret ??= "s" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        using var r = await Http.PostAsJsonAsync("/v1/signin", new { deviceId, deviceSecret = secret, displayName = name });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync());
        return new Account(body.Str("playerId"), body.Str("token"), deviceId, secret);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>SIGKILL: the node dies on the spot, as in a crash; nothing of it says goodbye.</summary>
    public async Task CrashAsync()
    {
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, then waits for the node to finish (SIGKILL if it takes too long).</summary>
    public async Task StopAsync()
    {
        if (!process.HasExited)
        {
            SendSignal(process.Id, 15);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                await process.WaitForExitAsync();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited) await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        Http?.Dispose();
        lock (running) running.Remove(process);
        process.Dispose();
    }
}
