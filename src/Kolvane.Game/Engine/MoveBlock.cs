using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>
/// One piece as the screen shows it: number, current shape, rotation count and one child cell
/// view per filled cell. The node's position is the centre of the pivot cell, except for
/// previews (<see cref="next"/>), which are centred on their bounding box.
/// </summary>
public class MoveBlock : Node
{
    public MoveBlock(string name) : base(name) { }

    /// <summary>Makes each child cell view (a cell without lock overlay unless swapped).</summary>
    public Func<Block_BG> block = () => new Block_BG("cell", withLock: false);

    public int centerX;
    public int centerY;
    /// <summary>The current shape (shared from the catalogue: read, never written).</summary>
    public int[,] blockGrid = new int[1, 1];

    /// <summary>The shape of the prepared turn (shared likewise).</summary>
    public int[,] rotGrid = new int[1, 1];
    public int preCenterX;
    public int preCenterY;
    public int blockNum;
    public int rotNum;
    public bool next;

    /// <summary>Becomes piece <paramref name="num"/> turned <paramref name="rot"/> times and rebuilds its cells.</summary>
    public void makeMoveBlock(int num, int rot)
    {
        blockNum = num;
        rotNum = rot;
        blockGrid = GRID.Shape(num, 0);
        for (var i = 0; i < rot; i++)
        {
            prepareRot();
            blockGrid = rotGrid;
        }
        makeBlock();
    }

    /// <summary>Prepares the next quarter turn without changing anything visible.</summary>
    public void prepareRot()
    {
        rotGrid = GRID.Shape(blockNum, turnsOf(blockGrid) + 1);
        preCenterX = GRID.PivotOffset(rotGrid.GetLength(1));
        preCenterY = GRID.PivotOffset(rotGrid.GetLength(0));
    }

    /// <summary>Adopts the prepared turn (callers prepare first and test the fit).</summary>
    public void rotate()
    {
        blockGrid = rotGrid;
        rotNum = rotNum == 3 ? 0 : rotNum + 1;
        makeBlock();
    }

    public void setNext() => next = true;

    /// <summary>How many quarter turns from the catalogue form the current shape is (it is one of the four).</summary>
    private int turnsOf(int[,] shape)
    {
        for (var t = 0; t < 4; t++)
            if (ReferenceEquals(GRID.Shape(blockNum, t), shape)) return t;
        throw new InvalidOperationException($"the shape of piece {blockNum} is not from the catalogue");
    }

    /// <summary>The cell views made for the current shape, kept and reused by the next one.</summary>
    private readonly List<Block_BG> cells = new();

    /// <summary>Rebuilds the child cell views from the current shape (the views of the last shape are reused).</summary>
    public void makeBlock()
    {
        // Anything else under the piece goes, as before; the piece's own cell views stay to be drawn again.
        for (var k = cells.Count - 1; k >= 0; k--)
            if (cells[k].IsDestroyed || cells[k].Parent != this) cells.RemoveAt(k);
        var children = ChildList;
        for (var k = children.Count - 1; k >= 0; k--)
        {
            if (children[k] is Block_BG b && cells.Contains(b)) continue;
            children[k].DestroyNow();
        }
        var used = 0;
        var rows = blockGrid.GetLength(0);
        var cols = blockGrid.GetLength(1);
        centerX = GRID.PivotOffset(cols);
        centerY = GRID.PivotOffset(rows);
        if (next)
        {
            centerX = (cols - 1) * GRID.half;
            centerY = (rows - 1) * GRID.half;
        }
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                if (blockGrid[i, j] != 1) continue;
                Block_BG cell;
                if (used < cells.Count)
                {
                    cell = cells[used];
                }
                else
                {
                    cell = Add(block());
                    cells.Add(cell);
                }
                used++;
                cell.Show(blockNum, 0);
                cell.LocalPosition = new Vector3(j * GRID.size - centerX, i * GRID.size - centerY, 0);
            }
        }
        for (var k = cells.Count - 1; k >= used; k--)
        {
            cells[k].DestroyNow();
            cells.RemoveAt(k);
        }
    }

    /// <summary>Row offset of the matrix origin below the pivot cell (0 or 1).</summary>
    public int PivotRow => centerY != 0 ? 1 : 0;

    /// <summary>Column offset of the matrix origin left of the pivot cell (0 or 1).</summary>
    public int PivotColumn => centerX != 0 ? 1 : 0;
}
