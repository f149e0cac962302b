using System.Diagnostics;
using System.Text;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;

// Headless speed figures. Each measurement runs for a bounded wall-clock time.
//   dotnet run -c Release --project tools/Bench [-- SECONDS]
//   dotnet run -c Release --project tools/Bench -- --kill-test [SECONDS]   (the preference file kill test alone)
if (args.Length == 2 && args[0] == "--prefs-writer") return PrefsWriter(args[1]);
var killOnly = args.Length > 0 && args[0] == "--kill-test";
if (killOnly) args = args[1..];
var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2.0;
Log.Sink = _ => { };
if (killOnly) return KillTest(seconds) ? 0 : 1;

Console.WriteLine($"Kolvane headless benchmark ({seconds:0.#} s per figure, 1/120 s frames)");
Idle(seconds);
Runner(seconds);
return KillTest(seconds) ? 0 : 1;

// Writes preferences as fast as it can until it is killed.
static int PrefsWriter(string dir)
{
    var store = new FilePreferenceStore(dir);
    var n = store.GetInt("counter");
    Console.WriteLine("ready");
    while (true)
    {
        n++;
        store.SetInt("counter", n);
        store.SetString("clearLevel", Pattern(n));
    }
}

// Every step's list is its own: the number first, then the usual list length of a player's file.
static string Pattern(int n) => $"{n}:" + string.Concat(Enumerable.Repeat(n % 2 == 0 ? "1," : "0,", 1500));

// Kills a writer process at random moments; every time the file must open whole, holding exactly
// what the writer had saved before the kill.
static bool KillTest(double seconds)
{
    // A folder of its own: a file left by an earlier run must never count as this run's.
    var dir = Directory.CreateTempSubdirectory("kolvane-kill-").FullName;
    var rng = new Random(1);
    int kills = 0, damaged = 0, last = 0;
    var lastText = "";
    long writes = 0;
    var sw = Stopwatch.StartNew();
    try
    {
        while (sw.Elapsed.TotalSeconds < seconds || kills < 5)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(CountingWriter).Assembly.Location);
            psi.ArgumentList.Add("--prefs-writer");
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadLine(); // "ready"
            Thread.Sleep(rng.Next(5, 120));
            p.Kill();
            p.WaitForExit();
            kills++;
            var store = new FilePreferenceStore(dir);
            var counter = store.GetInt("counter");
            var text = store.GetString("clearLevel");
            var problem = KillDamage(store, last, lastText, counter, text);
            if (problem != null)
            {
                damaged++;
                var files = string.Join(", ", Directory.GetFiles(dir).Select(f => $"{Path.GetFileName(f)} ({new FileInfo(f).Length} B)"));
                Console.WriteLine($"damaged file after kill {kills}: {problem}; counter {counter} (before the kill {last}), list \"{Head(text)}\" (before \"{Head(lastText)}\"); folder: {files}");
                if (store.SetAsidePath != null) Console.WriteLine($"  {Path.GetFileName(store.SetAsidePath)}: {Head(File.ReadAllText(store.SetAsidePath).ReplaceLineEndings(" "), 200)}");
            }
            writes += Math.Max(0, counter - last);
            last = counter;
            lastText = text;
        }
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
    Console.WriteLine($"preference file kill test:  {kills} kills during {writes:N0} atomic writes, {damaged} damaged files ({writes / sw.Elapsed.TotalSeconds:N0} writes/s incl. start-ups)");
    return damaged == 0;
}

// The writer started from the file as it was (counter `last`, list `lastText`) and saves, for
// n = last+1, last+2, ..., the counter n and then the list of n, each as its own atomic write.
// After a kill the file holds the last step whole, or that step's counter with the list from
// before it: the list of the step before, or the starting list when the kill came in the first
// step. Anything else, a file that had to be set aside, or one that could not be read is damage.
static string? KillDamage(FilePreferenceStore store, int last, string lastText, int counter, string text)
{
    if (store.SetAsidePath != null) return "the file could not be read whole and was set aside";
    if (store.MemoryOnlyReason != null) return store.MemoryOnlyReason;
    if (counter < last) return "the counter went back";
    var listBefore = counter - 1 <= last ? lastText : Pattern(counter - 1);
    if (counter == last ? text != lastText : text != Pattern(counter) && text != listBefore)
        return "the list belongs to neither the counter's step nor the step before";
    return null;
}

static string Head(string text, int length = 16) => text.Length > length ? text[..length] + "..." : text;

static App NewGame()
{
    var options = CommandLine.Parse(new[] { "--headless" });
    var app = HostSetup.CreateApp(HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput()));
    HeadlessHost.RunFrames(app, 120); // start the first scene and let it settle
    return app;
}

static void Idle(double seconds)
{
    var app = NewGame();
    HeadlessHost.RunFrames(app, 20_000); // warm-up
    long frames = 0;
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < seconds)
    {
        HeadlessHost.RunFrames(app, 10_000);
        frames += 10_000;
    }
    var fps = frames / sw.Elapsed.TotalSeconds;
    Console.WriteLine($"idle scene ({app.ActiveScene?.Name}, {app.AllNodes().Count()} nodes): {fps,12:N0} frames/s  (target >= 100,000: {(fps >= 100_000 ? "met" : "NOT met")})");
    app.Shutdown();
}

static void Runner(double seconds)
{
    // A script of the usual mix: taps, waits, clicks and a dump every 30 frames.
    var sb = new StringBuilder("scene TITLE\n");
    for (var i = 0; i < 2_000; i++) sb.Append("key tap Right\nframes 10\npointer 10 20\nwheel 1\nkey tap Space\nwait 0.1\ndump\n");
    var script = Script.Parse(sb.ToString(), "bench");
    long frames = 0, dumps = 0;
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < seconds)
    {
        var app = NewGame();
        var before = app.Frame;
        var output = new CountingWriter();
        var runner = new ScriptRunner(app, script, output);
        if (runner.RunToEnd(HeadlessHost.FrameSeconds) != 0) throw new InvalidOperationException(runner.Failure!.Message);
        frames += app.Frame - before;
        dumps += output.Lines;
        app.Shutdown();
    }
    var t = sw.Elapsed.TotalSeconds;
    Console.WriteLine($"automation runner:        {frames / t,12:N0} frames/s, {dumps / t,8:N0} dumps/s ({frames / 120.0 / t:N0}x real time)");
}

sealed class CountingWriter : TextWriter
{
    public long Lines;
    public override Encoding Encoding => Encoding.UTF8;
    public override void Write(char value) { if (value == '\n') Lines++; }
    public override void Write(string? value) { if (value != null) foreach (var c in value) if (c == '\n') Lines++; }
}
