/*
 * Checks the bot's planning at three levels: the board model against a real lock, the bot player
 * steering a whole level, and the placement chooser asked directly on a hand-built board. The
 * first two go through Playing, which serves a test-mode level as level 2 and steps frames until a
 * piece is falling. The third needs no running game.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes.Bot;
using Kolvane.Game.Modes.Stage;
using Kolvane.Tests.Engine;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Stage;

public class BotTests
{
    /// <summary>
    /// Test mode, the served text and Vars.level must be in place before the scene loads, because
    /// the level is read from them. The wait ends after 1000 frames even if no piece has come, so a
    /// failed start shows up in the caller's asserts.
    /// </summary>
    private static GameManager Playing(TestGame g, string level)
    {
        LevelText.TestMode();
        LevelText.Serve(g, 2, level);
        Vars.level = 2;
        g.App.LoadSceneNow("LEVEL");
        g.Frames(2);
        var c = (GameManager)g.App.ActiveScene!.Controller!;
        for (var i = 0; i < 1000 && !(c.isStart && !c.isPark); i++) g.Frames(1);
        return c;
    }

    /// <summary>
    /// The bot's board model must predict the real lock sequence exactly, locks and the
    /// cell-by-cell collapse included, or its plans go wrong on the boards that matter.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 10, 10, new[] { "#..#######.", "###.######.", "#1########.", "##2#######." })]
    [InlineData(7, 1, 10, 9, new[] { "....#......", "#########..", "##1######.#", "#.#######.#", "2#####1##.#" })]
    [InlineData(4, 0, 10, 9, new[] { "#########..", "#.###2###..", "#########.." })]
    [InlineData(1, 0, 10, 5, new[] { "####...####", "####1.#####", "#####.#####" })]
    public void The_model_predicts_the_real_lock_sequence(int num, int rot, int pivotRow, int pivotCol, string[] rows)
    {
        using var g = new TestGame();
        var c = Playing(g, LevelText.Make(LevelText.Status(startSpeed: 0)));
        Fixture.Board(c, rows);
        Fixture.Put(c, num, rot, pivotRow, pivotCol);
        // The model is copied after the piece is placed and before its first step down, so
        // prediction and game start from the same cells. Subtracting the shape's own pivot offset
        // turns the pivot's board position into the origin the model works with.
        var model = BoardModel.From(c);
        var shape = PieceShape.Of(num, rot);
        var rest = model.DropRow(shape, pivotRow - shape.PivotRow, pivotCol - shape.PivotCol);
        var outcome = model.Place(shape, rest, pivotCol - shape.PivotCol);
        var scoreBefore = c.score;

        // isPark turning true marks the lock. The second loop then runs frames until it is false
        // again, when the collapse is over and the next piece is out.
        for (var i = 0; i < 40 && !c.isPark; i++) c.downMoveBlock();
        for (var i = 0; i < 3000 && c.isPark; i++) g.Frames(1);

        var real = BoardModel.From(c);
        for (var r = 0; r < 19; r++)
            for (var j = 0; j < 11; j++)
            {
                if (c.PieceCells().Contains((r, j))) continue; // the next piece has spawned
                Assert.True((model.Kind[r, j] != 0) == (real.Kind[r, j] != 0), $"cell {r},{j}");
                Assert.Equal(model.Lock[r, j], real.Lock[r, j]);
            }
        Assert.Equal(outcome.Points, c.score - scoreBefore);
    }

    [Fact]
    public void The_bot_steers_with_single_steps_under_gravity_and_wins_a_level()
    {
        using var g = new TestGame(seed: 3);
        var c = Playing(g, LevelText.Make(LevelText.Status(startSpeed: 40), "2_6", "0_0",
            "11,11,0,0,0,0,0,0,0,21,21,",
            "11,11,11,0,0,0,0,21,21,21,21,"));
        var bot = g.App.ActiveScene!.Root.AddBehaviour<BotPlayer>();
        bot.Target = c;
        bot.Strength = BotStrength.Strong;
        var last = c.moveBlock.LocalPosition;
        var lastRot = c.moveBlock.rotNum;
        var moves = 0;
        for (var f = 0; f < 60 * 120 && !c.gameEnd; f++)
        {
            var wasPlaying = c.isStart && !c.isPark;
            g.Frames(1);
            var p = c.moveBlock.LocalPosition;
            // Only frames with play running before and after are judged, and positions at Y 1000
            // or above are left out, so parking and spawning do not count as jumps. The limits are
            // in board units: 42 for one row, 84 for two columns.
            if (wasPlaying && c.isStart && !c.isPark && p.Y < 1000 && last.Y < 1000)
            {
                var dx = Math.Abs(p.X - last.X);
                var dy = last.Y - p.Y;
                // One tap per frame: a side step, a turn (which may kick one or two columns) or a row down.
                Assert.True(dx <= 84 && dy is >= 0 and <= 42 && (dx == 0 || dy == 0 || c.moveBlock.rotNum != lastRot), $"jump {last} -> {p}");
                if (dx > 0 || dy > 0) moves++;
            }
            last = p;
            lastRot = c.moveBlock.rotNum;
        }
        Assert.True(c.gameEnd && c.mManager.AllClear);
        // moves counts frames in which the piece shifted or fell, so the average must exceed five
        // such frames per piece.
        Assert.True(moves > bot.Pieces * 5);
    }

    [Theory]
    [InlineData(BotStrength.Strong)]
    [InlineData(BotStrength.Weak)]
    public void A_ready_well_is_filled_by_the_bar_when_four_rows_are_asked_for(BotStrength strength)
    {
        // Rows 0 to 3 are full in columns 0 to 9, which leaves column 10 as a well four deep. One
        // column of width in the chosen turn means the bar stands upright in it.
        var board = new BoardModel();
        for (var r = 0; r < 4; r++)
            for (var j = 0; j < 10; j++) board.Put(r, j, 1, 1);
        var bot = new PlacementBot { Strength = strength };
        var goals = new BotGoals { Missions = new[] { (5, 1) } };
        var p = bot.Choose(board, 7, 0, 17, 5, 4, 0, goals)!.Value;
        Assert.Equal(10, p.PivotColumn);
        Assert.Equal(1, PieceShape.Of(7, p.Turns).Cols);
    }
}
