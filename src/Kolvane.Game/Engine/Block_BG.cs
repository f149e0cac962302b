using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>
/// One cell view: the cell picture and, on board cells, a lock overlay. <see cref="x"/> holds the
/// ROW and <see cref="y"/> the COLUMN (set once when the board is built).
/// The view is its own picture (<see cref="img"/>); the overlay node is made the first time a lock
/// shows, so the 209 board cells cost the frame loop one node each until then.
/// </summary>
public class Block_BG : Sprite
{
    private readonly bool withLock;
    private Sprite? overlay;

    public Block_BG(string name, bool withLock) : base(name, "block_0", GRID.size, GRID.size)
    {
        this.withLock = withLock;
        Enabled = false;
    }

    /// <summary>The cell picture; disabled while the cell is hidden.</summary>
    public Sprite img => this;

    /// <summary>The lock overlay; cells made for pieces have none.</summary>
    public Sprite? lockImg
    {
        get
        {
            if (!withLock) return null;
            return overlay ??= Add(new Sprite("lockImg", "lock_1", GRID.size, GRID.size) { Enabled = false, Depth = 1 });
        }
    }

    /// <summary>True when the overlay is showing (without creating it).</summary>
    public bool LockShown => overlay is { Enabled: true };

    public int x;
    public int y;

    /// <summary>Kind shown: 0 none, 1–7 piece colours, 8 diamond, 9 grey.</summary>
    public int blockNum;

    /// <summary>Lock level: 0 unlocked, 1 or 2 locked (survives a clear, losing a level).</summary>
    public int lockNum;

    /// <summary>Shows a cell from a cell code (kind × 10 + lock); lock units 0 keep the lock as it was.</summary>
    public void make(int code)
    {
        img.Enabled = true;
        blockNum = code / 10;
        img.SpriteName = KindPicture(blockNum);
        if (code % 10 > 0)
        {
            lockNum = code % 10;
            if (lockImg != null)
            {
                lockImg.Enabled = true;
                lockImg.SpriteName = LockPicture(lockNum);
            }
        }
    }

    /// <summary>Shows a cell of that kind; the lock is left alone.</summary>
    public void show(int kind)
    {
        img.Enabled = true;
        blockNum = kind;
        img.SpriteName = KindPicture(kind);
    }

    /// <summary>Empties the view.</summary>
    public void hide()
    {
        lockNum = 0;
        img.Enabled = false;
        blockNum = 0;
        if (overlay != null) overlay.Enabled = false;
    }

    /// <summary>Clears the lock and its overlay, leaving the picture (a level's set-up does this first).</summary>
    public void clearLock()
    {
        lockNum = 0;
        if (overlay != null) overlay.Enabled = false;
    }

    /// <summary>Shows a lock level on the overlay (a moved or risen locked cell takes its lock along).</summary>
    public void showLock(int level)
    {
        lockNum = level;
        if (lockImg == null) return;
        lockImg.Enabled = true;
        lockImg.SpriteName = LockPicture(level);
    }

    /// <summary>Takes one lock level off; false when there was no level to take.</summary>
    public bool unLock()
    {
        if (lockNum == 1)
        {
            lockNum = 0;
            if (overlay != null) overlay.Enabled = false;
        }
        else if (lockNum == 2)
        {
            lockNum = 1;
            if (lockImg != null) lockImg.SpriteName = "lock_1";
        }
        else
        {
            return false;
        }
        return true;
    }

    private static readonly string[] kindPictures = Enumerable.Range(0, 10).Select(k => "block_" + k).ToArray();
    private static readonly string[] lockPictures = { "lock_0", "lock_1", "lock_2" };

    /// <summary>The picture of a cell kind ("block_" + kind), made once per kind.</summary>
    public static string KindPicture(int kind) => (uint)kind < kindPictures.Length ? kindPictures[kind] : "block_" + kind;

    /// <summary>The picture of a lock level ("lock_" + level).</summary>
    public static string LockPicture(int level) => (uint)level < lockPictures.Length ? lockPictures[level] : "lock_" + level;

    /// <summary>Kind × 10 + lock, the form dumps and level rows use.</summary>
    public int Code => blockNum * 10 + lockNum;

    /// <summary>Board-space centre of cell (row, column) on a board whose columns start at <paramref name="startx"/>.</summary>
    public static Vector3 CellCentre(int row, int column, int startx = 0) =>
        new(startx + column * GRID.size + BoardSpace.Column0X, row * GRID.size + BoardSpace.Row0Y, 0);
}
