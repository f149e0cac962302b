using System.Collections;
using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>One piece cell written into the board by a lock.</summary>
public readonly record struct LockedCell(int Row, int Column, int Num);

public abstract partial class GameControllerCore
{
    // ---- per-pass values (live during one lock pass) ------------------------------------

    public int getScore;
    public int fillLine;
    public int startFillLine = -1;
    public List<int> lineNumArr = new();

    /// <summary>This pass has already played the chain sound of a lowered lock (it plays once per pass).</summary>
    public bool isCrash;

    /// <summary>The cells the current lock wrote (empty on the follow-up passes).</summary>
    public List<LockedCell> lockedCells = new();

    /// <summary>The running lock sequence, if any.</summary>
    protected Coroutine? parkRoutine;

    /// <summary>Starts a lock pass (the piece that cannot fall is written into the board).</summary>
    public void parkBlock()
    {
        parkRoutine = StartCoroutine(parkPass());
    }

    /// <summary>
    /// One lock pass: write the piece, scan for full rows with their effects, collapse, score, then
    /// a new pass, the mode's clear, or the next spawn. The waits and reports a mode changes are
    /// the override points called from here.
    /// </summary>
    protected IEnumerator parkPass()
    {
        if (holdBtn != null) holdBtn.Enabled = false;
        isCrash = false;
        OnLockBegin();
        isPark = true;
        lockedCells = writePiece();
        yield return Wait(0.1f);

        moveBlock.LocalPosition = ParkPosition;
        getScore = 0;
        fillLine = 0;
        startFillLine = -1;
        lineNumArr = new List<int>();
        var beforeBursts = Rules.RowScanBeforeBursts;
        var afterRow = Rules.RowScanAfterRow;
        for (var i = 0; i < h; i++)
        {
            if (!isFullRow(i)) continue;
            lineNumArr.Add(i);
            if (startFillLine == -1) startFillLine = i;
            fillLine++;
            spawnEffect(lineClearEffect, new Vector3(-103, CellPosition(i, 0).Y, 0));
            AudioManager.PlaySound("snd_break", 1f);
            if (beforeBursts > 0) yield return Wait(beforeBursts);
            for (var j = 0; j < w; j++)
            {
                var b = blocks[i, j];
                if (b.lockNum != 0) continue;
                // The burst takes the cell's own picture for its pieces.
                var burst = spawnEffect(effect, b.LocalPosition);
                if (burst.GetBehaviour<ShardScatter>() is { } scatter) scatter.Bounds = BoardBounds;
                burst.SendMessage("setKind", b.blockNum);
                b.img.Enabled = false;
            }
            getScore += 100;
            if (afterRow > 0) yield return Wait(afterRow);
        }

        if (fillLine >= 1)
        {
            yield return Wait(0.2f);
            collapse();
            OnPassCleared(fillLine);
            if (fillLine > 1) showCombo(fillLine);
        }
        ScorePass(fillLine);
        AfterPassScore(fillLine);

        yield return AfterLockPass(fillLine);
    }

    /// <summary>
    /// Override point: how a pass ends. The reference (Stage): the mode's clear when it is won,
    /// else a new pass after a clear (when <see cref="GameRules.SecondPass"/>), else the settled-lock
    /// hook, 0.2 s, and the next spawn.
    /// </summary>
    protected virtual IEnumerator AfterLockPass(int cleared)
    {
        if (LevelCleared())
        {
            yield return Wait(0.2f);
            StartLevelClear();
            yield break;
        }
        if (cleared > 0 && Rules.SecondPass)
        {
            parkBlock();
            yield break;
        }
        OnLockSettled();
        yield return Wait(0.2f);
        var cells = lockedCells;
        makeMoveBlock();
        OnSpawnedAfterLock(cells);
    }

    /// <summary>Writes the falling piece into the board (cells at row h or above are dropped).</summary>
    private List<LockedCell> writePiece()
    {
        var list = new List<LockedCell>();
        foreach (var (row, col) in PieceCells())
        {
            if (row >= h) continue;
            grid[row, col] = 1;
            blocks[row, col].show(moveBlock.blockNum);
            list.Add(new LockedCell(row, col, moveBlock.blockNum));
        }
        return list;
    }

    /// <summary>The board rules' collapse from the lowest cleared row up, shown on the cell views as it goes.</summary>
    private void collapse()
    {
        Span<bool> cleared = stackalloc bool[h];
        foreach (var row in lineNumArr) cleared[row] = true;
        var cells = new ViewCells(this);
        BoardRules.Collapse(ref cells, cleared, startFillLine, w, h);
    }

    /// <summary>
    /// The board as the board rules see it: occupancy from <see cref="grid"/>, locks from the cell
    /// views, and every change made on both at once (a cleared cell also counts for the missions,
    /// a lowered lock plays its chain).
    /// </summary>
    private readonly struct ViewCells(GameControllerCore core) : IBoardCells
    {
        public bool Occupied(int row, int column) => core.grid[row, column] > 0;

        public int Lock(int row, int column) => core.blocks[row, column].lockNum;

        public void Clear(int row, int column)
        {
            var b = core.blocks[row, column];
            core.OnCellCleared(b.blockNum);
            core.grid[row, column] = 0;
            b.hide();
        }

        public void Unlock(int row, int column)
        {
            var b = core.blocks[row, column];
            if (!b.unLock()) return;
            if (!core.isCrash)
            {
                core.isCrash = true;
                AudioManager.PlaySound("snd_chain", 1f);
            }
            core.OnCellUnlocked(b);
        }

        // An empty cell has nothing to move: moving it would draw an empty slot's picture.
        public void Move(int fromRow, int column, int toRow)
        {
            if (core.grid[fromRow, column] > 0) core.moveCell(core.blocks[fromRow, column], fromRow, column, toRow);
        }
    }

