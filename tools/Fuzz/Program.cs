using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kolvane.Fuzz;

// Mutation fuzzing of every parser that reads bytes from outside the game: level files,
// prefs.json, device.json, the cloud-save content text, automation scripts and cached WAV clips. Seeded and bounded
// in count and time; prints, per parser, the inputs tried, the failures and the inputs per second.
// A failure prints the input that caused it (as base64) and the tool exits 1.
//
//   dotnet run -c Release --project tools/Fuzz -- [--seed N] [--count N] [--seconds S] [--parser NAME] [--million]

var seed = 1;
var count = 5000;
var seconds = 20.0;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--count": count = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--parser": only = Next(); break;
        case "--million": count = 1_000_000; seconds = 3600; break;
        default:
            Console.Error.WriteLine($"fuzz: unknown argument {args[i]}");
            return 2;
    }
}

// The parsers log what they refuse; a million refusals would only drown the figures.
Kolvane.Game.Platform.Log.Sink = _ => { };

var targets = Targets.All.Where(t => only == null || t.Name == only).ToList();
if (targets.Count == 0)
{
    Console.Error.WriteLine($"fuzz: no parser named {only} (parsers: {string.Join(' ', Targets.All.Select(t => t.Name))})");
    return 2;
}

Console.WriteLine($"fuzz: seed {seed}, up to {count} inputs and {seconds:F0} s per parser");
Console.WriteLine($"{"parser",-10} {"inputs",9} {"failures",9} {"inputs/s",10}");
var failedAny = false;
foreach (var target in targets)
{
    var random = new Random(HashCode.Combine(seed, target.Name.Length, target.Name[0]));
    var mutator = new Mutator(random, target.Corpus, target.Tokens);
    var watch = Stopwatch.StartNew();
    var tried = 0;
    var failures = 0;
    var seen = new HashSet<string>();
    while (tried < count && watch.Elapsed.TotalSeconds < seconds)
    {
        // The corpus itself first, then its mutations.
        var input = tried < target.Corpus.Count ? target.Corpus[tried] : mutator.Next();
        tried++;
        var problem = target.Check(input);
        if (problem == null) continue;
        failures++;
        failedAny = true;
        // One report per kind of problem (its first words), with the first input that showed it.
        if (seen.Add(problem.Length > 48 ? problem[..48] : problem) && seen.Count <= 10)
            Console.WriteLine($"  FAIL {target.Name}: {problem}\n       input (base64): {Convert.ToBase64String(input)}\n       input (text):   {Printable(input)}");
    }
    var rate = tried / Math.Max(watch.Elapsed.TotalSeconds, 1e-6);
    Console.WriteLine($"{target.Name,-10} {tried,9} {failures,9} {rate,10:F0}");
}
Console.WriteLine(failedAny ? "fuzz: failures found" : "fuzz: no failures");
return failedAny ? 1 : 0;

static string Printable(byte[] input)
{
    var text = Encoding.UTF8.GetString(input);
    var sb = new StringBuilder();
    foreach (var c in text.Length > 300 ? text[..300] + "…" : text)
        sb.Append(c is >= ' ' and < (char)0x7F or '…' ? c.ToString() : $"\\u{(int)c:X4}");
    return sb.ToString();
}
