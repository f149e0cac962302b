using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>
/// One cell view: the cell picture and, on board cells, a lock overlay. <see cref="x"/> holds the
/// ROW and <see cref="y"/> the COLUMN (set once when the board is built). A board cell shows what
/// its <see cref="BoardModel"/> cell holds; the lock sequence may hide a clearing cell's picture
/// for its burst before the model empties it.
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

    /// <summary>
    /// Draws a cell of that kind (0 hides the picture) and lock level (0 hides the overlay, which
    /// is made the first time a level above 0 shows). The board's cells follow their
    /// <see cref="BoardModel"/> through this; a piece draws its cells with it.
    /// </summary>
    public void Show(int kind, int lockLevel)
    {
        blockNum = kind;
        lockNum = lockLevel;
        Enabled = kind != 0;
        if (kind != 0) SpriteName = KindPicture(kind);
        if (lockLevel > 0)
        {
            if (lockImg is not { } o) return;
            o.Enabled = true;
            o.SpriteName = LockPicture(lockLevel);
        }
        else if (overlay != null)
        {
            overlay.Enabled = false;
        }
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
