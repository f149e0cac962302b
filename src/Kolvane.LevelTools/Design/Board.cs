namespace Kolvane.Game.Modes.Design;

/// <summary>
/// A starting board being designed: kinds and locks per cell, row 0 at the bottom. Shapes are
/// built from column heights (no covered holes) except the deliberate "bricks" rows; every shape
/// leaves at least one open cell in every row and keeps the spawn area empty.
/// </summary>
internal sealed class Board(Rng rng)
{
    private const int H = LevelDesign.Rows, W = LevelDesign.Columns;
    private readonly int[,] kind = new int[H, W];
    private readonly int[,] lockLevel = new int[H, W];
    private int wellColumn = -1;

    // Pictures painted into a solid block (top line first). '.' is the block's background colour.
    private static readonly string[][] Pictures =
    {
        new[] { ".11...11.", "1111.1111", "111111111", ".1111111.", "..11111..", "...111...", "....1...." },
        new[] { "..44444..", ".4444444.", "44.444.44", "444444444", "44.....44", ".44...44.", "..44444.." },
        new[] { "....3....", "...333...", "..33333..", ".3333333.", "...333...", "...333...", "...333..." },
        new[] { "....5....", "...555...", "..55555..", ".5555555.", ".6666666.", ".66.6.66.", ".66.6.66." },
        new[] { "....2....", "...222...", "..22222..", ".2222222.", "222222222", "...777...", "...777..." },
        new[] { "...666...", "..66666..", ".6666666.", "666666666", ".6666666.", "..66666..", "...666..." },
        new[] { "7.......7", "77.....77", "777...777", "7777.7777", "777777777", "7777.7777", "777...777" },
    };

    public int[,] Cells
    {
        get
        {
            var c = new int[H, W];
            for (var r = 0; r < H; r++)
                for (var j = 0; j < W; j++)
                    c[r, j] = kind[r, j] == 0 ? 0 : kind[r, j] * 10 + lockLevel[r, j];
            return c;
        }
    }

    public int Count(Func<int, bool> kindTest)
    {
        var n = 0;
        foreach (var k in kind) if (k != 0 && kindTest(k)) n++;
        return n;
    }

    private int Top(int c)
    {
        for (var r = H - 1; r >= 0; r--) if (kind[r, c] != 0) return r + 1;
        return 0;
    }

    private void FillColumn(int c, int height)
    {
        for (var r = 0; r < Math.Min(height, LevelDesign.CeilingRow); r++) kind[r, c] = 1;
    }

