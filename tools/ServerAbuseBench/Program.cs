/*
 * Runs three loads in turn against server processes it starts itself, prints the figures and turns
 * the verdicts into an exit code. The load comes from raw sockets and an HttpClient in this
 * process, while the effect is read from outside: the server's printed lines, its entries under
 * /proc and its HTTP answers. ServerProcess returns from its constructor only when the server has
 * announced its address, so a scenario can connect right away. Within a scenario the folder is
 * declared before the server, so the process is stopped before its database is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kolvane.Tools.ServerAbuseBench;

/// <summary>
/// What the server holds up to when it is attacked, each attack against a fresh standalone server
/// process on a free loopback port (stopped by its id afterwards), and printed as figures:
/// <list type="bullet">
/// <item>flood: idle connections until the server refuses new ones, under a descriptor limit, then a
/// flood far past it; the process must survive and answer;</item>
/// <item>slow uploads: signed-in commits of a 4 MB body each stopped two bytes short; the server's
/// resident memory before, at its peak and after, and how the uploads were answered;</item>
/// <item>sign-in lockout: one device fails sign-in at full speed while a real device and other
/// players of the same address sign in.</item>
/// </list>
/// Only 127.0.0.1 is ever contacted.
/// </summary>
internal static partial class Program
{
    /// <summary>
    /// Returns 0 when all scenarios pass, 1 when one fails and 2 for an unknown argument.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var descriptors = 1024;
        var flood = 3000;
        var uploads = 300;
        var attackSeconds = 20.0;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the for loop then continues with the
            // next option. When the value is missing the index has not moved, and the message
            // names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--descriptors": descriptors = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--flood": flood = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--uploads": uploads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--attack-seconds": attackSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: ServerAbuseBench [--descriptors 1024] [--flood 3000] [--uploads 300] [--attack-seconds 20]");
                    return 2;
            }
        }
        var ok = await Flood(descriptors, flood);
        // The &= operator evaluates its right side even when ok is already false, so a failed
        // scenario does not keep the later ones from running.
        ok &= await SlowUploads(uploads);
        ok &= await SignInLockout(attackSeconds);
        return ok ? 0 : 1;
    }

    // ---- flood -----------------------------------------------------------------------------------

    private static async Task<bool> Flood(int descriptors, int count)
    {
        Console.WriteLine($"== connection flood (server limited to {descriptors} descriptors)");
        var ok = true;
        // The first pass keeps the server's default limits. The second raises the limit per
        // client, which would otherwise stop a flood from one address early, so that the limits on
        // the whole server have to hold.
        foreach (var lifted in new[] { false, true })
        {
            using var dir = new TempFolder();
            using var server = ServerProcess.Start(dir.File("flood.db"), descriptors,
                lifted ? ["--max-connections-per-client", "100000"] : []);
            // Output is collected from the start, so the line is found even if it was printed
            // before this call.
            var caps = await server.WaitForAsync(CapsLine());
            Console.WriteLine($"  {(lifted ? "per-network cap lifted" : "default caps"),-24} server says: {caps.Value}");
            // Counts connects that completed at the TCP level; the server may still close such a
            // connection right after, which the loop below waits for.
            var sockets = await OpenIdleAsync(server.Address, count);
            // Wait until the server has closed what it refuses (the count stops falling).
            var held = sockets.Count(IsOpen);
            // Ends after ten unchanged counts in a row, 200 ms apart, which is two seconds of
            // calm. One different count sets settled back to 0: after nine equal readings, a
            // single closed socket starts the wait again.
            for (var settled = 0; settled < 10;)
            {
                await Task.Delay(200);
                var now = sockets.Count(IsOpen);
                settled = now == held ? settled + 1 : 0;
                held = now;
            }
            // Process state and descriptors are read while the flood is still connected. Only then
            // are the sockets released, so that the health check can get a connection.
            var alive = !server.HasExited;
            var fds = server.OpenDescriptors();
            foreach (var s in sockets) s.Dispose();
            // A dead process is not asked, which saves the long retry loop in AnswersAsync.
            var answered = alive && await AnswersAsync(server.Address);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-24} {sockets.Count} connected, {held} held open by the server, process {(alive ? "alive" : "DEAD")} with {fds} descriptors open, answers afterwards: {(answered ? "yes" : "NO")}"));
            ok &= alive && answered;
        }
        return ok;
    }

    // ---- slow uploads ----------------------------------------------------------------------------

    private static async Task<bool> SlowUploads(int count)
    {
        Console.WriteLine($"== {count} slow uploads (4 MB commit bodies stopped two bytes short)");
        using var dir = new TempFolder();
        // The per-network connection cap (64) would close most of these before a byte is read; it is
        // lifted so that every upload reaches the limits on uploads in flight.
        using var server = ServerProcess.Start(dir.File("uploads.db"), null, ["--max-connections-per-client", "100000"]);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        // One network makes at most 30 accounts an hour, so the uploads come from 30 players.
        var tokens = new List<string>();
        // The ids differ by number, which makes 30 accounts. The uploads share the tokens in turn,
        // so 300 uploads come to 10 per player.
        for (var i = 0; i < 30; i++) tokens.Add(await SignInAsync(http, $"upload-player-{i:D4}", "U" + i) ?? throw new InvalidOperationException("sign-in failed"));
        // Taken after the sign-ins, so that their cost is not counted as memory caused by the
        // uploads.
        var before = server.ResidentMiB();

        const int bodyBytes = 4 * 1024 * 1024;
        var started = Stopwatch.StartNew();
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            // An empty list means the connect failed. Such an upload is skipped, so the number
            // started, sockets.Count, can be lower than count.
            var s = (await OpenIdleAsync(server.Address, 1)).FirstOrDefault();
            if (s is null) continue;
            var head = $"POST /v1/saves/SAVE_GAME/commit HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {tokens[i % tokens.Count]}\r\n"
                       + $"Content-Type: application/json\r\nContent-Length: {bodyBytes}\r\n\r\n";
            var prefix = "{\"playedTimeMs\":9,\"dataBase64\":\"";
            // The header announces 4194304 bytes and 4194302 are sent, so the request never
            // completes and the server has to end it by a limit of its own. The content opens a
            // JSON string and does not close it. A new array is made for each upload, so 300 of
            // them come to about 1.2 GB in this process.
            var body = new byte[bodyBytes - 2];
            Encoding.ASCII.GetBytes(prefix).CopyTo(body, 0);
            body.AsSpan(prefix.Length).Fill((byte)'A');
            try
            {
                await s.SendAsync(Encoding.ASCII.GetBytes(head));
                // Not awaited, because a send to a server that has stopped reading would hold up
                // the remaining uploads.
                _ = s.SendAsync(body); // the server may stop reading; the rest waits in the socket buffers
                sockets.Add(s);
            }
            catch (SocketException)
            {
                s.Dispose();
            }
        }
        var sent = started.Elapsed.TotalSeconds;

        // Watch memory and answers until every upload is answered or 90 s have passed.
        var peak = server.ResidentMiB();
        var answers = new Dictionary<string, int>();
        // Seconds since the start, by the same index as sockets. Entries still in pending keep 0
        // and are filtered out before the times are sorted.
        var answeredAt = new double[sockets.Count];
        var pending = Enumerable.Range(0, sockets.Count).ToHashSet();
        while (pending.Count > 0 && started.Elapsed < TimeSpan.FromSeconds(90))
        {
            await Task.Delay(250);
            // Sampled about four times a second, so a shorter spike can be missed. If the process
            // is gone the reading is NaN, and Math.Max then keeps the peak at NaN.
            peak = Math.Max(peak, server.ResidentMiB());
            // Loops over a copy, as answered entries are removed from the set inside the loop.
            foreach (var i in pending.ToList())
            {
                var s = sockets[i];
                // With a zero timeout this only asks. It is true when data has arrived, and also
                // when the connection was closed or reset, so these outcomes all end the wait for
                // this upload.
                if (!s.Poll(0, SelectMode.SelectRead)) continue;
                var status = "closed";
                try
                {
                    var buffer = new byte[512];
                    // Readable with nothing available means the server closed the connection
                    // without an answer, and the status stays "closed".
                    var n = s.Available > 0 ? s.Receive(buffer) : 0;
                    // Takes the second word of the status line: "HTTP/1.1 503 Service Unavailable"
                    // is counted under 503. Text without a second word is counted under "?".
                    if (n > 0) status = Encoding.ASCII.GetString(buffer, 0, n).Split(' ') is [_, var code, ..] ? code : "?";
                }
                catch (SocketException)
                {
                    status = "reset";
                }
                answers[status] = answers.GetValueOrDefault(status) + 1;
                answeredAt[i] = started.Elapsed.TotalSeconds;
                pending.Remove(i);
            }
        }
        var after = server.ResidentMiB();
        foreach (var s in sockets) s.Dispose();
        var answeredTimes = answeredAt.Where((_, i) => !pending.Contains(i)).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {sockets.Count} uploads started in {sent:0.0} s; server resident memory {before:0} MiB before, {peak:0} MiB at peak, {after:0} MiB after"));
        Console.WriteLine("  answers: " + string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{a.Value} × {a.Key}"))
                          + (pending.Count > 0 ? $", {pending.Count} still open after 90 s" : ""));
        if (answeredTimes.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  answered after {answeredTimes[0]:0.0} s (first) to {answeredTimes[^1]:0.0} s (last)"));
        // Passes when the process is alive and no started upload is left open. The kind of answer
        // does not matter: a status code, a close and a reset all count as ended.
        return !server.HasExited && pending.Count == 0;
    }

    // ---- sign-in lockout -------------------------------------------------------------------------

    private static async Task<bool> SignInLockout(double seconds)
    {
        Console.WriteLine($"== one device failing sign-in at full speed for {seconds:0} s, same address as the players");
        using var dir = new TempFolder();
        using var server = ServerProcess.Start(dir.File("signin.db"), null, []);
        // The failing device and the real players share this client. The four failing tasks have
        // one request each in flight, so 16 connections leave room for the others, and the
        // latencies do not include waiting for a connection here.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        const string victim = "victim-device-0001", real = "real-device-0001";
        // Registers the device with its proper secret first, so the wrong secret sent below meets
        // an existing account instead of creating one.
        await SignInAsync(http, victim, "Victim");
        await SignInAsync(http, real, "Real");

        // The timer starts here and ends both the failing tasks and the loop of the real sign-ins.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var attackCounts = new Dictionary<int, int>();
        var attempts = 0;
        var attackers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var r = await http.PostAsJsonAsync("/v1/signin", new { deviceId = victim, deviceSecret = new string('w', 40) });
                    // Four tasks write to this dictionary, hence the lock.
                    lock (attackCounts) attackCounts[(int)r.StatusCode] = attackCounts.GetValueOrDefault((int)r.StatusCode) + 1;
                }
                catch (HttpRequestException)
                {
                }
                // Requests that got no answer are counted too, so attempts can be higher than the
                // sum of the answers by status.
                Interlocked.Increment(ref attempts);
            }
        })).ToArray();

        // The real device signs in every 6 s (its own limit is 10 at once, then one every 5 s), and
        // 20 other players of this address sign in for the first time, spread over the attack.
        var realLatencies = new List<double>();
        var realOk = 0;
        var realTries = 0;
        var othersOk = 0;
        var clock = Stopwatch.StartNew();
        var next = 0;
        var nextReal = 0.0;
        while (!stop.IsCancellationRequested)
        {
            if (clock.Elapsed.TotalSeconds >= nextReal)
            {
                // Steps along a fixed timetable of 0, 6, 12 and 18 seconds instead of counting
                // from the last try, so a slow sign-in does not shift the later ones. A run of 20
                // seconds makes about four tries.
                nextReal += 6;
                realTries++;
                var t = Stopwatch.GetTimestamp();
                if (await SignInAsync(http, real, null) is not null) realOk++;
                // Failed tries are timed as well, so a slow refusal shows in the figures.
                realLatencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // Player n is due at n × seconds / 20: with 20 seconds one new player a second, with
            // 10 seconds two. One pass starts at most one, and those overdue follow on the next
            // passes.
            if (next < 20 && clock.Elapsed.TotalSeconds >= next * seconds / 20)
            {
                if (await SignInAsync(http, $"other-device-{next:D4}", "O" + next) is not null) othersOk++;
                next++;
            }
            await Task.Delay(20);
        }
        // Requests in flight finish first; after that the dictionary and the counter no longer
        // change and can be read without the lock.
        await Task.WhenAll(attackers);
        var elapsed = clock.Elapsed.TotalSeconds;
        // Sorted in place for the median and the slowest. With an even number the upper of the two
        // middle values is taken: of four, the third.
        realLatencies.Sort();
        var attackAnswers = string.Join(", ", attackCounts.OrderBy(a => a.Key).Select(a => $"{a.Value} × {a.Key}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  attacker: {attempts} attempts ({attempts / elapsed:0} /s): {attackAnswers}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  real device: {realOk} of {realTries} sign-ins answered 200 (median {realLatencies[realLatencies.Count / 2]:0.0} ms, slowest {realLatencies[^1]:0.0} ms); other players: {othersOk} of {next} first sign-ins answered 200"));
        // Judges only the server and the well-behaved players. How the failing attempts were
        // answered is printed but does not decide the result.
        return !server.HasExited && realOk == realTries && othersOk == next;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    [GeneratedRegex(@"connections: at most .*")]
    private static partial Regex CapsLine();

    /// <summary>
    /// Signs a device in and returns its token, or null when the server refuses or the connection
    /// fails. The secret is built from the id, so a second call for the same device presents the
    /// same secret and reaches the same account.
    /// </summary>
    private static async Task<string?> SignInAsync(HttpClient http, string deviceId, string? name)
    {
        try
        {
            using var r = await http.PostAsJsonAsync("/v1/signin", new
            {
                deviceId, deviceSecret = "secret-of-" + deviceId + "-0123456789abcdefghij", displayName = name,
            });
            if (!r.IsSuccessStatusCode) return null;
            return JsonNode.Parse(await r.Content.ReadAsStringAsync())?["token"]?.GetValue<string>();
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Asks up to 100 times with 300 ms between, at least 30 seconds in all if nothing succeeds,
    /// because a server may need time to clear the closed connections. A refusal, a failed connect
    /// and a timeout all mean "not yet".
    /// </summary>
    private static async Task<bool> AnswersAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var r = await http.GetAsync("/v1/health");
                if (r.IsSuccessStatusCode) return true;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(300);
        }
        return false;
    }

    /// <summary>
    /// Connects one socket after another and sends nothing on them. An attempt that fails or takes
    /// over 3 seconds is disposed and left out, so the list can be shorter than count. The caller
    /// owns the sockets and must dispose them.
    /// </summary>
    private static async Task<List<Socket>> OpenIdleAsync(Uri server, int count)
    {
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await s.ConnectAsync(endPoint, cts.Token);
                sockets.Add(s);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                s.Dispose();
            }
        }
        return sockets;
    }

    /// <summary>
    /// A socket that is readable but has no bytes waiting has been closed by the other side. A
    /// silent one is not readable and counts as open, and so does one with unread data.
    /// </summary>
    private static bool IsOpen(Socket s)
    {
        try
        {
            return !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kolvane-abuse-").FullName;

    /// <summary>
    /// The full name System.IO.Path is needed because the property Path hides the type inside this
    /// class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The standalone server on a free loopback port, under a shell's descriptor limit when given.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the handlers for both output streams, which run on other threads, and read by
    /// WaitForAsync. It serves as its own lock.
    /// </summary>
    private readonly StringBuilder output = new();

    public Uri Address { get; }
    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the server and blocks until it has printed its address, so a finished object has a
    /// usable Address. It throws if the process exits or stays silent for a minute.
    /// </summary>
    private ServerProcess(string dbPath, int? descriptors, string[] extra)
    {
        var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Kolvane.Server.dll");
        var command = new List<string> { "dotnet", dll, "--urls", "http://127.0.0.1:0", "--db", dbPath };
        command.AddRange(extra);
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The limit is set in the shell and inherited by what it runs. With exec the server
        // replaces the shell and keeps its process id, so the /proc readings and Kill reach the
        // server itself. "$@" passes the arguments on unchanged, even with spaces in a path.
        psi.ArgumentList.Add(descriptors is { } n ? $"ulimit -n {n} && exec \"$@\"" : "exec \"$@\"");
        // The first word after the script becomes the shell's $0 and is not part of "$@"; without
        // it, "dotnet" would be swallowed.
        psi.ArgumentList.Add("server");
        foreach (var a in command) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (output) output.AppendLine(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (output) output.AppendLine(l); };
        // Both streams are read for as long as the process lives, so a server that logs a lot does
        // not block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Address = new Uri(WaitForAsync(ListeningAt()).GetAwaiter().GetResult().Groups[1].Value);
    }

    public static ServerProcess Start(string dbPath, int? descriptors, string[] extra) => new(dbPath, descriptors, extra);

    /// <summary>
    /// Searches the whole output so far every 50 ms, so a line printed earlier still counts. Gives
    /// up after 60 seconds or when the process has exited, and then throws with the collected
    /// output in the message.
    /// </summary>
    public async Task<Match> WaitForAsync(Regex line)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            string text;
            lock (output) text = output.ToString();
            // Tested before the exit check, so output that has already arrived from a finished
            // process can still match.
            if (line.Match(text) is { Success: true } m) return m;
            if (process.HasExited) break;
            await Task.Delay(50);
        }
        throw new InvalidOperationException("the server did not say what was expected:\n" + output);
    }

    [GeneratedRegex(@"listening at (http://\S+?)/?,")]
    private static partial Regex ListeningAt();

    /// <summary>
    /// The kernel reports kB, so 204800 becomes 200 MiB. Returns NaN instead of failing when the
    /// process is gone or the line is missing, so a run can still print its figures.
    /// </summary>
    public double ResidentMiB()
    {
        try
        {
            foreach (var l in System.IO.File.ReadLines($"/proc/{process.Id}/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }

    /// <summary>
    /// Counts the entries of the process's fd folder, one per open descriptor, or returns -1 if the
    /// folder cannot be read, for instance after the process has ended.
    /// </summary>
    public int OpenDescriptors()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries($"/proc/{process.Id}/fd").Count();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Kills the server and waits up to 10 seconds for its end, so that its database files are
    /// released before the folder is deleted. The process can end between the check and the kill,
    /// hence the caught exception.
    /// </summary>
    public void Dispose()
    {
        try
        {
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
