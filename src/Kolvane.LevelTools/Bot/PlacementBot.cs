using Kolvane.Game.Engine;
namespace Kolvane.Game.Modes.Bot;

/// <summary>
/// How well the bot plays: how far it looks, how fast its hands are, how steady its judgement.
/// Careful is the benchmarks' stand-in for a careful person (steady judgement of the piece in
/// hand only, a person's hands); players are offered the other three.
/// </summary>
public enum BotStrength { Weak, Medium, Strong, Careful }

/// <summary>What the level asks for, as the bot weighs it.</summary>
public sealed class BotGoals
{
    /// <summary>Mission (type, remaining count) per slot; type 0 or a complete slot counts for nothing.</summary>
    public (int type, int count)[] Missions = Array.Empty<(int, int)>();
    public int Score;

    /// <summary>Locks until the next rising row (0 = none coming).</summary>
    public int RisingIn;

    public int Remaining(int type)
    {
        var sum = 0;
        foreach (var (t, count) in Missions)
            if (t == type) sum += Math.Max(0, count);
        return sum;
    }

    public bool Wants(int type)
    {
        foreach (var (t, count) in Missions)
            if (t == type && count > 0) return true;
        return false;
    }
}

/// <summary>A chosen placement: the orientation (turns from the spawn form) and the pivot column.</summary>
public readonly record struct Placement(int Turns, int PivotColumn, int Row0, int Col0, double Value, int ShapeRows = 1);

/// <summary>
/// Chooses where a piece goes by judging the board each placement leaves behind: six classic
/// features (landing height, eroded piece cells, row and column transitions, holes, wells) and
/// terms for the level's missions, optionally looking one piece further with the preview.
/// </summary>
public sealed class PlacementBot
{
    /// <summary>The strength, which sets <see cref="LooksAhead"/> and <see cref="Blur"/>.</summary>
    public BotStrength Strength
    {
        get => strength;
        set
        {
            strength = value;
            LooksAhead = value == BotStrength.Strong;
            Blur = value switch { BotStrength.Weak => 110, BotStrength.Medium => 45, _ => 0 };
        }
    }

    private BotStrength strength = BotStrength.Strong;

    /// <summary>Whether each placement is judged together with the best one the preview piece then has.</summary>
    public bool LooksAhead { get; set; } = true;

    /// <summary>The most that random noise adds to the value of a placement (0: none), a weaker player's misjudgement.</summary>
    public double Blur { get; set; }

    // Feature weights. The classic start set, with holes weighted almost twice as heavily: on our
    // boards locked cells survive clears, so a covered hole costs more than one clear to open
    // (levels 900-1500, 4 seeds: 99.6 % won at -7.9, 99.8 % at -12, 99.9 % at -16).
    public double LandingHeight = -4.50, Eroded = 3.42, RowTransitions = -3.22, ColumnTransitions = -9.35, Holes = -14.0, Wells = -3.39;
    public double Unlock = 2.5, Danger = -30, SpawnBlock = -1e6;

    /// <summary>Sets the six feature weights from "a,b,c,d,e,f" (landing, eroded, row and column transitions, holes, wells).</summary>
    public void SetWeights(string list)
    {
        var w = list.Split(',').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        (LandingHeight, Eroded, RowTransitions, ColumnTransitions, Holes, Wells) = (w[0], w[1], w[2], w[3], w[4], w[5]);
    }

    private readonly Random noise;

    /// <summary>Decisions made so far (for the verifier's figures).</summary>
    public long Decisions { get; private set; }

    /// <summary>Time spent choosing, for the decisions-per-second figure.</summary>
    public TimeSpan Thinking => TimeSpan.FromTicks(thinkTicks * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);

    private long thinkTicks;

    public PlacementBot(int seed = 1) => noise = new Random(seed);

