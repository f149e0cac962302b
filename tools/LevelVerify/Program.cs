/*
 * Measures whether the bot can win the levels, splitting the games over copies of this same
 * program. The parent builds one task line per level and seed, deals the lines into temporary
 * files and starts a worker process on each file. A worker plays its lines in order and prints one
 * result line per game, which the parent parses into a shared list under a lock. Once all readers
 * have finished, the list is grouped by level into the report and the exit code. The field order
 * of the result line must stay the same in Worker and in the parent's parser.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kolvane.Game.Modes.Bot;
using Kolvane.Game.Modes.Design;

// Plays every level (or a sample) headless with the strong bot over several seeds, in parallel
// worker processes, and writes a report.
//   dotnet run -c Release --project tools/LevelVerify                       all 1500 levels + 30 rounds, 10 seeds
//   dotnet run -c Release --project tools/LevelVerify -- --sample 30        30 levels spread over the curve (CI)
//   options: --seeds N  --jobs N  --levels A-B  --no-arcade  --report FILE  --strength weak|medium|strong
//            --weights a,b,c,d,e,f   (the six feature weights, for tuning)
//            --rounds A-B  --no-stage   (Arcade rounds past 30 replay files 20-29 at the late pace)
// Exit code 1 when some level is won in fewer than 9 of 10 seeds (scaled to the seed count).
var ci = CultureInfo.InvariantCulture;
var seeds = 10;
// Leaves one processor free for the parent, but starts at least one worker on a single-core
// machine.
var jobs = Math.Max(1, Environment.ProcessorCount - 1);
int? sample = null;
var from = 1;
var to = LevelDesign.StageLevels;
var arcade = true;
var roundFrom = 1;
var roundTo = LevelDesign.ArcadeRounds;
string? report = null;
var strength = BotStrength.Strong;
string? workerTasks = null;
string? weights = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seeds": seeds = int.Parse(args[++i], ci); break;
        case "--jobs": jobs = int.Parse(args[++i], ci); break;
        case "--sample": sample = int.Parse(args[++i], ci); break;
        case "--levels":
            var parts = args[++i].Split('-');
            from = int.Parse(parts[0], ci);
            // Taking the last part lets a single number stand for a range: "7" gives 7 to 7,
            // "10-20" gives 10 to 20.
            to = int.Parse(parts[^1], ci);
            break;
        case "--no-arcade": arcade = false; break;
        case "--rounds":
            var rp = args[++i].Split('-');
            roundFrom = int.Parse(rp[0], ci);
            roundTo = int.Parse(rp[^1], ci);
            break;
        // An empty range makes the Stage loop below run zero times. A later --levels sets the
        // range again, and --sample does not look at it.
        case "--no-stage": from = 1; to = 0; break;
        case "--report": report = args[++i]; break;
        case "--strength": strength = Enum.Parse<BotStrength>(args[++i], ignoreCase: true); break;
        case "--worker": workerTasks = args[++i]; break;
        case "--weights": weights = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}

// Worker mode has to branch off here, before the task list is built, or each worker would start
// workers of its own.
if (workerTasks != null) return Worker(workerTasks, strength, weights);

// The levels to play: "S n" for Stage level n, "A n" for Arcade round n.
var levels = new List<string>();
if (sample is { } k)
{
    // Spaces k levels evenly with both ends included. With 1500 levels and k = 30 the step is 1499
    // / 29, about 51.7, giving 1, 53 and so on up to 1500. The Max keeps k = 1 from dividing by
    // zero and yields level 1.
    for (var j = 0; j < k; j++) levels.Add("S " + (1 + (int)Math.Round(j * (LevelDesign.StageLevels - 1) / (double)Math.Max(1, k - 1))));
    // A sample adds a single Arcade round, chosen by the sample size: with 30 rounds, k = 30 gives
    // round 1 and k = 7 gives round 8.
    if (arcade) levels.Add("A " + (1 + k % LevelDesign.ArcadeRounds));
}
else
{
    for (var n = from; n <= to; n++) levels.Add("S " + n);
    if (arcade) for (var n = roundFrom; n <= roundTo; n++) levels.Add("A " + n);
}
// Each task reads kind, number, seed, so "S 12 3" is Stage level 12 with seed 3. Seeds run from 1.
var tasks = levels.SelectMany(l => Enumerable.Range(1, seeds).Select(s => l + " " + s)).ToList();
// Spread the work: neighbouring levels take alike long, so deal tasks round-robin.
var chunks = Enumerable.Range(0, jobs).Select(j => tasks.Where((_, idx) => idx % jobs == j).ToList()).Where(c => c.Count > 0).ToList();

// The path is that of the running executable, which is the dotnet host when the tool was started
// through it. In that case the entry assembly has to come first in the worker's arguments, as done
// below.
var self = Environment.ProcessPath!;
var dll = typeof(BotRun).Assembly.Location;
var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
var clock = Stopwatch.StartNew();
var results = new List<(string kind, int n, int seed, BotRunResult r, double ms)>();
var lockObj = new object();
var done = 0;
var procs = new List<Task>();
foreach (var chunk in chunks)
{
    // The tasks travel in a file, which keeps the command line short however many games there are.
    // It is deleted after the worker has exited.
    var file = Path.GetTempFileName();
    File.WriteAllLines(file, chunk);
    procs.Add(Task.Run(() =>
    {
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("--worker");
        psi.ArgumentList.Add(file);
        psi.ArgumentList.Add("--strength");
        // Strength and weights are passed on because a worker parses its own command line and
        // would otherwise play with the defaults.
        psi.ArgumentList.Add(strength.ToString());
        if (weights != null)
        {
            psi.ArgumentList.Add("--weights");
            psi.ArgumentList.Add(weights);
        }
        using var p = Process.Start(psi)!;
        string? line;
        // Reading to the end of the stream before waiting for the exit keeps the worker from
        // blocking on a full output pipe.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var f = line.Split(' ');
            if (f.Length < 9 || f[0] != "R") continue;
            // Fields 1 to 3 are kind, number and seed, 4 is the win flag, then pieces, game
            // seconds, decisions, end reason, elapsed milliseconds and thinking seconds. They are
            // split at spaces, so the end reason must not contain one.
            var r = new BotRunResult(f[4] == "1", int.Parse(f[5], ci), double.Parse(f[6], ci), long.Parse(f[7], ci), f[8], double.Parse(f[10], ci));
            // One reader task per worker adds to the same list and counter, so both change under
            // the lock.
            lock (lockObj)
            {
                results.Add((f[1], int.Parse(f[2], ci), int.Parse(f[3], ci), r, double.Parse(f[9], ci)));
                done++;
                if (done % 200 == 0) Console.Error.WriteLine($"{done}/{tasks.Count} games, {clock.Elapsed.TotalSeconds:0} s");
            }
        }
        p.WaitForExit();
        File.Delete(file);
    }));
}
// From here on the readers are done, which is why the results are read without the lock. A failure
// in a reader task is thrown again here.
Task.WaitAll(procs.ToArray());
var wall = clock.Elapsed.TotalSeconds;

// Report.
var sb = new StringBuilder();
// False sorts before true, so Stage levels come first and Arcade rounds after them, each by
// number.
var byLevel = results.GroupBy(r => (r.kind, r.n)).OrderBy(g => g.Key.kind == "A").ThenBy(g => g.Key.n).ToList();
// Rounds up, so small seed counts are stricter: 10 seeds need 9 wins, but 5 seeds need ceil(4.5) =
// 5.
var need = (int)Math.Ceiling(seeds * 0.9);
var failing = byLevel.Where(g => g.Count(r => r.r.Won) < need).ToList();
var decisions = results.Sum(r => r.r.Decisions);
var cpuMs = results.Sum(r => r.ms);
var think = results.Sum(r => r.r.ThinkSeconds);
sb.AppendLine(ci, $"# Level verification ({strength} bot, {seeds} seeds per level)");
sb.AppendLine();
sb.AppendLine(ci, $"- levels and rounds played: {byLevel.Count}, games: {results.Count}, won: {results.Count(r => r.r.Won)} ({100.0 * results.Count(r => r.r.Won) / Math.Max(1, results.Count):0.0} %)");
sb.AppendLine(ci, $"- levels won in at least {need} of {seeds} seeds: {byLevel.Count - failing.Count} of {byLevel.Count}");
sb.AppendLine(ci, $"- wall time {wall:0} s with {chunks.Count} worker processes: {byLevel.Count / (wall / 60):0.0} levels verified per minute");
// Thinking time is summed over all workers, so dividing by it gives the speed of one process and
// not of the whole run. The Max calls keep a run without decisions from dividing by zero.
sb.AppendLine(ci, $"- bot decisions: {decisions}, {decisions / Math.Max(1e-6, think):0} decisions per second per process ({1000 * think / Math.Max(1, decisions):0.00} ms each; the strong bot looks ahead with the preview); whole games took {cpuMs / 1000:0} s of process time");
sb.AppendLine(ci, $"- pieces per won game: median {Median(results.Where(r => r.r.Won).Select(r => (double)r.r.Pieces)):0}");
sb.AppendLine();
sb.AppendLine("## Bands");
sb.AppendLine();
sb.AppendLine("| band | levels | element | games won | levels at 9/10 |");
sb.AppendLine("|---|---|---|---|---|");
foreach (var (start, length, index) in LevelDesign.Blocks)
{
    // A sample or a --levels range may leave bands without a game; these are skipped, which also
    // avoids a division by zero below.
    var inBand = byLevel.Where(g => g.Key.kind == "S" && g.Key.n >= start && g.Key.n < start + length).ToList();
    if (inBand.Count == 0) continue;
    var games = inBand.SelectMany(g => g).ToList();
    sb.AppendLine(ci, $"| {index} | {start}-{start + length - 1} | {LevelDesign.Stage(start).Element} | {100.0 * games.Count(r => r.r.Won) / games.Count:0} % | {inBand.Count(g => g.Count(r => r.r.Won) >= need)}/{inBand.Count} |");
}
var arcadeGames = byLevel.Where(g => g.Key.kind == "A").ToList();
if (arcadeGames.Count > 0)
{
    var games = arcadeGames.SelectMany(g => g).ToList();
    sb.AppendLine(ci, $"| arcade | rounds | mixed | {100.0 * games.Count(r => r.r.Won) / games.Count:0} % | {arcadeGames.Count(g => g.Count(r => r.r.Won) >= need)}/{arcadeGames.Count} |");
}
sb.AppendLine();
sb.AppendLine("## Levels");
sb.AppendLine();
sb.AppendLine("level wins/attempts median-pieces ends");
foreach (var g in byLevel)
{
    // Counts how the level's games ended, as reason:count pairs joined by commas.
    var ends = string.Join(",", g.GroupBy(r => r.r.End).Select(e => e.Key + ":" + e.Count()));
    sb.AppendLine(ci, $"{(g.Key.kind == "A" ? "A" : "S")}{g.Key.n} {g.Count(r => r.r.Won)}/{g.Count()} {Median(g.Select(r => (double)r.r.Pieces)):0} {ends}");
}
var text = sb.ToString();
if (report != null) File.WriteAllText(report, text);
// The console gets the report up to the per-level list, which goes to the report file alone.
Console.Write(string.Join("\n", text.Split('\n').TakeWhile(l => !l.StartsWith("## Levels", StringComparison.Ordinal))));
if (failing.Count > 0)
{
    // Names each failing level with its number of wins, so S37(6) is Stage level 37 won six times.
    Console.WriteLine($"levels below {need}/{seeds}: " + string.Join(" ", failing.Select(g => g.Key.kind + g.Key.n + "(" + g.Count(r => r.r.Won) + ")")));
    return 1;
}
return 0;

static int Worker(string file, BotStrength strength, string? weights)
{
    var ci = CultureInfo.InvariantCulture;
    foreach (var line in File.ReadAllLines(file))
    {
        var f = line.Split(' ');
        var sw = Stopwatch.StartNew();
        // Without weights no configure callback is passed. The seed is the third field, so a task
        // names one particular game to replay.
        var r = BotRun.Play(f[0] == "A", int.Parse(f[1], ci), int.Parse(f[2], ci), strength, configure: weights == null ? null : b => b.SetWeights(weights));
        // The invariant culture matters on both sides: a decimal comma written here would be taken
        // for a thousands separator by the parent.
        Console.WriteLine(string.Format(ci, "R {0} {1} {2} {3} {4} {5:0.0} {6} {7} {8:0.0} {9:0.000000}", f[0], f[1], f[2], r.Won ? 1 : 0, r.Pieces, r.GameSeconds, r.Decisions, r.End, sw.Elapsed.TotalMilliseconds, r.ThinkSeconds));
        // Flushing after each game lets the parent's progress count move while the worker is still
        // playing.
        Console.Out.Flush();
    }
    return 0;
}

// Takes the upper middle value without averaging: 1, 2, 3, 4 gives 3. An empty input gives 0,
// which the report prints when no game was won.
static double Median(IEnumerable<double> xs)
{
    var a = xs.Order().ToArray();
    return a.Length == 0 ? 0 : a[a.Length / 2];
}