    public void Shape(string pattern, int height, double d)
    {
        var mirror = rng.Next(2) == 1;
        int Col(int c) => mirror ? W - 1 - c : c;
        switch (pattern)
        {
            case "empty":
                break;
            case "stairs":
                for (var c = 0; c < W; c++) FillColumn(Col(c), (int)Math.Round(height * c / 10.0));
                wellColumn = Col(0);
                break;
            case "valley":
            {
                var centre = 3 + rng.Next(5);
                for (var c = 0; c < W; c++)
                    FillColumn(c, (int)Math.Round(height * Math.Min(1, Math.Abs(c - centre) / 4.0)));
                wellColumn = centre;
                break;
            }
            case "terraces":
            {
                var split = 3 + rng.Next(5);
                var a = height;
                var b = Math.Max(1, height - 2 - rng.Next(3));
                for (var c = 0; c < W; c++) FillColumn(Col(c), c < split ? a : c == split ? 0 : b);
                wellColumn = Col(split);
                break;
            }
            case "picture":
            {
                var pic = Pictures[rng.Next(Pictures.Length)];
                var rows = Math.Min(Math.Max(height, 4), pic.Length);
                var background = 9 - rng.Next(2) * (1 + rng.Next(7)); // grey, or a colour
                var well = mirror ? 0 : W - 1;
                var offset = mirror ? 1 : 0;
                for (var r = 0; r < rows; r++)
                {
                    var line = pic[pic.Length - rows + r]; // the lower part of the picture when cropped
                    var boardRow = rows - 1 - r;
                    for (var c = 0; c < W; c++)
                    {
                        if (c == well) continue;
                        var pc = c - offset - 1;
                        var ch = pc >= 0 && pc < line.Length ? line[pc] : '.';
                        var k = ch == '.' ? background : ch - '0';
                        if (k == background && background == 8) k = 9;
                        kind[boardRow, c] = k;
                    }
                }
                wellColumn = well;
                EnsureOpenRows();
                return; // the picture keeps its own colours
            }
            case "pillars":
            {
                var phase = rng.Next(4);
                for (var c = 0; c < W; c++) FillColumn(c, ((c + phase) / 2) % 2 == 0 ? height : Math.Max(0, height - 2));
                wellColumn = rng.Next(W);
                for (var r = 0; r < H; r++) kind[r, wellColumn] = 0;
                break;
            }
            case "zigzag":
            {
                var phase = rng.NextDouble() * 6.28;
                for (var c = 0; c < W; c++)
                    FillColumn(c, (int)Math.Round(height * (0.55 + 0.45 * Math.Sin(c * 0.8 + phase))));
                break;
            }
            case "well":
            {
                wellColumn = rng.Next(W);
                var second = d < 0.3 ? (wellColumn + 5 + rng.Next(2)) % W : -1;
                for (var c = 0; c < W; c++) FillColumn(c, c == wellColumn || c == second ? 0 : height - (c % 3 == 0 && d < 0.5 ? 1 : 0));
                break;
            }
            case "bricks":
            {
                // A flat base with one gap per row: rows the player digs out one by one.
                var rows = Math.Min(height, 2 + (int)Math.Round(3 * d));
                for (var r = 0; r < rows; r++)
                {
                    var gap = rng.Next(W);
                    for (var c = 0; c < W; c++) if (c != gap) kind[r, c] = 1;
                }
                var extra = Math.Max(0, height - rows - 1);
                for (var c = 0; c < W; c++) if (rng.Next(3) > 0) for (var r = rows; r < rows + rng.Next(extra + 1); r++) kind[r, c] = 1;
                break;
            }
            case "cages":
            {
                for (var c = 0; c < W; c++) FillColumn(c, Math.Max(3, height - (c == 0 || c == W - 1 ? 1 : 0)));
                wellColumn = rng.Next(W);
                for (var r = 0; r < H; r++) kind[r, wellColumn] = 0;
                break;
            }
        }
        EnsureOpenRows();
        Paint(d);
    }

    /// <summary>No row may start full: the lowest full row opens a well column from there to the top.</summary>
    private void EnsureOpenRows()
    {
        for (var r = LevelDesign.CeilingRow; r < H; r++)
            for (var c = 0; c < W; c++) kind[r, c] = 0;
        for (var r = 0; r < H; r++)
        {
            var full = true;
            for (var c = 0; c < W; c++) full &= kind[r, c] != 0;
            if (!full) continue;
            var wc = wellColumn >= 0 ? wellColumn : rng.Next(W);
            wellColumn = wc;
            for (var up = r; up < H; up++) kind[up, wc] = 0;
        }
    }

    /// <summary>Colours the occupied cells in one of a few tidy styles.</summary>
    private void Paint(double d)
    {
        var style = rng.Next(5);
        var a = 1 + rng.Next(7);
        var b = 1 + (a + rng.Next(6)) % 7;
        var stripe = 2 + rng.Next(2);
        for (var r = 0; r < H; r++)
        {
            for (var c = 0; c < W; c++)
            {
                if (kind[r, c] == 0) continue;
                kind[r, c] = style switch
                {
                    0 => 1 + (a + r / stripe) % 7,          // horizontal bands
                    1 => 1 + (a + c / stripe) % 7,          // vertical bands
                    2 => 1 + (a + (r + c) / stripe) % 7,    // diagonal bands
                    3 => (r + c) % 2 == 0 ? a : b,          // two-colour checker
                    _ => r < 2 ? b : a,                     // a base and a body
                };
            }
        }
    }

