using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server;

namespace Kolvane.Tools.ServerBench;

/// <summary>
/// Starts a game-services server on loopback in this process, with a fresh database in a temp
/// folder, and measures sign-ins, score submissions, leaderboard reads and saved-game commits:
/// requests per second and p50/p99 latency. Each phase stops at --count requests or --seconds,
/// whichever comes first. Only 127.0.0.1 is ever contacted.
/// </summary>
internal static class Program
{
    private sealed record Settings(int Count, double Seconds, int Concurrency, int SaveBytes, int CoverBytes);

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
            Console.Error.WriteLine("usage: ServerBench [--count 2000] [--seconds 10] [--concurrency 8] [--save-bytes 6320] [--cover-bytes 49152]");
            return 2;
        }

        var dir = Directory.CreateTempSubdirectory("kolvane-bench-");
        try
        {
            // Real hashing cost and real limits on sizes; only the write buckets are opened up,
            // because the limiter's job is to stop exactly this kind of traffic.
            var options = new ServerOptions
            {
                WriteRate = new RateLimit(1e9, 1e9),
                SignInRate = new RateLimit(1e9, 1e9),
            };
            await using var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Path.Combine(dir.FullName, "bench.db"), options);
            if (!server.Address.IsLoopback) throw new InvalidOperationException("the bench only talks to loopback");

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency * 2 })
            {
                BaseAddress = server.Address,
                Timeout = TimeSpan.FromSeconds(30),
            };

            Console.WriteLine($"server {server.Address} | concurrency {settings.Concurrency} | at most {settings.Count} requests or {settings.Seconds:0.#} s per phase");
            Console.WriteLine($"{"phase",-22}{"requests",10}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"failed",8}");

            var deviceCounter = 0;
            var signIns = await Phase("sign-in (new device)", settings, async _ =>
            {
                var n = Interlocked.Increment(ref deviceCounter);
                using var r = await http.PostAsJsonAsync("/v1/signin", new
                {
                    deviceId = $"bench-device-{n:D8}",
                    deviceSecret = $"bench-secret-{n:D8}-0123456789abcdefghijklmnop",
                    displayName = $"B{n}",
                });
                return r.IsSuccessStatusCode;
            });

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

            var scoreCounter = 0L;
            var scores = await Phase("score submit", settings, async worker =>
            {
                var score = Interlocked.Increment(ref scoreCounter);
                using var req = Authorized(HttpMethod.Post, "/v1/leaderboards/leaderboard_arcade/scores", players[worker]);
                req.Content = JsonContent.Create(new { score });
                using var r = await http.SendAsync(req);
                return r.IsSuccessStatusCode;
            });

            var reads = await Phase("leaderboard top 20", settings, async worker =>
            {
                using var req = Authorized(HttpMethod.Get, "/v1/leaderboards/leaderboard_arcade?top=20", players[worker]);
                using var r = await http.SendAsync(req);
                return r.IsSuccessStatusCode;
            });

            var data = Convert.ToBase64String(RandomBytes(settings.SaveBytes, 1));
            var coverBytes = RandomBytes(settings.CoverBytes, 2);
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(coverBytes, 0);
            var cover = Convert.ToBase64String(coverBytes);
            var played = 0L;
            var saves = await Phase("save commit", settings, async worker =>
            {
                // Rising played time, so every commit replaces the stored game: a real durable write.
                var t = Interlocked.Increment(ref played);
                using var req = Authorized(HttpMethod.Post, "/v1/saves/SAVE_GAME/commit", players[worker]);
                req.Content = JsonContent.Create(new { description = "SAVE_GAME", coverPngBase64 = cover, playedTimeMs = t, dataBase64 = data });
                using var r = await http.SendAsync(req);
                return r.IsSuccessStatusCode;
            });

            Console.WriteLine($"save commit payload: {settings.SaveBytes} data bytes + {settings.CoverBytes} cover bytes; secret hashing at {options.SecretHashIterations} PBKDF2 rounds");
            return signIns.Failed + scores.Failed + reads.Failed + saves.Failed == 0 ? 0 : 1;
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed record PhaseResult(int Done, int Failed);

    private static async Task<PhaseResult> Phase(string name, Settings s, Func<int, Task<bool>> request)
    {
        var latencies = new double[s.Count];
        var issued = -1;
        var failed = 0;
        var deadline = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, s.Concurrency).Select(worker => Task.Run(async () =>
        {
            while (deadline.Elapsed.TotalSeconds < s.Seconds)
            {
                var slot = Interlocked.Increment(ref issued);
                if (slot >= s.Count) return;
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try { ok = await request(worker); }
                catch (HttpRequestException) { ok = false; }
                latencies[slot] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!ok) Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = deadline.Elapsed.TotalSeconds;
        var done = Math.Min(issued + 1, s.Count);
        var sorted = latencies.Take(done).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22}{done,10}{done / elapsed,10:0}{Percentile(sorted, 0.50),10:0.00}{Percentile(sorted, 0.99),10:0.00}{failed,8}"));
        return new PhaseResult(done, failed);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static HttpRequestMessage Authorized(HttpMethod method, string path, Player player)
    {
        var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        return req;
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static Settings Parse(string[] args)
    {
        int count = 2000, concurrency = 8, saveBytes = 6320, coverBytes = 48 * 1024;
        double seconds = 10;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--count": count = Bounded(Next(), 1, 1_000_000); break;
                case "--seconds": seconds = Bounded(Next(), 1, 600); break;
                case "--concurrency": concurrency = Bounded(Next(), 1, 256); break;
                case "--save-bytes": saveBytes = Bounded(Next(), 0, 3 * 1024 * 1024); break;
                case "--cover-bytes": coverBytes = Bounded(Next(), 8, 800 * 1024); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        return new Settings(count, seconds, concurrency, saveBytes, coverBytes);
    }

    private static int Bounded(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"'{text}' is not a whole number from {min} to {max}");
}
