using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;

namespace Kolvane.Game.Platform.Automation;

/// <summary>
/// Plays a parsed script against a running game. The host owns the frame loop:
/// <code>while (runner.NextFrame()) { runner.StepFrame(dt); /* draw */ }</code>
/// <see cref="NextFrame"/> runs every step that needs no frame (inputs, dumps, set-up) and
/// returns true when the script wants one more frame, false when it is over; then
/// <see cref="Failure"/> tells a failed run from a finished one.
///
/// Timing rules: "scene" loads between frames and runs one frame (so the scene's Start has
/// run); "key tap" is key down, one frame, key up, one frame; "wait S" runs frames until S
/// seconds of game time have passed; "until" runs frames until the dump shows a value (at most
/// <see cref="UntilLimitSeconds"/>); input steps take effect at the next frame's snapshot,
/// touch-area steps act at once.
/// </summary>
public sealed class ScriptRunner
{
    private const double Epsilon = 1e-6;

    private readonly App app;
    private readonly Script script;
    private readonly TextWriter output;
    private readonly Func<string, bool>? screenshotHandler;
    private readonly IEnumerator<bool> steps;
    private ScriptStep? current;

    /// <param name="output">where dump and inspect lines go</param>
    /// <param name="screenshotHandler">writes a PNG of the window to a path (window host only); false on failure</param>
    public ScriptRunner(App app, Script script, TextWriter output, Func<string, bool>? screenshotHandler = null)
    {
        this.app = app;
        this.script = script;
        this.output = output;
        this.screenshotHandler = screenshotHandler;
        steps = Run().GetEnumerator();
    }

    public bool Finished { get; private set; }

    /// <summary>Why the run stopped early (names the script line), or null.</summary>
    public ScriptException? Failure { get; private set; }

    /// <summary>The line of the step being played, 0 before the first.</summary>
    public int CurrentLine => current?.Line ?? 0;

    public int ExitCode => Failure == null ? 0 : 1;

    /// <summary>Runs steps until one needs a frame; false once the script is over.</summary>
    public bool NextFrame()
    {
        if (Finished) return false;
        try
        {
            if (steps.MoveNext()) return true;
        }
        catch (ScriptException e)
        {
            Failure = e;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = Fail(e.GetType().Name + ": " + e.Message);
        }
        Finished = true;
        output.Flush();
        return false;
    }

    /// <summary>Steps the game one frame, turning an exception in game code into a failure of the current line.</summary>
    public void StepFrame(float dt)
    {
        try
        {
            app.Step(dt);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = Fail($"the game threw during frame {app.Frame}: {e.GetType().Name}: {e.Message}");
            Finished = true;
            output.Flush();
        }
    }

    /// <summary>Plays the whole script with fixed frames (the headless host); returns the exit code.</summary>
    public int RunToEnd(float dt)
    {
        while (NextFrame()) StepFrame(dt);
        return ExitCode;
    }

    /// <summary>How much game time an "until" step waits for its condition before it fails the run.</summary>
    public const double UntilLimitSeconds = 60;

