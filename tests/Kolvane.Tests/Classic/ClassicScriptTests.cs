/*
 * Plays Classic from scripts of key, click, wait and board steps, then checks the JSON the runner
 * printed. Play runs a script to its end in a new game and returns one object for each dump or
 * inspect step, in script order, so the index in d[n] counts those steps. TopOut is a script
 * fragment that ends a game and adds a dump of its own. Row, Flag and Visible pick values out of a
 * dump.
 */
using System.Text.Json.Nodes;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Classic;

/// <summary>Classic played end to end through the automation runner, as a script would.</summary>
public class ClassicScriptTests
{
    /// <summary>
    /// Fills columns 4 to 6 of the top two rows, where a piece spawns, then asks for a piece with
    /// the development key. It cannot fit, so the game ends. The fragment's dump takes up an index
    /// in the result.
    /// </summary>
    private const string TopOut = """
        row 17 0,0,0,0,90,90,90,0,0,0,0,
        row 18 0,0,0,0,90,90,90,0,0,0,0,
        key tap One
        dump
        """;

    /// <summary>
    /// Development keys are on because the scripts spawn pieces with key One. A failed step is
    /// reported here, before the output is parsed, so that callers never index into a script that
    /// stopped early.
    /// </summary>
    private static JsonObject[] Play(string script)
    {
        using var g = new TestGame(seed: 3, dev: true);
        var output = new StringWriter();
        var runner = new ScriptRunner(g.App, Script.Parse(script, "classic.txt"), output);
        runner.RunToEnd(TestGame.Dt);
        Assert.Null(runner.Failure);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
    }

    /// <summary>
    /// Row 0 is the bottom of the board.
    /// </summary>
    private static int[] Row(JsonObject d, int r) => d["grid"]![r]!.AsArray().Select(v => (int)v!).ToArray();
    private static bool Flag(JsonObject d, string f) => (bool)d["flags"]![f]!;
    // The game's own panels (banners and adverts are the ads facade's business).
    private static string[] Visible(JsonObject d) =>
        d["visible"]!.AsArray().Select(v => (string)v!).Where(v => !v.StartsWith("ad", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_game_spawns_moves_locks_clears_tops_out_continues_declines_and_replays()
    {
        // The 30 stars pay for exactly one continue. Row 0 is filled except for columns 9 and 10,
        // and "next 4 0" makes the piece a square, so four steps right place it over the gap.
        // Results: 0 spawn, 1 moved, 2 locked, 3 first top out, 4 continued, 5 second top out, 6
        // shop, 7 the inspected text, 8 result card, 9 replay.
        var d = Play($"""
            pref star 30
            scene CLASSIC
            wait 0.3
            row 0 10,20,30,40,50,60,70,90,90,0,0,
            next 4 0
            key tap One
            dump
            key tap Right
            key tap Right
            key tap Right
            key tap Right
            dump
            key down Down
            wait 0.8
            key up Down
            wait 1
            dump
            {TopOut}
            click continueBtnClick
            wait 2.3
            dump
            {TopOut}
            click continueBtnClick
            dump
            click shopCloseBtn
            click continueCloseBtnClick
            inspect resultScoreTxt
            dump
            click replayBtn
            wait 0.6
            dump
            """);

        // spawn: the square on rows 17–18, columns 5–6
        Assert.Equal("[[17,5],[17,6],[18,5],[18,6]]", d[0]["piece"]!["cells"]!.ToJsonString());
        Assert.True(Flag(d[0], "isStart"));
        // four steps toward higher columns
        Assert.Equal("[[17,9],[17,10],[18,9],[18,10]]", d[1]["piece"]!["cells"]!.ToJsonString());
        // dropped, locked, row 0 cleared, the square's upper half fell into row 0
        Assert.Equal(108, (int)d[2]["score"]!);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 4, 4 }, Row(d[2], 0));
        Assert.Equal(new int[11], Row(d[2], 1));
        // The same squares read 4 in "grid" and 40 in "cells".
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 40, 40 }, d[2]["cells"]![0]!.AsArray().Select(v => (int)v!).ToArray());
        // 8 for the lock and 100 for one cleared row, already saved as the best while the game
        // goes on.
        Assert.Equal(108, (int)d[2]["prefs"]!["classicBestScore"]!);
        // top out: the continue offer
        Assert.True(Flag(d[3], "gameEnd") && Flag(d[3], "isContinueOpen"));
        Assert.Contains("continuePanel", Visible(d[3]));
        Assert.Equal(30, (int)d[3]["continueCost"]!);
        // paid continue: empty board, score kept, playing again
        Assert.True(Flag(d[4], "isStart"));
        Assert.False(Flag(d[4], "gameEnd"));
        Assert.Equal(108, (int)d[4]["score"]!);
        Assert.Equal(0, (int)d[4]["prefs"]!["star"]!);
        // Rows from 15 up are not checked, because the next piece spawns at the top.
        Assert.All(Enumerable.Range(0, 15), r => Assert.Equal(new int[11], Row(d[4], r)));
        // second top out costs 40; no stars: the shop opens over the continue offer
        Assert.Equal(40, (int)d[5]["continueCost"]!);
        // With 0 stars left against a cost of 40, the click opens the shop and the offer stays
        // beneath it. That is why the script closes the shop before it declines.
        Assert.Contains("shop", Visible(d[6]));
        Assert.Contains("continuePanel", Visible(d[6]));
        // declined: the result card with the score
        Assert.Equal("108", (string?)d[7]["text"]);
        Assert.Equal(new[] { "gameOverPanel" }, Visible(d[8]));
        // replay: a new game from 0
        Assert.Equal(0, (int)d[9]["score"]!);
        Assert.True(Flag(d[9], "isStart"));
        Assert.Empty(Visible(d[9]));
        Assert.False(Flag(d[9], "isContinue"));
    }

    [Fact]
    public void Bad_board_steps_fail_with_their_line()
    {
        using var g = new TestGame();
        var output = new StringWriter();
        // The text parses without complaint; piece 8 is refused only when the step runs, and the
        // runner keeps the error in Failure instead of throwing it.
        var runner = new ScriptRunner(g.App, Script.Parse("scene CLASSIC\nnext 8 0\n", "bad.txt"), output);
        runner.RunToEnd(TestGame.Dt);
        Assert.NotNull(runner.Failure);
        // The prefix is the name given to Parse and the line counted from 1.
        Assert.StartsWith("bad.txt:2: ", runner.Failure!.Message);
        Assert.Contains("piece 8", runner.Failure.Message);
    }

    [Fact]
    public void Escape_on_a_video_watched_from_the_continue_shop_closes_the_video_only()
    {
        // TopOut dumps first, so d[1] is the state after the first Escape and d[2] after the
        // second.
        var d = Play($"""
            scene CLASSIC
            wait 1
            {TopOut}
            click continueBtnClick
            wait 0.1
            click buyBtn_ad
            wait 5.1
            key tap Escape
            wait 0.6
            dump
            key tap Escape
            wait 0.1
            dump
            """);
        // Reads the raw list, because Visible drops names that start with "ad" and would hide a
        // video still open.
        Assert.DoesNotContain("adVideo", d[1]["visible"]!.AsArray().Select(v => (string)v!));
        Assert.Equal(new[] { "continuePanel", "shop" }, Visible(d[1]));
        Assert.Equal(30, (int)d[1]["vars"]!["starCount"]!);
        // The second Escape closes the shop and leaves the continue offer standing.
        Assert.Equal(new[] { "continuePanel" }, Visible(d[2]));
    }
}
