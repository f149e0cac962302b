/*
 * Pins down the shape, pivot, cell positions and turning of the falling pieces. Each test builds a
 * piece directly, without a game or a board, and compares its matrix and child nodes with a
 * drawing or with arithmetic on 42-unit cells. A turn takes two calls, prepareRot and then rotate,
 * and the last tests fix what happens when the first is left out or the piece number is unknown.
 */
using Kolvane.Game.Engine;

namespace Kolvane.Tests.Engine;

public class PieceTests
{
    /// <summary>The shape drawn top line first, one string per matrix row.</summary>
    private static string Drawn(int[,] g)
    {
        // Matrix row 0 is the bottom of the piece, so the rows are read from last to first to put
        // the top line first.
        var lines = new List<string>();
        for (var i = g.GetLength(0) - 1; i >= 0; i--)
        {
            var chars = new char[g.GetLength(1)];
            for (var j = 0; j < chars.Length; j++) chars[j] = g[i, j] == 1 ? '#' : '.';
            lines.Add(new string(chars));
        }
        return string.Join("/", lines);
    }

    [Theory]
    // num, rot, drawn (top line first), pivot row, pivot column inside the matrix
    [InlineData(1, 0, "###/.#.", 0, 1)]
    [InlineData(1, 1, ".#/##/.#", 1, 0)]
    [InlineData(1, 2, ".#./###", 0, 1)]
    [InlineData(1, 3, "#./##/#.", 1, 0)]
    [InlineData(2, 0, ".##/##.", 0, 1)]
    [InlineData(2, 1, "#./##/.#", 1, 0)]
    [InlineData(2, 2, ".##/##.", 0, 1)]
    [InlineData(2, 3, "#./##/.#", 1, 0)]
    [InlineData(3, 0, "##./.##", 0, 1)]
    [InlineData(3, 1, ".#/##/#.", 1, 0)]
    [InlineData(3, 3, ".#/##/#.", 1, 0)]
    [InlineData(4, 0, "##/##", 0, 0)]
    [InlineData(4, 3, "##/##", 0, 0)]
    [InlineData(5, 0, "##/.#/.#", 1, 0)]
    [InlineData(5, 1, "..#/###", 0, 1)]
    [InlineData(5, 2, "#./#./##", 1, 0)]
    [InlineData(5, 3, "###/#..", 0, 1)]
    [InlineData(6, 0, "##/#./#.", 1, 0)]
    [InlineData(6, 1, "###/..#", 0, 1)]
    [InlineData(6, 2, ".#/.#/##", 1, 0)]
    [InlineData(6, 3, "#../###", 0, 1)]
    [InlineData(7, 0, "####", 0, 1)]
    [InlineData(7, 1, "#/#/#/#", 1, 0)]
    [InlineData(7, 2, "####", 0, 1)]
    [InlineData(7, 3, "#/#/#/#", 1, 0)]
    public void Every_orientation_has_its_shape_and_pivot(int num, int rot, string drawn, int pivotRow, int pivotCol)
    {
        var p = new MoveBlock("p");
        p.makeMoveBlock(num, rot);
        Assert.Equal(drawn, Drawn(p.blockGrid));
        Assert.Equal(rot, p.rotNum);
        Assert.Equal(pivotRow * 42, p.centerY);
        Assert.Equal(pivotCol * 42, p.centerX);
        // One child per filled cell, placed relative to the pivot cell (which may itself be empty).
        var expected = new List<System.Numerics.Vector3>();
        for (var i = 0; i < p.blockGrid.GetLength(0); i++)
            for (var j = 0; j < p.blockGrid.GetLength(1); j++)
                if (p.blockGrid[i, j] == 1) expected.Add(new((j - pivotCol) * 42, (i - pivotRow) * 42, 0));
        Assert.Equal(4, expected.Count);
        Assert.Equal(expected, p.Children.Select(c => c.LocalPosition));
        Assert.All(p.Children.Cast<Block_BG>(), c => Assert.Equal(num, c.blockNum));
    }

    /// <summary>
    /// The flat bar has 4 columns and 1 row, giving 3 × 21 = 63 across and 0 up.
    /// </summary>
    [Theory]
    // Previews are centred on their bounding box: (cols − 1) × 21, (rows − 1) × 21.
    [InlineData(4, 0, 21, 21)]
    [InlineData(7, 0, 63, 0)]
    [InlineData(7, 1, 0, 63)]
    [InlineData(1, 0, 42, 21)]
    [InlineData(2, 2, 42, 21)]
    [InlineData(5, 0, 21, 42)]
    public void Preview_offsets_centre_the_bounding_box(int num, int rot, int cx, int cy)
    {
        var p = new MoveBlock("preview");
        // Preview mode has to be chosen before the shape is made, because makeMoveBlock places the
        // cells around the centre in force at that time.
        p.setNext();
        p.makeMoveBlock(num, rot);
        Assert.Equal((cx, cy), (p.centerX, p.centerY));
        var xs = p.Children.Select(c => c.LocalPosition.X).ToList();
        var ys = p.Children.Select(c => c.LocalPosition.Y).ToList();
        // Opposite extremes that cancel out mean the cells lie evenly around the node's own
        // position.
        Assert.Equal(0, xs.Min() + xs.Max());
        Assert.Equal(0, ys.Min() + ys.Max());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Three_single_turns_equal_the_third_orientation(int num)
    {
        var turned = new MoveBlock("a");
        turned.makeMoveBlock(num, 0);
        for (var i = 0; i < 3; i++)
        {
            turned.prepareRot();
            turned.rotate();
        }
        var direct = new MoveBlock("b");
        direct.makeMoveBlock(num, 3);
        Assert.Equal(Drawn(direct.blockGrid), Drawn(turned.blockGrid));
        Assert.Equal(3, turned.rotNum);
        // A fourth turn must wrap the rotation number from 3 back to 0.
        turned.prepareRot();
        turned.rotate();
        Assert.Equal(0, turned.rotNum);
    }

    [Fact]
    public void Rotating_again_without_preparing_reuses_the_prepared_turn()
    {
        var p = new MoveBlock("p");
        p.makeMoveBlock(1, 0);
        p.prepareRot();
        p.rotate();
        var once = Drawn(p.blockGrid);
        // Without a new prepareRot the same prepared matrix is applied again, so the drawing stays
        // put while the rotation number still advances from 1 to 2.
        p.rotate();
        Assert.Equal(once, Drawn(p.blockGrid));
        Assert.Equal(2, p.rotNum);
    }

    [Fact]
    public void Other_numbers_give_a_piece_without_cells()
    {
        var p = new MoveBlock("p");
        p.makeMoveBlock(0, 2);
        Assert.Empty(p.Children);
        // An unknown number gives a single empty cell, not null, so code that loops over the
        // matrix still works.
        Assert.Equal(new int[1, 1], GRID.blockGrid(9));
    }
}
