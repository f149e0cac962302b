using System.Diagnostics;
using Kolvane.Game;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes.Classic;
using Kolvane.Game.Platform;

// Headless Classic at full speed: a simple placement rule plays through the controller's own
// operations (tapped turns, held directions with the controller's auto-repeat), declining every
// continue and replaying. A warm-up of WARM_SECONDS game seconds runs first (the runtime compiles
// the game's code paths, then compiles the busy ones again optimised); then GAME_SECONDS are
// timed. Prints game seconds per real second warm and from the cold start, locks per second,
// the split between the bench's own placement rule and the frame step, and what the timed
// frames allocate, apart for steady frames (a piece in play before and after, no lock, no
// spawn, no board effect still running, no advert up).
// Usage: dotnet run -c Release --project tools/EngineBench [-- GAME_SECONDS [WARM_SECONDS]]   (default 3600, 600)
var ci = System.Globalization.CultureInfo.InvariantCulture;
var seconds = args.Length > 0 ? double.Parse(args[0], ci) : 3600;
var warmSeconds = args.Length > 1 ? double.Parse(args[1], ci) : 600;
const float dt = 1f / 120f;

GameStatics.Reset();
Log.Sink = _ => { };
// As in the window game, no dump ever reads the sounds asked for, so none are kept.
var app = new App(new AppServices { Seed = 7, KeepSoundRequests = false });
app.LoadSceneNow("CLASSIC");
app.Step(dt);
var c = (ClassicManager)app.ActiveScene!.Controller!;
var bot = new PlacementBot(c);

var locks = 0;
var games = 0;
var bestScore = 0;
var wasPark = false;
var adWatch = 0;
long botTicks = 0, stepTicks = 0, sampled = 0;
const int SplitSample = 16;
long steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0;
var warmFrames = (long)(warmSeconds / dt);
var frames = (long)(seconds / dt);
var warm = Stopwatch.StartNew();
for (long f = 0; f < warmFrames; f++) Frame(measure: false);
warm.Stop();

var bytes0 = GC.GetTotalAllocatedBytes();
var gen0 = GC.CollectionCount(0);
var gen1 = GC.CollectionCount(1);
var gen2 = GC.CollectionCount(2);
var sw = Stopwatch.StartNew();
for (long f = 0; f < frames; f++) Frame(measure: true);
sw.Stop();
var real = sw.Elapsed.TotalSeconds;
var allocated = GC.GetTotalAllocatedBytes() - bytes0;
Console.WriteLine($"warm-up          {warmSeconds:F0} s of game in {warm.Elapsed.TotalSeconds:F2} s real");
Console.WriteLine($"game time        {seconds:F0} s in {real:F2} s real");
Console.WriteLine($"speed            {seconds / real:F0}x real time after the warm-up (target >= 3000x); {(warmSeconds + seconds) / (real + warm.Elapsed.TotalSeconds):F0}x from the cold start");
Console.WriteLine($"frames/s         {frames / real:F0}");
Console.WriteLine($"locks            {locks} ({locks / real:F0} per real second)");
var splitFrames = Math.Max(1, frames / SplitSample);
Console.WriteLine($"split            bot {botTicks * 1e6 / Stopwatch.Frequency / splitFrames:F2} us, step {stepTicks * 1e6 / Stopwatch.Frequency / splitFrames:F2} us per frame (every {SplitSample}th frame timed)");
Console.WriteLine($"allocated        {allocated / frames} bytes per frame, {GC.CollectionCount(0) - gen0} gen0 / {GC.CollectionCount(1) - gen1} gen1 / {GC.CollectionCount(2) - gen2} gen2 collections");
Console.WriteLine($"steady frames    {steadyFrames} ({steadyFrames * 100 / Math.Max(1, frames)} %): {(double)steadyBytes / Math.Max(1, steadyFrames):F1} bytes per frame, {steadyAllocating} of them allocated");
Console.WriteLine($"games            {games} finished, best score {Math.Max(bestScore, c.score)}");

// One frame of play: the bench's rule acts, then the game steps; timed frames are measured.
void Frame(bool measure)
{
    if (c.isContinueOpen)
    {
        bestScore = Math.Max(bestScore, c.score);
        c.continueCloseBtnClick();
        c.replay();
        if (measure) games++;
        adWatch = 600; // the replay's interstitial covers the game until the player closes it
    }
    if (adWatch > 0 && adWatch-- % 30 == 0 && app.FindTouchArea("adCloseBtn") is { } close)
    {
        close.Click();
        adWatch = 0;
    }
    if (!measure)
    {
        bot.Act();
        app.Step(dt);
        return;
    }
    var steadyBefore = c.PieceInPlay && !c.isPause && NoEffectRunning(c) && adWatch == 0;
    var pieceBefore = c.moveBlock.blockNum;
    var a0 = steadyBefore ? GC.GetAllocatedBytesForCurrentThread() : 0;
    if (++sampled % SplitSample == 0)
    {
        // The split is sampled (the clock read costs a fair share of a frame step).
        var t0 = Stopwatch.GetTimestamp();
        bot.Act();
        var t1 = Stopwatch.GetTimestamp();
        app.Step(dt);
        botTicks += t1 - t0;
        stepTicks += Stopwatch.GetTimestamp() - t1;
    }
    else
    {
        bot.Act();
        app.Step(dt);
    }
    if (steadyBefore && c.PieceInPlay && !c.isPause && c.moveBlock.blockNum == pieceBefore && !bot.Planned)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        steadyFrames++;
        steadyBytes += bytes;
        if (bytes > 0) steadyAllocating++;
    }
    if (c.isPark && !wasPark) locks++;
    wasPark = c.isPark;
}