    private void moveCell(Block_BG from, int x, int y, int target)
    {
        var to = blocks[target, y];
        grid[target, y] = from.blockNum;
        to.show(from.blockNum);
        if (from.lockNum > 0) to.showLock(from.lockNum);
        grid[x, y] = 0;
        from.hide();
    }

    /// <summary>Sets the combo picture to "x" + rows and plays its "COMBO" animation.</summary>
    protected void showCombo(int rows)
    {
        if (comboImg == null) return;
        comboImg.SetSprite("x" + rows);
        comboImg.GetBehaviour<Animator>()?.Play("COMBO");
    }

    // ---- lock override points -----------------------------------------------------------

    /// <summary>
    /// Override point: the start of every pass, before the piece is written. The reference puts a
    /// score popup at the piece (off screen on follow-up passes) and adds 8 points. Battle scores nothing.
    /// </summary>
    protected virtual void OnLockBegin()
    {
        var popup = spawnEffect(scoreEffect, moveBlock.LocalPosition);
        popup.SendMessage("set");
        score += 8;
        showScore();
    }

    /// <summary>Override point: after the collapse of a pass that cleared rows (Stage: line missions).</summary>
    protected virtual void OnPassCleared(int rows) { }

    /// <summary>Override point: a cleared, unlocked cell of that kind leaves the board (Stage: block missions).</summary>
    protected virtual void OnCellCleared(int kind) { }

    /// <summary>Override point: the pass's row score; the reference adds rows × row points (100 n²).</summary>
    protected virtual void ScorePass(int rows)
    {
        score += rows * getScore;
        showScore();
    }

    /// <summary>Override point: after every pass's score, cleared or not (score missions, best scores, attacks).</summary>
    protected virtual void AfterPassScore(int rows) { }

    /// <summary>Override point: a locked cell of a cleared row lost a level (Stage: the chain effect there).</summary>
    protected virtual void OnCellUnlocked(Block_BG cell) { }

    /// <summary>Override point: the mode's win test after a pass (Stage and Arcade: both missions done).</summary>
    protected virtual bool LevelCleared() => false;

    /// <summary>Override point: the mode's clear sequence, started 0.2 s after a winning pass.</summary>
    protected virtual void StartLevelClear() { }

    /// <summary>Override point: a lock that ends without a win or a new pass, before the 0.2 s wait (countdowns).</summary>
    protected virtual void OnLockSettled() { }

    /// <summary>Override point: right after the spawn that ends a lock, with the cells that lock wrote (Battle reports them).</summary>
    protected virtual void OnSpawnedAfterLock(IReadOnlyList<LockedCell> cells) { }

    // ---- rising row and extra block ------------------------------------------------------

    /// <summary>
    /// One rising row: every cell moves up a row (top-row cells stay unless overwritten), the
    /// falling piece is pushed up while it overlaps, and row 0 fills grey with one random hole.
    /// </summary>
    public void lineUp()
    {
        var columns = Enumerable.Range(0, w).ToList();
        columns.RemoveAt(Game.Random.Range(0, columns.Count));
        for (var r = h - 1; r >= 0; r--)
        {
            if (!enableMove(moveBlock.LocalPosition))
            {
                moveBlock.LocalPosition += new Vector3(0, GRID.size, 0);
                timer = 0.01f;
            }
            for (var c = 0; c < w; c++)
            {
                if (grid[r, c] <= 0) continue;
                if (r + 1 >= h)
                {
                    OnTopRowPushed(c);
                    continue;
                }
                var from = blocks[r, c];
                var to = blocks[r + 1, c];
                grid[r + 1, c] = grid[r, c];
                to.show(from.blockNum);
                if (Rules.RisingRowCarriesLocks && from.lockNum > 0) to.showLock(from.lockNum);
                grid[r, c] = 0;
                from.hide();
            }
        }
        foreach (var c in columns)
        {
            grid[0, c] = 9;
            blocks[0, c].show(9);
        }
        AudioManager.PlaySound("snd_lineUp", 1f);
        OnRowRisen(columns);
    }

    /// <summary>Override point: an occupied top-row cell that a rising row cannot move (Battle: a loss).</summary>
    protected virtual void OnTopRowPushed(int column) { }

    /// <summary>Override point: after a rising row, with the filled columns (Battle reports them and tests the top).</summary>
    protected virtual void OnRowRisen(IReadOnlyList<int> filledColumns) { }

    /// <summary>One extra grey block on a random column, never completing a row and never in rows 16–18.</summary>
    public void makeBlock()
    {
        var c = Game.Random.Range(0, w);
        var b = 0;
        for (var r = h - 1; r >= 0; r--)
        {
            if (grid[r, c] > 0) { b = r + 1; break; }
        }
        if (b >= h - 3) return;
        grid[b, c] = 1;
        if (isFullRow(b))
        {
            grid[b, c] = 0;
            return;
        }
        blocks[b, c].show(9);
        AudioManager.PlaySound("snd_makeBlock", 0.5f);
    }
}
