// Desktop benchmarks, printed as figures (never asserted): start-up time to the first presented
// title frame and peak memory at the title, each as a ratio against a minimal Raylib-cs program
// measured side by side in the same run; and the CPU cost of a frame on a full board with
// effects running. Needs an X display: uses $DISPLAY, or starts its own Xvfb when there is none.
// Also the same two figures for the packaged builds (tools/package).
// Run in Release: dotnet run -c Release --project tools/DesktopBench [-- --runs N]
using System.Diagnostics;
using System.Globalization;

var inv = CultureInfo.InvariantCulture;
var runs = 5;
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--runs" && int.TryParse(args[i + 1], out var r) && r > 0) runs = r;

var root = FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("Kolvane.sln not found above " + AppContext.BaseDirectory);
var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
var game = Path.Combine(root, "src", "Kolvane.Desktop", "bin", config, "net10.0", "Kolvane");
var minimal = Path.Combine(root, "tools", "MinimalRaylib", "bin", config, "net10.0", "MinimalRaylib");
foreach (var exe in new[] { game, minimal })
    if (!File.Exists(exe)) { Console.Error.WriteLine($"missing {exe}: build the solution in {config} first"); return 1; }

Process? xvfb = null;
var display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    display = ":97";
    try
    {
        // -noreset: a bare X server resets itself whenever its last client leaves, and the next
        // program to connect waits out the reset; a desktop session never does.
        xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x1024x24 -nolisten tcp -noreset") { RedirectStandardError = true, UseShellExecute = false });
        Thread.Sleep(500);
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine("no DISPLAY and no Xvfb to start: install xvfb or run under a display");
        return 1;
    }
}

