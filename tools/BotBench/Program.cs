using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kolvane.Server;
using Kolvane.Server.Rooms;

namespace Kolvane.Tools.BotBench;

/// <summary>
/// The computer opponent's figures: bot against bot in real battles on a server hosted here.
/// Four pairings (strong–weak, strong–medium, medium–weak, and medium against the careful
/// player, the benchmark's stand-in for a careful person: steady judgement of the piece in hand
/// only, a person's reaction time, a fixed pace, an occasional slip). Every pair of bot processes
/// searches a quick-game variant of its own, so pairs never cross; several pairs play each
/// pairing at once and share its battles. Prints each battle as it ends, then each strength's
/// pace (pieces per second of battle) and each pairing's win rate with its 95 % interval.
///
///   dotnet run -c Release --project tools/BotBench -- [--games N] [--parallel P] [--pairs a-b,c-d] [--exe PATH]
///
/// --games: battles per pairing (default 12; a battle lasts from about half a minute to a few minutes);
/// --parallel: pairs of processes per pairing at once (default 3; each process takes a sixth or so of a core);
/// --pairs: only these pairings (for example strong-weak,medium-careful);
/// --exe: the game executable (default: the Release, else Debug, build of src/Kolvane.Desktop).
/// </summary>
public static partial class Program
{
    [GeneratedRegex(@"bot: battle \d+ (won|lost) \((\d+) pieces in ([0-9.]+) s\)")]
    private static partial Regex BattleLine();

    private static readonly string[] Order = ["weak", "medium", "careful", "strong"];

