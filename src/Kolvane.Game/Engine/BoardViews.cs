namespace Kolvane.Game.Engine;

/// <summary>The cell views of one board, [row, column]; each cell its model changes is drawn again from the model.</summary>
public sealed class BoardViews(Block_BG[,] views) : IBoardView
{
    public void CellChanged(int row, int column, int kind, int lockLevel) => views[row, column].Show(kind, lockLevel);
}
