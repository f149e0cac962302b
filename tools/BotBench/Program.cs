using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kolvane.Server;

namespace Kolvane.Tools.BotBench;

/// <summary>
/// The computer opponent's figures: bot against bot in real battles on a server hosted here, three
/// pairings at once (strong–weak, strong–medium, medium–weak), each pair on a quick-game variant of
/// its own so the pairs never cross. Prints each strength's pace (pieces per second of battle) and
/// each pairing's win rate.
///
///   dotnet run -c Release --project tools/BotBench -- [--games N] [--exe PATH]
///
/// --games: battles per pairing (default 10; a battle lasts about half a minute to a few minutes);
/// --exe: the game executable (default: the Release, else Debug, build of src/Kolvane.Desktop).
/// </summary>
public static partial class Program
{
    [GeneratedRegex(@"bot: battle \d+ (won|lost) \((\d+) pieces in ([0-9.]+) s\)")]
    private static partial Regex BattleLine();

    public static async Task<int> Main(string[] args)
    {
        var games = 10;
        string? exe = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length && int.TryParse(args[++i], out var g) && g > 0) games = g;
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else
            {
                Console.Error.WriteLine("usage: BotBench [--games N] [--exe PATH]");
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
            await using var server = await KolvaneServer.StartAsync("http://127.0.0.1:0", Path.Combine(dir.FullName, "bench.db"));
            var url = server.Address.ToString().TrimEnd('/');
            Console.WriteLine($"server {url}; {games} battles per pairing; game {exe}");
            (string A, string B)[] pairs = [("strong", "weak"), ("strong", "medium"), ("medium", "weak")];
            var runs = pairs.Select((p, i) => (p, a: Bot(exe, url, p.A, 10 + i, games, dir.FullName), b: Bot(exe, url, p.B, 10 + i, games, dir.FullName))).ToList();
            var pace = new Dictionary<string, (long Pieces, double Seconds)>();
            var watch = Stopwatch.StartNew();
            foreach (var (p, a, b) in runs)
            {
                var (aWon, aPace) = await a;
                var (bWon, bPace) = await b;
                foreach (var (name, (pieces, seconds)) in new[] { (p.A, aPace), (p.B, bPace) })
                {
                    var t = pace.GetValueOrDefault(name);
                    pace[name] = (t.Pieces + pieces, t.Seconds + seconds);
                }
                var total = aWon + bWon;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{p.A,-6} vs {p.B,-6}: {aWon}-{bWon} ({(total == 0 ? 0 : 100.0 * aWon / total):0} % for {p.A})"));
            }
            foreach (var s in new[] { "weak", "medium", "strong" })
            {
                var (pieces, seconds) = pace.GetValueOrDefault(s);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s,-6} pace: {(seconds == 0 ? 0 : pieces / seconds):0.00} pieces/s ({pieces} pieces in {seconds:0} s of battle)"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {watch.Elapsed.TotalSeconds:0} s"));
            return 0;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One bot process to its end: its wins and its pieces and seconds of battle.</summary>
    private static async Task<(int Won, (long, double) Pace)> Bot(string exe, string url, string strength, int variant, int games, string dir)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--bot", "--server", url, "--strength", strength, "--variant", variant.ToString(CultureInfo.InvariantCulture),
                     "--games", games.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, $"{strength}-{variant}") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var won = 0;
        long pieces = 0;
        double seconds = 0;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? line;
        while ((line = await p.StandardError.ReadLineAsync()) != null)
        {
            var m = BattleLine().Match(line);
            if (!m.Success) continue;
            if (m.Groups[1].Value == "won") won++;
            pieces += int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            seconds += double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) Console.Error.WriteLine($"BotBench: the {strength} bot of variant {variant} ended with {p.ExitCode}");
        return (won, (pieces, seconds));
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
