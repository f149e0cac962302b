namespace Kolvane.Game.Engine;

/// <summary>What a collapse reports to the one running it: a cell leaving the board, a lock losing a level.</summary>
public interface IBoardEvents
{
    /// <summary>An unlocked cell of a cleared row of that kind is about to leave the board.</summary>
    void Cleared(int row, int column, int kind);

    /// <summary>A locked cell of a cleared row has just lost one level.</summary>
    void Unlocked(int row, int column);
}

/// <summary>The cell-by-cell collapse, the same for the controller core's board and the bot's copies.</summary>
public static class BoardRules
{
    /// <summary>
    /// The collapse after a pass: from the lowest cleared row up, each cell settles with the
    /// number of cleared rows below it (<see cref="Settle"/>).
    /// </summary>
    public static void Collapse<T>(BoardModel board, ref T events, ReadOnlySpan<bool> cleared, int lowest)
        where T : struct, IBoardEvents
    {
        var down = 0;
        for (var i = lowest; i < BoardModel.H; i++)
        {
            for (var j = 0; j < BoardModel.W; j++) Settle(board, ref events, i, j, down, cleared[i]);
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
    public static void Settle<T>(BoardModel board, ref T events, int x, int y, int down, bool removed) where T : struct, IBoardEvents
    {
        if (down == 0)
        {
            if (board.Lock[x, y] > 0) Unlock(board, ref events, x, y);
            else Clear(board, ref events, x, y);
            return;
        }

        if (removed)
        {
            if (board.Lock[x, y] == 0)
            {
                Clear(board, ref events, x, y);
                return;
            }
            Unlock(board, ref events, x, y);
        }

        var target = x - down;
        if (!board.Occupied(target, y))
        {
            board.Fall(x, y, target);
            return;
        }
        if (down < 2) return;
        var free = -1;
        for (var t = x - 1; t >= x - down + 1; t--)
        {
            if (!board.Occupied(t, y)) free = t;
        }
        if (free >= 0) board.Fall(x, y, free);
    }

    private static void Clear<T>(BoardModel board, ref T events, int x, int y) where T : struct, IBoardEvents
    {
        events.Cleared(x, y, board.Kind[x, y]);
        board.Clear(x, y);
    }

    private static void Unlock<T>(BoardModel board, ref T events, int x, int y) where T : struct, IBoardEvents
    {
        if (board.Unlock(x, y)) events.Unlocked(x, y);
    }
}
