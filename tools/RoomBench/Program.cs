/*
 * Runs as parent or as child, depending on the first argument. The parent starts copies of its own
 * executable, reads their figures line by line from standard output, and drives the load from
 * clients living in its own process. A child started with --serve hosts a server and obeys text
 * lines on standard input, while one started with --inproc prints name and value pairs and exits.
 * The relay run signs its players in once, then grows a single list of rooms from level to level,
 * running traffic and then asking the child for its memory. A RoomPlayer must be signed in,
 * connected and queued in that order, because its read loop completes the Queued and Matched tasks
 * that callers await.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kolvane.Server;
using Kolvane.Server.Rooms;

namespace Kolvane.Tools.RoomBench;

/// <summary>
/// Figures for the real-time rooms (not a test): the relay round trip A → server → B → server → A
/// at several numbers of concurrent rooms, each player sending 2 messages a second (a battle's
/// pace), the messages per second the server relays, its memory per room, and what the rooms add
/// to the game's in-process server at start-up. The server runs in a child process of its own, so
/// its memory is its own; the clients run here.
///
///   dotnet run -c Release --project tools/RoomBench -- [--rooms 1,100,1000,5000] [--seconds 10] [--warmup 3]
///
/// With any of <see cref="ClusterBench.Flags"/> it compares one node with two of one cluster instead.
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The child modes are tested before option parsing, because --serve and --inproc are not
        // options of the parent and would end in the usage message. Both expect their flag as the
        // very first argument, which is where ChildStart's callers put it.
        if (args.Length > 0 && args[0] == "--serve") return await Serve();
        if (args.Length > 1 && args[0] == "--inproc") return await InProcess(args[1] == "rooms");
        // One cluster flag anywhere hands over the whole command line, so none of the options
        // below are parsed here in that case.
        if (args.Any(ClusterBench.Flags.Contains)) return await ClusterBench.RunAsync(args);

        var levels = new[] { 1, 100, 1000, 5000 };
        var seconds = 10.0;
        var warmup = 3.0;
        var memoryOnly = 0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards need a following value. An option given last without one falls
                // through to the default case, prints the usage and returns 2.
                case "--rooms" when i + 1 < args.Length:
                    // Sorted ascending because RelayFigures only ever adds rooms to those it has:
                    // "1000,1" runs as 1, then 1000.
                    levels = args[++i].Split(',').Select(int.Parse).Order().ToArray();
                    break;
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--memory" when i + 1 < args.Length:
                    memoryOnly = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--warmup" when i + 1 < args.Length:
                    warmup = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: RoomBench [--rooms 1,100,1000,5000] [--seconds 10] [--warmup 3] | --memory ROOMS");
                    return 2;
            }
        }
        // Below its minimum the pool adds threads without delay; above it, new threads come
        // slowly, and that wait would show up in the client side of the round trips. With 8 cores
        // this gives 64 worker threads, with 32 cores 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        Console.WriteLine($"RoomBench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadAverage()}");
        // --memory replaces the other figures; levels, seconds and warmup are then not used.
        if (memoryOnly > 0)
        {
            await MemoryBreakdown(memoryOnly);
            return 0;
        }
        await InProcessFigures();
        await RelayFigures(levels, seconds, warmup);
        Console.WriteLine($"Load average at the end: {LoadAverage()} (figures from a machine busy with other work are slower than the server is)");
        return 0;
    }

    // ---- the in-process server: what the rooms add ---------------------------------------------

    private static async Task InProcessFigures()
    {
        // Odd, so that the element at Count / 2 is the true middle: with 3 runs, index 1 of the
        // sorted values.
        const int runs = 3;
        var without = new List<Dictionary<string, double>>();
        var with = new List<Dictionary<string, double>>();
        for (var i = 0; i < runs; i++)
        {
            // The two kinds of run alternate, so a slow change in the machine's load falls on both
            // instead of on one.
            without.Add(await RunChild("--inproc", "none"));
            with.Add(await RunChild("--inproc", "rooms"));
        }
        // Looks the key up in every run and throws if a child did not print it. The last two
        // figures exist only in the runs with rooms, as the other children return before the
        // match.
        double Median(List<Dictionary<string, double>> xs, string key) => xs.Select(x => x[key]).Order().ElementAt(xs.Count / 2);
        var startNone = Median(without, "start_ms");
        var startRooms = Median(with, "start_ms");
        var rssNone = Median(without, "rss");
        var rssRooms = Median(with, "rss");
        Console.WriteLine();
        Console.WriteLine($"In-process server (workstation GC, as in the game; median of {runs} fresh processes):");
        Console.WriteLine($"  server answering, rooms off          {startNone,7:0} ms   resident {rssNone / 1048576,6:0.0} MiB");
        Console.WriteLine($"  server answering, rooms on           {startRooms,7:0} ms   (the silo starts in the background)");
        Console.WriteLine($"  rooms ready (silo started)           {Median(with, "ready_ms"),7:0} ms   resident {rssRooms / 1048576,6:0.0} MiB");
        // Differences of medians, not medians of differences. The second one compares rooms ready
        // with the plain server merely answering, so it covers the silo's start as well.
        Console.WriteLine($"  added by the rooms                   {startRooms - startNone,7:0} ms to the start, {Median(with, "ready_ms") - startNone,4:0} ms until rooms; {(rssRooms - rssNone) / 1048576:0.0} MiB resident");
        Console.WriteLine($"  first quick game after that (two sign-ins, connects, match) {Median(with, "first_match_ms"),5:0} ms; resident after it {Median(with, "rss_after_match") / 1048576:0.0} MiB");
    }

    /// <summary>
    /// Starts a child, reads its output to the end and returns the figures by name. Output is
    /// drained before the wait, so a child cannot hang on a full output pipe. A nonzero exit code
    /// becomes an exception carrying the child's error text.
    /// </summary>
    private static async Task<Dictionary<string, double>> RunChild(params string[] args)
    {
        var psi = ChildStart(args);
        // Selects the workstation collector for these children only; the --serve children are
        // started without this setting.
        psi.Environment["DOTNET_gcServer"] = "0";
        using var p = Process.Start(psi)!;
        var figures = new Dictionary<string, double>();
        string? line;
        while ((line = await p.StandardOutput.ReadLineAsync()) != null)
        {
            // Only lines of exactly two words whose second is a number count: "start_ms 812.4" is
            // stored as start_ms = 812.4. Other output, such as log lines, is skipped, and a
            // repeated name keeps its last value.
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var v)) figures[parts[0]] = v;
        }
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"child {string.Join(' ', args)} failed: {await p.StandardError.ReadToEndAsync()}");
        return figures;
    }

    /// <summary>
    /// Describes a copy of the running program with its three standard streams redirected, which
    /// carry the text protocol between parent and child. Redirection requires UseShellExecute to be
    /// false.
    /// </summary>
    private static ProcessStartInfo ChildStart(string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the process path is the host itself, so the assembly
        // must come first among the arguments. Started from its own executable, the program needs
        // no such argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A fresh process: start the server as the game does, with or without rooms; then the first match.</summary>
    private static async Task<int> InProcess(bool rooms)
    {
        // Declared before the server so that it is disposed after it: the folder is deleted only
        // once the server has let go of its database.
        using var dir = new TempFolder();
        var options = new ServerOptions { SecretHashIterations = 10_000, Rooms = new RoomOptions { Enabled = rooms } };
        var watch = Stopwatch.StartNew();
        await using var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Path.Combine(dir.Path, "s.db"), options);
        Console.WriteLine($"start_ms {watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)}");
        // The stopwatch keeps running, so ready_ms counts from the same start as start_ms and
        // includes it.
        await server.RoomsReady;
        Console.WriteLine($"ready_ms {watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"rss {Rss().ToString(CultureInfo.InvariantCulture)}");
        if (!rooms) return 0;

        // Restarted, so that first_match_ms covers the sign-ins, the connects and the pairing but
        // not the server's start.
        watch.Restart();
        using var http = new HttpClient { BaseAddress = server.Address };
        var a = await RoomPlayer.SignIn(http, "Ann");
        var b = await RoomPlayer.SignIn(http, "Bob");
        await a.Connect(server.Address);
        await b.Connect(server.Address);
        await a.QuickGame(0);
        await b.QuickGame(0);
        await Task.WhenAll(a.Matched.Task, b.Matched.Task);
        Console.WriteLine($"first_match_ms {watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"rss_after_match {Rss().ToString(CultureInfo.InvariantCulture)}");
        await a.Close();
        await b.Close();
        return 0;
    }

    // ---- the relay ------------------------------------------------------------------------------

    private static async Task RelayFigures(int[] levels, double seconds, double warmup)
    {
        // Room i is made of players 2i and 2i + 1 at every level, and rooms stay open from one
        // level to the next, so a level's traffic runs over all the rooms made so far.
        var psi = ChildStart(["--serve"]);
        using var child = Process.Start(psi)!;
        // The child's first line is "ADDRESS" and the URL, printed once the server has started.
        // Reading it therefore also waits for the server to be up.
        var address = new Uri((await child.StandardOutput.ReadLineAsync())!.Split(' ')[1]);
        try
        {
            using var http = new HttpClient { BaseAddress = address };
            // Everyone needed at the highest level signs in now, so the accounts are part of the
            // baseline and no sign-in disturbs a measurement. Levels 1 and 100 need 200 players.
            var max = levels.Max();
            Console.WriteLine();
            Console.Write($"Signing in {2 * max} players... ");
            var players = await ParallelMap(Enumerable.Range(0, 2 * max), 32, i => RoomPlayer.SignIn(http, "P" + i));
            Console.WriteLine("done");
            var baseline = await ServerMemory(child);

            Console.WriteLine();
            Console.WriteLine($"Relay round trip A → server → B → server → A on loopback, 2 messages a second per player, {seconds:0} s measured after {warmup:0} s:");
            Console.WriteLine("   rooms  connections    p50 ms    p99 ms   max ms   relayed msg/s   server memory per added room: resident   managed heap");
            var rooms = new List<(RoomPlayer A, RoomPlayer B)>();
            var before = baseline;
            var previous = 0;
            foreach (var level in levels)
            {
                // Brings the total up to this level: going from 1 to 100 makes 99 new rooms.
                await AddRooms(rooms, players, level, address);
                var (rtts, relayed) = await Traffic(rooms, seconds, warmup);
                var mem = await ServerMemory(child);
                rtts.Sort();
                // Picks a sample by its position in the sorted list. With 150 samples, P(0.99)
                // takes index 148, the whole part of 148.5; the Min keeps the index inside the
                // list. Without samples the result is NaN.
                double P(double q) => rtts.Count == 0 ? double.NaN : rtts[Math.Min(rtts.Count - 1, (int)(q * rtts.Count))];
                var added = level - previous;
                Console.WriteLine($"{level,8} {2 * level,12} {P(0.50),9:0.000} {P(0.99),9:0.000} {rtts.LastOrDefault(),8:0.0} {relayed / seconds,15:0} " +
                                  $"{(mem.Rss - before.Rss) / added / 1024.0,29:0.0} KiB {(mem.Heap - before.Heap) / added / 1024.0,10:0.0} KiB");
                // The next line of the table is measured against this one, whereas baseline stays
                // fixed for the total printed after the loop.
                before = mem;
                previous = level;
            }
            Console.WriteLine($"Server at {rooms.Count} rooms: resident {before.Rss / 1048576:0} MiB, " +
                              $"{(before.Rss - baseline.Rss) / rooms.Count / 1024.0:0.0} KiB per room over the server before any connection.");
            Console.WriteLine("(Memory per added room: the server's growth since the previous line, over the rooms added, after a full collection; the clients run in this process.)");
            await Task.WhenAll(rooms.SelectMany(r => new[] { r.A.Close(), r.B.Close() }));
        }
        finally
        {
            // Runs on failure too, so that the child does not outlive the bench. "quit" ends its
            // read loop, after which it disposes its server and folder.
            await child.StandardInput.WriteLineAsync("quit");
            await child.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Takes the first three fields of the file, the averages over 1, 5 and 15 minutes, or "?"
    /// where the file does not exist.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Where a room's memory goes: the two open connections, then the room made between them.</summary>
    private static async Task MemoryBreakdown(int count)
    {
        // Three snapshots split the cost: m0 with one room, m1 after the remaining connections are
        // opened, m2 after rooms are made on them. With count 10 there are 20 players, of whom 18
        // connect between m0 and m1, and 9 rooms are made between m1 and m2.
        var psi = ChildStart(["--serve"]);
        using var child = Process.Start(psi)!;
        var address = new Uri((await child.StandardOutput.ReadLineAsync())!.Split(' ')[1]);
        try
        {
            using var http = new HttpClient { BaseAddress = address };
            var players = await ParallelMap(Enumerable.Range(0, 2 * count), 32, i => RoomPlayer.SignIn(http, "P" + i));
            // One room first, so what every server pays once is not counted per room.
            await players[0].Connect(address);
            await players[1].Connect(address);
            await players[0].QuickGame(0);
            // Waiting for the first player's progress message makes sure it is in the queue before
            // the second one asks.
            await players[0].Queued.Task;
            await players[1].QuickGame(0);
            await Task.WhenAll(players[0].Matched.Task, players[1].Matched.Task);
            var m0 = await ServerMemory(child);
            // ParallelMap wants a result from each item, so a 0 is returned and dropped.
            await ParallelMap(players.Skip(2), 32, async p =>
            {
                await p.Connect(address);
                return 0;
            });
            var m1 = await ServerMemory(child);
            var rooms = new List<(RoomPlayer, RoomPlayer)> { (players[0], players[1]) };
            // The list already holds the first pair, so AddRooms begins at room 1. The sockets
            // were opened before m1 and must not be opened again.
            await AddRooms(rooms, players, count, address, connect: false);
            var m2 = await ServerMemory(child);
            var n = count - 1;
            // Each room has two connections, hence 2n as the divisor here and n for the rooms
            // below.
            Console.WriteLine($"{n} more rooms: per connection open {(m1.Rss - m0.Rss) / (2.0 * n) / 1024:0.0} KiB resident, {(m1.Heap - m0.Heap) / (2.0 * n) / 1024:0.0} KiB managed;");
            Console.WriteLine($"  per room made between two open connections {(m2.Rss - m1.Rss) / n / 1024:0.0} KiB resident, {(m2.Heap - m1.Heap) / n / 1024:0.0} KiB managed;");
            Console.WriteLine($"  per room in all {(m2.Rss - m0.Rss) / n / 1024:0.0} KiB resident, {(m2.Heap - m0.Heap) / n / 1024:0.0} KiB managed");
            await Task.WhenAll(players.Select(p => p.Close()));
        }
        finally
        {
            await child.StandardInput.WriteLineAsync("quit");
            await child.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Grows the list to target rooms, starting at its current count. Needs a target no lower than
    /// that count and at least 2 × target players; with connect false, those players must already
    /// be connected.
    /// </summary>
    private static async Task AddRooms(List<(RoomPlayer A, RoomPlayer B)> rooms, RoomPlayer[] players, int target, Uri address, bool connect = true)
    {
        var first = rooms.Count;
        var fresh = Enumerable.Range(first, target - first).ToArray();
        // Lanes on separate variants pair at the same time without mixing pairs up.
        const int lanes = 64;
        // Lane k takes the new rooms k, k + 64, k + 128 and so on, one after another, and uses its
        // own number as the variant. So only one pair at a time is waiting on a variant.
        var made = await ParallelMap(Enumerable.Range(0, lanes), lanes, async lane =>
        {
            var mine = new List<(int, RoomPlayer, RoomPlayer)>();
            for (var k = lane; k < fresh.Length; k += lanes)
            {
                var i = fresh[k];
                var (a, b) = (players[2 * i], players[2 * i + 1]);
                if (connect)
                {
                    await a.Connect(address);
                    await b.Connect(address);
                }
                await a.QuickGame(lane);
                // B asks only after A is known to be queued, and the lane moves on only when both
                // are matched; otherwise the next pair could meet a leftover player.
                await a.Queued.Task;
                await b.QuickGame(lane);
                await Task.WhenAll(a.Matched.Task, b.Matched.Task);
                mine.Add((i, a, b));
            }
            return mine;
        });
        // Lanes hand back interleaved indexes (0, 64, 128, then 1, 65), so sorting restores the
        // order in which rooms[i] belongs to players 2i and 2i + 1.
        rooms.AddRange(made.SelectMany(m => m).OrderBy(m => m.Item1).Select(m => (m.Item2, m.Item3)));
    }

    /// <summary>Every room: A pings twice a second, B echoes each ping; the round trips of the measured window.</summary>
    private static async Task<(List<double> Rtts, long Relayed)> Traffic(List<(RoomPlayer A, RoomPlayer B)> rooms, double seconds, double warmup)
    {
        // Setting OnEcho on A alone also fixes the roles, as a player without it echoes. Rooms
        // kept from an earlier level get a new handler that writes to this run's lists.
        var stop = new CancellationTokenSource();
        var measuring = 0;
        var rtts = new List<double>[rooms.Count];
        long relayed = 0;
        for (var i = 0; i < rooms.Count; i++)
        {
            var list = rtts[i] = new List<double>();
            rooms[i].A.OnEcho = ms =>
            {
                // The arrival of the echo decides: a ping sent in the warm-up counts if it returns
                // inside the window, and one that returns after the window does not.
                if (Volatile.Read(ref measuring) == 1)
                {
                    lock (list) list.Add(ms);
                    // A completed round trip is two relayed messages, the ping and its echo. At
                    // two pings a second, 1000 rooms make about 4000 a second.
                    Interlocked.Add(ref relayed, 2);
                }
            };
        }
        var pingers = rooms.Select((r, i) => Task.Run(async () =>
        {
            // Spread the rooms over the half second so the load is even.
            await Task.Delay(TimeSpan.FromMilliseconds(500.0 * i / rooms.Count));
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
            try
            {
                // The first ping goes out before the first tick. Cancelling the token ends the
                // wait with the exception caught below, which is the normal way out.
                do await r.A.Ping();
                while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        Volatile.Write(ref measuring, 1);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, 0);
        // Cancelled only after the window has closed, so the pace holds until the last measured
        // moment.
        stop.Cancel();
        await Task.WhenAll(pingers);
        // Leaves echoes still on their way time to arrive before memory is read or the next rooms
        // are added. They are no longer counted.
        await Task.Delay(300);
        return (rtts.SelectMany(l => l).ToList(), Interlocked.Read(ref relayed));
    }

    /// <summary>
    /// Sends "mem" and takes the next output line as the reply: a word, resident bytes, managed
    /// heap bytes. Nothing ties a reply to its request, so calls on one child must not overlap.
    /// </summary>
    private static async Task<(double Rss, double Heap)> ServerMemory(Process child)
    {
        await child.StandardInput.WriteLineAsync("mem");
        var parts = (await child.StandardOutput.ReadLineAsync())!.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>The child that serves: a server with the bench's sign-in and connection limits opened up.</summary>
    private static async Task<int> Serve()
    {
        using var dir = new TempFolder();
        var options = new ServerOptions
        {
            SecretHashIterations = 1,
            SignInRate = new RateLimit(1_000_000, 1_000_000),
            NewAccountRate = new RateLimit(1_000_000, 1_000_000),
            // Every client of the bench is on one address and there are 10,000 of them at once.
            MaxConnections = 30_000,
            MaxUpgradedConnections = 25_000,
            MaxConnectionsPerClient = 100_000,
            Rooms = new RoomOptions { MaxConnectionsPerAddress = 100_000 },
        };
        // Port 0 lets the system pick a free port; the address printed next is the one actually
        // bound.
        await using var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Path.Combine(dir.Path, "bench.db"), options);
        Console.WriteLine($"ADDRESS {server.Address}");
        string? line;
        // A null line means the input pipe was closed, so the child also ends when its parent is
        // gone.
        while ((line = Console.ReadLine()) != null && line != "quit")
        {
            if (line != "mem") continue;
            // Full collection, finalizers, then another full collection: objects with finalizers
            // survive the first pass and can be freed only after their finalizers have run. What
            // remains is close to what the server really holds.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Console.WriteLine($"MEM {Rss().ToString(CultureInfo.InvariantCulture)} {GC.GetTotalMemory(false).ToString(CultureInfo.InvariantCulture)}");
        }
        return 0;
    }

    /// <summary>
    /// Reads resident memory in bytes from a line such as "VmRSS:   2048 kB", where the second word
    /// times 1024 gives 2097152. The working set is used if the file has no such line.
    /// </summary>
    private static long Rss()
    {
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return Environment.WorkingSet;
    }

    /// <summary>
    /// Runs work over the items with width tasks that draw indexes from one shared counter, so a
    /// slow item holds up only its own task. Results keep the order of the items. If an item fails,
    /// its task stops and the exception surfaces once the other tasks are done.
    /// </summary>
    private static async Task<TOut[]> ParallelMap<TIn, TOut>(IEnumerable<TIn> items, int width, Func<TIn, Task<TOut>> work)
    {
        var list = items.ToArray();
        var results = new TOut[list.Length];
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, width).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < list.Length) results[i] = await work(list[i]);
        })));
        return results;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("roombench-").FullName;

        public void Dispose()
        {
            try
            {
                // A file that cannot be deleted leaves the folder behind instead of failing a
                // finished run.
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>One bench player: a signed-in account and its room connection.</summary>
internal sealed class RoomPlayer
{
    /// <summary>
    /// Null until Connect; sending before that fails.
    /// </summary>
    private ClientWebSocket? socket;
    private readonly string token;
    private Task? reader;

    private RoomPlayer(string token) => this.token = token;

    /// <summary>
    /// Completed by the first progress message after QuickGame, which replaces both this and
    /// Matched, so read the property after calling QuickGame. Continuations run asynchronously to
    /// keep awaiting code off the read loop, where it would delay later messages.
    /// </summary>
    public TaskCompletionSource Queued { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Matched { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set on A: a round trip in milliseconds.</summary>
    public Action<double>? OnEcho { get; set; }

    /// <summary>
    /// Uses a random device id and secret, so each call makes a separate account. Only the token is
    /// kept; a refused sign-in throws.
    /// </summary>
    public static async Task<RoomPlayer> SignIn(HttpClient http, string name)
    {
        var body = new { deviceId = "d" + Guid.NewGuid().ToString("N"), deviceSecret = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "bench-secret", displayName = name };
        using var response = await http.PostAsJsonAsync("/v1/signin", body);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return new RoomPlayer(doc.RootElement.GetProperty("token").GetString()!);
    }

    public async Task Connect(Uri server)
    {
        socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri(server.ToString().Replace("http://", "ws://").TrimEnd('/') + "/v1/rooms"), CancellationToken.None);
        reader = Task.Run(ReadLoop);
    }

    /// <summary>
    /// Fresh task sources are in place before the request leaves, so a quick answer cannot complete
    /// the old ones.
    /// </summary>
    public Task QuickGame(int variant)
    {
        Queued = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Matched = new(TaskCreationOptions.RunContinuationsAsynchronously);
        return SendText($"{{\"type\":\"quickGame\",\"minOpponents\":1,\"maxOpponents\":1,\"variant\":{variant}}}");
    }

    /// <summary>
    /// The message carries its own send time, 8 bytes of the Stopwatch clock in base64, so no list
    /// of open pings is kept. This works because A sends and receives in the same process.
    /// </summary>
    public Task Ping()
    {
        var stamp = BitConverter.GetBytes(Stopwatch.GetTimestamp());
        return SendData(Convert.ToBase64String(stamp));
    }

    private Task SendData(string base64) => SendText("{\"type\":\"send\",\"data\":\"" + base64 + "\"}");

    /// <summary>
    /// A ClientWebSocket allows one send at a time. Once paired, A sends only from its pinger and B
    /// only from its read loop, so no lock is needed here; a second sender on one socket would need
    /// one.
    /// </summary>
    private async Task SendText(string text)
    {
        try
        {
            await socket!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // Closed; the bench reports what arrived.
        }
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Appends the fragments of one message behind each other; length returns to 0
                    // for the next message.
                    r = await socket!.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) return;
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, length));
                var f = doc.RootElement;
                switch (f.GetProperty("type").GetString())
                {
                    case "progress":
                        // TrySetResult tolerates repeated progress messages, of which only the
                        // first has an effect.
                        Queued.TrySetResult();
                        break;
                    case "connected":
                        Matched.TrySetResult();
                        break;
                    case "message":
                        var data = f.GetProperty("data").GetString()!;
                        // A has a handler and turns the returned stamp into milliseconds; B has
                        // none and sends the data back untouched, since a changed stamp would
                        // spoil A's figure.
                        if (OnEcho is { } echo)
                        {
                            var sent = BitConverter.ToInt64(Convert.FromBase64String(data));
                            echo(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                        }
                        else
                        {
                            // B: send it straight back.
                            await SendData(data);
                        }
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Tries a proper closing handshake for at most 5 seconds, then aborts. The abort ends a
    /// receive that is still pending, without which waiting for the read loop could hang. A player
    /// that never connected returns at once.
    /// </summary>
    public async Task Close()
    {
        if (socket == null) return;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        socket.Abort();
        if (reader != null) await reader;
    }
}
