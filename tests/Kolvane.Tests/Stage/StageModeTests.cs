/*
 * Plays the stage mode through its scene: set-up from a level file, the timed start, locks with
 * their cleared rows, rising rows and extra blocks, then missions, clear, fail, continue, replay
 * and next. Enter serves a level text and loads the scene, UntilPlaying steps frames to the first
 * falling piece, and Lock drops a chosen piece and waits out its lock. The tests then read the
 * controller's fields, grid and panels. Vars is static state shared with the game, so the level
 * and the test flag are set before the scene loads.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Modes.Stage;
using Kolvane.Game.Platform;
using Kolvane.Tests.Engine;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Stage;

public class StageModeTests
{
    /// <summary>
    /// Returns after two frames: the set-up has run, but the mission preview is still showing and
    /// no piece has spawned. Tests that need a falling piece call UntilPlaying next.
    /// </summary>
    private static GameManager Enter(TestGame g, int level, string text)
    {
        LevelText.TestMode();
        LevelText.Serve(g, level, text);
        Vars.level = level;
        g.App.LoadSceneNow("LEVEL");
        g.Frames(2);
        return (GameManager)g.App.ActiveScene!.Controller!;
    }

    /// <summary>Runs until the start sequence has spawned the first piece.</summary>
    private static void UntilPlaying(TestGame g, GameManager c)
    {
        for (var i = 0; i < 1000 && !(c.isStart && !c.isPark); i++) g.Frames(1);
        Assert.True(c.isStart);
    }

    /// <summary>Drops the falling piece with its pivot at (row, column) and waits for the lock to end.</summary>
    private static void Lock(TestGame g, GameManager c, int num, int rot, int row, int column)
    {
        // The first loop steps the piece down until isPark reports the lock; 40 steps are more
        // than the board's 19 rows. The second waits for play to resume, and also stops at
        // gameEnd, because a winning lock brings no new piece and the wait would otherwise run to
        // its limit of 2000 frames.
        Fixture.Put(c, num, rot, row, column);
        for (var i = 0; i < 40 && !c.isPark; i++) c.downMoveBlock();
        for (var i = 0; i < 2000 && (c.isPark || !c.isStart) && !c.gameEnd; i++) g.Frames(1);
    }

    /// <summary>
    /// Speeds in the file are hundredths taken off one second: 20 gives 1 - 0.20 = 0.8 s and 50
    /// gives 0.5 s. Countdowns are held one above the file's number, so 3, 4 and 5 become 4, 5 and
    /// 6.
    /// </summary>
    [Fact]
    public void Set_up_reads_pace_and_countdowns_and_the_previous_floor_caps_the_next_start()
    {
        using var g = new TestGame();
        var c = Enter(g, 5, LevelText.Make(LevelText.Status(startSpeed: 20, maxSpeed: 50, lineUp: 3, makeBlock: 4, increaseSpeed: 5)));
        Assert.Equal(0.8f, c.downTime, 4);
        Assert.Equal(0.5f, c.maxSpeed, 4);
        Assert.Equal((4, 5, 6), (c.lineUpTime, c.createCount, c.speedUpCount));
        Assert.True(c.missionPreviewPanel.ActiveSelf);
        UntilPlaying(g, c);
        Assert.False(c.missionPreviewPanel.ActiveSelf);

        // The next level starts at 0.4 s on paper, but the floor still in force (0.5 s) holds it.
        LevelText.Serve(g, 6, LevelText.Make(LevelText.Status(startSpeed: 60, maxSpeed: 96)));
        // The start interval is capped by the old floor before the new one takes over. The new
        // floor would be 1 - 0.96 = 0.04 s but is held at 0.06 s. A countdown of 0 in the file
        // stays 0 instead of becoming 1, which keeps that feature off.
        c.next();
        g.Frames(2);
        Assert.Equal(6, Vars.level);
        Assert.Equal(0.5f, c.downTime, 4);
        Assert.Equal(0.06f, c.maxSpeed, 4);
        Assert.Equal((0, 0, 0), (c.lineUpTime, c.createCount, c.speedUpCount));

        // A level without a floor of its own ("maxSpeed" 0) gets the shortest interval, 0.06 s.
        LevelText.Serve(g, 7, LevelText.Make(LevelText.Status(startSpeed: 20, maxSpeed: 0)));
        UntilPlaying(g, c);
        c.next();
        g.Frames(2);
        Assert.Equal(7, Vars.level);
        // The floor in force is now 0.06 s, so this start of 0.8 s comes through unchanged.
        Assert.Equal(0.8f, c.downTime, 4);
        Assert.Equal(0.06f, c.maxSpeed, 4);
    }

    [Fact]
    public void The_start_shows_the_missions_for_2_5_s_and_brings_music_and_the_first_piece_at_3_1_s()
    {
        using var g = new TestGame();
        var c = Enter(g, 5, LevelText.Make(LevelText.Status()));
        // Enter has already run two frames, so both are taken off to find the moment of the
        // set-up. The times below are compared to one decimal place.
        var t0 = g.App.Time - 2 * TestGame.Dt; // the set-up ran in the scene's first frame
        Fixture.Until(g, () => !c.missionPreviewPanel.ActiveSelf);
        Assert.Equal(2.5, g.App.Time - t0, 1);
        Assert.False(c.isStart);
        Fixture.Until(g, () => c.isStart);
        Assert.Equal(3.1, g.App.Time - t0, 1);
        Assert.False(c.readyImg!.Enabled);
        Assert.Equal("snd_bgm_arcade", Kolvane.Game.Frontend.Audio.AudioManager.Instance!.bgmName);
        Assert.NotEmpty(c.PieceCells());
    }

    [Fact]
    public void A_stage_clear_plays_the_clear_sound_adds_the_strips_and_shows_all_three_buttons_a_second_later()
    {
        using var g = new TestGame();
        var c = Enter(g, 7, LevelText.Make(LevelText.Status()));
        UntilPlaying(g, c);
        Fixture.Board(c, "#####.#####", "#####.#####"); // lowest empty row 2: 17 strips, 1530 points
        var audio = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        // Emptied so that Single below sees just the sound of the clear, not those of the start.
        audio.Requested.Clear();
        c.score = 0;
        Assert.Equal("snd_bgm_arcade", audio.bgmName);
        Assert.NotEqual(Kolvane.Game.Engine.GameControllerCore.ParkPosition, c.moveBlock.LocalPosition);
        // No frame runs between this call and the asserts after it, so they check what the
        // coroutine does before its first wait: parking the piece, stopping the music, playing the
        // sound and setting gameEnd.
        c.StartCoroutine(c.gameClear());
        // The falling piece leaves the board before the strips run over it.
        Assert.Equal(Kolvane.Game.Engine.GameControllerCore.ParkPosition, c.moveBlock.LocalPosition);
        Assert.Equal(("snd_clear", 1f), audio.Requested.Single());
        Assert.Equal("", audio.bgmName); // the music stops for the clear
        Assert.True(c.gameEnd);
        Assert.False(c.isContinueOpen || c.isContinue);
        // After two seconds no strip is showing yet. The 17 strips then need 17 x 0.04 = 0.68 s,
        // with 0.1 s to spare, and the score of 1530 equals 10 + 20 + ... + 170.
        g.Seconds(2.0);
        Assert.DoesNotContain(c.clearImgArr, s => s.ActiveSelf);
        g.Seconds(0.1 + 17 * 0.04);
        Assert.Equal(1530, c.score);
        Assert.False(c.gameOverPanel.ActiveSelf); // a further second before the panel
        g.Seconds(1.0);
        Assert.True(c.gameOverPanel.ActiveSelf);
        Assert.Equal(new[] { -150f, 0f, 150f }, new[] { c.homeBtn!, c.replayBtn!, c.nextBtn! }.Select(b => b.LocalPosition.X));
        Assert.All(new[] { c.homeBtn!, c.replayBtn!, c.nextBtn! }, b => Assert.Equal(-190f, b.LocalPosition.Y));
        Assert.True(c.nextBtn!.ActiveSelf);
        Assert.Equal("text_clear_en", c.resultImg!.SpriteName);
        Assert.Equal("7", c.resultTxt!.Text);
    }

    [Fact]
    public void A_level_without_a_required_status_key_is_not_set_up()
    {
        using var g = new TestGame();
        // The status line lacks maxSpeed, increaseSpeed and upSpeed. Four seconds outlast the 3.1
        // s of a normal start, so isStart being false is not a matter of looking too early, and
        // the empty grid[0, 0] shows that the file's board was not applied either.
        var c = Enter(g, 8, LevelText.Make("{\"startSpeed\":20,\"lineUp\":0,\"makeBlock\":0}", "2_5", "0_0", "11,11,0,0,0,0,0,0,0,0,0,"));
        g.Seconds(4);
        Assert.False(c.isStart);
        Assert.False(c.missionPreviewPanel.ActiveSelf);
        Assert.Equal(0, c.grid[0, 0]);
    }

    [Fact]
    public void The_dump_carries_both_missions_and_the_countdowns()
    {
        using var g = new TestGame();
        var c = Enter(g, 8, LevelText.Make(LevelText.Status(lineUp: 4), "13_9", "8_99", "81,82,0,0,0,0,0,0,0,0,0,"));
        var dump = new System.Text.Json.Nodes.JsonObject();
        c.WriteDump(dump);
        var missions = dump["missions"]!.AsArray();
        Assert.Equal(13, (int)missions[0]!["type"]!);
        Assert.Equal(9, (int)missions[0]!["count"]!);
        Assert.Equal(2, (int)missions[1]!["count"]!); // the board's two diamonds, not the file's 99
        // The file's lineUp of 4 is held as 5, one above it, as in the set-up.
        Assert.Equal(5, (int)dump["lineUpTime"]!);
        Assert.Equal(8, (int)dump["level"]!);
    }

    [Theory]
    [InlineData(10, new[] { 0, 1, 1, 2, 2 })] // levels 1-50: every second start after the first
    [InlineData(60, new[] { 1, 2, 3, 4, 5 })] // later levels: every start after the first
    public void Interstitials_follow_the_play_counter_and_replay_needs_no_reload(int level, int[] expected)
    {
        using var g = new TestGame();
        Vars.playTime = 0;
        // Entering is the first start, so the five replays are starts 2 to 6. Up to level 50 an ad
        // is asked for at starts 3 and 5, which gives 0, 1, 1, 2, 2; from start 2 on, later levels
        // ask at every one.
        var c = Enter(g, level, LevelText.Make(LevelText.Status()));
        var ads = Kolvane.Game.Services.AdMobManager.Instance!;
        // Both baselines are taken after entering, so the first download and any ad request made
        // on entry are not counted. An unchanged request count at the end means that replay reused
        // the level already loaded.
        var requests = g.Http.Requested.Count;
        var before = ads.InterstitialRequests;
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            c.replay();
            g.Seconds(0.5);
            seen.Add(ads.InterstitialRequests - before);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(requests, g.Http.Requested.Count);
        Assert.Equal(g.App.Prefs.GetInt("playTime"), Vars.playTime);
    }

    [Fact]
    public void Entering_without_a_level_plays_level_170_from_the_embedded_files()
    {
        using var g = new TestGame();
        // Level 0 stands for no choice made, and test mode is not switched on here, so nothing is
        // served for the scene to download.
        Vars.level = 0;
        g.App.LoadSceneNow("LEVEL");
        g.Frames(2);
        var c = (GameManager)g.App.ActiveScene!.Controller!;
        Assert.Equal(170, Vars.level);
        Assert.Equal("170", c.stageTxt!.Text);
        Assert.NotNull(g.App.Find("GameManager"));
        // A cube is a two-digit number whose tens digit decides whether the cell is filled: 21 /
        // 10 is 2, so the cell is taken, while 0 / 10 is 0 and the cell stays empty.
        var cubes = Kolvane.Game.Modes.Levels.Instance!.cubes;
        for (var r = 0; r < 19; r++)
            for (var j = 0; j < 11; j++)
                Assert.Equal(cubes[r, j] / 10 != 0, c.grid[r, j] > 0);
    }

    [Fact]
    public void LineUp_one_raises_a_grey_row_with_one_hole_after_every_lock_and_locks_rise_with_their_cells()
    {
        using var g = new TestGame();
        var locked = "0,0,0,0,0,0,0,0,0,0,21,";
        // The file's lineUp of 1 is held as 2. It reads 2 again after the lock because the
        // countdown ran out, raised a row and was set back. The 21 in column 10 is the cell whose
        // lock is followed upwards.
        var c = Enter(g, 9, LevelText.Make(LevelText.Status(lineUp: 1), "2_99", "0_0", locked));
        Assert.Equal(2, c.lineUpTime);
        UntilPlaying(g, c);
        Lock(g, c, 4, 0, 0, 0); // square on columns 0-1, rows 0-1
        Assert.Equal(10, Enumerable.Range(0, 11).Count(j => c.grid[0, j] == 9));
        Assert.Equal(1, c.blocks[1, 10].lockNum); // the locked cell rose with its lock
        Assert.Equal(2, c.lineUpTime);
        // The second lock raises another row, which pushes the first grey row to row 1 and the
        // locked cell to row 2. Raised cells are found by the grid value 9.
        Lock(g, c, 7, 0, 10, 5);
        Assert.Equal(10, Enumerable.Range(0, 11).Count(j => c.grid[1, j] == 9));
        Assert.Equal(1, c.blocks[2, 10].lockNum);
    }

    [Fact]
    public void A_rising_row_follows_a_lock_that_cleared_rows_after_its_last_pass()
    {
        using var g = new TestGame(seed: 5);
        var c = Enter(g, 9, LevelText.Make(LevelText.Status(lineUp: 1)));
        UntilPlaying(g, c);
        // Raises one row by hand, so that row 0 has a single hole whose column can be read back
        // and filled.
        c.lineUp();
        var hole = Enumerable.Range(0, 11).Single(j => c.grid[0, j] == 0);
        var score = c.score;
        Lock(g, c, 7, 1, 8, hole); // a standing bar into the hole: row 0 is cleared
        // A lock without a clear scores 8. This one scores 8 twice, around the 100 of the cleared
        // row.
        Assert.Equal(score + 8 + 100 + 8, c.score);
        Assert.Equal(10, Enumerable.Range(0, 11).Count(j => c.grid[0, j] == 9));
        // The bar stood on rows 0 to 3. Clearing row 0 leaves three of its cells on rows 0 to 2,
        // and the row raised afterwards lifts them to rows 1 to 3.
        Assert.Equal(new[] { 1, 2, 3 }, Enumerable.Range(1, 10).Where(r => c.grid[r, hole] > 0).ToArray());
    }

    [Fact]
    public void Extra_block_never_lands_above_row_15_and_never_completes_a_row()
    {
        using var g = new TestGame();
        var c = Enter(g, 3, LevelText.Make(LevelText.Status()));
        UntilPlaying(g, c);
        // Every column but 4 is topped at row 15; column 4 is empty, so its block would fill row 0.
        var rows = Enumerable.Repeat("####.######", 16).ToArray();
        // makeBlock picks its column itself, so it is called 30 times on a freshly laid board to
        // reach different choices. The board has to come back unchanged each time, since every
        // column is ruled out.
        for (var k = 0; k < 30; k++)
        {
            Fixture.Board(c, rows);
            c.makeBlock();
            Assert.Equal(rows, Fixture.Rows(c, 16));
        }
        // Every column but one topped at row 0: a block lands on row 1, or none (it would fill row 0).
        for (var k = 0; k < 30; k++)
        {
            Fixture.Board(c, "#####.#####");
            c.makeBlock();
            // Rows lists the higher row first: low[0] is row 1 and low[1] is row 0. Either row 1
            // is empty or it holds exactly one cell, and that cell is not in column 5, the gap of
            // row 0.
            var low = Fixture.Rows(c, 2);
            Assert.Equal("#####.#####", low[1]);
            Assert.True(low[0] == "..........." || low[0].Count(ch => ch == '#') == 1 && low[0][5] == '.', low[0]);
        }
        Fixture.Board(c, "...........");
        c.makeBlock();
        var placed = Enumerable.Range(0, 11).Where(j => c.grid[0, j] > 0).ToList();
        Assert.Single(placed);
        // An extra block has blockNum 9 but the grid value 1, unlike a raised row, which stores 9
        // in the grid. Code that looks for extra blocks must therefore read blockNum.
        Assert.Equal(9, c.blocks[0, placed[0]].blockNum);
        Assert.Equal(1, c.grid[0, placed[0]]);
    }

    [Fact]
    public void MakeBlock_two_drops_a_grey_block_after_every_second_lock_and_clearing_it_wins_a_grey_mission()
    {
        using var g = new TestGame();
        // The file's makeBlock of 2 is held as 3. The first lock takes it to 2, and the second
        // runs it out, drops the block and sets it back to 3.
        var c = Enter(g, 3, LevelText.Make(LevelText.Status(makeBlock: 2), "19_1", "0_0"));
        Assert.Equal(3, c.createCount);
        Assert.Equal("block_9", ((Sprite)c.mManager.mission_1.Find("img")!).SpriteName);
        UntilPlaying(g, c);
        var audio = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        audio.Requested.Clear();

        List<(int Row, int Col)> Greys() =>
            (from r in Enumerable.Range(0, 19) from j in Enumerable.Range(0, 11)
             where c.grid[r, j] > 0 && c.blocks[r, j].blockNum == 9 select (r, j)).ToList();

        Lock(g, c, 4, 0, 0, 0); // square on columns 0-1
        Assert.Equal(2, c.createCount);
        Assert.Empty(Greys());
        Lock(g, c, 4, 0, 0, 2); // square on columns 2-3: the countdown runs out
        Assert.Equal(3, c.createCount);
        var (row, col) = Assert.Single(Greys());
        Assert.Equal(1, Fixture.Sounds("snd_makeBlock"));
        // It sits on top of its column: on a square (row 2) or on the floor.
        Assert.Equal(col <= 3 ? 2 : 0, row);
        Assert.False(c.mManager.missionClear_1);

        // Fill the grey block's row but one hole at the same height, and close it with a standing bar.
        var hole = Enumerable.Range(0, 11).First(j => j != col && (row == 0 ? j >= 4 : j <= 3));
        // Filler cells go straight into the board, so they count as no lock and do not move the
        // countdown. With the grey block on row 2 in column 1 the hole is column 0, where the bar
        // stands on the square and reaches row 2. With it on the floor in column 4 the hole is
        // column 5.
        for (var j = 0; j < 11; j++)
        {
            if (j == col || j == hole) continue;
            c.board.Put(row, j, 1, 1);
        }
        Lock(g, c, 7, 1, 8, hole);
        Assert.True(c.mManager.missionClear_1);
        Fixture.Until(g, () => c.gameOverPanel.ActiveSelf);
        Assert.Equal("text_clear_en", c.resultImg!.SpriteName);
    }

    [Fact]
    public void A_score_mission_is_won_by_a_clearing_pass_not_by_the_points_of_a_lock_alone()
    {
        using var g = new TestGame();
        var c = Enter(g, 3, LevelText.Make(LevelText.Status(), "1_10", "0_0", "11,11,11,11,11,11,11,11,11,11,0,"));
        UntilPlaying(g, c);
        // Row 0 is full up to column 9, so both squares rest on rows 1 and 2 and complete nothing.
        // Each lock scores 8, which makes 16 against a target of 10.
        Lock(g, c, 4, 0, 1, 0);
        Lock(g, c, 4, 0, 1, 2);
        Assert.Equal(16, c.score); // past the target, but no row was cleared
        Assert.False(c.mManager.missionClear_1);
        Assert.False(c.gameEnd);
        Lock(g, c, 7, 1, 8, 10); // the bar completes row 0
        Assert.True(c.mManager.missionClear_1);
        Assert.True(c.gameEnd);
        // gameEnd is already set when Lock returns, so the missing piece is a result of the win
        // and not of checking too early.
        Assert.Empty(c.PieceCells()); // no new piece comes after the winning lock
        Fixture.Until(g, () => c.gameOverPanel.ActiveSelf);
        Assert.Equal("text_clear_en", c.resultImg!.SpriteName);
        Assert.True(c.score > 16); // the clear and its bonus strips added to it
        Assert.Equal(c.score.ToString(), c.resultBand!.ScoreTxt.Text);
    }

    [Fact]
    public void A_declined_continue_shows_the_fail_result_with_home_and_replay()
    {
        using var g = new TestGame();
        var c = Enter(g, 9, LevelText.Make(LevelText.Status()));
        UntilPlaying(g, c);
        c.score = 740;
        // Running out of room first offers a continue; closing that offer is what leads to the
        // fail result. With next hidden, the other two buttons move in from 150 to 90 either side
        // of the centre.
        c.gameOver();
        c.continueCloseBtnClick();
        Fixture.Until(g, () => c.gameOverPanel.ActiveSelf);
        Assert.Equal("text_fail_en", c.resultImg!.SpriteName);
        Assert.Equal("9", c.resultTxt!.Text);
        Assert.Equal("740", c.resultBand!.ScoreTxt.Text);
        Assert.Null(c.resultBand.BestTxt); // a level keeps no best of its own
        Assert.Equal((new System.Numerics.Vector3(-90, -190, 0), true), (c.homeBtn!.LocalPosition, c.homeBtn.ActiveInHierarchy));
        Assert.Equal((new System.Numerics.Vector3(90, -190, 0), true), (c.replayBtn!.LocalPosition, c.replayBtn.ActiveInHierarchy));
        Assert.False(c.nextBtn!.ActiveSelf);
    }

    [Fact]
    public void A_continue_keeps_rows_0_to_7_and_brings_the_start_pace_back()
    {
        using var g = new TestGame();
        var c = Enter(g, 4, LevelText.Make(LevelText.Status(startSpeed: 30, maxSpeed: 90)));
        UntilPlaying(g, c);
        // Thirteen rows fill rows 0 to 12. The letters are cells of other kinds, which
        // Fixture.Rows reports as plain #, so the expected rows are mapped the same way. Skipping
        // the top five entries leaves rows 0 to 7.
        var board = Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? "#####.#####" : "a.b.c.d.e.f").ToArray();
        Fixture.Board(c, board);
        // Set well away from the start pace, so that the 0.7 s found later (1 - 0.30) can come
        // only from the continue. The price shows in the stars: 100 - 30 = 70.
        c.downTime = 0.2f;
        c.score = 777;
        Vars.SetStars(100);
        c.gameOver();
        Assert.True(c.continuePanel.ActiveSelf);
        c.continueBtnClick();
        g.Seconds(2.0);
        Assert.Equal(board.Skip(5).Select(r => new string(r.Select(ch => ch == '.' ? '.' : '#').ToArray())), Fixture.Rows(c, 8));
        // The next piece may already be falling through the emptied part, so a row there may hold
        // cells if the piece is in it.
        for (var r = 8; r < 19; r++) Assert.True(c.isEmptyRow(r) || c.PieceCells().Any(p => p.Row == r));
        Assert.Equal(0.7f, c.downTime, 4);
        Assert.True(c.isStart);
        Assert.False(c.gameEnd);
        Assert.Equal(777, c.score);
        Assert.Equal(70, Vars.starCount);
    }

    [Fact]
    public void Two_empty_missions_win_at_the_first_lock_with_the_bonus_for_the_rows_above()
    {
        using var g = new TestGame();
        Vars.playTime = 0;
        var c = Enter(g, 12, LevelText.Make(LevelText.Status(), "0_0", "0_0",
            "0,0,0,0,0,11,0,0,0,0,0,",
            "0,0,0,11,11,11,11,11,11,11,11,",
            "0,0,0,11,11,11,11,11,11,11,11,"));
        UntilPlaying(g, c);
        // The square fills columns 0 and 1 beside the blocks, but column 2 stays open, so the win
        // comes without a cleared row.
        Lock(g, c, 4, 0, 0, 0);
        g.Seconds(4);
        Assert.True(c.gameEnd);
        // 8 is for the lock. Row 2 holds a block, so the strips cover rows 3 to 18, sixteen of
        // them, and 10 + 20 + ... + 160 = 1360. The animations agree: twelve of end_1, then end_2
        // to end_5, and none for the last three entries.
        Assert.Equal(8 + 1360, c.score);
        var played = c.clearImgArr.Select(s => s.GetBehaviour<Animator>()!.Played.LastOrDefault()).ToArray();
        Assert.All(played.Take(12), p => Assert.Equal("end_1", p));
        Assert.Equal(new[] { "end_2", "end_3", "end_4", "end_5", null, null, null }, played.Skip(12));
        Assert.True(c.gameOverPanel.ActiveSelf);
        Assert.True(c.nextBtn!.ActiveSelf);
        Assert.Equal("12", c.resultTxt!.Text);

        // Replay sets the level up again without the strips of the clear.
        c.replay();
        UntilPlaying(g, c);
        Assert.DoesNotContain(c.clearImgArr, s => s.ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_level_loads_nothing_and_the_result_panel_stays_on_the_level_played()
    {
        using var g = new TestGame();
        // The last level there is. It is played without test mode, so no text has to be served for
        // it.
        Vars.level = 1500;
        g.App.LoadSceneNow("LEVEL");
        g.Frames(2);
        var c = (GameManager)g.App.ActiveScene!.Controller!;
        UntilPlaying(g, c);
        c.StartCoroutine(c.gameClear());
        g.Seconds(6);
        Assert.True(c.gameOverPanel.ActiveSelf);
        Assert.Equal(1500, Vars.curLevel);
        c.next();
        g.Seconds(4);
        Assert.True(c.gameOverPanel.ActiveSelf);
        // No new round may be running: either play has not started or the old round is still
        // marked as ended.
        Assert.False(c.isStart && !c.gameEnd);
        Assert.Equal("1500", c.stageTxt!.Text);
        Assert.Equal(1500, Vars.level);

        // Replay from that panel plays level 1500 again, and clearing it records level 1500, not a 1501 that does not exist.
        c.replay();
        // Waiting for the first piece makes sure that the second clear ends a new round and not
        // the one already finished.
        UntilPlaying(g, c);
        Assert.Equal("1500", c.stageTxt.Text);
        c.StartCoroutine(c.gameClear());
        g.Seconds(6);
        Assert.Equal(1500, Vars.curLevel);
        Assert.Equal("1500", c.resultTxt!.Text);
    }
}
