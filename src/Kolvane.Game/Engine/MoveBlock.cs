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
    public int[,] blockGrid = new int[1, 1];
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
        blockGrid = GRID.blockGrid(num);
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
        rotGrid = GRID.Turn(blockGrid);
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

    /// <summary>Rebuilds the child cell views from the current shape.</summary>
    public void makeBlock()
    {
        foreach (var c in Children.ToArray()) c.DestroyNow();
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
                var cell = Add(block());
                cell.make(blockNum * 10);
                cell.LocalPosition = new Vector3(j * GRID.size - centerX, i * GRID.size - centerY, 0);
            }
        }
    }

    /// <summary>Row offset of the matrix origin below the pivot cell (0 or 1).</summary>
    public int PivotRow => centerY != 0 ? 1 : 0;

    /// <summary>Column offset of the matrix origin left of the pivot cell (0 or 1).</summary>
    public int PivotColumn => centerX != 0 ? 1 : 0;
}
