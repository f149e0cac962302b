namespace Kolvane.Game.Engine;

/// <summary>
/// The fixed piece catalogue and the cell size every board position is built from.
/// Shapes are [row, column] with row 0 drawn lowest and column 0 leftmost.
/// </summary>
public static class GRID
{
    /// <summary>Edge of one cell in board units; every board offset is a multiple or half of it.</summary>
    public const int size = 42;

    /// <summary>Half a cell: the centring offset of previews and the hit margin of a cell.</summary>
    public const int half = size / 2;

    /// <summary>A freshly allocated shape for piece <paramref name="num"/> (1 × 1 empty for any other number).</summary>
    public static int[,] blockGrid(int num) => num switch
    {
        1 => Read(2, 3, 0, 1, 0, 1, 1, 1),
        2 => Read(2, 3, 1, 1, 0, 0, 1, 1),
        3 => Read(2, 3, 0, 1, 1, 1, 1, 0),
        4 => Read(2, 2, 1, 1, 1, 1),
        5 => Read(3, 2, 0, 1, 0, 1, 1, 1),
        6 => Read(3, 2, 1, 0, 1, 0, 1, 1),
        7 => Read(1, 4, 1, 1, 1, 1),
        _ => new int[1, 1],
    };

    // Values are listed row 0 first, so pieces 1 and 5 (and 4 and 7) share their value lists
    // and differ only in the matrix they are read into.
    private static int[,] Read(int rows, int cols, params int[] values)
    {
        var m = new int[rows, cols];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++) m[i, j] = values[i * cols + j];
        }
        return m;
    }

    /// <summary>
    /// The shape of piece <paramref name="num"/> after <paramref name="turns"/> quarter turns, shared
    /// and never to be written into (pieces other than 1–7 have the 1 × 1 empty shape).
    /// </summary>
    public static int[,] Shape(int num, int turns) => shapes[num is >= 1 and <= 7 ? num : 0][turns & 3];

    private static readonly int[][][,] shapes = BuildShapes();

    private static readonly Dictionary<int[,], (int r, int c)[]> cellLists = BuildCellLists();

    /// <summary>
    /// The filled cells of a shape as (row, column) from its matrix origin, row by row; shared for
    /// the catalogue's shapes, made afresh for any other matrix.
    /// </summary>
    public static (int r, int c)[] CellsOf(int[,] shape) => cellLists.TryGetValue(shape, out var cells) ? cells : ListCells(shape);

    private static Dictionary<int[,], (int r, int c)[]> BuildCellLists()
    {
        var d = new Dictionary<int[,], (int r, int c)[]>(ReferenceEqualityComparer.Instance);
        foreach (var turns in shapes)
            foreach (var s in turns)
                d[s] = ListCells(s);
        return d;
    }

    private static (int r, int c)[] ListCells(int[,] shape)
    {
        var list = new List<(int, int)>();
        for (var i = 0; i < shape.GetLength(0); i++)
            for (var j = 0; j < shape.GetLength(1); j++)
                if (shape[i, j] > 0) list.Add((i, j));
        return list.ToArray();
    }

    private static int[][][,] BuildShapes()
    {
        var all = new int[8][][,];
        for (var n = 0; n <= 7; n++)
        {
            all[n] = new int[4][,];
            var g = blockGrid(n);
            for (var t = 0; t < 4; t++)
            {
                all[n][t] = g;
                g = Turn(g);
            }
        }
        return all;
    }

    /// <summary>The shape turned a quarter clockwise as the player sees it.</summary>
    public static int[,] Turn(int[,] g)
    {
        var rows = g.GetLength(0);
        var cols = g.GetLength(1);
        var r = new int[cols, rows];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++) r[cols - 1 - j, i] = g[i, j];
        }
        return r;
    }

    /// <summary>Pivot offset along one dimension: index 1 of a 3- or 4-long side, index 0 otherwise.</summary>
    public static int PivotOffset(int length) => length < 3 ? 0 : size;
}
