namespace Kolvane.Game.Engine;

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
                    Key = KeyOf(n, cells.ToArray()),
                };
                g = GRID.Turn(g);
            }
            for (var t = 0; t < 4; t++)
                r[n][t].Canon = Array.FindIndex(r[n], s => s.Key == r[n][t].Key);
        }
        r[0] = r[1];
        return r;
    }

    /// <summary>A key equal for orientations that cover the same cells (pieces 2, 3, 4, 7 repeat).</summary>
    public string Key { get; private init; } = "";

    /// <summary>The fewest turns that give the same cells as this orientation (0–3).</summary>
    public int Canon { get; private set; }

    private static string KeyOf(int num, (int r, int c)[] cells) => num + ":" + string.Join(";", cells.Select(c => c.r + "," + c.c));
}

/// <summary>Removed cells by kind 0–9, kept inside the outcome (no array per simulated lock).</summary>
[System.Runtime.CompilerServices.InlineArray(10)]
public struct KindCounts
{
    private int first;
}

/// <summary>What one simulated lock did: rows per pass, removed cells by kind, points, locks lowered.</summary>
public struct LockOutcome
{
    public int Passes, Rows, Points, Unlocked, ErodedCells;
    public int Pass2, Pass3, Pass4, MaxPass;
    public KindCounts Removed; // by kind 0..9

    public static LockOutcome New() => default;
}

/// <summary>
/// A board without views: kinds and lock levels in plain arrays, with the lock sequence's passes
/// and the cell-by-cell collapse of <see cref="BoardRules"/>, so that a placement can be judged
/// before it is played (the bot's look-ahead).
/// </summary>
public sealed class BoardModel
{
    public const int H = BoardSpace.Rows, W = BoardSpace.Columns;
    public readonly int[,] Kind = new int[H, W];
    public readonly int[,] Lock = new int[H, W];

    public bool Filled(int r, int c) => Kind[r, c] != 0;

    public BoardModel Clone()
    {
        var b = new BoardModel();
        b.CopyFrom(this);
        return b;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(BoardModel other)
    {
        Array.Copy(other.Kind, Kind, Kind.Length);
        Array.Copy(other.Lock, Lock, Lock.Length);
    }

    /// <summary>Reads a controller's board (occupancy from the grid, kind and lock from the cell views).</summary>
    public static BoardModel From(GameControllerCore c)
    {
        var b = new BoardModel();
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
        var cells = new Cells(this);
        return BoardRules.Fits(ref cells, s.Cells, s.Cols, row0, col0, W, H);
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
            var cells = new Cells(this);
            for (var i = 0; i < H; i++)
            {
                if (!BoardRules.IsFullRow(ref cells, i, W)) continue;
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
            BoardRules.Collapse(ref cells, full, lowest, W, H);
            o.Unlocked += cells.Unlocked;
            for (var k = 0; k < 10; k++) o.Removed[k] += cells.Removed[k];
        }
        return o;
    }

    /// <summary>The model's cells as the board rules see them, counting what a collapse removes and lowers.</summary>
    private struct Cells(BoardModel board) : IBoardCells
    {
        public int Unlocked;
        public KindCounts Removed;

        public readonly bool Occupied(int row, int column) => board.Kind[row, column] != 0;

        public readonly int Lock(int row, int column) => board.Lock[row, column];

        public void Clear(int row, int column)
        {
            Removed[board.Kind[row, column]]++;
            board.Kind[row, column] = 0;
        }

        public void Unlock(int row, int column)
        {
            if (board.Lock[row, column] is not (1 or 2)) return;
            board.Lock[row, column]--;
            Unlocked++;
        }

        public readonly void Move(int fromRow, int column, int toRow)
        {
            var kind = board.Kind;
            var locks = board.Lock;
            if (kind[fromRow, column] == 0) return; // an empty cell moving changes nothing
            kind[toRow, column] = kind[fromRow, column];
            if (locks[fromRow, column] > 0) locks[toRow, column] = locks[fromRow, column];
            kind[fromRow, column] = 0;
            locks[fromRow, column] = 0;
        }
    }

    public int ColumnHeight(int c)
    {
        for (var r = H - 1; r >= 0; r--) if (Kind[r, c] != 0) return r + 1;
        return 0;
    }
}