// A display given from outside may be a bare X server that resets when its last client leaves:
// this connection stays open for the whole run, as a desktop session's own programs do, so no
// program measured here starts while the server is resetting after the one before.
var held = XDisplay.Hold(display);
var dataDir = Directory.CreateTempSubdirectory("kolvane-bench-").FullName;
try
{
    Console.WriteLine($"cores {Environment.ProcessorCount}, {config} build, display {display}, {runs} runs each, alternating");
    // One unmeasured run each: file caches, font cache.
    Measure(minimal, []);
    Measure(game, ["--data-dir", dataDir, "--report-startup", "--quit-after", "0.5"]);

    var gameStart = new List<double>();
    var minStart = new List<double>();
    var gameMem = new List<double>();
    var minMem = new List<double>();
    for (var k = 0; k < runs; k++)
    {
        var m = Measure(minimal, ["--quit-after", "1.5"]);
        var g = Measure(game, ["--data-dir", dataDir, "--report-startup", "--quit-after", "1.5"]);
        minStart.Add(m.StartupMs); minMem.Add(m.PeakKib);
        gameStart.Add(g.StartupMs); gameMem.Add(g.PeakKib);
    }
    double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    Console.WriteLine();
    Console.WriteLine(string.Format(inv, "start-up to first presented frame (median of {0}, from process start; cache warm):", runs));
    Console.WriteLine(string.Format(inv, "  minimal Raylib-cs  {0,8:F0} ms", Median(minStart)));
    Console.WriteLine(string.Format(inv, "  Kolvane title      {0,8:F0} ms", Median(gameStart)));
    Console.WriteLine(string.Format(inv, "  ratio              {0,8:F2} x   (target <= 2.00)", Median(gameStart) / Median(minStart)));
    Console.WriteLine("peak memory (VmHWM) after 1.5 s on the first screen:");
    Console.WriteLine(string.Format(inv, "  minimal Raylib-cs  {0,8:F1} MiB", Median(minMem) / 1024));
    Console.WriteLine(string.Format(inv, "  Kolvane title      {0,8:F1} MiB", Median(gameMem) / 1024));
    Console.WriteLine(string.Format(inv, "  ratio              {0,8:F2} x   (target <= 1.50)", Median(gameMem) / Median(minMem)));

    // What a player who installed the package starts: both programs published the same way
    // (self-contained, ReadyToRun), measured side by side like the figures above.
    var packDir = Directory.CreateTempSubdirectory("kolvane-bench-pack-").FullName;
    try
    {
        var packedGame = Path.Combine(packDir, "game", "bin", "Kolvane");
        // Its own data folder: each build keeps only its own atlas in the cache, so sharing one
        // would make the runs after these start from an empty cache.
        var packedData = Path.Combine(packDir, "data");
        var packedMinimal = Path.Combine(packDir, "minimal", "MinimalRaylib");
        var rid = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        RunTool(Path.Combine(root, "tools", "package", "package.sh"), [Path.Combine(packDir, "game")]);
        RunTool("dotnet", ["publish", Path.Combine(root, "tools", "MinimalRaylib", "MinimalRaylib.csproj"), "-c", "Release", "-r", rid, "--self-contained",
            "-p:PublishReadyToRun=true", "-p:DebugType=None", "-p:DebugSymbols=false", "-o", Path.GetDirectoryName(packedMinimal)!, "--nologo", "-v", "quiet"]);
        Measure(packedMinimal, []);
        Measure(packedGame, ["--data-dir", packedData, "--report-startup", "--quit-after", "0.5"]);
        var pGame = new List<(double StartupMs, double PeakKib)>();
        var pMin = new List<(double StartupMs, double PeakKib)>();
        for (var k = 0; k < runs; k++)
        {
            pMin.Add(Measure(packedMinimal, ["--quit-after", "1.5"]));
            pGame.Add(Measure(packedGame, ["--data-dir", packedData, "--report-startup", "--quit-after", "1.5"]));
        }
        double M(List<(double StartupMs, double PeakKib)> v, bool mem) => Median(v.Select(x => mem ? x.PeakKib : x.StartupMs).ToList());
        Console.WriteLine(string.Format(inv, "packaged builds (tools/package: self-contained, ReadyToRun; median of {0}):", runs));
        Console.WriteLine(string.Format(inv, "  start-up  minimal {0,6:F0} ms, Kolvane {1,6:F0} ms, ratio {2:F2} x   (target <= 1.20)", M(pMin, false), M(pGame, false), M(pGame, false) / M(pMin, false)));
        Console.WriteLine(string.Format(inv, "  memory    minimal {0,6:F1} MiB, Kolvane {1,6:F1} MiB, ratio {2:F2} x   (target <= 1.25)", M(pMin, true) / 1024, M(pGame, true) / 1024, M(pGame, true) / M(pMin, true)));
    }
    finally
    {
        Directory.Delete(packDir, recursive: true);
    }

    // By default the game hosts its game-services server in-process (unless one already answers
    // on this machine); pointed at another server it hosts none, which shows the window's own cost.
    var remote = new List<(double StartupMs, double PeakKib)>();
    for (var k = 0; k < runs; k++)
        remote.Add(Measure(game, ["--data-dir", dataDir, "--report-startup", "--quit-after", "1.5", "--server", "http://127.0.0.1:9/"]));
    Console.WriteLine(string.Format(inv, "with the services server elsewhere (--server, nothing hosted; median of {0}): {1:F0} ms ({2:F2} x), {3:F1} MiB ({4:F2} x)", runs,
        Median(remote.Select(c => c.StartupMs).ToList()), Median(remote.Select(c => c.StartupMs).ToList()) / Median(minStart),
        Median(remote.Select(c => c.PeakKib).ToList()) / 1024, Median(remote.Select(c => c.PeakKib).ToList()) / Median(minMem)));

    // The figures above are for a normal start, which finds the painted atlas and the rendered
    // sounds in the data directory's cache. The first start after a build paints and renders.
    var cold = new List<(double StartupMs, double PeakKib)>();
    for (var k = 0; k < Math.Min(runs, 3); k++)
    {
        var fresh = Directory.CreateTempSubdirectory("kolvane-bench-cold-").FullName;
        try { cold.Add(Measure(game, ["--data-dir", fresh, "--report-startup", "--quit-after", "1.5"])); }
        finally { Directory.Delete(fresh, recursive: true); }
    }
    Console.WriteLine(string.Format(inv, "first start after a build (empty cache, median of {0}): {1:F0} ms ({2:F2} x), {3:F1} MiB ({4:F2} x)", cold.Count,
        Median(cold.Select(c => c.StartupMs).ToList()), Median(cold.Select(c => c.StartupMs).ToList()) / Median(minStart),
        Median(cold.Select(c => c.PeakKib).ToList()) / 1024, Median(cold.Select(c => c.PeakKib).ToList()) / Median(minMem)));

    Console.WriteLine("frame cost on a full board with effects (synthetic scene, 1200 frames):");
    var frames = Run(game, ["--data-dir", dataDir, "--bench-frames", "1200"]);
    foreach (var line in frames.Where(l => l.StartsWith("frames", StringComparison.Ordinal) || l.Contains("-ms-per-frame", StringComparison.Ordinal)))
        Console.WriteLine("  " + line);
    // The real Classic game: a board filled to row 14 with every kind and both lock levels, one
    // gap per row, and the down key held so that pieces drop, lock and clear all the time.
    var fill = Path.Combine(dataDir, "classic-bench.txt");
    var script = new List<string> { "scene CLASSIC", "wait 4" };
    for (var row = 0; row < 15; row++)
    {
        var gap = row * 3 % 11;
        var codes = Enumerable.Range(0, 11).Select(c => c == gap ? 0 : (1 + (row + c) % 9) * 10 + (row + c) % 3);
        script.Add($"row {row} {string.Join(',', codes)}");
    }
    script.Add("key down Down");
    script.Add("wait 1");
    File.WriteAllLines(fill, script);
    Console.WriteLine("frame cost in the Classic game, board filled, pieces dropping and clearing (1200 frames):");
    var classic = Run(game, ["--data-dir", dataDir, "--script", fill, "--bench-frames", "1200"]);
    var figures = classic.Where(l => l.StartsWith("frames", StringComparison.Ordinal) || l.Contains("-ms-per-frame", StringComparison.Ordinal)).ToList();
    if (figures.Count == 0) Console.WriteLine("  (no figures: the Classic scene could not be set up)");
    foreach (var line in figures) Console.WriteLine("  " + line);
    Console.WriteLine("  target: cpu-ms-per-frame mean < 1.000 (12% of the 8.3 ms budget at 120 fps)");
    return 0;
}
finally
{
    Directory.Delete(dataDir, recursive: true);
    XDisplay.Release(held);
    if (xvfb != null) { xvfb.Kill(); xvfb.Dispose(); }
}

