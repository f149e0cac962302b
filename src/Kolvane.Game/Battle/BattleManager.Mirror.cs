namespace Kolvane.Game.Battle;

public sealed partial class BattleManager
{
    /// <summary>
    /// A PARK message: the opponent's locked cells go into the mirror board, then its full rows
    /// are removed in one pass from the bottom (no animation, no sound). A list cut short by a bad
    /// number keeps the cells placed before it and removes no rows.
    /// </summary>
    public void receiveParkBlock(string r_data)
    {
        var park = BattleProtocol.ReadPark(r_data);
        foreach (var c in park.Cells) g_board.Put(c.Row, c.Column, 1, c.Kind);
        if (park.Complete) clearMirrorRows();
    }

    /// <summary>
    /// Row indices 0 to 18 once, with a count of rows already removed: the row under test is the
    /// index minus that count, so consecutive full rows all go in this single pass.
    /// </summary>
    private void clearMirrorRows()
    {
        var removed = 0;
        for (var i = 0; i < h; i++)
        {
            var row = i - removed;
            var full = true;
            for (var j = 0; j < w && full; j++) full = g_grid[row, j] > 0;
            if (!full) continue;
            for (var r = row; r < h; r++)
            {
                for (var j = 0; j < w; j++)
                {
                    if (r + 1 < h && g_grid[r + 1, j] > 0) setMirror(r, j, g_board.Kind[r + 1, j]);
                    else setMirror(r, j, 0);
                }
            }
            removed++;
        }
    }

    /// <summary>
    /// An ATTACK message: the mirror board rises one row (a cell above the top row is dropped) and
    /// the listed columns of the bottom row turn grey. A column list with a bad number changes nothing.
    /// </summary>
    public void receiveLineUp(string str)
    {
        var columns = BattleProtocol.ReadAttack(str);
        if (columns == null) return;
        for (var r = h - 1; r >= 0; r--)
        {
            for (var j = 0; j < w; j++)
            {
                if (g_grid[r, j] == 0) continue;
                if (r + 1 < h) setMirror(r + 1, j, g_board.Kind[r, j]);
                setMirror(r, j, 0);
            }
        }
        foreach (var c in columns) setMirror(0, c, 9);
    }

    /// <summary>Empties the whole mirror board (a rematch).</summary>
    public void clearMirror()
    {
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++) setMirror(i, j, 0);
        }
    }

    private void setMirror(int row, int column, int kind)
    {
        if (kind == 0) g_board.Clear(row, column);
        else g_board.Put(row, column, 1, kind);
    }
}