    public static async Task<int> Main(string[] args)
    {
        var games = 12;
        var parallel = 3;
        string? exe = null;
        List<(string A, string B)> pairs = [("strong", "weak"), ("strong", "medium"), ("medium", "weak"), ("medium", "careful")];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length && int.TryParse(args[++i], out var g) && g > 0) games = g;
            else if (args[i] == "--parallel" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) parallel = n;
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--pairs" && i + 1 < args.Length && ParsePairs(args[++i]) is { } chosen) pairs = chosen;
            else
            {
                Console.Error.WriteLine("usage: BotBench [--games N] [--parallel P] [--pairs a-b,c-d] [--exe PATH]  (strengths: weak, medium, strong, careful)");
                return 2;
            }
        }
        exe ??= FindGame();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("BotBench: the game executable was not found; build src/Kolvane.Desktop or pass --exe");
            return 1;
        }

        var dir = Directory.CreateTempSubdirectory("kolvane-botbench-");
        try
        {
            // Every bot comes from this one address: the limits a server keeps per address and
            // network (connections, new accounts, avatars) are opened wide enough for all of them.
            var options = new ServerOptions
            {
                MaxConnectionsPerClient = 4096,
                NewAccountRate = new RateLimit(4096, 100),
                AvatarRate = new RateLimit(4096, 1000),
                Rooms = new RoomOptions { MaxConnectionsPerAddress = 4096 },
            };
            await using var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Path.Combine(dir.FullName, "bench.db"), options);
            var url = server.Address.ToString().TrimEnd('/');
            parallel = Math.Min(parallel, games);
            Console.WriteLine($"server {url}; {games} battles per pairing, {parallel} pairs of processes per pairing at once; game {exe}");
            var watch = Stopwatch.StartNew();
            var variant = 1;
            var runs = new List<(int Pairing, Task<Side> A, Task<Side> B)>();
            for (var k = 0; k < pairs.Count; k++)
            {
                var (a, b) = pairs[k];
                for (var j = 0; j < parallel; j++)
                {
                    // The pairing's battles shared out among its pairs.
                    var share = games / parallel + (j < games % parallel ? 1 : 0);
                    var v = variant++;
                    var label = $"{a} vs {b} (variant {v})";
                    runs.Add((k, Bot(exe, url, a, v, share, dir.FullName, label, watch), Bot(exe, url, b, v, share, dir.FullName, label, watch)));
                }
            }
            var results = new List<(int Pairing, Side A, Side B)>();
            foreach (var (k, a, b) in runs) results.Add((k, await a, await b));

            Console.WriteLine();
            for (var k = 0; k < pairs.Count; k++)
            {
                var (a, b) = pairs[k];
                var aWon = results.Where(r => r.Pairing == k).Sum(r => r.A.Won);
                var bWon = results.Where(r => r.Pairing == k).Sum(r => r.B.Won);
                var total = aWon + bWon;
                var (lo, hi) = Wilson(aWon, total);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{a,-7} vs {b,-7}: {aWon,2}-{bWon,-2} {(total == 0 ? 0 : 100.0 * aWon / total),4:0} % for {a} (95 % interval {100 * lo:0}-{100 * hi:0} %)"));
            }
            foreach (var s in Order)
            {
                var sides = results.SelectMany(r => new[] { (pairs[r.Pairing].A, r.A), (pairs[r.Pairing].B, r.B) }).Where(x => x.Item1 == s).Select(x => x.Item2).ToList();
                if (sides.Count == 0) continue;
                var pieces = sides.Sum(x => x.Pieces);
                var seconds = sides.Sum(x => x.Seconds);
                var battles = sides.Sum(x => x.Battles);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s,-7} pace: {(seconds == 0 ? 0 : pieces / seconds):0.00} pieces/s ({pieces} pieces in {seconds:0} s over {battles} battles)"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {watch.Elapsed.TotalSeconds:0} s"));
            return results.Any(r => r.A.ExitCode != 0 || r.B.ExitCode != 0) ? 1 : 0;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What one bot process did: battles, wins, pieces and seconds of battle, how it ended.</summary>
    private sealed record Side(int Battles, int Won, long Pieces, double Seconds, int ExitCode);

    /// <summary>
    /// One bot process to its end. Its output is read on threads of its own: a blocking read per
    /// pipe on the thread pool would starve the server this process hosts once there are a few
    /// dozen bots.
    /// </summary>
    private static Task<Side> Bot(string exe, string url, string strength, int variant, int games, string dir, string label, Stopwatch watch) =>
        Task.Factory.StartNew(() =>
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--bot", "--server", url, "--strength", strength, "--variant", variant.ToString(CultureInfo.InvariantCulture),
                         "--games", games.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, $"{strength}-{variant}") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var drain = new Thread(() => p.StandardOutput.ReadToEnd()) { IsBackground = true };
            drain.Start();
            var (battles, won, pieces, seconds) = (0, 0, 0L, 0.0);
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                var m = BattleLine().Match(line);
                if (!m.Success) continue;
                battles++;
                if (m.Groups[1].Value == "won") won++;
                var n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                var s = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                pieces += n;
                seconds += s;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[{watch.Elapsed.TotalSeconds,5:0} s] {label}: {strength} {m.Groups[1].Value} battle {battles} ({n} pieces in {s:0.0} s, {(s == 0 ? 0 : n / s):0.00}/s)"));
            }
            p.WaitForExit();
            drain.Join();
            if (p.ExitCode != 0) Console.Error.WriteLine($"BotBench: the {strength} bot of variant {variant} ended with {p.ExitCode}");
            return new Side(battles, won, pieces, seconds, p.ExitCode);
        }, TaskCreationOptions.LongRunning);

    /// <summary>The 95 % Wilson score interval of a share of wins.</summary>
    private static (double Lo, double Hi) Wilson(int wins, int n)
    {
        if (n == 0) return (0, 1);
        const double z = 1.96;
        var p = (double)wins / n;
        var d = 1 + z * z / n;
        var centre = (p + z * z / (2 * n)) / d;
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    private static List<(string, string)>? ParsePairs(string text)
    {
        var list = new List<(string, string)>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var two = item.Split('-');
            if (two.Length != 2 || !Order.Contains(two[0]) || !Order.Contains(two[1])) return null;
            list.Add((two[0], two[1]));
        }
        return list.Count == 0 ? null : list;
    }

    private static string? FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            foreach (var cfg in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(d.FullName, "src", "Kolvane.Desktop", "bin", cfg, "net10.0", "Kolvane");
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}