    /// <summary>The dump value at a dotted path ("flags.isPause", "piece.cells.0"), or null where there is none.</summary>
    private static JsonNode? DumpPath(JsonNode? node, string path)
    {
        foreach (var part in path.Split('.'))
        {
            node = node switch
            {
                JsonObject o => o[part],
                JsonArray a when int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count => a[i],
                _ => null,
            };
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>A text holds for a value it spells (a string as it is, anything else as JSON) or for a list with such an element.</summary>
    private static bool Holds(JsonNode? node, string text) => node switch
    {
        null => text == "null",
        JsonArray a => a.Any(e => Holds(e, text)),
        JsonValue v when v.TryGetValue<string>(out var s) => s == text,
        _ => node.ToJsonString() == text,
    };

    private ScriptException Fail(string why) =>
        new(script.Source, current?.Line ?? 0, current == null ? why : $"{current.Kind.ToString().ToLowerInvariant()}: {why}");

    // Each yield asks the host for one frame.
    private IEnumerable<bool> Run()
    {
        foreach (var step in script.Steps)
        {
            current = step;
            switch (step.Kind)
            {
                case StepKind.Scene:
                    if (!app.Scenes.Contains(step.Text))
                        throw Fail($"no scene named \"{step.Text}\" (scenes: {string.Join(' ', app.Scenes.Names)})");
                    app.LoadSceneNow(step.Text);
                    app.Recorder?.OnScriptStep(step.Raw);
                    yield return true;
                    break;
                case StepKind.Wait:
                {
                    var until = app.Time + step.Number;
                    while (app.Time + Epsilon < until) yield return true;
                    break;
                }
                case StepKind.Frames:
                    for (var i = 0; i < (int)step.Number; i++) yield return true;
                    break;
                case StepKind.KeyDown:
                    app.Input.KeyDown(step.Key);
                    break;
                case StepKind.KeyUp:
                    app.Input.KeyUp(step.Key);
                    break;
                case StepKind.KeyTap:
                    app.Input.KeyDown(step.Key);
                    yield return true;
                    app.Input.KeyUp(step.Key);
                    yield return true;
                    break;
                case StepKind.Press:
                    Area(step.Text).Press();
                    break;
                case StepKind.Release:
                {
                    // The held area, even if it was switched off meanwhile (a release always ends a press).
                    var held = app.AllNodes().OfType<TouchArea>().FirstOrDefault(t => t.Name == step.Text && t.IsPressed);
                    (held ?? Area(step.Text)).Release();
                    break;
                }
                case StepKind.Click:
                {
                    var area = Area(step.Text);
                    area.Press();
                    area.Release();
                    area.Click();
                    break;
                }
                case StepKind.Text:
                    if (app.Input.FocusedField is not { IsLive: true })
                        throw Fail("no text field has the focus (click one first)");
                    app.Input.Post(new TextEvent(step.Text));
                    // Typed text reaches the field at the next input snapshot: run that frame, so
                    // the next step (a click on OK) sees the field as a player who typed it would.
                    yield return true;
                    break;
                case StepKind.Pointer:
                    app.Input.Post(new PointerEvent(Point(step), PointerAction.Move));
                    break;
                case StepKind.PointerDown:
                    app.Input.Post(new PointerEvent(Point(step), PointerAction.Down));
                    break;
                case StepKind.PointerUp:
                    app.Input.Post(new PointerEvent(Point(step), PointerAction.Up));
                    break;
                case StepKind.Wheel:
                    app.Input.Post(new WheelEvent((float)step.Number));
                    break;
                case StepKind.Pref:
                    if (step.ValueIsText) app.Prefs.SetString(step.Text, step.Value);
                    else app.Prefs.SetInt(step.Text, int.Parse(step.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                    break;
                case StepKind.Var:
                    SetVar(step.Text, step.Value);
                    break;
                case StepKind.Row:
                    Board().ScriptRow((int)step.Number, step.Ints!);
                    break;
                case StepKind.Next:
                    Board().ScriptNext(step.Ints![0], step.Ints[1]);
                    break;
                case StepKind.Dump:
                    output.WriteLine(Dumper.Line(app));
                    output.Flush();
                    break;
                case StepKind.Inspect:
                {
                    var node = app.FindAny(step.Text) ?? throw Fail($"no object named \"{step.Text}\"");
                    output.WriteLine(Dumper.ToLine(Dumper.Inspect(node)));
                    output.Flush();
                    break;
                }
                case StepKind.Until:
                {
                    var limit = app.Time + UntilLimitSeconds;
                    while (true)
                    {
                        var now = DumpPath(Dumper.Build(app, forgetSounds: false), step.Text);
                        if (Holds(now, step.Value) != step.Negate) break;
                        if (app.Time + Epsilon >= limit)
                        {
                            var what = step.Negate ? "still reads" : "did not come to";
                            throw Fail($"\"{step.Text}\" {what} \"{step.Value}\" within {UntilLimitSeconds} s (it reads {now?.ToJsonString() ?? "null"})");
                        }
                        yield return true;
                    }
                    break;
                }
                case StepKind.Screenshot:
                    if (screenshotHandler == null) throw Fail("screenshots need the window (this run is headless)");
                    if (!screenshotHandler(step.Text)) throw Fail($"could not write the screenshot \"{step.Text}\"");
                    break;
                default:
                    throw Fail("step not supported");
            }
            // Steps that act on the game directly (not through input) belong to its replay ("scene"
            // is recorded as it loads, before its frame).
            // A dump counts too: it starts the next "sounds since the last dump".
            if (step.Kind is StepKind.Press or StepKind.Release or StepKind.Click or StepKind.Pref
                or StepKind.Var or StepKind.Row or StepKind.Next or StepKind.Dump)
                app.Recorder?.OnScriptStep(step.Raw);
        }
        current = null;
    }

    private static Vector2 Point(ScriptStep s) => new((float)s.Number, (float)s.Number2);

    private TouchArea Area(string name) =>
        app.FindTouchArea(name) ?? throw Fail($"no live touch area named \"{name}\"");

    private IScriptableBoard Board()
    {
        var controller = app.ActiveScene?.Controller;
        return controller as IScriptableBoard
            ?? throw Fail($"the scene \"{app.ActiveScene?.Name}\" has no board to set up ({controller?.GetType().Name ?? "no controller"})");
    }

    private void SetVar(string name, string value)
    {
        var f = typeof(Vars).GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (f == null || f.IsLiteral || f.IsInitOnly) throw Fail($"Vars has no settable field \"{name}\"");
        var inv = CultureInfo.InvariantCulture;
        object parsed;
        if (f.FieldType == typeof(int) && int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var i)) parsed = i;
        else if (f.FieldType == typeof(float) && float.TryParse(value, NumberStyles.Float, inv, out var x) && float.IsFinite(x)) parsed = x;
        else if (f.FieldType == typeof(bool) && bool.TryParse(value, out var b)) parsed = b;
        else if (f.FieldType == typeof(string)) parsed = value;
        else if (f.FieldType is var t && t != typeof(int) && t != typeof(float) && t != typeof(bool))
            throw Fail($"Vars.{name} is a {t.Name}; scripts set int, float, bool and text fields");
        else throw Fail($"\"{value}\" is not a valid {f.FieldType.Name} for Vars.{name}");
        f.SetValue(null, parsed);
    }
}
