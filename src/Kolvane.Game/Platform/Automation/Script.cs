/*
 * Turns the text of an automation script into the list of steps that ScriptRunner plays. Load
 * reads a file and passes it to Parse, which cuts the text into lines and has ParseLine make one
 * ScriptStep from each line that holds a step. What a step's Text, Number, Ints or Value mean
 * depends on its Kind, so ParseLine and ScriptRunner.Run must agree on them. Only the form of a
 * line is checked here; whether a scene, node or Vars field exists shows when the step is played.
 * ScriptException serves both stages: a line that does not parse and a step that fails.
 */
using System.Globalization;

namespace Kolvane.Game.Platform.Automation;

/// <summary>A script that cannot be parsed or whose step failed; names the source and line.</summary>
public sealed class ScriptException(string source, int line, string message)
    : Exception($"{source}:{line}: {message}")
{
    public string ScriptName { get; } = source;
    /// <summary>
    /// Counted from 1; ScriptRunner passes 0 when it fails with no step current.
    /// </summary>
    public int Line { get; } = line;
    /// <summary>
    /// The message without the "source:line:" prefix that the exception's own Message carries.
    /// </summary>
    public string Reason { get; } = message;
}

/// <summary>
/// A new kind needs a case in ParseLine and one in ScriptRunner.Run, whose default fails with "step
/// not supported". ScriptRunner.Fail puts the lower-cased name into its messages, so KeyTap reads
/// "keytap" there.
/// </summary>
public enum StepKind
{
    Scene, Wait, Frames, KeyDown, KeyUp, KeyTap, Press, Release, Click, Text, Pointer, PointerDown,
    PointerUp, Wheel, Pref, Var, Row, Next, Dump, Inspect, Screenshot, Until,
}

/// <summary>One parsed step: its kind, its line, and its arguments in parsed form.</summary>
public sealed record ScriptStep(int Line, StepKind Kind, string Text = "", double Number = 0, double Number2 = 0,
    int[]? Ints = null, Key Key = Key.Space, string Value = "", bool ValueIsText = false, bool Negate = false)
{
    public string Source { get; init; } = "script";

    /// <summary>The step's line as written (comments removed).</summary>
    public string Raw { get; init; } = "";
}

