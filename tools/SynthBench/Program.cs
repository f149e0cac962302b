// Prints how long the sound synthesizer takes: each clip alone (first call, which includes
// JIT compilation, and the best of several warm calls) and the whole bank through RenderAll.
// Run in Release: dotnet run -c Release --project tools/SynthBench [-- --runs N]
using System.Diagnostics;
using Kolvane.Game.Frontend.Audio.Synth;

int runs = 5;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--runs" && int.TryParse(args[i + 1], out int r) && r > 0) runs = r;

Console.WriteLine($"cores: {Environment.ProcessorCount}, runs: {runs}");

// Cold: the very first RenderAll of the process, as at game start-up.
var sw = Stopwatch.StartNew();
var first = SoundBank.RenderAll();
double coldAll = sw.Elapsed.TotalMilliseconds;

// A yardstick for reading the figures on other machines: one multiply-add per sample over a
// music-sized stereo buffer, best of the runs.
var yard = new float[44100 * 55 * 2];
double reference = double.MaxValue;
for (int k = 0; k < runs; k++)
{
    sw.Restart();
    for (int i = 0; i < yard.Length; i++) yard[i] = yard[i] * 0.5f + 0.25f;
    reference = Math.Min(reference, sw.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"yardstick: {reference:F1} ms for one scalar multiply-add over {yard.Length / 1e6:F1} M samples");

Console.WriteLine();
Console.WriteLine($"{"clip",-18} {"seconds",8} {"ch",3} {"first ms",9} {"best ms",9}");
double sumBest = 0;
foreach (string name in SoundBank.ClipNames)
{
    sw.Restart();
    var clip = SoundBank.Render(name);
    double once = sw.Elapsed.TotalMilliseconds;
    double best = double.MaxValue;
    for (int k = 0; k < runs; k++)
    {
        sw.Restart();
        SoundBank.Render(name);
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
    }
    sumBest += best;
    Console.WriteLine($"{name,-18} {clip.Seconds,8:F3} {clip.Channels,3} {once,9:F2} {best,9:F2}");
}

double bestAll = double.MaxValue;
for (int k = 0; k < runs; k++)
{
    sw.Restart();
    SoundBank.RenderAll();
    bestAll = Math.Min(bestAll, sw.Elapsed.TotalMilliseconds);
}

double audio = first.Values.Sum(c => c.Seconds);
Console.WriteLine();
Console.WriteLine($"one core, all clips (sum of best):  {sumBest,8:F1} ms for {audio:F1} s of audio");
Console.WriteLine($"RenderAll, first call (cold):       {coldAll,8:F1} ms");
Console.WriteLine($"RenderAll, best warm call:          {bestAll,8:F1} ms");