(double StartupMs, double PeakKib) Measure(string exe, string[] arguments)
{
    var lines = Run(exe, arguments);
    double Get(string key) => lines.Where(l => l.StartsWith(key + " ", StringComparison.Ordinal))
        .Select(l => double.Parse(l[(key.Length + 1)..], inv)).DefaultIfEmpty(double.NaN).First();
    return (Get("first-frame-ms"), Get("peak-memory-kib"));
}

List<string> Run(string exe, string[] arguments)
{
    // A game still closing keeps its services server's port a moment; the next game would
    // then use that server instead of hosting its own, and measure lighter than a real start.
    WaitForPortFree(7707);
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    var lines = new List<string>();
    while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
    if (!p.WaitForExit(60_000)) p.Kill();
    return lines;
}

static void RunTool(string file, string[] arguments)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed with exit code {p.ExitCode}");
}

static void WaitForPortFree(int port)
{
    for (var i = 0; i < 100; i++)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, port);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return;
        }
        Thread.Sleep(50);
    }
}

static string? FindRoot(string from)
{
    for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Kolvane.sln"))) return d.FullName;
    return null;
}

/// <summary>A connection to the X display held open by the benchmark itself.</summary>
internal static partial class XDisplay
{
    public static IntPtr Hold(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) Console.Error.WriteLine($"cannot connect to the display {display}: the X server may reset between runs");
            return d;
        }
        catch (DllNotFoundException)
        {
            Console.Error.WriteLine("libX11.so.6 not found: the X server may reset between runs");
            return IntPtr.Zero;
        }
    }

    public static void Release(IntPtr d)
    {
        if (d != IntPtr.Zero) _ = XCloseDisplay(d);
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
