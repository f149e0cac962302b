/*
 * Plays the arcade scene inside a TestGame and checks how rounds load, speed up, clear, continue
 * and replay, and how scores are kept. Scene tests call Enter to get the ArcadeManager, and most
 * then call UntilPlaying so that a piece is falling before they change the board, the score or the
 * round. Frames and Seconds move game time on, so an assertion belongs to the moment reached by
 * the waits before it. Two tests need no scene and check the static tables for level files and
 * achievements.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Modes;
using LevelStore = Kolvane.Game.Modes.Levels;
using Kolvane.Game.Modes.Arcade;
using Kolvane.Tests.Engine;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Arcade;

public class ArcadeModeTests
{
    /// <summary>
    /// The two frames let the loaded scene set up before its controller is read. The round may not
    /// have started yet, so callers that need a falling piece go on to UntilPlaying.
    /// </summary>
    private static ArcadeManager Enter(TestGame g)
    {
        g.App.LoadSceneNow("ARCADE");
        g.Frames(2);
        return (ArcadeManager)g.App.ActiveScene!.Controller!;
    }

    /// <summary>
    /// Runs single frames until the round has started, no piece is parked and the game has not
    /// ended. The limit of 1000 frames turns a round that never starts into a failed assertion
    /// instead of an endless loop.
    /// </summary>
    private static void UntilPlaying(TestGame g, ArcadeManager c)
    {
        for (var i = 0; i < 1000 && !(c.isStart && !c.isPark && !c.gameEnd); i++) g.Frames(1);
        Assert.True(c.isStart && !c.gameEnd);
    }

    /// <summary>Drops a piece at (row, column) until it locks and waits for the next spawn.</summary>
    private static void Lock(TestGame g, ArcadeManager c, int num, int rot, int row, int column)
    {
        Fixture.Put(c, num, rot, row, column);
        // Each call moves the piece down, and 40 calls are more than the 19 rows of the board, so
        // the piece reaches its resting place from any row.
        for (var i = 0; i < 40 && !c.isPark; i++) c.downMoveBlock();
        // Clearing and spawning take game time. The wait also ends on a game over, because no next
        // piece would then clear isPark.
        for (var i = 0; i < 2000 && c.isPark && !c.gameEnd; i++) g.Frames(1);
    }

    /// <summary>
    /// Sets roundNum as well as passing the round to loadLevel, so that the counter and the loaded
    /// level agree when play begins.
    /// </summary>
    private static void StartRound(TestGame g, ArcadeManager c, int round)
    {
        c.roundNum = round;
        c.loadLevel(round);
        UntilPlaying(g, c);
    }

    /// <summary>
    /// Rounds 1 to 30 have a file each. After that the file is 20 plus the last digit of the round:
    /// 31 gives 21, 40 gives 20 and 57 gives 27.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(30, 30)]
    [InlineData(31, 21)]
    [InlineData(39, 29)]
    [InlineData(40, 20)]
    [InlineData(57, 27)]
    public void Rounds_map_to_their_files_and_later_rounds_repeat_20_to_29(int round, int file)
    {
        Assert.Equal(file, ArcadeManager.FileOf(round));
    }

    /// <summary>
    /// The late pace is 0.09 for round 31, 0.08 for 32 and 0.07 from 33 on. The larger, slower
    /// value of pace and floor wins: a floor of 0.06 changes nothing, while 0.12 replaces the 0.07
    /// of round 33.
    /// </summary>
    [Theory]
    [InlineData(31, 0.06f, 0.09f)]
    [InlineData(32, 0.06f, 0.08f)]
    [InlineData(33, 0.06f, 0.07f)]
    [InlineData(45, 0.06f, 0.07f)]
    [InlineData(33, 0.12f, 0.12f)]
    public void Late_rounds_replace_the_start_pace_unless_the_previous_floor_is_slower(int round, float floor, float expected)
    {
        using var g = new TestGame();
        var c = Enter(g);
        // Has to be set before loadLevel, which reads it as the floor left by the previous round.
        c.maxSpeed = floor;
        c.roundNum = round;
        c.loadLevel(round);
        Assert.Equal(expected, c.downTime, 4);
        Assert.NotNull(g.App.Find("ArcadeManager"));
        Assert.Null(g.App.FindAny("GameManager"));
    }

    [Fact]
    public void The_loop_after_round_30_opens_at_the_late_pace()
    {
        using var g = new TestGame();
        var c = Enter(g);
        // Loading round 30 first leaves a real floor of 0.07 instead of one set by hand. Round 31
        // brings 0.09, which is slower, so the carried floor does not hold it back.
        c.roundNum = 30;
        c.loadLevel(30);
        Assert.Equal(0.07f, c.maxSpeed, 4);
        c.roundNum = 31;
        c.loadLevel(31);
        Assert.Equal(0.09f, c.downTime, 4);
        Assert.Equal(1, c.roundNum % 10);
    }

    [Fact]
    public void A_round_without_rising_rows_still_gets_one_from_a_carried_countdown()
    {
        using var g = new TestGame();
        var c = Enter(g);
        Assert.Equal(0, LevelStore.Instance!.StatusInt("lineUp")); // round 1 has no rising rows
        // Stands for a countdown left over from an earlier round. Round 1 sets none of its own, so
        // loadLevel must leave the 3 alone.
        c.lineUpTime = 3;
        c.loadLevel(1);
        Assert.Equal(3, c.lineUpTime);
        UntilPlaying(g, c);
        // Empties the board, so a grey row found later can only have risen from below.
        Fixture.Board(c, "...........");
        var greyRows = 0;
        // Four locks are enough for a countdown of 3 to run out. Finding one grey row and a
        // countdown of 0 after them shows that it does not start again.
        for (var k = 0; k < 4; k++)
        {
            Lock(g, c, 4, 0, 12, 2 * k);
            // A risen row holds kind 9 in ten of its eleven cells and has one gap. The count is
            // replaced on each pass, so the assertion sees the board after the last lock.
            greyRows = Enumerable.Range(0, 19).Count(r => Enumerable.Range(0, 11).Count(j => c.grid[r, j] == 9) == 10);
        }
        Assert.Equal(1, greyRows);
        Assert.Equal(0, c.lineUpTime);
    }

    [Fact]
    public void Every_third_clear_stops_at_the_round_clear_panel_with_only_next()
    {
        using var g = new TestGame();
        var c = Enter(g);
        UntilPlaying(g, c);
        // The first two clears lead on to rounds 2 and 3 without a panel.
        for (var k = 1; k <= 2; k++)
        {
            c.StartCoroutine(c.gameClear());
            g.Seconds(4.5);
            Assert.Equal(k + 1, c.roundNum);
            Assert.False(c.gameOverPanel.ActiveSelf);
            UntilPlaying(g, c);
        }
        c.StartCoroutine(c.gameClear());
        // A clear takes at most 2.05 s, 19 strips of 0.04 s and 1 s more, 3.81 s in all, so after
        // 4.5 s a next round would have begun. The third clear must still be at round 3.
        g.Seconds(4.5);
        Assert.Equal(3, c.roundNum);
        Assert.True(c.gameOverPanel.ActiveSelf);
        Assert.Equal(c.score.ToString(), c.resultBand!.ScoreTxt.Text); // the run's score so far
        Assert.True(c.nextBtn!.ActiveSelf);
        Assert.False(c.homeBtn!.ActiveSelf);
        Assert.False(c.replayBtn!.ActiveSelf);
        // The count of clears is back at zero when the panel shows, and next() then moves on to
        // round 4.
        Assert.Equal(0, c.clearTime);
        c.next();
        g.Seconds(1);
        Assert.Equal(4, c.roundNum);
        Assert.False(c.gameOverPanel.ActiveSelf);
        Assert.Equal("4", c.stageTxt!.Text);
    }

    [Fact]
    public void An_empty_board_at_a_round_clear_gives_19_strips_and_1900_points()
    {
        using var g = new TestGame();
        var c = Enter(g);
        UntilPlaying(g, c);
        Fixture.Board(c, "...........");
        // Starting from 500, 19 strips of 100 points give 2400. They are done after 2.81 s and the
        // next round comes at 3.81 s, so the check at 3 s falls between the two.
        c.score = 500;
        c.StartCoroutine(c.gameClear());
        g.Seconds(3.0); // 2.05 s, then 19 strips 0.04 s apart; the next round follows 1 s later
        Assert.Equal(2400, c.score);
        Assert.All(c.clearImgArr, s => Assert.True(s.ActiveSelf));
        // The new best is both in memory and in the preferences at the clear itself, without a
        // game over.
        Assert.Equal(2400, Vars.arcadeBestScore);
        Assert.Equal(2400, g.App.Prefs.GetInt("arcadeBestScore"));
    }

    [Fact]
    public void A_paid_continue_restarts_the_round_from_its_board_with_the_score_kept()
    {
        using var g = new TestGame();
        var c = Enter(g);
        StartRound(g, c, 5);
        var start = LevelStore.Instance!.cubes;
        var initial = c.mManager.missionCount_1;
        // The mission, and below it the board, are put in a state that differs from the level's
        // start, so a restart that forgets either one is noticed.
        c.mManager.missionCount_1 = 0;
        c.mManager.missionClear_1 = true;
        Fixture.Board(c, Enumerable.Repeat("#####.#####", 14).ToArray());
        c.score = 4321;
        // The stars have to be there before the continue button is clicked, since they pay for it.
        Vars.SetStars(200);
        c.gameOver();
        Assert.Equal("5", c.cuntinueResultTxt!.Text);
        c.continueBtnClick();
        g.Seconds(2.5);
        Assert.Equal(5, c.roundNum);
        Assert.Equal(4321, c.score);
        // A level cell is filled when its value divided by 10 is not zero, so 7 is empty and 17 is
        // filled. Cells of the falling piece are left out because they do not come from the level.
        for (var r = 0; r < 19; r++)
            for (var j = 0; j < 11; j++)
                if (!c.PieceCells().Contains((r, j))) Assert.Equal(start[r, j] / 10 != 0, c.grid[r, j] > 0);
        Assert.Equal(initial, c.mManager.missionCount_1);
        Assert.False(c.mManager.missionClear_1);
    }

    [Fact]
    public void Replay_starts_a_new_run_from_round_one_after_an_interstitial()
    {
        using var g = new TestGame();
        var c = Enter(g);
        StartRound(g, c, 7);
        c.score = 9000;
        c.continueTime = 2;
        var ads = Kolvane.Game.Services.AdMobManager.Instance!;
        // Read before the replay, so that requests made while entering the scene are not counted.
        var before = ads.InterstitialRequests;
        c.replay();
        Assert.Equal(7, c.roundNum); // the new run waits for the advert's 0.3 s
        g.Seconds(0.35);
        Assert.Equal(1, ads.InterstitialRequests - before);
        Assert.Equal(1, c.roundNum);
        Assert.Equal(0, c.score);
        Assert.Equal(0, c.continueTime);
        Assert.Equal("1", c.stageTxt!.Text);
    }

    [Fact]
    public void A_rising_row_lifts_each_cell_without_its_lock()
    {
        using var g = new TestGame();
        var c = Enter(g);
        UntilPlaying(g, c);
        // Takes the falling piece off the board, so that its cells do not mix with the rows being
        // lifted.
        c.moveBlock.LocalPosition = Kolvane.Game.Engine.GameControllerCore.ParkPosition;
        // Digits are cells with a lock and # is a plain one. The last string is row 0, so its
        // first cell is found at row 2's lower neighbour before the rise and one row higher after
        // it.
        Fixture.Board(c, "2...1......", "#1.........");
        c.lineUp();
        Assert.Equal(new[] { "#...#......", "##.........", }, Fixture.Rows(c, 3).Take(2));
        Assert.Equal(9, c.blocks[2, 0].blockNum); // the kind went up, the lock stayed behind
        Assert.All(Enumerable.Range(0, 11), j => Assert.False(c.blocks[1, j].LockShown || c.blocks[2, j].LockShown));
        Assert.Equal(10, Enumerable.Range(0, 11).Count(j => c.grid[0, j] == 9));
    }

    [Fact]
    public void The_best_score_rises_after_every_pass_and_only_a_higher_score_replaces_it()
    {
        using var g = new TestGame();
        var c = Enter(g);
        UntilPlaying(g, c);
        Fixture.Board(c, "...........");
        // Only the value in memory is set. The preference stays at 0, so any write to it by the
        // first lock would show.
        Vars.arcadeBestScore = 108;
        c.score = 100;
        Lock(g, c, 4, 0, 0, 0); // 8 lock points, nothing cleared: 108 equals the best
        Assert.Equal(108, c.score);
        Assert.Equal(0, g.App.Prefs.GetInt("arcadeBestScore"));
        // Another 8 points make 116, which beats 108 and so reaches memory, preferences and the
        // label.
        Lock(g, c, 4, 0, 0, 4);
        Assert.Equal(116, Vars.arcadeBestScore);
        Assert.Equal(116, g.App.Prefs.GetInt("arcadeBestScore"));
        Assert.Equal("116", c.bestScoreTxt!.Text);
    }

    [Fact]
    public void A_game_over_reports_only_the_highest_score_achievement_and_declining_submits_the_score()
    {
        var prefs = new Kolvane.Game.Platform.MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new Kolvane.Tests.Services.ServicesKit(prefs);
        k.SignInAs("Ann");
        var c = Enter(k.Game);
        UntilPlaying(k.Game, c);
        // Compared again after gameOver: the score must not be sent while a continue is still on
        // offer, only once it is declined.
        var submitted = k.Services.Submitted.Count;
        c.score = 12000;
        c.gameOver();
        k.Game.Frames(2);
        Assert.Equal([("achievement_score_10000arcade", 100.0)], k.Services.Reported);
        Assert.Equal(submitted, k.Services.Submitted.Count);
        c.continueCloseBtnClick();
        k.Game.Frames(2);
        Assert.Equal(("leaderboard_arcade", 12000L), k.Services.Submitted[^1]);
        Assert.Equal(12000, prefs.GetInt("arcadeBestScore"));
        Assert.True(c.homeBtn!.ActiveSelf && c.replayBtn!.ActiveSelf && !c.nextBtn!.ActiveSelf);
        Assert.Equal("1", c.resultTxt!.Text);
    }

    [Theory]
    [InlineData(500, 12000, false, true)]
    [InlineData(500, 12000, true, true)] // the best already rose during play: still this run's new best
    [InlineData(20000, 12000, false, false)]
    [InlineData(12000, 12000, false, false)] // equalling the best is not a new one
    public void The_fail_card_shows_score_best_and_new_best_only_when_the_run_beat_its_starting_best(
        int startBest, int final, bool raisedDuringPlay, bool newBest)
    {
        using var g = new TestGame();
        var c = Enter(g);
        // Has to come before gameInit, which begins the run whose starting best the card is judged
        // against.
        Vars.arcadeBestScore = startBest;
        c.gameInit();
        UntilPlaying(g, c);
        c.score = final;
        // Now score and current best are both 12000. Only a comparison with the best at the start
        // of the run, 500, still finds a new best.
        if (raisedDuringPlay) Vars.arcadeBestScore = final;
        c.gameOver();
        c.continueCloseBtnClick();
        g.Frames(2);
        var band = c.resultBand!;
        Assert.Equal(final.ToString(), band.ScoreTxt.Text);
        Assert.Equal(Math.Max(startBest, final).ToString(), band.BestTxt!.Text);
        Assert.Equal(newBest, band.NewBestImg!.ActiveSelf);
        Assert.Equal("newbest_en", band.NewBestImg.SpriteName);
        Assert.True(band.ScoreTxt.ActiveInHierarchy && band.BestTxt.ActiveInHierarchy);
        if (newBest)
        {
            // Score and badge read as one unit centred on the card, the badge clear of the digits.
            var scoreW = band.ScoreTxt.Text.Length * band.ScoreTxt.FontSize * Kolvane.Game.Frontend.CaptionRow.DigitAdvance;
            // The label's position is its centre, so half the estimated text width on either side
            // gives the edges of the digits.
            var left = band.ScoreTxt.LocalPosition.X - scoreW / 2;
            var right = band.NewBestImg.LocalPosition.X + band.NewBestImg.Width / 2;
            Assert.InRange((left + right) / 2, -1, 1);
            Assert.True(band.NewBestImg.LocalPosition.X - band.NewBestImg.Width / 2 >= band.ScoreTxt.LocalPosition.X + scoreW / 2, "the badge covers the score");
            Assert.InRange(right, 0, 280);
        }

        // A replay starts a run against the best just set: the same score is no longer new.
        c.replay();
        g.Seconds(1);
        UntilPlaying(g, c);
        c.score = final;
        c.gameOver();
        c.continueCloseBtnClick();
        g.Frames(2);
        Assert.False(band.NewBestImg.ActiveSelf);
    }

    /// <summary>
    /// The result is an index, with -1 for a score below the first step at 3000. A score of 12000
    /// gives 2 alone, not 0 and 1 as well.
    /// </summary>
    [Theory]
    [InlineData(2999, -1)]
    [InlineData(3000, 0)]
    [InlineData(9999, 1)]
    [InlineData(12000, 2)]
    [InlineData(30000, 3)]
    [InlineData(75000, 4)]
    public void A_final_score_earns_only_its_highest_achievement(int score, int index)
    {
        Assert.Equal(index, ArcadeManager.AchievementFor(score));
    }
}
