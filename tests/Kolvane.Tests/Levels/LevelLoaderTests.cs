/*
 * Covers the reading of level files and their delivery to the running game. The first tests feed
 * short texts to LevelFile.TryParse, mostly built by File and Board from a valid status line, a
 * valid mission line and board lines. Later ones work on the shared Levels.Instance inside a
 * TestGame, where Vars.isTest chooses between download and local files and a ResetCounter shows
 * which controller was told of a new level. The last sets the static server address and log sink,
 * and has to put both back.
 */
using System.Text;
using Kolvane.Game.Data;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Levels;

public class LevelLoaderTests
{
    private const string Status = "{\"startSpeed\":20,\"maxSpeed\":96,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":5,\"upSpeed\":\"2\"}";
    private const string Mission = "{\"mission1\":\"8_99\",\"mission2\":\"0_0\"}";
    private static readonly string EmptyRow = string.Concat(Enumerable.Repeat("0,", 11));

    /// <summary>A level file text: status, mission, then the given board lines (top row first).</summary>
    private static string File(params string[] boardLines) =>
        string.Join("\n", new[] { Status, Mission }.Concat(boardLines));

    /// <summary>
    /// Index 0 is the top row, row 18 of the grid. Without a callback every line is an empty row.
    /// </summary>
    private static string[] Board(int lines, Func<int, string>? line = null) =>
        Enumerable.Range(0, lines).Select(i => line?.Invoke(i) ?? EmptyRow).ToArray();

    /// <summary>Counts the set-ups the loader asks of a persistent controller.</summary>
    private sealed class ResetCounter : Behaviour, ILevelWaiter
    {
        public int Resets;
        public void gameReset() => Resets++;
        public void levelFailed(string reason) { }
    }

    /// <summary>
    /// The node is persistent, so it lasts without a scene, and its name lets it take the place of
    /// GameManager or ArcadeManager.
    /// </summary>
    private static ResetCounter Listener(TestGame g, string name)
    {
        var node = new Node(name);
        g.App.DontDestroyOnLoad(node);
        return node.AddBehaviour<ResetCounter>();
    }

    [Fact]
    public void Board_lines_fill_from_the_top_and_an_early_end_leaves_low_rows_empty()
    {
        // 15 board lines, each "code,": rows 18..4 filled, rows 3..0 untouched.
        var lines = Board(15, i => "11," + string.Concat(Enumerable.Repeat("0,", 9)) + "72");
        // Each line has ten values closed by a comma and a trailing 72, which is dropped and
        // leaves column 10 at 0. The blank line ends the board, so the 99 of the second text after
        // it must not land in row 3.
        Assert.True(LevelFile.TryParse(File(lines) + "\n\n" + File(Board(1, _ => "99,")), out var f, out _));
        for (var row = 18; row >= 4; row--)
        {
            Assert.Equal(11, f!.Cubes[row, 0]);
            Assert.Equal(0, f.Cubes[row, 10]); // the value after the last comma is not part of the row
        }
        for (var row = 3; row >= 0; row--) Assert.Equal(0, f!.Cubes[row, 0]);
    }

    [Fact]
    public void A_line_of_two_characters_ends_the_file_even_with_more_lines_after_it()
    {
        // The short line would have been row 16. Cell 16,0 staying 0 and a count of 2 show that
        // neither it nor the 82 codes after it were read.
        var text = File(Board(2, _ => "81,")) + "\n1,\n" + "82,82,82,";
        Assert.True(LevelFile.TryParse(text, out var f, out _));
        Assert.Equal(81, f!.Cubes[18, 0]);
        Assert.Equal(81, f.Cubes[17, 0]);
        Assert.Equal(0, f.Cubes[16, 0]);
        Assert.Equal(2, f.TotalDia);
    }

