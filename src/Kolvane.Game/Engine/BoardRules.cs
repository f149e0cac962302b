namespace Kolvane.Game.Engine;

/// <summary>
/// The cells a board rule reads and changes. The controller core keeps them in its occupancy
/// matrix and its cell views (so a change shows at once); <see cref="BoardModel"/> keeps them in
/// plain arrays for the bot's look-ahead.
/// </summary>
public interface IBoardCells
{
    bool Occupied(int row, int column);

    /// <summary>Lock level of the cell: 0 unlocked, 1 or 2 locked.</summary>
    int Lock(int row, int column);

    /// <summary>An unlocked cell of a cleared row leaves the board.</summary>
    void Clear(int row, int column);

    /// <summary>A locked cell of a cleared row loses one level (levels other than 1 and 2 stay).</summary>
    void Unlock(int row, int column);

    /// <summary>A cell falls from <paramref name="fromRow"/> to <paramref name="toRow"/> in its column, taking its lock along.</summary>
    void Move(int fromRow, int column, int toRow);
}

/// <summary>The board's rules, written once for the controller core and the board model alike.</summary>
public static class BoardRules
{
    /// <summary>True when every cell of the row is occupied.</summary>
    public static bool IsFullRow<T>(ref T cells, int row, int width) where T : struct, IBoardCells
    {
        for (var j = 0; j < width; j++)
            if (!cells.Occupied(row, j)) return false;
        return true;
    }

    /// <summary>
    /// Would a shape (its filled cells relative to its matrix origin, its matrix <paramref name="shapeColumns"/>
    /// wide) fit with its origin at (<paramref name="row0"/>, <paramref name="col0"/>)? Cells above
    /// the top are free; the sides and the floor are walls.
    /// </summary>
    public static bool Fits<T>(ref T cells, ReadOnlySpan<(int r, int c)> shape, int shapeColumns, int row0, int col0, int width, int height)
        where T : struct, IBoardCells
    {
        if (shape.Length == 0) return true;
        if (col0 < 0 || col0 + shapeColumns > width) return false;
        foreach (var (r, c) in shape)
        {
            var row = row0 + r;
            if (row < 0) return false;
            if (row < height && cells.Occupied(row, col0 + c)) return false;
        }
        return true;
    }

    /// <summary>
    /// The cell-by-cell collapse after a pass: from the lowest cleared row up, each cell settles
    /// with the number of cleared rows below it (<see cref="Settle"/>).
    /// </summary>
    public static void Collapse<T>(ref T cells, ReadOnlySpan<bool> cleared, int lowest, int width, int height)
        where T : struct, IBoardCells
    {
        var down = 0;
        for (var i = lowest; i < height; i++)
        {
            for (var j = 0; j < width; j++) Settle(ref cells, i, j, down, cleared[i]);
            if (cleared[i]) down++;
        }
    }

    /// <summary>
    /// Settles one cell: row <paramref name="x"/>, column <paramref name="y"/>, <paramref name="down"/>
    /// cleared rows below it, <paramref name="removed"/> its own row cleared. Locked cells of a
    /// cleared row lose a level and survive; the rest falls, to the row <paramref name="down"/>
    /// below when that is free, else (two or more rows cleared below) to the lowest free row
    /// between, else it stays.
    /// </summary>
    public static void Settle<T>(ref T cells, int x, int y, int down, bool removed) where T : struct, IBoardCells
    {
        if (down == 0)
        {
            if (cells.Lock(x, y) > 0) cells.Unlock(x, y);
            else cells.Clear(x, y);
            return;
        }

        if (removed)
        {
            if (cells.Lock(x, y) == 0)
            {
                cells.Clear(x, y);
                return;
            }
            cells.Unlock(x, y);
        }

        var target = x - down;
        if (!cells.Occupied(target, y))
        {
            cells.Move(x, y, target);
            return;
        }
        if (down < 2) return;
        var free = -1;
        for (var t = x - 1; t >= x - down + 1; t--)
        {
            if (!cells.Occupied(t, y)) free = t;
        }
        if (free >= 0) cells.Move(x, y, free);
    }
}
