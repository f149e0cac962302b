using System.Globalization;
using System.Text;

namespace Kolvane.Game.Modes.Design;

/// <summary>The hazard or goal a block of levels is built around.</summary>
public enum Element
{
    Basics, Locks, Lock2, Diamonds, Grey, RisingRows, ExtraBlocks, MultiRow, Score, Colour, Combination,
}

/// <summary>Everything the designer decided for one level, before it is written as a file.</summary>
public sealed class LevelPlan
{
    public int Number;
    public bool Arcade;
    public int Block;
    public Element Element;
    public string Pattern = "";
    public double Difficulty;
    public bool Breather;
    public int StartSpeed, MaxSpeed, LineUp, MakeBlock, IncreaseSpeed, UpSpeed;
    public string Mission1 = "0_0", Mission2 = "0_0";
    public int[,] Cubes = new int[19, 11];

    public double StartInterval => 1 - StartSpeed / 100.0;
    public double FloorInterval => Math.Max(0.06, MaxSpeed == 0 ? 0.06 : 1 - MaxSpeed / 100.0);
}

/// <summary>
/// The level designer: 1500 Stage levels and 30 Arcade rounds, deterministic from one seed.
///
/// The Stage curve is a slow global ramp with a sawtooth on top. Levels come in blocks of 10–20;
/// a block is built around one element (locks, diamonds, grey cells, rising rows …). The first
/// levels of a block show the element gently, the block then ramps up, and its last two levels
/// are a breather. The first eleven blocks introduce the elements one by one; later blocks
/// revisit them on a faster, fuller board and mix them ("combination" blocks).
/// </summary>
public static class LevelDesign
{
    public const ulong Seed = 0x4B6F6C76616E6531UL;
    public const int StageLevels = 1500;
    public const int ArcadeRounds = 30;
    public const int Rows = 19, Columns = 11;

    /// <summary>Nothing is ever placed at or above this row: the spawn area stays open.</summary>
    public const int CeilingRow = 13;

    private static readonly Element[] Introduction =
    {
        Element.Basics, Element.Locks, Element.Lock2, Element.Diamonds, Element.Grey, Element.RisingRows,
        Element.ExtraBlocks, Element.MultiRow, Element.Score, Element.Colour, Element.Combination,
    };

    private static (int start, int length, int index)[]? blocks;

    /// <summary>The blocks of the Stage curve: first level, length, block index.</summary>
    public static IReadOnlyList<(int start, int length, int index)> Blocks
    {
        get
        {
            if (blocks != null) return blocks;
            var list = new List<(int, int, int)>();
            var rng = new Rng(Seed ^ 0xB10C);
            var level = 1;
            for (var b = 0; level <= StageLevels; b++)
            {
                var len = b < Introduction.Length ? 12 + rng.Next(5) : 10 + rng.Next(11);
                var remaining = StageLevels - level + 1;
                if (remaining <= 20) len = remaining;
                else if (remaining - len < 10) len = remaining - 10;
                list.Add((level, len, b));
                level += len;
            }
            return blocks = list.ToArray();
        }
    }

    public static IEnumerable<(string name, string text)> AllFiles()
    {
        for (var n = 1; n <= StageLevels; n++) yield return (n + ".txt", Write(Stage(n)));
        for (var n = 1; n <= ArcadeRounds; n++) yield return ((n + 10000) + ".txt", Write(Arcade(n)));
    }