    /// <summary>Locks some cells, preferring the surface layers where the player meets them first.</summary>
    public void AddLocks(int count, int level, double d)
    {
        var cells = Occupied().Where(p => kind[p.r, p.c] != 8).OrderBy(_ => rng.NextULong()).ToList();
        foreach (var (r, c) in cells.Take(count))
            lockLevel[r, c] = level == 2 && rng.Next(2) == 0 ? 2 : 1;
    }

    /// <summary>Grey stone: the bottom rows, or scattered cells on a board without a base.</summary>
    public void AddGrey(double d)
    {
        var rows = 1 + (int)Math.Round(2 * d);
        var any = false;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < W; c++)
                if (kind[r, c] != 0) { kind[r, c] = 9; any = true; }
        if (!any || Count(k => k == 9) < 4)
        {
            // An empty or thin board gets a grey shelf along one side.
            var side = rng.Next(2) == 0 ? 0 : W - 4;
            for (var r = 0; r < 2; r++)
                for (var c = side; c < side + 4; c++) kind[r, c] = 9;
            EnsureOpenRows();
        }
    }

    /// <summary>Diamonds inside the stack; on a cage board their neighbours are locked around them.</summary>
    public void AddDiamonds(int count, int lockOfDiamond, double d, bool cages = false)
    {
        // In a cage every neighbour of the diamond is a locked cell, so the diamond's row has to be
        // cleared twice; other boards lock a neighbour now and then.
        var cageLock = d > 0.7 ? 2 : 1;
        var candidates = Occupied()
            .Where(p => p.r < Top(p.c) - 1 || d < 0.3)
            .OrderBy(p => cages && Neighbours(p.r, p.c).All(n => kind[n.r, n.c] != 0) ? 0 : 1)
            .ThenBy(_ => rng.NextULong()).ToList();
        if (candidates.Count == 0)
        {
            // An empty board: a little pedestal for each diamond.
            for (var i = 0; i < count; i++)
            {
                var c = 1 + 3 * i % 9;
                kind[0, c] = 9;
                kind[1, c] = 8;
            }
            EnsureOpenRows();
            return;
        }
        var placed = 0;
        foreach (var (r, c) in candidates)
        {
            if (placed == count) break;
            if (Neighbours(r, c).Any(n => kind[n.r, n.c] == 8)) continue;
            kind[r, c] = 8;
            lockLevel[r, c] = lockOfDiamond > 0 && rng.NextDouble() < 0.5 ? 1 : 0;
            foreach (var (nr, nc) in Neighbours(r, c))
            {
                if (kind[nr, nc] == 0 || kind[nr, nc] == 8) continue;
                if (cages) lockLevel[nr, nc] = Math.Max(lockLevel[nr, nc], nr == r ? cageLock : 1);
                else if (rng.NextDouble() < 0.35 + 0.5 * d) lockLevel[nr, nc] = Math.Max(lockLevel[nr, nc], 1);
            }
            placed++;
        }
    }

    /// <summary>Final checks: nothing at or above the ceiling, no full row.</summary>
    public void Finish() => EnsureOpenRows();

    private IEnumerable<(int r, int c)> Occupied()
    {
        for (var r = 0; r < H; r++)
            for (var c = 0; c < W; c++)
                if (kind[r, c] != 0) yield return (r, c);
    }

    private static IEnumerable<(int r, int c)> Neighbours(int r, int c)
    {
        if (r > 0) yield return (r - 1, c);
        if (r < H - 1) yield return (r + 1, c);
        if (c > 0) yield return (r, c - 1);
        if (c < W - 1) yield return (r, c + 1);
    }
}
