/*
 * Checks the rules by which a single piece spawns, turns, falls and moves sideways or up. Tests
 * place a piece with Fixture.Put, mark obstacles by writing straight into c.grid[row, column], and
 * call the controller's methods, mostly without running frames. Results are read as the pivot's
 * position, compared with c.CellPosition, or as the set of covered cells from Fixture.Cells. Rows
 * count upward from 0 to 18 and columns run from 0 to 10.
 */
using System.Numerics;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class MoveTests
{
    /// <summary>
    /// With a downTime of 1000, gravity does not interfere; tests make it act by calling
    /// downMoveBlock.
    /// </summary>
    private static ReferenceController Playing(TestGame g)
    {
        var c = Fixture.Reference(g);
        c.downTime = 1000;
        c.Begin();
        return c;
    }

    /// <summary>
    /// Cells are written as row,column. Rotations 1 and 3 of the bar cover the same cells, while 0
    /// and 2 are both flat but lie on rows 17 and 16.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "17,5 18,4 18,5 18,6")]
    [InlineData(1, 1, "16,6 17,5 17,6 18,6")]
    [InlineData(1, 2, "17,4 17,5 17,6 18,5")]
    [InlineData(1, 3, "16,5 17,5 17,6 18,5")]
    [InlineData(7, 0, "17,4 17,5 17,6 17,7")]
    [InlineData(7, 1, "15,5 16,5 17,5 18,5")]
    [InlineData(7, 2, "16,4 16,5 16,6 16,7")]
    [InlineData(7, 3, "15,5 16,5 17,5 18,5")]
    public void Spawned_pieces_cover_their_cells(int num, int rot, string cells)
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.ScriptNext(num, rot);
        c.makeMoveBlock();
        // Both sides are sets, so the order in which a piece lists its cells does not matter.
        var expected = cells.Split(' ').Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        Assert.Equal(expected, Fixture.Cells(c));
        Assert.NotEqual(num, c.nextBlock.blockNum); // the preview drew a different number
    }

    [Theory]
    // A standing bar turned flat: columns 0–3 kick one step up, 8–10 down (the bar twice from 10).
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 8)]
    [InlineData(10, 8)]
    public void The_standing_bar_kicks_off_the_walls(int column, int expectedColumn)
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 7, 1, 8, column);
        c.ROTATE_PRESS();
        Assert.Equal(2, c.moveBlock.rotNum);
        Assert.Equal(c.CellPosition(8, expectedColumn), Fixture.Pos(c));
        // A flat bar covers one column before its pivot and two after it. From pivot 10 it would
        // reach column 12, so two kicks bring it to 8, where it covers columns 7 to 10; from pivot
        // 0, one kick gives columns 0 to 3.
        Assert.Equal(Enumerable.Range(expectedColumn - 1, 4).Select(j => (8, j)).ToHashSet(), Fixture.Cells(c));
    }

    /// <summary>
    /// The flat bar would need the taken cell right after its pivot. Columns 4 to 7 have no kick,
    /// so both the rotation and the covered cells must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_blocked_turn_in_the_middle_columns_is_refused(int column)
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "...........", "...........");
        c.grid[8, column + 1] = 1;
        Fixture.Put(c, 7, 1, 8, column);
        var before = Fixture.Cells(c);
        c.ROTATE_PRESS();
        Assert.Equal(1, c.moveBlock.rotNum);
        Assert.Equal(before, Fixture.Cells(c));
    }

    [Fact]
    public void A_blocked_turn_near_the_high_wall_kicks_and_moves_back_when_that_fails_too()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // Piece 1 turned once at column 9 would need columns 8–10 of row 8; row 8 column 10 and 7 are taken.
        c.grid[8, 10] = 1;
        c.grid[8, 7] = 1;
        // The turn fails in place because of column 10, and again one column lower because of
        // column 7. The kick has to be undone then, or a refused turn would still shift the piece.
        Fixture.Put(c, 1, 1, 8, 9);
        c.ROTATE_PRESS();
        Assert.Equal(1, c.moveBlock.rotNum);
        Assert.Equal(c.CellPosition(8, 9), Fixture.Pos(c));
    }

    /// <summary>
    /// Three cases depend on the piece's lowest row: 18 falls without looking, 0 locks without
    /// looking, and the rows between test the cells below.
    /// </summary>
    [Fact]
    public void Gravity_locks_on_the_floor_and_falls_untested_from_the_top_row()
    {
        using var g = new TestGame();
        var c = Playing(g);

        // Lowest row on row 18: falls although the cell below is taken.
        Fixture.Put(c, 4, 0, 18, 3);
        c.grid[17, 3] = 1;
        c.downMoveBlock();
        Assert.Equal(c.CellPosition(17, 3), Fixture.Pos(c));
        Assert.False(c.isPark);

        // Lowest row on row 0: locks at once.
        c.grid[17, 3] = 0;
        Fixture.Put(c, 4, 0, 0, 3);
        c.downMoveBlock();
        Assert.True(c.isPark);
        Assert.Contains(AudioManager.Instance!.Requested, r => r == ("snd_park", 1f));
        // Two opposite corners of the square show that it was written into the grid when the lock
        // began, before any frame ran.
        Assert.Equal(new[] { 1, 1 }, new[] { c.grid[0, 3], c.grid[1, 4] });
    }

    [Fact]
    public void Gravity_moves_down_into_free_rows_and_locks_on_the_stack()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 4, 0, 6, 2);
        c.downMoveBlock();
        Assert.Equal(c.CellPosition(5, 2), Fixture.Pos(c));
        // Only the cell below the square's second column is taken; one blocked column is enough to
        // lock the whole piece.
        c.grid[4, 3] = 1;
        c.downMoveBlock();
        Assert.True(c.isPark);
        Assert.Equal(c.CellPosition(5, 2), Fixture.Pos(c));
        Assert.Equal(1f, c.timer / c.downTime);
    }

    /// <summary>
    /// The two values bracket the limit: a marker at 106 refuses the step into column 10, and one
    /// unit further out allows it. Moving the wall marker is thus enough to change the playable
    /// width.
    /// </summary>
    [Theory]
    [InlineData(106f, false)]
    [InlineData(107f, true)]
    public void LEFT_steps_toward_higher_columns_up_to_the_wall_marker(float wallX, bool moves)
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.wall_l.LocalPosition = new Vector3(wallX, 0, 0);
        Fixture.Put(c, 7, 1, 8, 9);
        c.LEFT();
        Assert.Equal(c.CellPosition(8, moves ? 10 : 9), Fixture.Pos(c));
    }

    /// <summary>
    /// The same limit at the low side: the step into column 0 needs the marker beyond -314.
    /// </summary>
    [Theory]
    [InlineData(-314f, false)]
    [InlineData(-315f, true)]
    public void RIGHT_steps_toward_lower_columns_down_to_the_wall_marker(float wallX, bool moves)
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.wall_r.LocalPosition = new Vector3(wallX, 0, 0);
        Fixture.Put(c, 7, 1, 8, 1);
        c.RIGHT();
        Assert.Equal(c.CellPosition(8, moves ? 0 : 1), Fixture.Pos(c));
    }

    /// <summary>
    /// Names and directions cross over: Key.Right raises the column through LEFT. Each release gets
    /// a frame of its own so that the next key down counts as a new press; the column goes 5, 6, 5,
    /// 4.
    /// </summary>
    [Fact]
    public void The_right_arrow_key_calls_LEFT_and_the_left_arrow_key_RIGHT()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 4, 0, 8, 5);
        g.App.Input.KeyDown(Key.Right);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Right);
        g.Frames(1);
        Assert.Equal(c.CellPosition(8, 6), Fixture.Pos(c));
        g.App.Input.KeyDown(Key.Left);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Left);
        g.Frames(1);
        g.App.Input.KeyDown(Key.Left);
        g.Frames(1);
        Assert.Equal(c.CellPosition(8, 4), Fixture.Pos(c));
    }

    /// <summary>
    /// The piece rises into the taken cell at row 17, since UP does not look at the grid.
    /// PAD_RELEASE ends the held direction between calls, so the final refusal comes from the row
    /// limit.
    /// </summary>
    [Fact]
    public void UP_lifts_without_a_test_only_up_to_row_18()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 4, 0, 16, 5);
        c.grid[17, 5] = 1;
        c.UP();
        Assert.Equal(c.CellPosition(17, 5), Fixture.Pos(c));
        c.PAD_RELEASE();
        c.UP();
        Assert.Equal(c.CellPosition(18, 5), Fixture.Pos(c));
        c.PAD_RELEASE();
        c.UP();
        Assert.Equal(c.CellPosition(18, 5), Fixture.Pos(c));
    }

    /// <summary>
    /// Each draw is paired with the next to find repeats. The fixed seed makes the 3000 draws the
    /// same on every run, so seeing all seven numbers is not left to chance.
    /// </summary>
    [Fact]
    public void Draws_never_repeat_back_to_back_and_reach_every_piece()
    {
        using var g = new TestGame(seed: 11);
        var c = Fixture.Reference(g);
        var seq = Enumerable.Range(0, 3000).Select(_ => c.getRandom()).ToList();
        Assert.DoesNotContain(seq.Zip(seq.Skip(1)), p => p.First == p.Second);
        Assert.Equal(Enumerable.Range(1, 7), seq.Distinct().Order());
        Assert.All(Enumerable.Range(0, 400).Select(_ => c.getRot()), r => Assert.InRange(r, 0, 3));
    }

    /// <summary>
    /// A standing bar covers one row below its pivot and two above: from row 0 that is -1 to 2,
    /// from row 17 it is 16 to 19, and from row 18 it is 17 to 20. Column 5 is used because no kick
    /// there can rescue a refused turn.
    /// </summary>
    [Fact]
    public void Turns_keep_off_rows_below_the_floor_and_more_than_one_above_the_top()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // A flat bar on row 0 turned standing would reach row −1: refused (no kick in column 5).
        Fixture.Put(c, 7, 0, 0, 5);
        c.ROTATE_PRESS();
        Assert.Equal(0, c.moveBlock.rotNum);
        // On row 17 the standing bar reaches row 19, one above the top: allowed.
        Fixture.Put(c, 7, 0, 17, 5);
        c.ROTATE_PRESS();
        Assert.Equal(1, c.moveBlock.rotNum);
        // On row 18 it would reach row 20: refused.
        Fixture.Put(c, 7, 0, 18, 5);
        c.ROTATE_PRESS();
        Assert.Equal(0, c.moveBlock.rotNum);
    }
}
