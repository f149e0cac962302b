/*
 * Runs scripts against a tiny test scene and the real title scene, and checks what the steps do to
 * the game, what they write and how they fail. Start registers the test scenes on a new TestGame,
 * parses the text and runs it to its end, leaving the caller to check the runner's Failure and
 * dispose the game. ProbeScene supplies the panels, buttons and text field that steps act on,
 * while ProbeController is the board: row and next write to it and dump reads it back. Errors come
 * in two stages: Script.Parse throws on a malformed line before anything runs, and a step that
 * fails later ends the run with its line number.
 */
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>A small game screen: a board a script can set up, keys it records, a panel and a button.</summary>
    private sealed class ProbeScene : ISceneBuilder
    {
        public void Build(Scene scene)
        {
            var c = scene.Root.AddNode("ProbeManager").AddBehaviour<ProbeController>();
            // The controller is how the game reaches the board. PlainScene sets none, and there a
            // `next` step fails with "has no board to set up".
            scene.Controller = c;
            var pause = scene.UiRoot.AddNode("pausePanel");
            pause.IsPanel = true;
            // pausePanel starts hidden and resultPanel starts shown, so pausePanel in a dump's
            // visible list proves that a click on pauseBtn worked.
            pause.Hide();
            scene.UiRoot.AddNode("resultPanel").IsPanel = true;
            scene.UiRoot.Add(new TouchArea("pauseBtn", 80, 80, () => pause.Show()) { LocalPosition = new(300, 560, 0) });
            // A disabled area still has a name, but the click step must report it as not live and
            // leave it unpressed.
            scene.UiRoot.Add(new TouchArea("hiddenBtn", 80, 80, () => c.Log.Add("hidden")) { Enabled = false });
            scene.UiRoot.Add(new TextField("nameField", 300, 60, 8));
        }
    }

    private sealed class ProbeController : Behaviour, IScriptableBoard, IDumpSource
    {
        public readonly int[,] grid = new int[19, 11];
        public int next;
        public List<string> Log { get; } = new();

        protected internal override void Update(float dt)
        {
            // Only the changes down and up are logged, with their frame number, so a key held for
            // several frames adds one line and the timing can be checked exactly.
            var input = App.Current.Input;
            if (input.GetKeyDown(Key.Right)) Log.Add($"down@{App.Current.Frame}");
            if (input.GetKeyUp(Key.Right)) Log.Add($"up@{App.Current.Frame}");
        }

        public void ScriptRow(int row, int[] codes)
        {
            // The check comes before the first write, so a refused row leaves the grid as it was.
            // The runner puts this message into the script failure along with the line number.
            if (row is < 0 or >= 19 || codes.Length != 11) throw new ArgumentException("row 0..18 with 11 codes");
            // Whole-number division drops the last digit of a code: 21 is stored as 2 and 91 as 9.
            for (var j = 0; j < 11; j++) grid[row, j] = codes[j] / 10;
        }

        /// <summary>
        /// Packs both numbers into one, so `next 3 1` is dumped as 31.
        /// </summary>
        public void ScriptNext(int num, int rot) => next = num * 10 + rot;

        public void WriteDump(JsonObject dump)
        {
            dump["score"] = 0;
            dump["next"] = next;
            // Dumping the row as a list lets a script address one cell by index, as `until row0.3
            // 0` does.
            dump["row0"] = new JsonArray(Enumerable.Range(0, 11).Select(j => (JsonNode?)grid[0, j]).ToArray());
        }
    }

    private sealed class PlainScene : ISceneBuilder
    {
        public void Build(Scene scene) { }
    }

    /// <summary>
    /// With no shots callback the run behaves as if it had no window, and a screenshot step fails.
    /// A failed script does not throw here; it shows in the runner's Failure.
    /// </summary>
    private static (TestGame Game, StringWriter Out, ScriptRunner Runner) Start(string script, Func<string, bool>? shots = null)
    {
        var g = new TestGame();
        // The names must be registered before the run, since the `scene` step looks its scene up
        // by name.
        g.App.Scenes.Register("PROBE", typeof(ProbeScene));
        g.App.Scenes.Register("PLAIN", typeof(PlainScene));
        var output = new StringWriter();
        var runner = new ScriptRunner(g.App, Script.Parse(script, "test.txt"), output, shots);
        runner.RunToEnd(TestGame.Dt);
        return (g, output, runner);
    }

    /// <summary>
    /// The dump and inspect steps each write one JSON object per line, so the array follows the
    /// order of the steps.
    /// </summary>
    private static JsonObject[] Lines(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();

    [Fact]
    public void A_script_loads_a_scene_waits_and_dumps_what_the_game_holds()
    {
        var (g, output, runner) = Start("""
            # comments and blank lines are skipped

            scene PROBE
            var starCount 45
            var screenWid 0.75
            var isTest true
            pref clearLevel "1,1,"
            pref star 30
            pref note hello world
            row 0 11,21,0,0,0,0,0,0,0,0,91,
            next 3 1
            click pauseBtn
            wait 0.3
            dump
            """);
        using var _ = g;
        Assert.Null(runner.Failure);
        var d = Assert.Single(Lines(output));
        Assert.Equal("PROBE", (string?)d["scene"]);
        Assert.Equal(1 + 36, (long)d["frame"]!); // the scene's first frame, then 0.3 s
        // A frame lasts 1/120 s, so `wait 0.3` is 36 frames and 37 frames make about 0.30833 s.
        // The set-up steps and the click use no frames.
        Assert.Equal(37 / 120.0, (double)d["time"]!, 5);
        Assert.Equal(31, (int)d["next"]!);
        Assert.Equal("[1,2,0,0,0,0,0,0,0,0,9]", d["row0"]!.ToJsonString());
        Assert.Equal(45, (int)d["vars"]!["starCount"]!);
        Assert.Equal(0.75f, (float)d["vars"]!["screenWid"]!);
        Assert.True((bool)d["vars"]!["isTest"]!);
        Assert.Null(d["vars"]!["soundSource"]);
        // A pref value in quotes is stored without them, a bare whole number is stored as an
        // integer, and other text is taken to the end of the line with its spaces.
        Assert.Equal("1,1,", (string?)d["prefs"]!["clearLevel"]);
        Assert.Equal(30, (int)d["prefs"]!["star"]!);
        Assert.Equal("hello world", (string?)d["prefs"]!["note"]);
        Assert.Equal("[\"pausePanel\",\"resultPanel\"]", d["visible"]!.ToJsonString());
    }

    [Fact]
    public void Sounds_are_reported_once_in_order_with_their_volume()
    {
        using var g = new TestGame();
        var output = new StringWriter();
        AudioManager.PlaySound("snd_rot", 0.5f);
        AudioManager.PlaySound("snd_park", 1f);
        AudioManager.Instance!.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 0.8f);
        new ScriptRunner(g.App, Script.Parse("frames 1\ndump\ndump"), output).RunToEnd(TestGame.Dt);
        var dumps = Lines(output);
        // The first dump reports the sounds and empties the list, so the second has none. Music is
        // a state and not an event, so it is kept out of the list and still shows in the second
        // dump.
        Assert.Equal("[[\"snd_rot\",0.5],[\"snd_park\",1]]", dumps[0]["sounds"]!.ToJsonString());
        Assert.Equal("[]", dumps[1]["sounds"]!.ToJsonString());
        Assert.Equal("{\"name\":\"snd_bgm_arcade\",\"playing\":true,\"volume\":0.8}", dumps[1]["music"]!.ToJsonString());
    }

    [Fact]
    public void Until_runs_frames_until_the_dump_holds_the_value_and_keeps_the_sounds_for_the_next_dump()
    {
        using var g = new TestGame();
        g.App.Scenes.Register("PROBE", typeof(ProbeScene));
        var output = new StringWriter();
        var script = Script.Parse("""
            scene PROBE
            until frame 10
            dump
            until frame not 10
            click pauseBtn
            until visible pausePanel
            until row0.3 0
            dump
            """, "until.txt");
        var runner = new ScriptRunner(g.App, script, output);
        // Played before the run starts, so the checks made by `until frame 10` all fall between
        // the sound and the dump that has to report it.
        AudioManager.PlaySound("snd_rot", 0.5f);
        runner.RunToEnd(TestGame.Dt);
        Assert.Null(runner.Failure);
        var dumps = Lines(output);
        Assert.Equal(10, (long)dumps[0]["frame"]!);
        Assert.Equal("[[\"snd_rot\",0.5]]", dumps[0]["sounds"]!.ToJsonString()); // not eaten by the checks
        // "not" waits one frame; a list holds an element; a list element by its index; no frame for a condition that holds.
        Assert.Equal(11, (long)dumps[1]["frame"]!);
        Assert.Contains("pausePanel", dumps[1]["visible"]!.ToJsonString());
    }

    [Fact]
    public void Until_fails_the_run_after_a_minute_of_game_time_saying_what_it_read()
    {
        var (g, output, runner) = Start("scene PROBE\nuntil scene TITLE\ndump");
        using var _ = g;
        Assert.NotNull(runner.Failure);
        Assert.Equal(2, runner.Failure!.Line);
        Assert.Contains("\"scene\" did not come to \"TITLE\" within 60 s (it reads \"PROBE\")", runner.Failure.Message);
        // The limit counts from the `until` step, after the scene's first frame, so the clock ends
        // slightly past 60; the range allows 0.1 s, which is 12 frames.
        Assert.InRange(g.App.Time, 60, 60.1);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void Key_tap_is_down_for_one_frame_then_up()
    {
        var (g, _, runner) = Start("scene PROBE\nkey tap Right\nkey down Right\nframes 2\nkey up Right\nframes 1");
        using var _g = g;
        Assert.Null(runner.Failure);
        var c = (ProbeController)g.App.ActiveScene!.Controller!;
        // The scene takes frame 1. The tap runs two frames of its own, down in 2 and up in 3. The
        // held key goes down in 4 and stays down through 5, and its release is seen in 6.
        Assert.Equal(new[] { "down@2", "up@3", "down@4", "up@6" }, c.Log);
    }

    [Fact]
    public void Text_goes_to_the_focused_field_and_inspect_describes_a_node()
    {
        // The click gives the field the focus that `text` needs, and `text` takes the rest of the
        // line, space included.
        var (g, output, runner) = Start("scene PROBE\nclick nameField\ntext Kim Lee\ninspect nameField\ninspect pausePanel");
        using var _ = g;
        Assert.Null(runner.Failure);
        var lines = Lines(output);
        Assert.Equal("Kim Lee", (string?)lines[0]["text"]);
        Assert.True((bool)lines[0]["focused"]!);
        Assert.Equal("TextField", (string?)lines[0]["type"]);
        // Unlike click, inspect also finds a hidden node and reports it as inactive.
        Assert.False((bool)lines[1]["active"]!);
    }

    [Theory]
    [InlineData("frames 1\nfly away", 2, "unknown step \"fly\"")]
    [InlineData("wait soon", 1, "SECONDS must be a number")]
    [InlineData("key tap Tab", 1, "unknown key \"Tab\"")]
    [InlineData("key press Left", 1, "expected down, up or tap")]
    [InlineData("frames 1\n\nrow 3 1,x,", 3, "a cell code must be an integer")]
    [InlineData("next 1", 1, "expected \"next NUM ROT\"")]
    [InlineData("dump now", 1, "expected \"dump\"")]
    [InlineData("click", 1, "expected \"click NAME\"")]
    [InlineData("until flags", 1, "expected \"until PATH [not] VALUE\"")]
    [InlineData("frames 1\nuntil flags..isPause true", 2, "bad dump path")]
    public void A_bad_line_is_refused_before_anything_runs(string script, int line, string message)
    {
        // No game is created here, so these errors have to come from the text alone.
        var e = Assert.Throws<ScriptException>(() => Script.Parse(script, "bad.txt"));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"bad.txt:{line}: ", e.Message);
    }

    /// <summary>
    /// These lines are well formed, and only the running game can tell that they are wrong. `row
    /// 25` has eleven whole numbers and passes the parser, then ScriptRow refuses the row.
    /// </summary>
    [Theory]
    [InlineData("scene NOWHERE", 1, "no scene named \"NOWHERE\"")]
    [InlineData("scene PROBE\nclick hiddenBtn", 2, "no live touch area named \"hiddenBtn\"")]
    [InlineData("scene PROBE\npress nobody", 2, "no live touch area")]
    [InlineData("scene PROBE\ninspect nobody", 2, "no object named")]
    [InlineData("scene PROBE\ntext hello", 2, "no text field has the focus")]
    [InlineData("scene PROBE\nvar noSuchVar 1", 2, "no settable field")]
    [InlineData("scene PROBE\nvar bgm loud", 2, "not a valid Int32")]
    [InlineData("scene PROBE\nvar levelArr 1", 2, "scripts set int, float, bool and text")]
    [InlineData("scene PROBE\nrow 25 0,0,0,0,0,0,0,0,0,0,0,", 2, "row 0..18")]
    [InlineData("scene PLAIN\n# set up\nnext 1 0", 3, "has no board to set up")]
    [InlineData("frames 2\nscreenshot out.png", 2, "screenshots need the window")]
    public void A_failing_step_stops_the_run_naming_its_line(string script, int line, string message)
    {
        // The extra dump would write a line if the run went on after the failure, which is what
        // the empty output below rules out.
        var (g, output, runner) = Start(script + "\ndump");
        using var _ = g;
        Assert.NotNull(runner.Failure);
        Assert.Equal(line, runner.Failure!.Line);
        Assert.Contains(message, runner.Failure.Message);
        Assert.Equal(1, runner.ExitCode);
        Assert.Empty(output.ToString()); // nothing after the failing line ran
    }

    [Fact]
    public void Screenshots_go_to_the_window_host()
    {
        var asked = new List<string>();
        // The callback plays the window host: it gets the path as written, space included, and
        // returning false makes the step fail.
        var (g, _, runner) = Start("frames 1\nscreenshot shots/a b.png\nscreenshot fail.png", p => { asked.Add(p); return p != "fail.png"; });
        using var _g = g;
        Assert.Equal(new[] { "shots/a b.png", "fail.png" }, asked);
        Assert.Equal(3, runner.Failure!.Line);
    }

    [Fact]
    public void An_exception_in_game_code_fails_the_current_line()
    {
        using var g2 = new TestGame();
        // The script loads no scene, so the node hangs on Persistent to get its updates.
        g2.App.Persistent.AddNode("bomb").AddBehaviour<Bomb>();
        var r = new ScriptRunner(g2.App, Script.Parse("frames 1\nwait 1\ndump"), new StringWriter());
        r.RunToEnd(TestGame.Dt);
        Assert.Equal(2, r.Failure!.Line);
        Assert.Contains("boom", r.Failure.Message);
    }

    private sealed class Bomb : Behaviour
    {
        protected internal override void Update(float dt)
        {
            if (App.Current.Frame == 5) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void The_headless_host_starts_on_the_first_scene_and_loads_the_store_there()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("star", 90);
        var app = HostSetup.CreateApp(new AppServices { Prefs = prefs, Screen = new HeadlessScreen(1080, 2160) });
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, HeadlessHost.Run(app, Script.Parse("frames 1\ndump"), output));
            var d = Assert.Single(Lines(output));
            Assert.Equal("TITLE", (string?)d["scene"]);
            Assert.Equal(90, (int)d["vars"]!["starCount"]!);
            // The expected width equals the screen's 1080 / 2160 divided by 9 / 16, that is 0.5 /
            // 0.5625.
            Assert.Equal(0.8888889f, (float)d["vars"]!["screenWid"]!);
            // A second script can run on the same app; its failure comes back as exit code 1 and
            // not as an exception.
            Assert.Equal(1, HeadlessHost.Run(app, Script.Parse("click NOPE"), output));
        }
        finally
        {
            app.Shutdown();
        }
    }
}
