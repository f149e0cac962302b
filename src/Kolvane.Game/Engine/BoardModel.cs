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

/// <summary>Told of every change to a cell of a <see cref="BoardModel"/> (the engine's cell views follow their board this way).</summary>
public interface IBoardView
{
    /// <summary>Cell (row, column) now holds <paramref name="kind"/> (0 empty) with lock level <paramref name="lockLevel"/>.</summary>
    void CellChanged(int row, int column, int kind, int lockLevel);
}

/// <summary>
/// The board: for each cell its value (0 empty, above 0 occupied: 1 for a placed or written
/// cell, the kind for a cell that fell in a collapse, 9 for a rising row's grey, as dumps show
/// it), its kind (0 none, 1–7 piece colours, 8 diamond, 9 grey) and its lock level (0 unlocked,
/// 1 or 2 locked). It holds no views: the controller core keeps its board here and draws its cell
/// views from it (<see cref="View"/>), and the bot plays placements on copies to judge them
/// before they are played. The fit test, full rows and the lock sequence's passes with the
/// cell-by-cell collapse of <see cref="BoardRules"/> are written here once for both.
/// </summary>
public sealed class BoardModel
{
    public const int H = BoardSpace.Rows, W = BoardSpace.Columns;
    public readonly int[,] Grid = new int[H, W];
    public readonly int[,] Kind = new int[H, W];
    public readonly int[,] Lock = new int[H, W];

    /// <summary>Told of every cell the operations below change; none for the bot's copies.</summary>
    public IBoardView? View;

    public bool Occupied(int r, int c) => Grid[r, c] > 0;

    /// <summary>Kind × 10 + lock, the form dumps and level rows use (0 for an empty cell).</summary>
    public int Code(int r, int c) => Kind[r, c] * 10 + Lock[r, c];

