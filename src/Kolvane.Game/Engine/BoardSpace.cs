namespace Kolvane.Game.Engine;

/// <summary>
/// The board's size and the board-space numbers the moves test against. Board space is the local
/// space of the board's panel, one cell <see cref="GRID.size"/> = 42 units; the centre of cell
/// (row i, column j) is at (42 j + <see cref="Column0X"/>, 42 i + <see cref="Row0Y"/>).
/// </summary>
public static class BoardSpace
{
    public const int Columns = 11;
    public const int Rows = 19;

    /// <summary>The top row, 18.</summary>
    public const int TopRow = Rows - 1;

    /// <summary>The row a piece spawns on and is tested on for a top-out, 17.</summary>
    public const int SpawnRow = Rows - 2;

    /// <summary>The column a piece spawns on.</summary>
    public const int SpawnColumn = 5;

    /// <summary>x of the centre of column 0.</summary>
    public const int Column0X = -314;

    /// <summary>y of the centre of row 0.</summary>
    public const int Row0Y = -257;

    /// <summary>
    /// A falling piece whose matrix origin is below this y is on the floor (its origin is on row 0,
    /// at −257; row 1 is at −215): gravity locks it without a fit test.
    /// </summary>
    public const float FloorOriginY = -240;

    /// <summary>
    /// A falling piece whose matrix origin is above this y (row 18, at 499; row 17 is at 457) is
    /// still above the board: gravity moves it down without a fit test.
    /// </summary>
    public const float AboveBoardOriginY = 468;

    /// <summary>The up key lifts a piece only while its pivot is below this y (row 17 or lower).</summary>
    public const float LiftLimitY = 480;

    /// <summary>A turn refused with the pivot below this x (columns 0–3) kicks one column toward higher columns.</summary>
    public const float KickUpColumnsBelowX = -180;

    /// <summary>A turn refused with the pivot above this x (columns 8–10) kicks toward lower columns (the bar up to two).</summary>
    public const float KickDownColumnsAboveX = 0;
}