    /// <summary>The best placement for the piece now falling (spawn orientation <paramref name="rotNum"/>), or null when none is reachable.</summary>
    public Placement? Choose(BoardModel board, int num, int rotNum, int pivotRow, int pivotCol, int nextNum, int nextRot, BotGoals goals)
    {
        Decisions++;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return ChooseCore(board, num, rotNum, pivotRow, pivotCol, nextNum, nextRot, goals);
        }
        finally
        {
            thinkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    private Placement? ChooseCore(BoardModel board, int num, int rotNum, int pivotRow, int pivotCol, int nextNum, int nextRot, BotGoals goals)
    {
        Placement? best = null;
        var look = LooksAhead && nextNum is >= 1 and <= 7;
        foreach (var (p, after, outcome) in Candidates(board, num, rotNum, pivotRow, pivotCol))
        {
            var v = Evaluate(board, after, p, outcome, goals);
            if (look && v > -1e5)
            {
                var g2 = Progress(goals, outcome);
                var bestNext = double.NegativeInfinity;
                foreach (var (p2, after2, o2) in Candidates(after, nextNum, nextRot, BoardSpace.SpawnRow, BoardSpace.SpawnColumn))
                    bestNext = Math.Max(bestNext, Evaluate(after, after2, p2, o2, g2));
                // Judge the pair: this placement and the best one the preview piece then has.
                if (!double.IsNegativeInfinity(bestNext)) v = 0.5 * (v + bestNext);
            }
            // A weaker player misjudges: its view of each placement is blurred by noise.
            if (Blur > 0) v += noise.NextDouble() * Blur;
            if (best == null || v > best.Value.Value) best = p with { Value = v };
        }
        return best;
    }

    /// <summary>
    /// Every distinct orientation and column the piece can reach from where it is: turn in place
    /// first, then slide sideways along its row, then straight down. The board a placement leaves
    /// is good until the next one is asked for (one board is reused for them all).
    /// </summary>
    public static IEnumerable<(Placement p, BoardModel after, LockOutcome o)> Candidates(BoardModel board, int num, int rotNum, int pivotRow, int pivotCol)
    {
        var seen = 0;
        var after = new BoardModel();
        for (var turns = 0; turns < 4; turns++)
        {
            var s = PieceShape.Of(num, rotNum + turns);
            var bit = 1 << s.Canon;
            if ((seen & bit) != 0) continue;
            seen |= bit;
            var row0 = pivotRow - s.PivotRow;
            var startCol0 = pivotCol - s.PivotCol;
            if (!board.Fits(s, row0, startCol0))
            {
                // A turn that does not fit where the piece is: only the current orientation is sure.
                if (turns > 0) continue;
            }
            for (var dir = -1; dir <= 1; dir += 2)
            {
                for (var col0 = dir < 0 ? startCol0 : startCol0 + 1; col0 >= 0 && col0 + s.Cols <= BoardModel.W; col0 += dir)
                {
                    if (!board.Fits(s, row0, col0)) break; // the slide is blocked from here on
                    var rest = board.DropRow(s, row0, col0);
                    if (rest < 0) continue;
                    after.CopyFrom(board);
                    var o = after.Place(s, rest, col0);
                    yield return (new Placement(turns, col0 + s.PivotCol, rest, col0, 0, s.Rows), after, o);
                }
            }
        }
    }

    private static BotGoals Progress(BotGoals g, LockOutcome o)
    {
        var m = g.Missions.Select(x => x.type switch
        {
            2 => (x.type, x.count - o.Rows),
            3 => (x.type, x.count - o.Pass2),
            4 => (x.type, x.count - o.Pass3),
            5 => (x.type, x.count - o.Pass4),
            8 => (x.type, x.count - o.Removed[8]),
            >= 11 and <= 17 => (x.type, x.count - o.Removed[x.type - 10]),
            19 => (x.type, x.count - o.Removed[9]),
            1 => (x.type, x.count),
            _ => x,
        }).ToArray();
        return new BotGoals { Missions = m, Score = g.Score + o.Points, RisingIn = g.RisingIn > 0 ? g.RisingIn - 1 : 0 };
    }

    /// <summary>The value of the board a placement leaves (higher is better).</summary>
    public double Evaluate(BoardModel before, BoardModel after, Placement p, LockOutcome o, BotGoals goals)
    {
        // Landing height: the middle of the piece as it came to rest.
        var landing = p.Row0 + 1 + 0.5 * (p.ShapeRows - 1);
        var v = 0.0;

        Span<int> heights = stackalloc int[BoardModel.W];
        var maxH = 0;
        for (var c = 0; c < BoardModel.W; c++)
        {
            heights[c] = after.ColumnHeight(c);
            maxH = Math.Max(maxH, heights[c]);
        }

        // A board whose next spawn would overlap is a lost game.
        for (var c = 3; c <= 7; c++)
            if (after.Kind[17, c] != 0 || after.Kind[18, c] != 0 || after.Kind[16, c] != 0) return SpawnBlock + maxH;

        var rowT = 0;
        for (var r = 0; r < BoardModel.H; r++)
        {
            var prev = true;
            for (var c = 0; c < BoardModel.W; c++)
            {
                var f = after.Kind[r, c] != 0;
                if (f != prev) rowT++;
                prev = f;
            }
            if (!prev) rowT++;
        }
        var colT = 0;
        var holes = 0;
        var covered = 0.0;
        var diamondDepth = 0.0;
        for (var c = 0; c < BoardModel.W; c++)
        {
            var prev = true;
            for (var r = 0; r < BoardModel.H; r++)
            {
                var f = after.Kind[r, c] != 0;
                if (f != prev) colT++;
                prev = f;
            }
            for (var r = heights[c] - 1; r >= 0; r--)
            {
                if (after.Kind[r, c] == 0)
                {
                    holes++;
                    covered += heights[c] - r - 1;
                }
                else if (after.Kind[r, c] == 8) diamondDepth += heights[c] - r - 1;
            }
        }
        var wells = 0;
        for (var c = 0; c < BoardModel.W; c++)
        {
            var left = c == 0 ? BoardModel.H : heights[c - 1];
            var right = c == BoardModel.W - 1 ? BoardModel.H : heights[c + 1];
            var depth = Math.Min(left, right) - heights[c];
            if (depth > 0) wells += depth * (depth + 1) / 2;
        }

        // A well kept for multi-row passes is worth its depth while the board is safe.
        var exact = goals.Wants(5) ? 4 : goals.Wants(4) ? 3 : goals.Wants(3) ? 2 : 0;
        var safe = maxH <= 11 && goals.RisingIn is 0 or > 3;

        v += LandingHeight * landing;
        v += Eroded * o.ErodedCells * Math.Max(1, o.Rows);
        v += RowTransitions * rowT;
        v += ColumnTransitions * colT;
        v += Holes * holes;
        v += Wells * (exact > 0 && safe ? Math.Max(0, wells - 10) : wells);
        v -= 0.6 * covered;

        // Danger: a tall stack, worse when a rising row is about to push it up.
        var dangerLine = goals.RisingIn is > 0 and <= 2 ? 9 : 12;
        if (maxH > dangerLine) v += Danger * (maxH - dangerLine) * (maxH - dangerLine);

        // Locks lowered clear the way to what the level asks for.
        v += Unlock * o.Unlocked;

        // Missions.
        foreach (var (type, count) in goals.Missions)
        {
            if (count <= 0) continue;
            switch (type)
            {
                case 2:
                    v += 6 * Math.Min(count, o.Rows);
                    break;
                case 3 or 4 or 5:
                {
                    var k = type - 1;
                    var hits = type == 3 ? o.Pass2 : type == 4 ? o.Pass3 : o.Pass4;
                    v += 120 * Math.Min(count, hits);
                    // Smaller clears spend the rows a bigger pass needs, unless the stack is tall.
                    if (safe && o.Rows > 0 && o.MaxPass < k) v -= 14 * o.Rows;
                    break;
                }
                case 8:
                    v += 60 * Math.Min(count, o.Removed[8]);
                    v -= 1.5 * diamondDepth;
                    break;
                case >= 11 and <= 17:
                    v += 7 * Math.Min(count, o.Removed[type - 10]);
                    break;
                case 19:
                    v += 7 * Math.Min(count, o.Removed[9]);
                    break;
                case 1:
                    if (goals.Score < count) v += 0.04 * o.Points * (o.MaxPass >= 2 ? 1.3 : 1);
                    break;
            }
        }
        return v;
    }
}