    public BoardModel Clone()
    {
        var b = new BoardModel();
        b.CopyFrom(this);
        return b;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>'s cells (its view is not told).</summary>
    public void CopyFrom(BoardModel other)
    {
        Array.Copy(other.Grid, Grid, Grid.Length);
        Array.Copy(other.Kind, Kind, Kind.Length);
        Array.Copy(other.Lock, Lock, Lock.Length);
    }

    /// <summary>A copy of a controller's board for the bot: every occupied cell has a kind (9 where none is drawn), empty cells none.</summary>
    public static BoardModel From(GameControllerCore c)
    {
        var b = new BoardModel();
        var from = c.board;
        for (var r = 0; r < H; r++)
        {
            for (var j = 0; j < W; j++)
            {
                if (from.Grid[r, j] <= 0) continue;
                b.Grid[r, j] = from.Grid[r, j];
                b.Kind[r, j] = from.Kind[r, j] > 0 ? from.Kind[r, j] : 9;
                b.Lock[r, j] = from.Lock[r, j];
            }
        }
        return b;
    }

    // ---- cell operations (each tells the view) -------------------------------------------

    private void Changed(int r, int c) => View?.CellChanged(r, c, Kind[r, c], Lock[r, c]);

    /// <summary>Empties a cell: value, kind and lock 0.</summary>
    public void Clear(int r, int c)
    {
        Grid[r, c] = 0;
        Kind[r, c] = 0;
        Lock[r, c] = 0;
        Changed(r, c);
    }

    /// <summary>Occupies a cell with that value and kind; its lock stays as it was.</summary>
    public void Put(int r, int c, int value, int kind)
    {
        Grid[r, c] = value;
        Kind[r, c] = kind;
        Changed(r, c);
    }

    /// <summary>
    /// Writes a cell code as a level's starting board does: the lock is cleared first, a code of
    /// kind 0 empties the cell, any other code sets kind and lock (its units) and occupies it.
    /// </summary>
    public void SetCode(int r, int c, int code)
    {
        if (code / 10 == 0)
        {
            Clear(r, c);
            return;
        }
        Grid[r, c] = 1;
        Kind[r, c] = code / 10;
        Lock[r, c] = code % 10 > 0 ? code % 10 : 0;
        Changed(r, c);
    }

    /// <summary>Takes one lock level off (2 → 1 → 0); false when the cell had no level to take (0, or a level above 2).</summary>
    public bool Unlock(int r, int c)
    {
        var level = Lock[r, c];
        if (level is not (1 or 2)) return false;
        Lock[r, c] = level - 1;
        Changed(r, c);
        return true;
    }

    /// <summary>
    /// A cell falls from <paramref name="fromRow"/> to <paramref name="toRow"/> in its column, taking
    /// its lock along (the landing cell's value becomes the kind); an empty cell has nothing to move.
    /// </summary>
    public void Fall(int fromRow, int column, int toRow)
    {
        if (Grid[fromRow, column] <= 0) return;
        var kind = Kind[fromRow, column];
        Grid[toRow, column] = kind;
        Kind[toRow, column] = kind;
        if (Lock[fromRow, column] > 0) Lock[toRow, column] = Lock[fromRow, column];
        Changed(toRow, column);
        Clear(fromRow, column);
    }

    /// <summary>A rising row lifts a cell one row, its value along and its lock when <paramref name="carryLock"/>.</summary>
    public void Raise(int row, int column, bool carryLock)
    {
        Grid[row + 1, column] = Grid[row, column];
        Kind[row + 1, column] = Kind[row, column];
        if (carryLock && Lock[row, column] > 0) Lock[row + 1, column] = Lock[row, column];
        Changed(row + 1, column);
        Clear(row, column);
    }

    // ---- rules -------------------------------------------------------------------------

    /// <summary>True when every cell of the row is occupied.</summary>
    public bool IsFullRow(int row)
    {
        for (var j = 0; j < W; j++)
            if (Grid[row, j] <= 0) return false;
        return true;
    }

    /// <summary>
    /// Would a shape (its filled cells relative to its matrix origin, its matrix <paramref name="shapeColumns"/>
    /// wide) fit with its origin at (<paramref name="row0"/>, <paramref name="col0"/>)? Cells above
    /// the top are free; the sides and the floor are walls.
    /// </summary>
    public bool Fits(ReadOnlySpan<(int r, int c)> shape, int shapeColumns, int row0, int col0)
    {
        if (shape.Length == 0) return true;
        if (col0 < 0 || col0 + shapeColumns > W) return false;
        foreach (var (r, c) in shape)
        {
            var row = row0 + r;
            if (row < 0) return false;
            if (row < H && Grid[row, col0 + c] > 0) return false;
        }
        return true;
    }

    /// <summary>Would the shape fit with its matrix origin at (row0, col0)? Cells above the top are free.</summary>
    public bool Fits(PieceShape s, int row0, int col0) => Fits(s.Cells, s.Cols, row0, col0);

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
            Put(row, col0 + c, 1, s.Num);
        }
        var first = true;
        Span<bool> full = stackalloc bool[H];
        var tally = new Tally();
        while (true)
        {
            o.Passes++;
            o.Points += 8;
            full.Clear();
            var rows = 0;
            var lowest = -1;
            for (var i = 0; i < H; i++)
            {
                if (!IsFullRow(i)) continue;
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
            BoardRules.Collapse(this, ref tally, full, lowest);
        }
        o.Unlocked = tally.Unlocked;
        o.Removed = tally.Removed;
        return o;
    }

    /// <summary>What a simulated collapse removes and lowers.</summary>
    private struct Tally : IBoardEvents
    {
        public int Unlocked;
        public KindCounts Removed;

        public void Cleared(int row, int column, int kind) => Removed[kind]++;

        void IBoardEvents.Unlocked(int row, int column) => Unlocked++;
    }

    public int ColumnHeight(int c)
    {
        for (var r = H - 1; r >= 0; r--) if (Kind[r, c] != 0) return r + 1;
        return 0;
    }
}
