using System.Diagnostics;
using Kolvane.Game;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes.Classic;
using Kolvane.Game.Platform;

// Headless Classic at full speed: a simple placement rule plays through the controller's own
// operations (tapped turns, held directions with the controller's auto-repeat), declining every
// continue and replaying. Prints game seconds per real second, locks per second and what the
// frames allocate, apart for steady frames (a piece in play before and after, no lock, no spawn,
// no board effect still running, no advert up).
// Usage: dotnet run -c Release --project tools/EngineBench [-- GAME_SECONDS]   (default 3600)
var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3600;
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
long botTicks = 0, stepTicks = 0;
long steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0;
var sw = Stopwatch.StartNew();
var frames = (long)(seconds / dt);
for (long f = 0; f < frames; f++)
{
    if (c.isContinueOpen)
    {
        bestScore = Math.Max(bestScore, c.score);
        c.continueCloseBtnClick();
        c.replay();
        games++;
        adWatch = 600; // the replay's interstitial covers the game until the player closes it
    }
    if (adWatch > 0 && adWatch-- % 30 == 0 && app.FindTouchArea("adCloseBtn") is { } close)
    {
        close.Click();
        adWatch = 0;
    }
    var steadyBefore = c.PieceInPlay && !c.isPause && NoEffectRunning(c) && adWatch == 0;
    var pieceBefore = c.moveBlock.blockNum;
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var t0 = Stopwatch.GetTimestamp();
    bot.Act();
    var t1 = Stopwatch.GetTimestamp();
    app.Step(dt);
    botTicks += t1 - t0;
    stepTicks += Stopwatch.GetTimestamp() - t1;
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
sw.Stop();
var real = sw.Elapsed.TotalSeconds;
Console.WriteLine($"game time        {seconds:F0} s in {real:F2} s real");
Console.WriteLine($"speed            {seconds / real:F0}x real time (target >= 3000x)");
Console.WriteLine($"frames/s         {frames / real:F0}");
Console.WriteLine($"locks            {locks} ({locks / real:F0} per real second)");
Console.WriteLine($"split            bot {botTicks * 1e6 / Stopwatch.Frequency / frames:F2} us, step {stepTicks * 1e6 / Stopwatch.Frequency / frames:F2} us per frame");
Console.WriteLine($"allocated        {GC.GetTotalAllocatedBytes() / frames} bytes per frame, {GC.CollectionCount(0)} gen0 / {GC.CollectionCount(1)} gen1 / {GC.CollectionCount(2)} gen2 collections");
Console.WriteLine($"steady frames    {steadyFrames} ({steadyFrames * 100 / Math.Max(1, frames)} %): {(double)steadyBytes / Math.Max(1, steadyFrames):F1} bytes per frame, {steadyAllocating} of them allocated");
Console.WriteLine($"games            {games} finished, best score {Math.Max(bestScore, c.score)}");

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

    private readonly int[,] scratch = new int[c.h, c.w];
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

    private void Plan()
    {
        var best = double.MaxValue;
        for (var t = 0; t < 4; t++)
        {
            var g = GRID.Shape(c.moveBlock.blockNum, c.moveBlock.rotNum + t);
            var rows = g.GetLength(0);
            var cols = g.GetLength(1);
            var pc = GRID.PivotOffset(cols) != 0 ? 1 : 0;
            for (var left = 0; left + cols <= c.w; left++)
            {
                var score = Evaluate(g, left, rows, cols);
                if (score < best)
                {
                    best = score;
                    turns = t;
                    targetCol = left + pc;
                }
            }
        }
    }

    private double Evaluate(int[,] g, int left, int rows, int cols)
    {
        // Drop height: lowest row where the shape fits.
        var land = 0;
        for (var r0 = c.h - 1; r0 >= 0; r0--)
        {
            if (!Fits(g, left, r0, rows, cols)) { land = r0 + 1; break; }
        }
        var grid = scratch;
        Array.Copy(c.grid, grid, grid.Length);
        for (var r = 0; r < rows; r++)
            for (var k = 0; k < cols; k++)
                if (g[r, k] == 1 && land + r < c.h) grid[land + r, left + k] = 1;
        var full = 0;
        for (var r = 0; r < c.h; r++)
        {
            var all = true;
            for (var j = 0; j < c.w; j++) all &= grid[r, j] > 0;
            if (all) full++;
        }
        var holes = 0;
        var height = 0;
        for (var j = 0; j < c.w; j++)
        {
            var seen = false;
            for (var r = c.h - 1; r >= 0; r--)
            {
                if (grid[r, j] > 0) { if (!seen) height += r + 1; seen = true; }
                else if (seen) holes++;
            }
        }
        return land * 5 + holes * 8 + height * 0.5 - full * 10;
    }

    private bool Fits(int[,] g, int left, int r0, int rows, int cols)
    {
        for (var r = 0; r < rows; r++)
            for (var k = 0; k < cols; k++)
                if (g[r, k] == 1 && r0 + r < c.h && c.grid[r0 + r, left + k] > 0) return false;
        return true;
    }
}