/// <summary>
/// A parsed automation script: one step per line, "#" (at the start or after a space) begins a
/// comment, blank lines are skipped. Parsing checks every line before anything runs.
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Private so that Parse is the way in: the steps of a Script have all been through ParseLine.
    /// </summary>
    private Script(string source, IReadOnlyList<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    public string Source { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The key names scripts use.</summary>
    public static readonly IReadOnlyDictionary<string, Key> KeyNames = new Dictionary<string, Key>(StringComparer.Ordinal)
    {
        ["Left"] = Key.Left, ["Right"] = Key.Right, ["Up"] = Key.Up, ["Down"] = Key.Down,
        ["Space"] = Key.Space, ["Z"] = Key.Z, ["X"] = Key.X, ["Escape"] = Key.Escape, ["Enter"] = Key.Enter,
        ["Backspace"] = Key.Backspace, ["Zero"] = Key.Zero, ["One"] = Key.One, ["A"] = Key.A, ["S"] = Key.S,
        ["F11"] = Key.F11,
    };

    /// <summary>
    /// Only the file name goes into messages, as in "intro.txt:3: ...". A file that can't be read
    /// throws its own IO exception, not a ScriptException.
    /// </summary>
    public static Script Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Parses a whole script; throws ScriptException naming the first bad line.</summary>
    public static Script Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Blank and comment lines still count towards i, so the number matches the line in an
            // editor. ParseLine leaves Source and Raw unset; Raw is what ScriptRunner later hands
            // to the recorder.
            steps.Add(ParseLine(line, i + 1, source) with { Source = source, Raw = line });
        }
        return new Script(source, steps);
    }

    private static string StripComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // A "#" inside a word stays, so "click Item#2" keeps its whole name while "click Item
            // #2" becomes "click Item".
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        }
        return line;
    }

    private static ScriptStep ParseLine(string line, int n, string source)
    {
        var space = line.IndexOfAny(new[] { ' ', '\t' });
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        // args drops the spacing between words and rest keeps it, so steps whose value may hold
        // spaces cut it from rest.
        var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);

        // Builds the exception without throwing it, so callers can write "throw Bad(...)" inside
        // an expression.
        ScriptException Bad(string why) => new(source, n, $"{verb}: {why}");

        void Count(int expected, string usage)
        {
            if (args.Length != expected) throw Bad($"expected \"{usage}\"");
        }

        string Rest(string usage)
        {
            if (rest.Length == 0) throw Bad($"expected \"{usage}\"");
            return rest;
        }

        // Takes digits with an optional leading sign, the same in every culture; "1.0", "1,000"
        // and values beyond the int range fail.
        int Int(string s, string what) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? v : throw Bad($"{what} must be an integer, not \"{s}\"");

        // Exponents such as "1e3" are accepted. "NaN" and "Infinity" would parse as doubles, so
        // IsFinite turns them away.
        double Num(string s, string what) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                ? v : throw Bad($"{what} must be a number, not \"{s}\"");

        switch (verb)
        {
            case "scene":
                Count(1, "scene NAME");
                return new ScriptStep(n, StepKind.Scene, args[0]);
            case "wait":
            {
                Count(1, "wait SECONDS");
                var s = Num(args[0], "SECONDS");
                if (s < 0) throw Bad("SECONDS must not be negative");
                return new ScriptStep(n, StepKind.Wait, Number: s);
            }
            case "frames":
            {
                Count(1, "frames N");
                var f = Int(args[0], "N");
                if (f < 0) throw Bad("N must not be negative");
                return new ScriptStep(n, StepKind.Frames, Number: f);
            }
            case "key":
            {
                Count(2, "key down|up|tap KEY");
                var kind = args[0] switch
                {
                    "down" => StepKind.KeyDown,
                    "up" => StepKind.KeyUp,
                    "tap" => StepKind.KeyTap,
                    _ => throw Bad($"expected down, up or tap, not \"{args[0]}\""),
                };
                // The lookup is case-sensitive: "Space" is a key, "space" is not.
                if (!KeyNames.TryGetValue(args[1], out var key))
                    throw Bad($"unknown key \"{args[1]}\" (keys: {string.Join(' ', KeyNames.Keys)})");
                return new ScriptStep(n, kind, args[1], Key: key);
            }
            case "press": return new ScriptStep(n, StepKind.Press, Rest("press NAME"));
            case "release": return new ScriptStep(n, StepKind.Release, Rest("release NAME"));
            case "click": return new ScriptStep(n, StepKind.Click, Rest("click NAME"));
            case "inspect": return new ScriptStep(n, StepKind.Inspect, Rest("inspect NAME"));
            case "screenshot": return new ScriptStep(n, StepKind.Screenshot, Rest("screenshot PATH"));
            case "text": return new ScriptStep(n, StepKind.Text, Rest("text STRING"));
            case "until":
            {
                // until PATH [not] TEXT: TEXT is the rest of the line, spaces and all.
                if (args.Length < 2) throw Bad("expected \"until PATH [not] VALUE\"");
                var path = args[0];
                // rest is trimmed and path is its first word, so the search finds it at the start
                // and what follows is the value with its inner spaces.
                var value = rest[(rest.IndexOf(path, StringComparison.Ordinal) + path.Length)..].Trim();
                // Needs a third word, so "until a.b not" waits for the text "not" itself, while
                // "until a.b not true" gives the value "true" with Negate set.
                var negate = args.Length >= 3 && args[1] == "not";
                if (negate) value = value[3..].Trim();
                // Rejects "a..b" or ".a", whose empty parts would name no field in the dump.
                if (path.Split('.').Any(part => part.Length == 0)) throw Bad($"bad dump path \"{path}\"");
                return new ScriptStep(n, StepKind.Until, path, Value: value, Negate: negate);
            }
            case "pointer":
            {
                var kind = StepKind.Pointer;
                var xy = args;
                if (args.Length == 3 && args[0] is "down" or "up")
                {
                    kind = args[0] == "down" ? StepKind.PointerDown : StepKind.PointerUp;
                    xy = args[1..];
                }
                if (xy.Length != 2) throw Bad("expected \"pointer [down|up] X Y\"");
                return new ScriptStep(n, kind, rest, Number: Num(xy[0], "X"), Number2: Num(xy[1], "Y"));
            }
            case "wheel":
                Count(1, "wheel N");
                return new ScriptStep(n, StepKind.Wheel, Number: Num(args[0], "N"));
            case "pref":
            {
                if (args.Length < 2) throw Bad("expected \"pref KEY VALUE\"");
                var value = rest[(rest.IndexOf(args[0], StringComparison.Ordinal) + args[0].Length)..].Trim();
                var quoted = value.Length >= 2 && value[0] == '"' && value[^1] == '"';
                if (quoted) value = value[1..^1];
                // Decides between SetInt and SetString in ScriptRunner, which parses the number
                // again with the same style and so can't fail on it. 12 is stored as an int; "12"
                // in quotes, or 3000000000, which overflows an int, as text.
                var isText = quoted || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                return new ScriptStep(n, StepKind.Pref, args[0], Value: value, ValueIsText: isText);
            }
            case "var":
            {
                if (args.Length < 2) throw Bad("expected \"var NAME VALUE\"");
                var value = rest[(rest.IndexOf(args[0], StringComparison.Ordinal) + args[0].Length)..].Trim();
                // The value stays text here because its type depends on the field;
                // ScriptRunner.SetVar parses it. Quotes make an empty text possible.
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                return new ScriptStep(n, StepKind.Var, args[0], Value: value);
            }
            case "row":
            {
                Count(2, "row R CODES");
                var row = Int(args[0], "R");
                // ToArray runs the parsing now, so a bad code fails here and not during play.
                // Ranges are left to the board's ScriptRow.
                var codes = args[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => Int(c, "a cell code")).ToArray();
                // Reached by a list of commas alone, since empty entries are dropped.
                if (codes.Length == 0) throw Bad("CODES is empty");
                return new ScriptStep(n, StepKind.Row, Number: row, Ints: codes);
            }
            case "next":
                Count(2, "next NUM ROT");
                return new ScriptStep(n, StepKind.Next, Ints: new[] { Int(args[0], "NUM"), Int(args[1], "ROT") });
            case "dump":
                Count(0, "dump");
                return new ScriptStep(n, StepKind.Dump);
            default:
                // Not built with Bad, which would put the unknown word in front a second time.
                throw new ScriptException(source, n, $"unknown step \"{verb}\"");
        }
    }
}
