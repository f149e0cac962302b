// Opens a window, draws one frame, reports when it was presented and, on exit, its peak
// memory: the same two lines, in the same format, as the game's --report-startup.
// Usage: MinimalRaylib [--quit-after SECONDS]
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

var quitAfter = 0.0;
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--quit-after") quitAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Minimal");
Raylib.SetTargetFPS(120);
var clock = Stopwatch.StartNew();
var first = true;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("minimal", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first-frame-ms {0:F1}", since.TotalMilliseconds));
        Console.Out.Flush();
    }
} while (clock.Elapsed.TotalSeconds < quitAfter && !Raylib.WindowShouldClose());

var hwm = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) ?? "VmHWM: 0 kB";
Console.WriteLine("peak-memory-kib " + new string(hwm.Where(char.IsDigit).ToArray()));
Raylib.CloseWindow();