    /// <summary>Writes every level file into a folder; returns how many were written.</summary>
    public static int WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var (name, text) in AllFiles())
        {
            File.WriteAllText(Path.Combine(folder, name), text, new UTF8Encoding(false));
            count++;
        }
        return count;
    }

    // ---- the curve ------------------------------------------------------------------------

    public static LevelPlan Stage(int n)
    {
        var (start, length, index) = Blocks.First(b => n >= b.start && n < b.start + b.length);
        var t = n - start;
        var rng = new Rng(Seed + (ulong)n * 0x9E3779B97F4A7C15UL);
        var element = index < Introduction.Length ? Introduction[index] : LaterElement(index, rng);
        var breather = t >= length - 2 && length >= 10;
        var global = (n - 1) / (double)(StageLevels - 1);
        // Within a block: the first levels present the element, then the ramp, then the breather.
        var ramp = length <= 1 ? 0 : Math.Min(1, t / (double)(length - 3));
        var d = breather ? 0.55 * global + 0.05 : 0.72 * Math.Sqrt(global) * 0.85 + 0.10 * global + 0.28 * ramp * (0.4 + 0.6 * global);
        if (index == 0) d = breather ? 0.02 : 0.10 * ramp;
        d = Math.Clamp(d, 0, 1);
        var plan = new LevelPlan { Number = n, Block = index, Element = element, Difficulty = d, Breather = breather };
        Build(plan, rng, intro: index < Introduction.Length ? t : 99);
        return plan;
    }

    /// <summary>Arcade rounds: a steady climb; rounds 20–29 are the loop that repeats after 30, so they stay fair.</summary>
    public static LevelPlan Arcade(int n)
    {
        var rng = new Rng(Seed ^ (0xA4CADEUL + (ulong)n * 0xD1B54A32D192ED03UL));
        var d = n < 20 ? 0.15 + 0.035 * n : 0.55 + 0.01 * (n - 20);
        Element[] cycle = { Element.Basics, Element.Locks, Element.Diamonds, Element.Grey, Element.Score, Element.Colour, Element.MultiRow, Element.Lock2, Element.RisingRows, Element.ExtraBlocks };
        var element = n > 10 && n % 3 == 0 ? Element.Combination : cycle[(n - 1) % cycle.Length];
        var plan = new LevelPlan { Number = n, Arcade = true, Block = (n - 1) / 3, Element = element, Difficulty = Math.Clamp(d, 0, 0.85) };
        Build(plan, rng, intro: 99);
        // From round 20 the floor drops to 0.07 s: a round's start is capped by the floor of the
        // round before, so this is what lets rounds 31 and later open at 0.09, 0.08, 0.07 s.
        if (n >= 20) plan.MaxSpeed = 93;
        return plan;
    }

    private static Element LaterElement(int block, Rng rng)
    {
        // Every fourth later block mixes elements; the others revisit one element each.
        if (block % 4 == 3) return Element.Combination;
        Element[] pool = { Element.Locks, Element.Lock2, Element.Diamonds, Element.Grey, Element.RisingRows, Element.ExtraBlocks, Element.MultiRow, Element.Score, Element.Colour };
        return pool[(block * 5 + rng.Next(3)) % pool.Length];
    }

    /// <summary>Which elements a level carries; a combination picks two or three of them.</summary>
    private static HashSet<Element> Features(LevelPlan p, Rng rng)
    {
        var set = new HashSet<Element> { p.Element };
        if (p.Element == Element.Combination)
        {
            set.Clear();
            Element[] pool = { Element.Locks, Element.Diamonds, Element.Grey, Element.RisingRows, Element.ExtraBlocks, Element.MultiRow, Element.Score, Element.Colour, Element.Lock2 };
            var k = p.Difficulty > 0.6 ? 3 : 2;
            while (set.Count < k) set.Add(pool[rng.Next(pool.Length)]);
        }
        // Later levels keep a little of what came before: locks appear on most mid and late boards.
        if (!p.Arcade && p.Number > 60 && p.Element != Element.Basics && rng.NextDouble() < 0.25 + 0.3 * p.Difficulty) set.Add(Element.Locks);
        if (set.Contains(Element.Lock2)) set.Add(Element.Locks);
        return set;
    }

    // ---- one level ------------------------------------------------------------------------

    private static void Build(LevelPlan p, Rng rng, int intro)
    {
        var d = p.Difficulty;
        var f = Features(p, rng);
        var hazardScale = p.Breather ? 0.6 : 1.0;

        // Pace: about 0.8 s per row at the start of the game, about 0.15 s at the hardest peaks.
        var startInterval = 0.80 - 0.52 * Math.Pow(d, 1.15);
        if (f.Contains(Element.RisingRows) || f.Contains(Element.ExtraBlocks)) startInterval += 0.05;
        startInterval = Math.Clamp(startInterval, 0.25, 0.80);
        var floor = Math.Max(0.15, startInterval - 0.06 - 0.12 * d);
        p.StartSpeed = (int)Math.Round((1 - startInterval) * 100);
        p.MaxSpeed = (int)Math.Round((1 - floor) * 100);
        p.IncreaseSpeed = d < 0.05 ? 0 : 22 - (int)Math.Round(10 * d) + rng.Next(3);
        p.UpSpeed = 1 + (d > 0.5 ? 1 : 0) + (d > 0.8 ? 1 : 0);

        // Hazards: rising rows and extra blocks, gentle when new, tighter with the curve.
        if (f.Contains(Element.RisingRows))
        {
            var gentle = intro < 3 ? 4 : 0;
            p.LineUp = (int)Math.Round((14 - 8 * d + gentle) / hazardScale);
        }
        if (f.Contains(Element.ExtraBlocks))
        {
            var gentle = intro < 3 ? 4 : 0;
            p.MakeBlock = (int)Math.Round((12 - 7 * d + gentle) / hazardScale);
        }

        // Both hazards at once: each comes a little less often.
        if (p.LineUp > 0 && p.MakeBlock > 0)
        {
            p.LineUp += 3;
            p.MakeBlock += 3;
        }

        // Board.
        var board = new Board(rng);
        var wantsWell = f.Contains(Element.MultiRow);
        var height = (int)Math.Round(2 + 7 * d + rng.Next(2));
        if (p.Element == Element.Basics && intro < 3) height = intro;
        if (f.Contains(Element.RisingRows)) height = Math.Max(0, height - 2);
        if (p.Breather) height = Math.Max(1, height - 2);
        height = Math.Clamp(height, 0, 10);

        string[] patterns = wantsWell
            ? new[] { "well", "picture", "terraces" }
            : new[] { "stairs", "valley", "terraces", "picture", "pillars", "zigzag", "well", "bricks" };
        if (f.Contains(Element.Diamonds)) patterns = new[] { "cages", "valley", "picture", "stairs" };
        if (height == 0) patterns = new[] { "empty" };
        p.Pattern = patterns[rng.Next(patterns.Length)];
        board.Shape(p.Pattern, height, d);

        var lockLevel = f.Contains(Element.Lock2) ? 2 : 1;
        if (f.Contains(Element.Locks)) board.AddLocks(1 + (int)Math.Round(d * 10) + (intro < 2 ? 0 : rng.Next(3)), lockLevel, d);
        if (f.Contains(Element.Grey)) board.AddGrey(d);
        if (f.Contains(Element.Diamonds))
        {
            var dia = Math.Clamp(1 + (int)Math.Round(d * 5) + rng.Next(2), 1, 6);
            if (intro < 2) dia = 1 + intro;
            board.AddDiamonds(dia, f.Contains(Element.Locks) || d > 0.35 ? lockLevel : 0, d, cages: p.Pattern == "cages");
        }
        board.Finish();
        p.Cubes = board.Cells;

        // Missions: the element's own goal first, then a second goal on harder levels.
        var goals = new List<string>();
        var diamonds = board.Count(k => k == 8);
        var grey = board.Count(k => k == 9);
        foreach (var e in f.OrderBy(e => e))
        {
            switch (e)
            {
                case Element.Diamonds when diamonds > 0: goals.Add("8_" + diamonds); break;
                case Element.Grey when grey > 0: goals.Add("19_" + Math.Max(1, (int)Math.Round(grey * (0.5 + 0.4 * d)))); break;
                case Element.MultiRow: goals.Add(MultiRowGoal(d, rng)); break;
                case Element.Score: goals.Add("1_" + (1000 + 500 * (int)Math.Round(d * 14 + rng.Next(2)))); break;
                case Element.Colour: goals.Add(ColourGoal(d, rng, board)); break;
                // Half the rising-row levels ask for the risen stone itself; the others just for rows.
                case Element.RisingRows when !f.Contains(Element.Grey) && rng.Next(2) == 0: goals.Add("19_" + (6 + (int)Math.Round(10 * d))); break;
                case Element.ExtraBlocks when !f.Contains(Element.Grey) && goals.Count == 0 && rng.Next(2) == 0:
                    goals.Add("19_" + (1 + (int)Math.Round(3 * d))); break;
            }
        }
        var rows = 3 + (int)Math.Round(d * 30) + rng.Next(4);
        if (p.Element == Element.Basics && intro < 99) rows = p.Breather ? 4 : 3 + intro / 2 + (intro > 8 ? 2 : 0);
        if (goals.Count == 0) goals.Add("2_" + rows);
        if (goals.Count == 1 && d > 0.3 && !goals[0].StartsWith("2_", StringComparison.Ordinal) && rng.NextDouble() < 0.6)
            goals.Add("2_" + Math.Max(4, rows / 2));
        if (goals.Count > 2) goals.RemoveRange(2, goals.Count - 2);
        if (p.Breather && goals.Count > 1) goals.RemoveAt(1);
        p.Mission1 = goals[0];
        p.Mission2 = goals.Count > 1 ? goals[1] : "0_0";
    }

    private static string MultiRowGoal(double d, Rng rng)
    {
        var r = rng.NextDouble();
        if (d > 0.55 && r < 0.25) return "5_1";
        if (d > 0.35 && r < 0.55) return "4_" + (1 + (d > 0.65 ? 1 : 0) + (d > 0.9 ? 1 : 0));
        return "3_" + (1 + (int)Math.Round(d * 4));
    }

    private static string ColourGoal(double d, Rng rng, Board board)
    {
        var kind = 1 + rng.Next(7);
        var onBoard = board.Count(k => k == kind);
        return (10 + kind) + "_" + (6 + (int)Math.Round(d * 20) + Math.Min(onBoard, 6));
    }

    // ---- writing --------------------------------------------------------------------------

    public static string Write(LevelPlan p)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"{{\"startSpeed\":{p.StartSpeed},\"maxSpeed\":{p.MaxSpeed},\"lineUp\":{p.LineUp},\"makeBlock\":{p.MakeBlock},\"increaseSpeed\":{p.IncreaseSpeed},\"upSpeed\":{p.UpSpeed}}}").Append('\n');
        sb.Append(ci, $"{{\"mission1\":\"{p.Mission1}\",\"mission2\":\"{p.Mission2}\"}}").Append('\n');
        for (var row = Rows - 1; row >= 0; row--)
        {
            for (var c = 0; c < Columns; c++) sb.Append(p.Cubes[row, c].ToString(ci)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A board as text rows, top first: '.' empty, 1–7 colours, D diamond, G grey, a locked cell in brackets style (upper case letters).</summary>
    public static string Picture(int[,] cubes, int fromRow = 12)
    {
        var sb = new StringBuilder();
        for (var row = fromRow; row >= 0; row--)
        {
            sb.Append(row.ToString("00", CultureInfo.InvariantCulture)).Append(' ');
            for (var c = 0; c < Columns; c++)
            {
                var code = cubes[row, c];
                var kind = code / 10;
                var ch = kind switch { 0 => '.', 8 => 'D', 9 => 'G', _ => (char)('0' + kind) };
                var lk = code % 10;
                sb.Append(lk switch { 1 => '(', 2 => '[', _ => ' ' }).Append(ch).Append(lk switch { 1 => ')', 2 => ']', _ => ' ' });
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>A small deterministic generator (SplitMix64): the same seed gives the same levels on every machine.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Next(int n) => n <= 1 ? 0 : (int)(NextULong() % (ulong)n);

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
}