/// <summary>True when nothing but the combo picture is under the board's effect panel.</summary>
static bool NoEffectRunning(ClassicManager c)
{
    foreach (var n in c.effectPanel.Children)
        if (n != c.comboImg) return false;
    return true;
}

/// <summary>
/// Picks, for each new piece, the turn and column whose landing leaves the lowest, fullest,
/// least holed stack, then takes the piece there with taps and held directions.
/// </summary>
sealed class PlacementBot(ClassicManager c)
{
    private bool needPlan = true;

    /// <summary>True when the last <see cref="Act"/> planned a new piece (the bench's own thinking, not the game's).</summary>
    public bool Planned { get; private set; }

    private int targetCol;
    private int turns;

    private int cooldown;
    private int held; // 0 none, 1 +x, 2 -x, 3 down

    /// <summary>
    /// One frame of play, as keys would do it: turns are tapped (one every three frames), side
    /// moves and the drop hold a direction and let the controller's own auto-repeat step it.
    /// </summary>
    public void Act()
    {
        Planned = false;
        if (c.isPark || !c.isStart || c.gameEnd) { needPlan = true; release(); }
        if (!c.isStart || c.isPark || c.gameEnd || c.isPause) return;
        if (c.moveBlock.LocalPosition.Y > 1000) return; // parked off the board
        if (needPlan)
        {
            needPlan = false;
            Planned = true;
            Plan();
            cooldown = 2;
        }
        if (cooldown > 0) { cooldown--; return; }
        if (turns > 0)
        {
            turns--;
            c.ROTATE_PRESS();
            cooldown = 2;
            return;
        }
        var col = PivotColumn();
        var want = col < targetCol ? 1 : col > targetCol ? 2 : 3;
        if (want == held) return;
        release();
        held = want;
        if (want == 1) c.LEFT();
        else if (want == 2) c.RIGHT();
        else c.DOWN();
    }

    private void release()
    {
        if (held == 0) return;
        held = 0;
        c.PAD_RELEASE();
    }

    private int PivotColumn() => (int)MathF.Round((c.moveBlock.LocalPosition.X + 314) / 42);

    // The board as the plan found it: per column the highest occupied row (−1 none) and the
    // occupied count, per row the occupied count; placements are judged against these.
    private readonly int[] colTop = new int[c.w];
    private readonly int[] colCount = new int[c.w];
    private readonly int[] rowCount = new int[c.h];
    private int baseFull, baseHoles, baseHeight;

    private void Plan()
    {
        ReadBoard();
        var best = double.MaxValue;
        for (var t = 0; t < 4; t++)
        {
            var g = GRID.Shape(c.moveBlock.blockNum, c.moveBlock.rotNum + t);
            var cols = g.GetLength(1);
            var cells = GRID.CellsOf(g);
            var pc = GRID.PivotOffset(cols) != 0 ? 1 : 0;
            for (var left = 0; left + cols <= c.w; left++)
            {
                var score = Evaluate(cells, left);
                if (score < best)
                {
                    best = score;
                    turns = t;
                    targetCol = left + pc;
                }
            }
        }
    }

    private void ReadBoard()
    {
        Array.Clear(rowCount);
        baseFull = baseHoles = baseHeight = 0;
        for (var j = 0; j < c.w; j++)
        {
            var top = -1;
            var count = 0;
            for (var r = 0; r < c.h; r++)
            {
                if (c.grid[r, j] <= 0) continue;
                top = r;
                count++;
                rowCount[r]++;
            }
            colTop[j] = top;
            colCount[j] = count;
            baseHeight += top + 1;
            if (top >= 0) baseHoles += top + 1 - count;
        }
        for (var r = 0; r < c.h; r++)
            if (rowCount[r] == c.w) baseFull++;
    }

    /// <summary>
    /// The shape dropped straight down at column <paramref name="left"/>: landing row, then the
    /// stack's holes (empty cells under a column's top), height (sum of column tops) and full rows.
    /// </summary>
    private double Evaluate((int r, int c)[] cells, int left)
    {
        // It comes to rest on the highest occupied cell under any of its cells.
        var land = 0;
        foreach (var (r, k) in cells) land = Math.Max(land, colTop[left + k] + 1 - r);
        Span<int> addTop = stackalloc int[4];
        Span<int> addCount = stackalloc int[4];
        Span<int> addRow = stackalloc int[4];
        addTop.Fill(-1);
        addCount.Clear();
        addRow.Clear();
        foreach (var (r, k) in cells)
        {
            var row = land + r;
            if (row >= c.h) continue; // above the top: lost
            addCount[k]++;
            addTop[k] = Math.Max(addTop[k], row);
            addRow[r]++;
        }
        var holes = baseHoles;
        var height = baseHeight;
        for (var k = 0; k < 4; k++)
        {
            if (addCount[k] == 0) continue;
            var j = left + k;
            if (colTop[j] >= 0) holes -= colTop[j] + 1 - colCount[j];
            height -= colTop[j] + 1;
            var top = Math.Max(colTop[j], addTop[k]);
            holes += top + 1 - (colCount[j] + addCount[k]);
            height += top + 1;
        }
        var full = baseFull;
        for (var r = 0; r < 4; r++)
            if (addRow[r] > 0 && rowCount[land + r] + addRow[r] == c.w) full++;
        return land * 5 + holes * 8 + height * 0.5 - full * 10;
    }
}
