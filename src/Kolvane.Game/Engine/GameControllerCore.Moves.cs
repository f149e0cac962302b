using System.Numerics;
using Kolvane.Game.Frontend.Audio;

namespace Kolvane.Game.Engine;

public abstract partial class GameControllerCore
{
    // ---- drawing the next piece --------------------------------------------------------

    /// <summary>A piece number 1–7 that differs from the last one drawn (spawns and hold swaps alike).</summary>
    public int getRandom()
    {
        int n;
        do n = Game.Random.Range(1, 8);
        while (n == currentNum);
        currentNum = n;
        return n;
    }

    public int getRot() => Game.Random.Range(0, 4);

    /// <summary>Draws a new number and rotation into the next-piece preview.</summary>
    protected void drawNext()
    {
        var num = getRandom();
        var rot = getRot();
        nextBlock.makeMoveBlock(num, rot);
    }

    /// <summary>The first preview piece of a scene (preview form is set here too).</summary>
    public void drawFirstNext()
    {
        nextBlock.setNext();
        drawNext();
    }

    /// <summary>Puts the falling piece at the spawn point; a standing bar (and the flat bar turned twice) one row lower.</summary>
    protected void placeAtSpawn()
    {
        var p = SpawnPosition;
        if (moveBlock.blockNum == 7 && moveBlock.rotNum is 1 or 2 or 3) p.Y -= GRID.size;
        moveBlock.LocalPosition = p;
    }

    // ---- spawn --------------------------------------------------------------------------

    /// <summary>Spawns the previewed piece, draws a new preview, tests the top and counts the speed-up down.</summary>
    public void makeMoveBlock()
    {
        isPark = false;
        timer = downTime;
        moveBlock.LocalPosition = SpawnPosition;
        moveBlock.makeMoveBlock(nextBlock.blockNum, nextBlock.rotNum);
        placeAtSpawn();
        drawNext();
        holdEnable();
        checkEnd();
        speedUp();
    }

    /// <summary>
    /// Override point: the speed-up step at the end of a spawn. The reference counts
    /// <see cref="speedUpCount"/> down and, when it was 2, takes <see cref="upSpeed"/> hundredths
    /// off the interval (not below <see cref="maxSpeed"/>) and reloads the count from
    /// <see cref="increaseSpeed"/>. Classic has its own rule; Battle never speeds up.
    /// </summary>
    protected virtual void speedUp()
    {
        var before = speedUpCount;
        speedUpCount--;
        if (before != 2) return;
        downTime = MathF.Max(downTime - upSpeed * 0.01f, maxSpeed);
        timer = downTime;
        speedUpCount = increaseSpeed + 1;
    }

    /// <summary>
    /// The top-out test after a spawn: the piece as placed on the spawn row 17, column 5 (also when
    /// a bar spawned one row lower); rows above the top row 18 are not tested.
    /// </summary>
    public void checkEnd()
    {
        if (h < BoardSpace.TopRow || w <= BoardSpace.SpawnColumn || blocks[h - 2, BoardSpace.SpawnColumn] == null) return;
        var row0 = BoardSpace.SpawnRow - moveBlock.PivotRow;
        var col0 = BoardSpace.SpawnColumn - moveBlock.PivotColumn;
        var g = moveBlock.blockGrid;
        for (var r = 0; r < g.GetLength(0); r++)
        {
            for (var c = 0; c < g.GetLength(1); c++)
            {
                if (g[r, c] != 1) continue;
                var row = row0 + r;
                var col = col0 + c;
                if (row > BoardSpace.TopRow || col < 0 || col >= w) continue;
                if (grid[row, col] >= 1)
                {
                    OnTopOut();
                    return;
                }
            }
        }
    }

    /// <summary>Override point: what a top-out does (single-player: the game over; Battle: a loss).</summary>
    protected abstract void OnTopOut();

    // ---- fit tests ----------------------------------------------------------------------

    /// <summary>Would the falling piece, as it is turned now, fit with its pivot at <paramref name="position"/>?</summary>
    public bool enableMove(Vector3 position)
    {
        var cell = getGrid(position);
        if (cell == null) return false;
        var g = moveBlock.blockGrid;
        return board.Fits(GRID.CellsOf(g), g.GetLength(1), cell.x - moveBlock.PivotRow, cell.y - moveBlock.PivotColumn);
    }

