using Kolvane.Game.Engine;

namespace Kolvane.Game.Modes.Bot;

/// <summary>One orientation of a piece: its cells relative to the matrix origin and its pivot offset.</summary>
public sealed class PieceShape
{
    public int Num, Turns, Rows, Cols, PivotRow, PivotCol;
    public (int r, int c)[] Cells = Array.Empty<(int, int)>();

    private static readonly PieceShape[][] all = Build();

    /// <summary>The shape of piece <paramref name="num"/> after <paramref name="turns"/> quarter turns from its catalogue form.</summary>
    public static PieceShape Of(int num, int turns) => all[num][((turns % 4) + 4) % 4];

    private static PieceShape[][] Build()
    {
        var r = new PieceShape[8][];
        for (var n = 1; n <= 7; n++)
        {
            r[n] = new PieceShape[4];
            var g = GRID.blockGrid(n);
            for (var t = 0; t < 4; t++)
            {
                var cells = new List<(int, int)>();
                for (var i = 0; i < g.GetLength(0); i++)
                    for (var j = 0; j < g.GetLength(1); j++)
                        if (g[i, j] == 1) cells.Add((i, j));
                r[n][t] = new PieceShape
                {
                    Num = n, Turns = t, Rows = g.GetLength(0), Cols = g.GetLength(1),
                    PivotRow = g.GetLength(0) >= 3 ? 1 : 0, PivotCol = g.GetLength(1) >= 3 ? 1 : 0,
                    Cells = cells.ToArray(),
                };
                g = GRID.Turn(g);
            }
        }
        r[0] = r[1];
        return r;
    }

    /// <summary>A key equal for orientations that cover the same cells (pieces 2, 3, 4, 7 repeat).</summary>
    public string Key => Num + ":" + string.Join(";", Cells.Select(c => c.r + "," + c.c));
}

/// <summary>What one simulated lock did: rows per pass, removed cells by kind, points, locks lowered.</summary>
public struct LockOutcome
{
    public int Passes, Rows, Points, Unlocked, ErodedCells;
    public int Pass2, Pass3, Pass4, MaxPass;
    public int[] Removed; // by kind 0..9

    public static LockOutcome New() => new() { Removed = new int[10] };
}

/// <summary>
/// The bot's own model of a board: kinds and lock levels, with the lock sequence's clearing and
/// cell-by-cell collapse reproduced so that a placement can be judged before it is played.
/// </summary>
public sealed class BotBoard
{
    public const int H = 19, W = 11;
    public readonly int[,] Kind = new int[H, W];
    public readonly int[,] Lock = new int[H, W];

    public bool Filled(int r, int c) => Kind[r, c] != 0;

    public BotBoard Clone()
    {
        var b = new BotBoard();
        Array.Copy(Kind, b.Kind, Kind.Length);
        Array.Copy(Lock, b.Lock, Lock.Length);
        return b;
    }

    /// <summary>Reads a controller's board (occupancy from the grid, kind and lock from the cell views).</summary>
    public static BotBoard From(GameControllerCore c)
    {
        var b = new BotBoard();
        for (var r = 0; r < H; r++)
        {
            for (var j = 0; j < W; j++)
            {
                if (c.grid[r, j] <= 0) continue;
                var v = c.blocks[r, j];
                b.Kind[r, j] = v.blockNum > 0 ? v.blockNum : 9;
                b.Lock[r, j] = v.lockNum;
            }
        }
        return b;
    }

    /// <summary>Would the shape fit with its matrix origin at (row0, col0)? Cells above the top are free.</summary>
    public bool Fits(PieceShape s, int row0, int col0)
    {
        if (col0 < 0 || col0 + s.Cols > W) return false;
        foreach (var (r, c) in s.Cells)
        {
            var row = row0 + r;
            if (row < 0) return false;
            if (row < H && Kind[row, col0 + c] != 0) return false;
        }
        return true;
    }

    /// <summary>The resting origin row when dropped straight down from <paramref name="fromRow0"/>, or −1.</summary>
    public int DropRow(PieceShape s, int fromRow0, int col0)
    {
        if (!Fits(s, fromRow0, col0)) return -1;
        var r = fromRow0;
        while (r > 0 && Fits(s, r - 1, col0)) r--;
        return r;
    }

    /// <summary>Writes the piece and runs the passes of the lock sequence until one clears nothing.</summary>
    public LockOutcome Place(PieceShape s, int row0, int col0)
    {
        var o = LockOutcome.New();
        foreach (var (r, c) in s.Cells)
        {
            var row = row0 + r;
            if (row >= H) continue;
            Kind[row, col0 + c] = s.Num;
            Lock[row, col0 + c] = 0;
        }
        var first = true;
        Span<bool> full = stackalloc bool[H];
        while (true)
        {
            o.Passes++;
            o.Points += 8;
            full.Clear();
            var rows = 0;
            var lowest = -1;
            for (var i = 0; i < H; i++)
            {
                var f = true;
                for (var j = 0; j < W && f; j++) f = Kind[i, j] != 0;
                if (!f) continue;
                full[i] = true;
                rows++;
                if (lowest < 0) lowest = i;
                if (first)
                    foreach (var (r, _) in s.Cells)
                        if (row0 + r == i) o.ErodedCells++;
            }
            first = false;
            if (rows == 0) break;
            o.Rows += rows;
            o.Points += rows * rows * 100;
            o.MaxPass = Math.Max(o.MaxPass, rows);
            if (rows == 2) o.Pass2++;
            if (rows == 3) o.Pass3++;
            if (rows == 4) o.Pass4++;
            Collapse(full, lowest, ref o);
        }
        return o;
    }

    private void Collapse(Span<bool> full, int lowest, ref LockOutcome o)
    {
        var down = 0;
        for (var i = lowest; i < H; i++)
        {
            for (var j = 0; j < W; j++) Settle(i, j, down, full[i], ref o);
            if (full[i]) down++;
        }
    }

    private void Settle(int x, int y, int down, bool removed, ref LockOutcome o)
    {
        if (down == 0)
        {
            if (Lock[x, y] > 0)
            {
                UnLock(x, y, ref o);
            }
            else if (removed)
            {
                o.Removed[Kind[x, y]]++;
                Kind[x, y] = 0;
            }
            else if (Kind[x, y] != 0)
            {
                // A row above the lowest cleared one with nothing cleared below it: nothing moves.
            }
            return;
        }
        if (removed)
        {
            if (Lock[x, y] == 0)
            {
                o.Removed[Kind[x, y]]++;
                Kind[x, y] = 0;
                return;
            }
            UnLock(x, y, ref o);
        }
        if (Kind[x, y] == 0) return; // an empty cell moving changes nothing
        var target = x - down;
        if (Kind[target, y] == 0)
        {
            Move(x, y, target);
            return;
        }
        if (down < 2) return;
        var free = -1;
        for (var t = x - 1; t >= x - down + 1; t--)
            if (Kind[t, y] == 0) free = t;
        if (free >= 0) Move(x, y, free);
    }

    private void UnLock(int x, int y, ref LockOutcome o)
    {
        if (Lock[x, y] is 1 or 2)
        {
            Lock[x, y]--;
            o.Unlocked++;
        }
    }

    private void Move(int x, int y, int target)
    {
        Kind[target, y] = Kind[x, y];
        if (Lock[x, y] > 0) Lock[target, y] = Lock[x, y];
        Kind[x, y] = 0;
        Lock[x, y] = 0;
    }

    public int ColumnHeight(int c)
    {
        for (var r = H - 1; r >= 0; r--) if (Kind[r, c] != 0) return r + 1;
        return 0;
    }
}
