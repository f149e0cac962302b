/*
 * Drives HTTP load at servers running in its own process and prints one line of figures for each
 * phase. Main turns the arguments into settings, picks the storage, starts the nodes and hands
 * their clients to Run, then tears everything down in reverse order. Run plays the phases one
 * after another, since the later ones need the signed-in players and the reads want scores on the
 * board. Each phase passes a request delegate to Phase, which owns the workers, the timing and the
 * failure count. The exit code is 0 when no request failed, 1 when some did and 2 for bad
 * arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server;
using Kolvane.Server.Rooms;
using Npgsql;

namespace Kolvane.Tools.ServerBench;

/// <summary>
/// Starts game-services servers on loopback in this process (one, or --nodes 2 sharing one
/// database), with a fresh database: a SQLite file in a temp folder, or with --postgres a new
/// database on that PostgreSQL server (dropped afterwards). It measures sign-ins, score
/// submissions, leaderboard reads and saved-game commits: requests per second and p50/p99
/// latency, the workers spread over the nodes. Each phase stops at --count requests or --seconds,
/// whichever comes first. Only loopback servers are ever contacted.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Built by Parse, which has already checked the numeric ranges. Count also sizes the latency
    /// array in Phase, and Concurrency is both the number of workers and the number of signed-in
    /// players.
    /// </summary>
    private sealed record Settings(int Count, double Seconds, int Concurrency, int SaveBytes, int CoverBytes, int Nodes, string? Postgres, string? Redis);

    private sealed record Player(string Token);

    public static async Task<int> Main(string[] args)
    {
        Settings settings;
        try
        {
            settings = Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: ServerBench [--count 2000] [--seconds 10] [--concurrency 8] [--save-bytes 6320] [--cover-bytes 49152] [--nodes 1|2|3] [--postgres CONNECTION-STRING] [--redis HOST:PORT]");
            return 2;
        }

        var dir = Directory.CreateTempSubdirectory("kolvane-bench-");
        // Stays null until a database name has been chosen, which is how the cleanup knows whether
        // there is anything to drop.
        string? pgDatabase = null;
        try
        {
            ServerStorage storage;
            if (settings.Postgres is { } admin)
            {
                var csb = new NpgsqlConnectionStringBuilder(admin);
                // Checked before any statement is sent. A connection string that names no host is
                // refused too, because IsLoopback returns false for null.
                if (!IsLoopback(csb.Host)) throw new ArgumentException("the bench only talks to a PostgreSQL server on loopback");
                // The "N" format gives 32 hex digits without hyphens, so the name can stand
                // unquoted in the SQL; an identifier cannot be passed as a parameter. It is set
                // before CREATE runs, and the IF EXISTS in the cleanup covers a CREATE that
                // failed.
                pgDatabase = "kolvane_bench_" + Guid.NewGuid().ToString("N");
                Execute(admin, $"CREATE DATABASE {pgDatabase};");
                storage = ServerStorage.Postgres(new NpgsqlConnectionStringBuilder(admin) { Database = pgDatabase, MaxPoolSize = 200 }.ConnectionString);
            }
            else storage = ServerStorage.Sqlite(Path.Combine(dir.FullName, "bench.db"));

            // Real hashing cost and real limits on sizes; only the request buckets are opened up,
            // because the limiters' job is to stop exactly this kind of traffic.
            var open = new RateLimit(1e9, 1e9);
            ServerOptions Options(RoomOptions? rooms = null) => new()
            {
                Rooms = rooms ?? new RoomOptions(),
                WriteRate = open,
                SignInRate = open,
                NewAccountRate = open,
                ReadRate = new RateLimit(int.MaxValue, 1e6),
                MaxUploadsPerClient = 10_000,
                MaxUploads = 10_000,
                MaxConnectionsPerClient = 100_000,
            };
            var options = Options();
            // With Redis the nodes form one cluster, as in production (the write and sign-in buckets
            // are then also kept cluster-wide); without it each is a cluster of its own on one database.
            var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
            var clustered = settings.Redis is { } redis
                ? Options(new RoomOptions { ClusterId = clusterId, Clustering = new RoomCluster { Redis = redis }.Configure() })
                : options;
            var servers = new List<KolvaneServer>();
            var clients = new List<HttpClient>();
            try
            {
                for (var n = 0; n < settings.Nodes; n++)
                {
                    // Port 0 lets the system pick a free port, so several nodes can run side by
                    // side; the real port is read back from server.Address.
                    var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", storage, clustered);
                    // Listed before the address check, so the finally block disposes this server
                    // even when that check throws.
                    servers.Add(server);
                    if (!server.Address.IsLoopback) throw new InvalidOperationException("the bench only talks to loopback");
                    // A worker has one request in flight at a time, so twice the concurrency
                    // leaves room to spare and no request waits in the client for a free
                    // connection.
                    clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency * 2 })
                    {
                        BaseAddress = server.Address,
                        Timeout = TimeSpan.FromSeconds(30),
                    });
                }
                // The await matters: returning the bare task would run the finally blocks and stop
                // the servers while requests were still being sent.
                return await Run(settings, options, clients, (storage.IsPostgres ? "PostgreSQL" : "SQLite") + (settings.Redis is null ? "" : ", one Redis cluster"));
            }
            finally
            {
                // Clients go first, then the servers, and only after both are the folder and the
                // database removed.
                foreach (var c in clients) c.Dispose();
                foreach (var server in servers) await server.DisposeAsync();
            }
        }
        finally
        {
            // A folder that cannot be deleted must not replace the bench's result or skip the
            // database drop below.
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
            if (pgDatabase is not null)
            {
                // PostgreSQL refuses to drop a database that still has sessions. This closes the
                // idle pooled connections of this process, and FORCE ends whatever is left. The
                // drop goes through the admin connection string because a session cannot drop the
                // database it is connected to.
                NpgsqlConnection.ClearAllPools();
                Execute(settings.Postgres!, $"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE);");
            }
        }
    }

    private static bool IsLoopback(string? host) =>
        host is "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));

    /// <summary>
    /// Sends the statement outside any explicit transaction, which CREATE DATABASE and DROP
    /// DATABASE require.
    /// </summary>
    private static void Execute(string connectionString, string sql)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static async Task<int> Run(Settings settings, ServerOptions options, List<HttpClient> nodes, string backend)
    {
        // Worker i talks to node i mod N; a token from one node is good on every other.
        HttpClient NodeOf(int worker) => nodes[worker % nodes.Count];
        var http = nodes[0];
        Console.WriteLine($"{nodes.Count} node(s) on {backend} | {string.Join(", ", nodes.Select(c => c.BaseAddress))} | concurrency {settings.Concurrency} | at most {settings.Count} requests or {settings.Seconds:0.#} s per phase");
        Console.WriteLine($"{"phase",-22}{"requests",10}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"failed",8}");

        // Shared by the workers, so each request signs in under a device id not used before in
        // this run, starting with bench-device-00000001.
        var deviceCounter = 0;
        var signIns = await Phase("sign-in (new device)", settings, async worker =>
        {
            var n = Interlocked.Increment(ref deviceCounter);
            using var r = await NodeOf(worker).PostAsJsonAsync("/v1/signin", new
            {
                deviceId = $"bench-device-{n:D8}",
                deviceSecret = $"bench-secret-{n:D8}-0123456789abcdefghijklmnop",
                displayName = $"B{n}",
            });
            return r.IsSuccessStatusCode;
        });

        // One untimed sign-in per worker. The list index is the worker number, which is how the
        // later phases find their token.
        var players = new List<Player>();
        for (var i = 0; i < settings.Concurrency; i++)
        {
            using var r = await http.PostAsJsonAsync("/v1/signin", new
            {
                deviceId = $"bench-worker-{i:D4}", deviceSecret = $"bench-worker-secret-{i:D4}-0123456789abcdef", displayName = $"W{i}",
            });
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            players.Add(new Player(body["token"]!.GetValue<string>()));
        }

        // A worker waits for each reply before drawing the next number, so the scores of any one
        // player strictly rise.
        var scoreCounter = 0L;
        var scores = await Phase("score submit", settings, async worker =>
        {
            var score = Interlocked.Increment(ref scoreCounter);
            using var req = Authorized(HttpMethod.Post, "/v1/leaderboards/leaderboard_arcade/scores", players[worker]);
            req.Content = JsonContent.Create(new { score });
            using var r = await NodeOf(worker).SendAsync(req);
            return r.IsSuccessStatusCode;
        });

        var reads = await Phase("leaderboard top 20", settings, async worker =>
        {
            using var req = Authorized(HttpMethod.Get, "/v1/leaderboards/leaderboard_arcade?top=20", players[worker]);
            using var r = await NodeOf(worker).SendAsync(req);
            return r.IsSuccessStatusCode;
        });

        // Both payloads are encoded once, before the clock starts, so the phase does not time the
        // Base64 work. Base64 adds a third: the default 6320 bytes become 8428 characters.
        var data = Convert.ToBase64String(RandomBytes(settings.SaveBytes, 1));
        var coverBytes = RandomBytes(settings.CoverBytes, 2);
        // Overwrites the start of the random cover with a fixed header. CopyTo throws if the array
        // is shorter than these eight bytes, hence the minimum of 8 for --cover-bytes.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(coverBytes, 0);
        var cover = Convert.ToBase64String(coverBytes);
        var played = 0L;
        var saves = await Phase("save commit", settings, async worker =>
        {
            // Rising played time, so every commit replaces the stored game: a real durable write.
            var t = Interlocked.Increment(ref played);
            using var req = Authorized(HttpMethod.Post, "/v1/saves/SAVE_GAME/commit", players[worker]);
            req.Content = JsonContent.Create(new { description = "SAVE_GAME", coverPngBase64 = cover, playedTimeMs = t, dataBase64 = data });
            using var r = await NodeOf(worker).SendAsync(req);
            return r.IsSuccessStatusCode;
        });

        Console.WriteLine($"save commit payload: {settings.SaveBytes} data bytes + {settings.CoverBytes} cover bytes; secret hashing at {options.SecretHashIterations} PBKDF2 rounds");
        return signIns.Failed + scores.Failed + reads.Failed + saves.Failed == 0 ? 0 : 1;
    }

    private sealed record PhaseResult(int Done, int Failed);

    /// <summary>
    /// Runs a closed loop: each worker sends its next request only after the last one was answered,
    /// so a slower server also receives less load. The delegate gets the worker number and returns
    /// whether the request succeeded.
    /// </summary>
    private static async Task<PhaseResult> Phase(string name, Settings s, Func<int, Task<bool>> request)
    {
        // One element per allowed request. Each slot number is handed out once, so workers write
        // to different elements and need no lock.
        var latencies = new double[s.Count];
        var issued = -1;
        var failed = 0;
        var deadline = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, s.Concurrency).Select(worker => Task.Run(async () =>
        {
            // Tested only before a request starts. Requests in flight at the deadline still finish
            // and count, so the measured time can exceed the limit.
            while (deadline.Elapsed.TotalSeconds < s.Seconds)
            {
                var slot = Interlocked.Increment(ref issued);
                if (slot >= s.Count) return;
                var started = Stopwatch.GetTimestamp();
                bool ok;
                // A transport error counts as a failed request, and its duration still enters the
                // percentiles.
                try { ok = await request(worker); }
                catch (HttpRequestException) { ok = false; }
                latencies[slot] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!ok) Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = deadline.Elapsed.TotalSeconds;
        // Each worker that finds the quota used up has still raised the counter. With 2000
        // requests and 8 workers it can end at 2007, and the Min brings the 2008 back to 2000. If
        // time ran out first, it is simply the number of slots taken.
        var done = Math.Min(issued + 1, s.Count);
        var sorted = latencies.Take(done).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22}{done,10}{done / elapsed,10:0}{Percentile(sorted, 0.50),10:0.00}{Percentile(sorted, 0.99),10:0.00}{failed,8}"));
        return new PhaseResult(done, failed);
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending array, without interpolation. For 5 samples p50
    /// gives ceil(2.5) - 1 = index 2, the middle one; for 10 samples p99 gives index 9, the
    /// largest. No samples give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Builds a new message on every call because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Authorized(HttpMethod method, string path, Player player)
    {
        var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        return req;
    }

    /// <summary>
    /// The fixed seed gives the same payload on each run of equal size, which keeps runs
    /// comparable.
    /// </summary>
    private static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static Settings Parse(string[] args)
    {
        int count = 2000, concurrency = 8, saveBytes = 6320, coverBytes = 48 * 1024, nodes = 1;
        string? postgres = null, redis = null;
        double seconds = 10;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, and the loop's own i++ then steps past it. For "--count 500"
            // at index 0 it returns args[1], and the loop goes on at 2. When the value is missing,
            // i has not moved, so the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--count": count = Bounded(Next(), 1, 1_000_000); break;
                case "--seconds": seconds = Bounded(Next(), 1, 600); break;
                case "--concurrency": concurrency = Bounded(Next(), 1, 256); break;
                case "--save-bytes": saveBytes = Bounded(Next(), 0, 3 * 1024 * 1024); break;
                case "--cover-bytes": coverBytes = Bounded(Next(), 8, 800 * 1024); break;
                case "--nodes": nodes = Bounded(Next(), 1, 3); break;
                case "--postgres": postgres = Next(); break;
                case "--redis": redis = Next(); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        return new Settings(count, seconds, concurrency, saveBytes, coverBytes, nodes, postgres, redis);
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" are refused. A number too
    /// large for an int fails to parse and gets the same message as one out of range.
    /// </summary>
    private static int Bounded(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"'{text}' is not a whole number from {min} to {max}");
}