    /// <summary>
    /// Only codes whose tens digit is 8 count; 79 and 90 test the edges, and 8 has a tens digit of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(80, 1)]
    [InlineData(81, 1)]
    [InlineData(82, 1)]
    [InlineData(8, 0)]
    [InlineData(79, 0)]
    [InlineData(90, 0)]
    public void Diamond_codes_are_counted(int code, int expected)
    {
        Assert.True(LevelFile.TryParse(File(Board(1, _ => code + ",")), out var f, out _));
        Assert.Equal(expected, f!.TotalDia);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    public void A_status_line_that_is_not_an_object_is_rejected(string status)
    {
        Assert.False(LevelFile.TryParse(status + "\n" + Mission + "\n" + EmptyRow, out _, out var error));
        Assert.Contains("line 0", error);
    }

    [Theory]
    [InlineData("1,2,x,", "not an integer")]
    [InlineData("1.5,", "not an integer")]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,0,", "more than 11")]
    public void Bad_board_values_are_rejected(string line, string why)
    {
        Assert.False(LevelFile.TryParse(File(line), out _, out var error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void Twenty_board_lines_are_rejected()
    {
        Assert.True(LevelFile.TryParse(File(Board(19)), out _, out _));
        Assert.False(LevelFile.TryParse(File(Board(20)), out _, out var error));
        Assert.Contains("more than 19", error);
    }

    [Fact]
    public void Status_values_read_alike_from_numbers_and_strings_and_absent_keys_fall_back()
    {
        using var g = new TestGame();
        var lv = Kolvane.Game.Modes.Levels.Instance!;
        // Two lines with no board are enough to parse. The status is then assigned straight to
        // Levels, so no load or controller takes part.
        Assert.True(LevelFile.TryParse("{\"a\":96,\"b\":\"96\",\"c\":\"2.5\",\"d\":\"4.0\"}\n{\"mission1\":\"2_1\"}\n", out var f, out _));
        lv.status = f!.Status;
        Assert.Equal(96f, lv.StatusFloat("a"));
        Assert.Equal(96f, lv.StatusFloat("b"));
        Assert.Equal(2.5f, lv.StatusFloat("c"));
        Assert.Equal(4, lv.StatusInt("d"));
        // A missing key is met in different ways: StatusFloatOr returns the given fallback,
        // StatusFloat throws, and a missing mission reads as 0_0, the empty slot.
        Assert.Equal(7f, lv.StatusFloatOr("maxSpeed", 7f));
        Assert.False(lv.HasStatus("maxSpeed"));
        Assert.Throws<KeyNotFoundException>(() => lv.StatusFloat("startSpeed"));
        Assert.Equal("0_0", lv.MissionText("mission2"));
    }

    [Fact]
    public void A_good_file_replaces_the_level_and_reaches_the_stage_controller_first()
    {
        using var g = new TestGame();
        var stage = Listener(g, "GameManager");
        var arcade = Listener(g, "ArcadeManager");
        var lv = Kolvane.Game.Modes.Levels.Instance!;
        lv.Load(1);
        Assert.Equal(1, stage.Resets);
        Assert.Equal(0, arcade.Resets);
        Assert.True(lv.HasStatus("startSpeed"));

        // With the stage node gone after a frame, the next load goes to the arcade node, whose
        // count was 0 until now.
        stage.Node.Destroy();
        g.Frames(1);
        lv.Load2(1);
        Assert.Equal(1, arcade.Resets);
    }

    [Fact]
    public void A_missing_or_malformed_file_sends_nothing_and_keeps_the_previous_level_whole()
    {
        using var g = new TestGame();
        Vars.isTest = true;
        var stage = Listener(g, "GameManager");
        var lv = Kolvane.Game.Modes.Levels.Instance!;
        var url = lv.dataURL;
        Assert.EndsWith("/KOLVANE_NEW/", url);
        g.Http.Texts[url + "7.txt"] = File(Board(19, i => i == 18 ? "81,11," : EmptyRow));
        g.Http.Texts[url + "8.txt"] = File(Board(19, i => i == 10 ? "82,zz," : "82,"));
        lv.Load(7);
        g.Frames(1);
        Assert.Equal(1, stage.Resets);
        var cubes = lv.cubes;

        lv.Load(8);   // malformed halfway down the board
        lv.Load(9);   // download error (no such address)
        g.Frames(2);
        Assert.Equal(1, stage.Resets);
        // Assert.Same compares the array object itself, so even a new array with equal values
        // would fail.
        Assert.Same(cubes, lv.cubes);
        Assert.Equal(1, lv.totalDia);
        Assert.Equal(81, lv.cubes[0, 0]);
        Assert.Equal(new[] { url + "7.txt", url + "8.txt", url + "9.txt" }, g.Http.Requested);
    }

    [Fact]
    public void A_download_that_finishes_after_a_newer_load_is_dropped()
    {
        using var g = new TestGame();
        Vars.isTest = true;
        var stage = Listener(g, "GameManager");
        var lv = Kolvane.Game.Modes.Levels.Instance!;
        g.Http.Texts[lv.dataURL + "3.txt"] = File(Board(1, _ => "81,"));
        // The request stays open until a frame runs, which leaves room for the local load to
        // finish first.
        lv.Load(3);
        Vars.isTest = false;
        lv.Load(1); // local, completes at once
        var local = lv.cubes;
        g.Frames(1);
        Assert.Same(local, lv.cubes);
        Assert.Equal(1, stage.Resets);
    }

    [Theory]
    [InlineData("http://levels.example:8080", "http://levels.example:8080/KOLVANE_NEW/")]
    [InlineData("https://levels.example/base/", "https://levels.example/base/KOLVANE_NEW/")]
    [InlineData("https://levels.example/KOLVANE_NEW/", "https://levels.example/KOLVANE_NEW/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://levels.example/", null)]
    [InlineData("levels.example", null)]
    [InlineData("http://levels.example/?x=1", null)]
    public void The_level_server_address_takes_http_and_https_bases_only(string address, string? expected)
    {
        try
        {
            var before = Kolvane.Game.Modes.Levels.DataUrlSetting;
            var lines = new List<string>();
            var sink = Log.Sink;
            Log.Sink = lines.Add;
            try
            {
                Kolvane.Game.Modes.Levels.ApplyCommandLine(new[] { "--seed", "3", "--level-url", address });
            }
            finally
            {
                Log.Sink = sink;
            }
            // null as the expected value means refused: the setting keeps what it had, and a line
            // with the word refused is logged.
            Assert.Equal(expected ?? before, Kolvane.Game.Modes.Levels.DataUrlSetting);
            Assert.Equal(expected == null, lines.Any(l => l.Contains("refused")));
        }
        finally
        {
            Kolvane.Game.Modes.Levels.ResetSettingsForTests();
        }
    }
}
