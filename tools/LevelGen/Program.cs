/*
 * Asks the level designer for its plans and either writes them all to disk or prints a view of
 * them. Arguments are taken from left to right: --out swaps the target folder and lets the loop go
 * on, while --show, --bands, --stats and --doc print and end the program at once. The files are
 * therefore written after the loop, when no printing option has returned first. An argument it
 * does not know gives exit code 2.
 */
using Kolvane.Game.Modes.Design;

// Writes every Stage level and Arcade round file from the fixed seed.
//   dotnet run --project tools/LevelGen                  -> src/Kolvane.Game/Content/map
//   dotnet run --project tools/LevelGen -- --out DIR
//   dotnet run --project tools/LevelGen -- --show 37     (prints one level's plan and board)
//   dotnet run --project tools/LevelGen -- --bands       (prints the curve, one line per block)
var output = Path.Combine(FindRepoRoot(), "src", "Kolvane.Game", "Content", "map");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option; a trailing --out fails it, falls to the
        // default case and is reported as unknown.
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--show" when i + 1 < args.Length:
        {
            var n = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            // Numbers above 10000 pick Arcade rounds, so 10005 shows round 5 and 37 shows Stage
            // level 37.
            var p = n > 10000 ? LevelDesign.Arcade(n - 10000) : LevelDesign.Stage(n);
            Console.WriteLine($"level {n}: block {p.Block} {p.Element} {p.Pattern} difficulty {p.Difficulty:0.00}{(p.Breather ? " (breather)" : "")}");
            Console.WriteLine($"  start {p.StartInterval:0.00} s/row, floor {p.FloorInterval:0.00} s, lineUp {p.LineUp}, makeBlock {p.MakeBlock}, missions {p.Mission1} {p.Mission2}");
            Console.Write(LevelDesign.Picture(p.Cubes));
            return 0;
        }
        case "--bands":
            foreach (var (start, length, index) in LevelDesign.Blocks)
            {
                var plans = Enumerable.Range(start, length).Select(LevelDesign.Stage).ToList();
                // The start interval prints its maximum first, so the range reads from the slowest
                // level to the fastest.
                Console.WriteLine($"{index,3} {start,4}-{start + length - 1,-4} {plans[0].Element,-12} d {plans.Min(p => p.Difficulty):0.00}-{plans.Max(p => p.Difficulty):0.00} start {plans.Max(p => p.StartInterval):0.00}-{plans.Min(p => p.StartInterval):0.00} s");
            }
            return 0;
        case "--stats":
        {
            var ps = Enumerable.Range(1, LevelDesign.StageLevels).Select(LevelDesign.Stage).ToList();
            foreach (var g in ps.GroupBy(p => p.Pattern).OrderByDescending(g => g.Count())) Console.WriteLine($"pattern {g.Key,-10} {g.Count()}");
            foreach (var g in ps.GroupBy(p => p.Element).OrderBy(g => g.Key)) Console.WriteLine($"element {g.Key,-12} {g.Count()}");
            // A mission's type is the text before its underscore. Sorting by the parsed number
            // puts 10 after 2, and an absent mission, "0_0", is counted as type 0.
            foreach (var g in ps.SelectMany(p => new[] { p.Mission1, p.Mission2 }).Select(m => m.Split('_')[0]).GroupBy(t => t).OrderBy(g => int.Parse(g.Key))) Console.WriteLine($"mission type {g.Key,-3} {g.Count()}");
            // Flattens the 19 by 11 board into one index: i = 25 is row 2, column 3. A nonzero
            // last digit in a cell counts as a lock, and a level counts once however many it has.
            Console.WriteLine($"two missions: {ps.Count(p => p.Mission2 != "0_0")}, locks: {ps.Count(p => Enumerable.Range(0, 19 * 11).Any(i => p.Cubes[i / 11, i % 11] % 10 > 0))}, rising rows: {ps.Count(p => p.LineUp > 0)}, extra blocks: {ps.Count(p => p.MakeBlock > 0)}");
            return 0;
        }
        case "--doc":
            Doc();
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}
var count = LevelDesign.WriteAll(output);
Console.WriteLine($"wrote {count} level files to {output}");
return 0;

// The tables and pictures of docs/levels.md.
static void Doc()
{
    Console.WriteLine("| band | levels | element | difficulty | start s/row | floor s/row | rising row every | extra block every | missions |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var (start, length, index) in LevelDesign.Blocks)
    {
        var ps = Enumerable.Range(start, length).Select(LevelDesign.Stage).ToList();
        // Zero means the feature is off and is left out of the range: 0, 0 gives "-", 0, 8, 8
        // gives "8" and 0, 6, 9 gives "6-9".
        static string Range(IEnumerable<int> xs)
        {
            var v = xs.Where(x => x > 0).ToList();
            return v.Count == 0 ? "-" : v.Min() == v.Max() ? v.Min().ToString() : v.Min() + "-" + v.Max();
        }
        // Lists the band's mission types by falling frequency, leaving out "0".
        var types = ps.SelectMany(p => new[] { p.Mission1, p.Mission2 }).Select(m => m.Split('_')[0]).Where(t => t != "0")
            .GroupBy(t => t).OrderByDescending(g => g.Count()).Select(g => g.Key).ToList();
        Console.WriteLine($"| {index} | {start}-{start + length - 1} | {ps[0].Element} | {ps.Min(p => p.Difficulty):0.00}-{ps.Max(p => p.Difficulty):0.00} | {ps.Max(p => p.StartInterval):0.00}-{ps.Min(p => p.StartInterval):0.00} | {ps.Min(p => p.FloorInterval):0.00} | {Range(ps.Select(p => p.LineUp))} | {Range(ps.Select(p => p.MakeBlock))} | {string.Join(" ", types)} |");
    }
    Console.WriteLine();
    Console.WriteLine("| round | element | start s/row | missions |");
    Console.WriteLine("|---|---|---|---|");
    for (var n = 1; n <= LevelDesign.ArcadeRounds; n++)
    {
        var p = LevelDesign.Arcade(n);
        Console.WriteLine($"| {n} | {p.Element} | {p.StartInterval:0.00} | {p.Mission1} {p.Mission2} |");
    }
}

static string FindRepoRoot()
{
    // Climbs from the folder of the built program until the solution file turns up, so the tool
    // works from any working directory. Past the root dir becomes null and the current directory
    // is used.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kolvane.sln"))) dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
