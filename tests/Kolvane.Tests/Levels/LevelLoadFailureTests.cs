/*
 * Drives the LEVEL scene with level data that is missing, malformed or still pending, and checks
 * that the error card or Escape leads out of it. Enter serves a text, or none, loads the scene and
 * hands back its GameManager, whose levelError, levelErrorPanel and isStart the tests then read.
 * One test makes its own App around a fetcher that does not answer. The last two skip the scene
 * and call LevelFile.TryParse directly, to pin down what the parser itself refuses and which word
 * its error holds.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Modes;
using Kolvane.Game.Modes.Stage;
using Kolvane.Game.Platform;
using Kolvane.Tests.Stage;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Levels;

/// <summary>A level that cannot be loaded or set up never leaves the player on a dead screen.</summary>
public class LevelLoadFailureTests
{
    private const string GoodMission = "{\"mission1\":\"2_99\",\"mission2\":\"0_0\"}";
    /// <summary>
    /// An empty board at full size, 19 lines of eleven values with a comma after each, so that a
    /// refusal in the status cases comes from the status line alone.
    /// </summary>
    private static readonly string Rows = string.Join("\n", Enumerable.Repeat(string.Concat(Enumerable.Repeat("0,", 11)), 19));

    private static string WithStatus(string status) => status + "\n" + GoodMission + "\n" + Rows + "\n";

    /// <summary>(name, served text or null for a download error).</summary>
    public static TheoryData<string, string?> Broken => new()
    {
        { "no file (404)", null },
        { "empty", "" },
        { "white space only", "\n\n\n" },
        { "missing startSpeed", WithStatus("{\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}") },
        { "missing increaseSpeed", WithStatus("{\"startSpeed\":20,\"lineUp\":0,\"makeBlock\":0}") },
        { "startSpeed NaN", WithStatus("{\"startSpeed\":\"NaN\",\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}") },
        { "maxSpeed Infinity", WithStatus("{\"startSpeed\":20,\"maxSpeed\":\"Infinity\",\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}") },
        { "upSpeed beyond a float", WithStatus("{\"startSpeed\":20,\"upSpeed\":1e999,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}") },
        { "lineUp a word", WithStatus("{\"startSpeed\":20,\"lineUp\":\"often\",\"makeBlock\":0,\"increaseSpeed\":0}") },
        { "makeBlock an array", WithStatus("{\"startSpeed\":20,\"lineUp\":0,\"makeBlock\":[1],\"increaseSpeed\":0}") },
        { "status not JSON", WithStatus("{startSpeed:20}") },
        { "a board value not a number", LevelText.Make(LevelText.Status(), "2_99", "0_0", "1,x,") },
    };

    /// <summary>
    /// A null text is left unserved, which makes the download fail, while an empty string is served
    /// as a file. Text and level number must be in place before the scene loads, and the three
    /// frames let the request finish.
    /// </summary>
    private static GameManager Enter(TestGame g, int level, string? text)
    {
        LevelText.TestMode();
        if (text != null) LevelText.Serve(g, level, text);
        Vars.level = level;
        g.App.LoadSceneNow("LEVEL");
        g.Frames(3);
        return (GameManager)g.App.ActiveScene!.Controller!;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_card_says_so_and_Escape_leaves_for_the_stage_select(string name, string? text)
    {
        using var g = new TestGame();
        var c = Enter(g, 9, text);

        Assert.True(c.levelError, name);
        Assert.True(c.levelErrorPanel!.ActiveSelf);
        Assert.NotNull(g.App.FindTouchArea("levelRetryBtn"));
        Assert.NotNull(g.App.FindTouchArea("levelErrorHomeBtn"));
        Assert.False(c.isStart);
        // Nothing of a half-read level reached the board or the clock.
        Assert.True(float.IsFinite(c.downTime) && float.IsFinite(c.maxSpeed));

        // The key is held for one frame so the scene sees it, then a second of game time lets the
        // change of scene run through.
        g.App.Input.KeyDown(Key.Escape);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Escape);
        g.Seconds(1);
        Assert.Equal("STAGESELECT", g.App.ActiveScene!.Name);
    }

    [Fact]
    public void Retry_asks_again_and_a_level_that_now_loads_is_played()
    {
        using var g = new TestGame();
        var c = Enter(g, 11, null);
        Assert.True(c.levelErrorPanel!.ActiveSelf);

        LevelText.Serve(g, 11, LevelText.Make(LevelText.Status(startSpeed: 30)));
        var retry = g.App.FindTouchArea("levelRetryBtn")!;
        retry.Press();
        retry.Release();
        retry.Click();
        // The wait is bounded: a level that does not start within 1000 frames falls through to the
        // assert below instead of hanging.
        for (var i = 0; i < 1000 && !c.isStart; i++) g.Frames(1);

        Assert.True(c.isStart);
        Assert.False(c.levelError);
        Assert.False(c.levelErrorPanel.ActiveSelf);
        Assert.Equal(0.7f, c.downTime, 3);
        // One request came from entering the scene and one from the button, so a silent repeat or
        // a reused answer would show here.
        Assert.Equal(2, g.Http.Requested.Count(u => u.EndsWith("/11.txt", StringComparison.Ordinal)));
    }

    /// <summary>A level server that never answers (the download waits for its time-out).</summary>
    private sealed class SilentFetcher : IHttpFetcher
    {
        /// <summary>
        /// done is left uncalled, so the load neither succeeds nor fails while the test runs.
        /// </summary>
        public void GetText(string url, Action<string?> done) { }
        public void GetPicture(string url, Action<PictureData?> done) { }
    }

    [Fact]
    public void Escape_while_the_level_is_still_on_its_way_leaves()
    {
        // Without TestGame the static state has to be reset by hand before the App is made, and
        // Shutdown must run in the finally block.
        Kolvane.Game.GameStatics.Reset();
        var app = new App(new AppServices { Prefs = new MemoryPreferenceStore(), Http = new SilentFetcher() });
        try
        {
            Vars.isTest = true;
            Vars.level = 3;
            app.LoadSceneNow("LEVEL");
            for (var i = 0; i < 3; i++) app.Step(TestGame.Dt);
            var c = (GameManager)app.ActiveScene!.Controller!;
            Assert.True(Kolvane.Game.Modes.Levels.Instance!.Loading);
            Assert.False(c.levelError);

            app.Input.KeyDown(Key.Escape);
            app.Step(TestGame.Dt);
            app.Input.KeyUp(Key.Escape);
            for (var i = 0; i < 120; i++) app.Step(TestGame.Dt);
            Assert.Equal("STAGESELECT", app.ActiveScene!.Name);
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public void Home_on_the_card_leaves_too()
    {
        using var g = new TestGame();
        Enter(g, 12, "");
        var home = g.App.FindTouchArea("levelErrorHomeBtn")!;
        home.Press();
        home.Release();
        home.Click();
        g.Seconds(1);
        Assert.Equal("STAGESELECT", g.App.ActiveScene!.Name);
    }

    /// <summary>Inputs the fuzz tool found: each once made the parser throw instead of refusing.</summary>
    [Theory]
    [InlineData("{\"startSpeed\":20,\"d\":96,\"d\":96,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}", "twice")]
    [InlineData("{\"startSpeed\":20,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0,\"x\":{\"a\":1,\"a\":2}}", "twice")]
    [InlineData("{\"startSpeed\":49,\"mak\\ud800Block\":0,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":16}", "surrogate")]
    [InlineData("{\"startSpeed\":49,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":16,\"note\":\"a\\uDFFFb\"}", "surrogate")]
    public void Found_by_fuzzing_a_repeated_member_or_a_lone_surrogate_is_refused_not_thrown(string status, string why)
    {
        // The cases put the repeated member at top level and in a nested object, and the lone
        // surrogate in a name and in a value.
        Assert.False(LevelFile.TryParse(WithStatus(status), out _, out var error));
        Assert.Contains(why, error);
        Assert.False(LevelFile.TryParse(status.Replace("startSpeed", "s") + "\n" + status + "\n", out _, out _));
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("\"1e39\"")]
    [InlineData("true")]
    [InlineData("{}")]
    public void A_status_number_that_is_not_finite_is_refused_by_the_parser(string value)
    {
        // value goes in as raw JSON, quotes included. 1e39 fits a double but exceeds the largest
        // float, about 3.4e38, so it counts as not finite.
        var text = WithStatus($"{{\"startSpeed\":20,\"upSpeed\":{value},\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":0}}");
        Assert.False(LevelFile.TryParse(text, out _, out var error));
        Assert.Contains("upSpeed", error);
        // A quoted number and a null are accepted, and so is a status without lineUp, makeBlock
        // and increaseSpeed: the parser does not ask for required keys, whose absence shows up as
        // an error only when the level is set up.
        Assert.True(LevelFile.TryParse(WithStatus("{\"startSpeed\":20,\"upSpeed\":\"2.5\",\"maxSpeed\":null}"), out _, out _));
    }
}