    /// <summary>Would the prepared turn fit at the current position? (one row above the top is allowed, two are not)</summary>
    public bool enableRotate()
    {
        var cell = getGrid(moveBlock.LocalPosition);
        if (cell == null) return false;
        var row0 = cell.x - (moveBlock.preCenterY != 0 ? 1 : 0);
        var col0 = cell.y - (moveBlock.preCenterX != 0 ? 1 : 0);
        var g = moveBlock.rotGrid;
        var cols = g.GetLength(1);
        for (var r = 0; r < g.GetLength(0); r++)
        {
            for (var c = 0; c < cols; c++)
            {
                if (g[r, c] <= 0) continue;
                var row = row0 + r;
                var col = col0 + c;
                if (col0 < 0) return false;
                if (col0 + cols > w) return false;
                if (row > h) return false;
                if (row < 0 || col < 0) return false;
                if (col > w) return false;
                if (row <= BoardSpace.TopRow && grid[row, col] > 0) return false;
            }
        }
        return true;
    }

    // ---- moves --------------------------------------------------------------------------

    /// <summary>One step toward HIGHER columns (+x), bounded by <see cref="wall_l"/>. The right-arrow key and <c>r_btn</c> call it.</summary>
    public void LEFT()
    {
        if (!isStart || gameEnd) return;
        if (!gate(1)) return;
        var pos = moveBlock.LocalPosition;
        var target = pos + new Vector3(GRID.size, 0, 0);
        if (wall_l.LocalPosition.X > pos.X + GRID.size && enableMove(target))
        {
            AudioManager.PlaySound("snd_btn", 0.1f);
            moveBlock.LocalPosition = target;
        }
    }

    /// <summary>One step toward LOWER columns (−x), bounded by <see cref="wall_r"/>. The left-arrow key and <c>l_btn</c> call it.</summary>
    public void RIGHT()
    {
        if (!isStart || gameEnd) return;
        if (!gate(2)) return;
        var pos = moveBlock.LocalPosition;
        var target = pos - new Vector3(GRID.size, 0, 0);
        if (wall_r.LocalPosition.X < pos.X - GRID.size && enableMove(target))
        {
            AudioManager.PlaySound("snd_btn", 0.1f);
            moveBlock.LocalPosition = target;
        }
    }

    /// <summary>A soft-drop step (also restarts the gravity timer).</summary>
    public void DOWN()
    {
        if (!PieceInPlay) return;
        if (!gate(3)) return;
        AudioManager.PlaySound("snd_btn", 0.1f);
        downMoveBlock();
    }

    /// <summary>Up one row without a fit test while the pivot is on row 17 or lower (keyboard only).</summary>
    public void UP()
    {
        if (!isStart || gameEnd || (isPark && Rules.UpTestsPark)) return;
        if (!gate(4)) return;
        var pos = moveBlock.LocalPosition;
        if (pos.Y < BoardSpace.LiftLimitY) moveBlock.LocalPosition = pos + new Vector3(0, GRID.size, 0);
    }

    /// <summary>A quarter turn with the wall kicks: columns 0–3 try one step +x, 8–10 one step −x (the bar two), 4–7 none.</summary>
    public void ROTATE_PRESS()
    {
        if (!PieceInPlay) return;
        AudioManager.PlaySound("snd_btn", 0.5f);
        moveBlock.prepareRot();
        if (enableRotate())
        {
            moveBlock.rotate();
            return;
        }
        var x = moveBlock.LocalPosition.X;
        if (x < BoardSpace.KickUpColumnsBelowX)
        {
            shift(+1);
            if (enableRotate()) moveBlock.rotate();
            else shift(-1);
        }
        else if (x > BoardSpace.KickDownColumnsAboveX)
        {
            shift(-1);
            if (enableRotate())
            {
                moveBlock.rotate();
            }
            else if (moveBlock.blockNum == 7)
            {
                shift(-1);
                if (enableRotate()) moveBlock.rotate();
                else shift(+2);
            }
            else
            {
                shift(+1);
            }
        }
    }

    private void shift(int columns) =>
        moveBlock.LocalPosition += new Vector3(columns * GRID.size, 0, 0);

    // ---- gravity ------------------------------------------------------------------------

    /// <summary>One gravity step: floor and top rules first, then the fit test; a piece that cannot fall locks.</summary>
    public void downMoveBlock()
    {
        timer = downTime;
        var pos = moveBlock.LocalPosition;
        var b = pos.Y - moveBlock.centerY;
        var below = pos - new Vector3(0, GRID.size, 0);
        if (b <= BoardSpace.FloorOriginY)
        {
            startLock();
        }
        else if (b > BoardSpace.AboveBoardOriginY)
        {
            moveBlock.LocalPosition = below;
        }
        else if (enableMove(below))
        {
            moveBlock.LocalPosition = below;
        }
        else
        {
            startLock();
        }
    }

    private void startLock()
    {
        AudioManager.PlaySound("snd_park", 1f);
        parkBlock();
    }
}
