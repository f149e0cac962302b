/*
 * Measures how long room messages take from one player to the other, and what a second server node
 * costs. A run starts its servers in this process, connects and matches the pairs, lets each side
 * send stamped messages at a fixed pace, and turns the receivers' latencies into one printed line.
 * Side wraps a player's socket: matching reads it directly through WaitForAsync, and only after
 * that may StartReceiving take the reading over. The one-node run is finished and cleaned up
 * before the two-node run begins, so the two do not compete for the machine.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Server;
using Kolvane.Server.Rooms;
using Npgsql;

namespace Kolvane.Tools.RoomBench;

/// <summary>
/// RoomBench's comparison of one node and two (given any of <see cref="Flags"/>). Relay figures of the rooms: pairs of players matched through the quick game, each side sending
/// battle-sized messages at a battle's pace, the one-way latency of every message measured (sender
/// and receiver share this process's clock). Run once on one node, then (with --redis) on two nodes
/// of one cluster with every pair's players on different nodes, and the ratio printed. Servers run
/// in this process on loopback ports; only loopback is contacted. The memory shown is this whole
/// process (servers and the bench's own client sockets) with every connection open.
/// </summary>
internal static class ClusterBench
{
    /// <summary>
    /// A null Redis means the one-node run alone, and a null Postgres means SQLite storage in a
    /// temporary folder.
    /// </summary>
    private sealed record Settings(int Pairs, double Seconds, int PerSecond, int Bytes, string? Redis, string? Postgres);

    /// <summary>The arguments this part reads: any of them on the command line runs it.</summary>
    public static readonly string[] Flags = ["--pairs", "--rate", "--bytes", "--redis", "--postgres"];

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a message was lost in a run and 0 when all arrived.
    /// Failures while connecting or sending are not caught here and end the program.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        Settings s;
        try
        {
            s = Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: RoomBench [--pairs 200] [--seconds 10] [--rate 20] [--bytes 120] [--redis HOST:PORT] [--postgres CONNECTION-STRING]");
            return 2;
        }
        Console.WriteLine($"{s.Pairs} pairs | each side {s.PerSecond} messages/s of {s.Bytes} bytes for {s.Seconds:0.#} s | {(s.Postgres is null ? "SQLite" : "PostgreSQL")} storage");
        Console.WriteLine($"{"layout",-34}{"messages",10}{"msg/s",10}{"p50 ms",10}{"p99 ms",10}{"max ms",10}{"lost",6}");
        var one = await RunAsync(s, nodes: 1);
        if (s.Redis is null)
        {
            Console.WriteLine("(give --redis HOST:PORT for the two-node run)");
            return one.Lost == 0 ? 0 : 1;
        }
        var two = await RunAsync(s, nodes: 2);
        // Ratios are two nodes over one: p50 x2.00 means the median latency doubled, throughput
        // x1.00 that nothing was given up.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"two nodes / one node: p50 x{two.P50 / one.P50:0.00}, p99 x{two.P99 / one.P99:0.00}, throughput x{two.Rate / one.Rate:0.00}"));
        return one.Lost + two.Lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// Rate counts messages received per second. The percentiles are milliseconds, or NaN when
    /// nothing arrived.
    /// </summary>
    private sealed record Result(double Rate, double P50, double P99, long Lost);

    private static async Task<Result> RunAsync(Settings s, int nodes)
    {
        var dir = Directory.CreateTempSubdirectory("kolvane-roombench-");
        string? pgDatabase = null;
        var servers = new List<KolvaneServer>();
        try
        {
            ServerStorage storage;
            if (s.Postgres is { } admin)
            {
                // Each run gets a new database, so accounts from an earlier run cannot affect it.
                // The name goes into the SQL as text because a database name cannot be a
                // parameter; it holds nothing but lowercase letters, underscores and hex digits.
                pgDatabase = "kolvane_roombench_" + Guid.NewGuid().ToString("N");
                Execute(admin, $"CREATE DATABASE {pgDatabase};");
                storage = ServerStorage.Postgres(new NpgsqlConnectionStringBuilder(admin) { Database = pgDatabase }.ConnectionString);
            }
            else storage = ServerStorage.Sqlite(Path.Combine(dir.FullName, "bench.db"));

            // The nodes of a run share this id, which makes them one cluster. A new id per run
            // keeps it apart from anything an earlier run left in Redis.
            var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
            for (var n = 0; n < nodes; n++)
            {
                // The limits are raised because the whole load comes from one address: 5000 pairs
                // already mean 10,000 connections. The low hash iteration count keeps thousands of
                // sign-ins from dominating the setup time.
                var options = new ServerOptions
                {
                    WriteRate = new RateLimit(1e9, 1e9),
                    SignInRate = new RateLimit(1e9, 1e9),
                    NewAccountRate = new RateLimit(1e9, 1e9),
                    MaxConnectionsPerClient = 100_000,
                    MaxUpgradedConnections = 20_000,
                    SecretHashIterations = 100,
                    Rooms = new RoomOptions
                    {
                        ClusterId = clusterId,
                        MaxConnectionsPerAddress = 100_000,
                        Clustering = nodes > 1 ? new RoomCluster { Redis = s.Redis! }.Configure() : null,
                    },
                };
                // Port 0 lets the system choose a free port, and Address then gives the real one.
                // Adding each server as soon as it runs lets the finally block dispose it even
                // when a later start fails.
                servers.Add(await KolvaneServer.StartAsync("http://127.0.0.1:0", storage, options));
            }

            // Pair i: its first player on node 0, its second on the last node.
            var pairs = new List<(Side A, Side B)>();
            // Sixteen workers share the pairs by stride: worker 3 takes 3, 19, 35 and so on. Each
            // uses its own number as the variant and finishes one pair before the next, so no two
            // pairs in matching at the same time carry the same variant.
            var matching = Enumerable.Range(0, Math.Min(16, s.Pairs)).Select(async worker =>
            {
                for (var i = worker; i < s.Pairs; i += 16)
                {
                    var a = await Side.ConnectAsync(servers[0].Address, $"a{i}");
                    // With one node, servers[^1] is the same server as servers[0], so this line
                    // serves both layouts.
                    var b = await Side.ConnectAsync(servers[^1].Address, $"b{i}");
                    await a.QuickGameAsync(worker);
                    // The second player asks for a game after the first has had an answer, so the
                    // first is already waiting when the second comes.
                    await a.WaitForAsync("progress");
                    await b.QuickGameAsync(worker);
                    // Both sides must see the connection before the pair counts as ready; a
                    // message sent earlier might have nobody to receive it.
                    await Task.WhenAll(a.WaitForAsync("peersConnected"), b.WaitForAsync("peersConnected"));
                    lock (pairs) pairs.Add((a, b));
                }
            }).ToArray();
            await Task.WhenAll(matching);

            var sides = pairs.SelectMany(p => new[] { p.A, p.B }).ToArray();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Read with all sockets open but before any traffic, and after a collection, so setup
            // garbage weighs less in the figure.
            var memory = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
            // Receivers start after the matching because a socket allows one receive at a time,
            // and before the senders so that no message sits unread and looks slow.
            foreach (var side in sides) side.StartReceiving();
            var clock = Stopwatch.StartNew();
            var interval = TimeSpan.FromSeconds(1.0 / s.PerSecond);
            var sending = sides.Select((side, k) => Task.Run(async () =>
            {
                // Spread the sides' ticks over the interval, as independent games would be.
                await Task.Delay(interval * (k % 97) / 97);
                // The schedule advances by whole intervals from a fixed start, not from the end of
                // the last send. At 20 messages a second a send that takes 15 ms is followed by a
                // wait of 35 ms, and a side that has fallen behind sends without waiting until it
                // catches up.
                var next = clock.Elapsed;
                while (clock.Elapsed.TotalSeconds < s.Seconds)
                {
                    await side.SendStampedAsync(s.Bytes);
                    next += interval;
                    var wait = next - clock.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
            })).ToArray();
            await Task.WhenAll(sending);
            // Final at this point, as all senders have finished; the wait below compares arrivals
            // with it.
            var sent = sides.Sum(x => x.Sent);
            // Whatever is still on its way gets a moment to arrive.
            var until = clock.Elapsed + TimeSpan.FromSeconds(5);
            while (sides.Sum(x => x.ReceivedCount) < sent && clock.Elapsed < until) await Task.Delay(20);
            // The rate is taken over the sending time and leaves out the wait for stragglers. By
            // default 400 sides sending 20 a second for 10 s make about 80,000 messages, or 8000 a
            // second.
            var elapsed = s.Seconds;
            // The ascending order is required by Percentile and by the maximum, which is read from
            // the last element.
            var latencies = sides.SelectMany(x => x.Latencies).Order().ToArray();
            // A message that has not arrived when the five-second wait ends counts as lost.
            var lost = sent - latencies.Length;
            var result = new Result(latencies.Length / elapsed, Percentile(latencies, 0.5), Percentile(latencies, 0.99), lost);
            var layout = (nodes == 1 ? "one node" : "two nodes, players split") + string.Create(CultureInfo.InvariantCulture, $" ({memory:0} MiB)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{layout,-34}{latencies.Length,10}{result.Rate,10:0}{result.P50,10:0.00}{result.P99,10:0.00}{(latencies.Length > 0 ? latencies[^1] : double.NaN),10:0.00}{lost,6}"));
            foreach (var side in sides) await side.DisposeAsync();
            return result;
        }
        finally
        {
            // Servers go first, since they hold the storage open. After that the folder and the
            // database can be removed, on failure as well as on success.
            foreach (var server in servers) await server.DisposeAsync();
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
            if (pgDatabase is not null)
            {
                // Idle pooled connections would still count as users of the database and block the
                // drop; FORCE ends those that remain.
                NpgsqlConnection.ClearAllPools();
                Execute(s.Postgres!, $"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE);");
            }
        }
    }

    /// <summary>
    /// Nearest rank on sorted input: for 10 values, p = 0.5 gives index 4 and p = 0.99 gives index
    /// 9. The clamp keeps the index inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Execute(string connectionString, string sql)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>One player: a signed-in account and its room connection.</summary>
    private sealed class Side : IAsyncDisposable
    {
        private readonly ClientWebSocket socket;
        /// <summary>
        /// A WebSocket allows one send at a time, so senders take turns here.
        /// </summary>
        private readonly SemaphoreSlim sendTurn = new(1, 1);
        /// <summary>
        /// Also serves as its own lock: the receiver task appends while the run polls the count.
        /// </summary>
        private readonly List<double> latencies = new(4096);
        private Task? receiver;
        private long sent;

        private Side(ClientWebSocket socket) => this.socket = socket;

        public long Sent => Interlocked.Read(ref sent);
        public int ReceivedCount { get { lock (latencies) return latencies.Count; } }
        /// <summary>
        /// Returns a copy made under the lock, so the caller can walk it while messages still
        /// arrive.
        /// </summary>
        public IReadOnlyList<double> Latencies { get { lock (latencies) return latencies.ToArray(); } }

        /// <summary>
        /// Signs in as a new account with a random id and secret, then opens the room socket with
        /// the token from the reply. A refused sign-in throws, which ends the run.
        /// </summary>
        public static async Task<Side> ConnectAsync(Uri server, string name)
        {
            using var http = new HttpClient { BaseAddress = server };
            using var r = await http.PostAsJsonAsync("/v1/signin", new
            {
                deviceId = "bench-" + Guid.NewGuid().ToString("N"),
                deviceSecret = "bench-secret-" + Guid.NewGuid().ToString("N"),
                displayName = name,
            });
            r.EnsureSuccessStatusCode();
            var token = JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
            var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            // The same server is reached with the WebSocket scheme. The trailing slash is trimmed
            // because the path brings its own.
            await socket.ConnectAsync(new Uri(server.ToString().Replace("http://", "ws://").TrimEnd('/') + "/v1/rooms"), CancellationToken.None);
            return new Side(socket);
        }

        /// <summary>
        /// One opponent as both minimum and maximum asks for a room of exactly two players.
        /// </summary>
        public Task QuickGameAsync(int variant) =>
            SendAsync(JsonSerializer.SerializeToUtf8Bytes(new { type = "quickGame", minOpponents = 1, maxOpponents = 1, variant }));

        /// <summary>
        /// Reads and discards frames until one of the given type comes, so waits must follow the
        /// order in which the server sends. It has no time limit, but a closed connection throws.
        /// </summary>
        public async Task WaitForAsync(string type)
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var frame = await ReceiveAsync(buffer) ?? throw new InvalidOperationException("the room connection closed");
                if (frame["type"]!.GetValue<string>() == type) return;
            }
        }

        public async Task SendStampedAsync(int bytes)
        {
            // The first 8 bytes hold the time stamp, hence the minimum; the rest stay zero as
            // padding. Base64 adds a third, so 120 bytes travel as 160 characters.
            var data = new byte[Math.Max(8, bytes)];
            BinaryPrimitives.WriteInt64LittleEndian(data, Stopwatch.GetTimestamp());
            await SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":\"send\",\"data\":\"{Convert.ToBase64String(data)}\"}}"));
            // Counted after the send has completed, so a send that throws is not later reported as
            // a lost message.
            Interlocked.Increment(ref sent);
        }

        /// <summary>
        /// Runs until ReceiveAsync returns null, which happens when the connection closes or fails.
        /// The stamp can be compared directly because sender and receiver read the same clock.
        /// </summary>
        public void StartReceiving() => receiver = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            while (await ReceiveAsync(buffer) is { } frame)
            {
                // Other frames also arrive on this socket and carry no stamp.
                if (frame["type"]!.GetValue<string>() != "message") continue;
                var data = Convert.FromBase64String(frame["data"]!.GetValue<string>());
                var ms = Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(data)).TotalMilliseconds;
                lock (latencies) latencies.Add(ms);
            }
        });

        private async Task SendAsync(byte[] frame)
        {
            await sendTurn.WaitAsync();
            try { await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None); }
            finally { sendTurn.Release(); }
        }

        /// <summary>
        /// Joins the fragments of one message in the buffer and parses them when the end is
        /// flagged. The largest payload, 8192 bytes, becomes 10,924 base64 characters and fits the
        /// 64 KiB buffers. The result is valid JSON, or null when the connection has ended.
        /// </summary>
        private async Task<JsonNode?> ReceiveAsync(byte[] buffer)
        {
            try
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                return r.MessageType == WebSocketMessageType.Close ? null : JsonNode.Parse(buffer.AsSpan(0, length));
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
                // A broken or disposed socket is reported like a normal close, so the receiver
                // loop ends quietly during shutdown.
                return null;
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                // Gives the closing handshake two seconds, so one unresponsive connection cannot
                // hold up the cleanup.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
            }
            // The abort makes a receive that is still pending fail, which lets the receiver task
            // end. It has to come before the await, and the socket is disposed after its reader
            // has gone.
            socket.Abort();
            if (receiver is not null) await receiver;
            socket.Dispose();
        }
    }

    private static Settings Parse(string[] args)
    {
        int pairs = 200, rate = 20, bytes = 120;
        double seconds = 10;
        string? redis = null, postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop then continues with the next
            // option. When the value is missing the index stays put and the message names the
            // option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--pairs": pairs = Bounded(Next(), 1, 5000); break;
                case "--seconds": seconds = Bounded(Next(), 1, 600); break;
                case "--rate": rate = Bounded(Next(), 1, 40); break;
                // The lower bound of 8 is the size of the time stamp that each message carries.
                case "--bytes": bytes = Bounded(Next(), 8, 8192); break;
                case "--redis": redis = Next(); break;
                case "--postgres": postgres = Next(); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        return new Settings(pairs, seconds, rate, bytes, redis, postgres);
    }

    /// <summary>
    /// Accepts plain digits alone: a sign, a space or a decimal point fails, as does a number too
    /// large for an int, and each gives the same message with the allowed range.
    /// </summary>
    private static int Bounded(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"'{text}' is not a whole number from {min} to {max}");
}
