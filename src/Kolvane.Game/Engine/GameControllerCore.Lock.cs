using System.Collections;
using System.Numerics;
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
                if (board.Lock[i, j] != 0) continue;
                // The burst takes the cell's own picture for its pieces; the picture hides until
                // the collapse empties the cell.
                var b = blocks[i, j];
                var burst = spawnEffect(effect, b.LocalPosition);
                if (burst.GetBehaviour<ShardScatter>() is { } scatter) scatter.Bounds = BoardBounds;
                burst.SendMessage("setKind", board.Kind[i, j]);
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
            board.Put(row, col, 1, moveBlock.blockNum);
            list.Add(new LockedCell(row, col, moveBlock.blockNum));
        }
        return list;
    }

    /// <summary>The board rules' collapse from the lowest cleared row up; the cell views follow the board.</summary>
    private void collapse()
    {
        Span<bool> cleared = stackalloc bool[h];
        foreach (var row in lineNumArr) cleared[row] = true;
        var events = new PlayEvents(this);
        BoardRules.Collapse(board, ref events, cleared, startFillLine);
    }

    /// <summary>A collapse in play: a cleared cell counts for the missions, a lowered lock plays its chain once per lock.</summary>
    private readonly struct PlayEvents(GameControllerCore core) : IBoardEvents
    {
        public void Cleared(int row, int column, int kind) => core.OnCellCleared(kind);

        public void Unlocked(int row, int column)
        {
            if (!core.isCrash)
            {
                core.isCrash = true;
                AudioManager.PlaySound("snd_chain", 1f);
            }
            core.OnCellUnlocked(core.blocks[row, column]);
        }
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
                board.Raise(r, c, Rules.RisingRowCarriesLocks);
            }
        }
        foreach (var c in columns) board.Put(0, c, 9, 9);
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
        board.Put(b, c, 1, 9);
        AudioManager.PlaySound("snd_makeBlock", 0.5f);
    }
}
