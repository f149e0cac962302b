using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

public abstract partial class GameControllerCore
{
    /// <summary>Builds the empty <see cref="board"/> and one hidden cell view per cell under <see cref="gamePanel"/>.</summary>
    public void makeStage()
    {
        (board, blocks) = buildBoard(gamePanel, 0);
    }

    /// <summary>
    /// One empty board with <see cref="w"/> × <see cref="h"/> hidden cell views named "Line_" + row
    /// + "_" + column under <paramref name="panel"/>, drawn from it (Battle's mirror board is built
    /// the same way, at depth 4).
    /// </summary>
    public (BoardModel Board, Block_BG[,] Blocks) buildBoard(Node panel, int depth)
    {
        var views = new Block_BG[h, w];
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var b = cube();
                b.Name = "Line_" + i + "_" + j;
                b.Depth = depth;
                panel.Add(b);
                b.LocalPosition = CellPosition(i, j);
                views[i, j] = b;
                b.x = i;
                b.y = j;
                b.Show(0, 0);
            }
        }
        return (new BoardModel { View = new BoardViews(views) }, views);
    }

    /// <summary>
    /// The cell view under a board-space position, or none. Same answer as scanning every view for
    /// one whose centre lies strictly within half a cell in x and y, computed from the geometry.
    /// </summary>
    public Block_BG? getGrid(Vector3 position)
    {
        var fc = (position.X - startx - (float)BoardSpace.Column0X) / GRID.size;
        var fr = (position.Y - (float)BoardSpace.Row0Y) / GRID.size;
        var col = (int)MathF.Round(fc);
        var row = (int)MathF.Round(fr);
        if (row < 0 || row >= h || col < 0 || col >= w) return null;
        var c = blocks[row, col];
        if (c == null) return null;
        var p = c.LocalPosition;
        if (!(p.X - GRID.half < position.X && position.X < p.X + GRID.half)) return null;
        if (!(p.Y - GRID.half < position.Y && position.Y < p.Y + GRID.half)) return null;
        return c;
    }

    /// <summary>The board's rectangle in board space (min x, min y, max x, max y): the outer edges of the corner cells.</summary>
    public Vector4 BoardBounds
    {
        get
        {
            var lo = CellPosition(0, 0);
            var hi = CellPosition(h - 1, w - 1);
            return new Vector4(lo.X - GRID.half, lo.Y - GRID.half, hi.X + GRID.half, hi.Y + GRID.half);
        }
    }

    /// <summary>Empties every cell: value 0, view hidden (locks go with it).</summary>
    public void clearBoard()
    {
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++) board.Clear(i, j);
        }
    }

    /// <summary>Empties one board row.</summary>
    public void clearRow(int row)
    {
        for (var j = 0; j < w; j++) board.Clear(row, j);
    }

    /// <summary>
    /// Writes one board row from cell codes as a level's starting board does: the lock is cleared
    /// first, a code of kind 0 empties the cell, any other code draws kind and lock and occupies it.
    /// </summary>
    public void setRow(int row, IReadOnlyList<int> codes)
    {
        for (var j = 0; j < w; j++) board.SetCode(row, j, j < codes.Count ? codes[j] : 0);
    }

    /// <summary>Writes the whole board from a [row, column] matrix of cell codes, row by row as <see cref="setRow"/> does.</summary>
    public void setBoard(int[,] codes)
    {
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++) board.SetCode(i, j, codes[i, j]);
        }
    }

    /// <summary>True when every cell of the row is occupied.</summary>
    public bool isFullRow(int row) => board.IsFullRow(row);

    /// <summary>True when no cell of the row is occupied.</summary>
    public bool isEmptyRow(int row)
    {
        for (var j = 0; j < w; j++)
        {
            if (grid[row, j] > 0) return false;
        }
        return true;
    }

    /// <summary>The board cells the falling piece covers as [row, column] (none while parked off the board).</summary>
    public List<(int Row, int Column)> PieceCells()
    {
        var list = new List<(int, int)>();
        var cell = getGrid(moveBlock.LocalPosition);
        if (cell == null) return list;
        var row0 = cell.x - moveBlock.PivotRow;
        var col0 = cell.y - moveBlock.PivotColumn;
        var g = moveBlock.blockGrid;
        for (var r = 0; r < g.GetLength(0); r++)
        {
            for (var c = 0; c < g.GetLength(1); c++)
            {
                if (g[r, c] == 1) list.Add((row0 + r, col0 + c));
            }
        }
        return list;
    }
}
