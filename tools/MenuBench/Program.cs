/*
 * Runs the real game without a window and times its level list. SceneStart loads the scene again
 * and again and reports the first load apart from the median of the rest; Scrolling times single
 * frames while a spring, a finger or the wheel moves the list. Each measurement builds its own
 * game through NewGame and shuts it down at the end, so no state carries over between them.
 * Results are printed beside their targets, but a missed target does not change the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.StageSelect;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;

// Stage select figures: how long the scene takes to start with its 1500 buttons, and what a frame
// costs while the list scrolls (the game step plus collecting what the window would draw).
//   dotnet run -c Release --project tools/MenuBench [-- STARTS]
var starts = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 30;
// Drops log output, which would otherwise mix with the figures and add its cost to the timings.
Log.Sink = _ => { };

Console.WriteLine($"Kolvane stage select benchmark ({starts} scene starts, 1/120 s frames)");
SceneStart(starts);
Scrolling("spring to the last row", app => { });
Scrolling("finger drag", Drag);
Scrolling("mouse wheel", app => app.Input.Post(new WheelEvent(-1)));
return 0;

// Stores progress with the first levels marked as cleared, then runs ten frames before handing the
// game over. The count must not exceed Vars.maxLevel, the length of the list.
static App NewGame(int cleared)
{
    var options = CommandLine.Parse(new[] { "--headless" });
    var app = HostSetup.CreateApp(HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput()));
    var list = new int[Vars.maxLevel];
    for (var i = 0; i < cleared; i++) list[i] = 1;
    app.Prefs.SetString("clearLevel", Vars.ProgressText(list));
    HeadlessHost.RunFrames(app, 10);
    return app;
}

static void SceneStart(int starts)
{
    var app = NewGame(10);
    var wall = new List<double>();
    var cpu = new List<double>();
    for (var i = 0; i < starts; i++)
    {
        // Going back to the title makes the next load build the list from nothing. This step and
        // the collection after it stay outside the timing, so garbage from the last pass is not
        // charged to the new one.
        app.LoadScene("TITLE");
        app.Step(HeadlessHost.FrameSeconds);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var cpu0 = CurrentThreadCpu();
        var sw = Stopwatch.StartNew();
        app.LoadSceneNow("STAGESELECT"); // the builder
        app.Step(HeadlessHost.FrameSeconds); // the first frame: the controller's start makes the buttons
        sw.Stop();
        wall.Add(sw.Elapsed.TotalMilliseconds);
        cpu.Add((CurrentThreadCpu() - cpu0).TotalMilliseconds);
    }
    var nodes = app.ActiveScene!.Root.Descendants().Count();
    // The first start includes JIT compilation and is printed separately, so the median leaves it
    // out.
    var warmWall = Median(wall.Skip(1));
    var warmCpu = Median(cpu.Skip(1));
    Console.WriteLine($"scene start ({nodes} nodes):   first {wall[0],7:0.00} ms wall, {cpu[0],7:0.00} ms CPU (includes JIT)");
    Console.WriteLine($"                              median {warmWall,7:0.00} ms wall, {warmCpu,7:0.00} ms CPU  (target < 50 ms CPU: {(warmCpu < 50 ? "met" : "NOT met")})");
    app.Shutdown();
}

static void Drag(App app)
{
    var view = app.FindTouchArea("dragArea");
    if (view == null) return;
    var p = new Vector2(view.WorldPosition.X, view.WorldPosition.Y);
    // The first call has to press the area. Later calls find it still pressed, because each one
    // ends with a new press moved to 30 units.
    if (app.Input.PressedArea == null)
    {
        app.Input.Post(new PointerEvent(p, PointerAction.Down));
        app.Input.Post(new PointerEvent(p + new Vector2(0, 30), PointerAction.Move));
    }
    // A quick flick: the list runs 40 units a frame, lifting and pressing again every 20 frames.
    app.Input.Post(new PointerEvent(p + new Vector2(0, 70), PointerAction.Move));
    // The pointer went from 30 to 70 units, which is 40 of travel. Lifting and pressing again at
    // the start point in the same call lets the next frame repeat the same stroke without leaving
    // the area.
    app.Input.Post(new PointerEvent(p + new Vector2(0, 70), PointerAction.Up));
    app.Input.Post(new PointerEvent(p, PointerAction.Down));
    app.Input.Post(new PointerEvent(p + new Vector2(0, 30), PointerAction.Move));
}

static void Scrolling(string what, Action<App> perFrame)
{
    var app = NewGame(1500);
    app.LoadSceneNow("STAGESELECT");
    // Start from the top so the spring crosses the whole list.
    app.Step(HeadlessHost.FrameSeconds);
    var panel = (SelectStagePanel)app.ActiveScene!.Controller!;
    // The label also selects the setup, so this text must match the one passed at the top of the
    // program.
    if (what != "spring to the last row")
    {
        // Brings the list to the top within 600 frames, then turns the spring off so that it does
        // not pull against the drag or the wheel.
        panel.spring.Begin(Vector3.Zero, SelectStagePanel.SpringStrength);
        HeadlessHost.RunFrames(app, 600);
        panel.spring.enabled = false;
    }
    else
    {
        panel.spring.Node.LocalPosition = Vector3.Zero;
        // Uses a strength of 2 in place of the panel's own and aims at the scroll position of
        // level 1500.
        panel.spring.Begin(new Vector3(0, SelectStagePanel.ScrollTarget(1500, 1500), 0), 2f);
    }
    var draw = new List<Node>(256);
    const int frames = 1200;
    var times = new double[frames];
    var startScroll = panel.Scroll;
    var maxLive = 0;
    for (var i = 0; i < frames; i++)
    {
        // Posting the input is not timed, but handling it is, since that happens inside the step.
        perFrame(app);
        var t0 = Stopwatch.GetTimestamp();
        app.Step(HeadlessHost.FrameSeconds);
        draw.Clear();
        DrawOrder.Collect(app.ActiveScene!.Root, draw);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var (first, last) = panel.ShownRows;
        // Both ends are included: rows 3 to 9 make 7.
        maxLive = Math.Max(maxLive, last - first + 1);
    }
    // Drops 60 warm-up frames and sorts the other 1140. The p99 is then index 1128, with 11 slower
    // frames above it, and the last entry is the maximum.
    var warm = times.Skip(60).ToArray();
    Array.Sort(warm);
    var mean = warm.Average();
    var p99 = warm[(int)(warm.Length * 0.99)];
    Console.WriteLine($"scrolling, {what,-22} {mean * 1000,7:0} us mean, {p99 * 1000,7:0} us p99, {warm[^1] * 1000,7:0} us max; " +
                      $"scrolled {panel.Scroll - startScroll,8:0} units, at most {maxLive} rows on  (target < 1 ms: {(p99 < 1 ? "met" : "NOT met")})");
    app.Shutdown();
}

static TimeSpan CurrentThreadCpu()
{
    // Process CPU time: this benchmark runs on one thread, and the figure includes GC work it causes.
    return Process.GetCurrentProcess().TotalProcessorTime;
}

// Takes the upper middle value, so 1, 2, 3, 4 gives 3; an empty input gives 0.
static double Median(IEnumerable<double> xs)
{
    var a = xs.Order().ToArray();
    return a.Length == 0 ? 0 : a[a.Length / 2];
}
