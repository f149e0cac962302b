using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>
/// The application icon for the desktop entry, painted by the game's own painter: a night-blue
/// tile holding a small stack of the game's cells with a gap, and a bar dropping into it.
/// </summary>
internal sealed partial class ArtPainter
{
    /// <summary>Cells of the icon on a 4 x 4 grid, row 0 at the top: (column, row, kind).</summary>
    private static readonly (int Col, int Row, int Kind)[] IconCells =
    [
        (2, 0, 6), (2, 1, 6),
        (0, 2, 3), (3, 2, 1),
        (0, 3, 3), (1, 3, 5), (3, 3, 2),
    ];

    /// <summary>Paints the icon at <paramref name="size"/> pixels square (premultiplied RGBA).</summary>
    public Canvas PaintAppIcon(int size)
    {
        var c = new Canvas(size, size, 1f);
        float s = size, r = s * 0.19f;
        var tile = Shapes.RoundRect(s / 2, s / 2, s / 2 - s * 0.02f, s / 2 - s * 0.02f, r);
        c.Fill(tile, Canvas.Vertical(0, Rgba.FromHex(0x2A3D9A), s, Rgba.FromHex(0x0B1233)));
        c.Fill(Shapes.Intersect(tile, Shapes.Ellipse(s / 2, s * 0.06f, s * 0.62f, s * 0.34f)),
            Canvas.Vertical(0, Rgba.White.WithAlpha(0.16f), s * 0.4f, Rgba.White.WithAlpha(0.0f)));
        c.Stroke(Shapes.Grow(tile, -s * 0.006f), s * 0.012f, Canvas.Solid(Rgba.FromHex(0x6F86E8, 0.55f)));

        var cell = s * 0.19f;
        var left = (s - cell * 4) / 2;
        var top = s * 0.13f;
        // The dropping bar leaves a faint trail above the gap it is falling into.
        c.Fill(Shapes.Box(left + 2 * cell + cell * 0.18f, top - cell * 0.6f, cell * 0.64f, cell * 1.1f, cell * 0.2f),
            Canvas.Vertical(top - cell * 0.6f, Rgba.FromHex(0x8FF3FF, 0f), top + cell * 0.5f, Rgba.FromHex(0x8FF3FF, 0.35f)));
        foreach (var (col, row, kind) in IconCells)
        {
            var entry = ArtCatalog.Get("block_" + kind) ?? throw new InvalidOperationException("block_" + kind + " missing from the catalogue");
            var painted = PaintBlock(entry, cell / entry.Width);
            c.Draw(painted, (int)MathF.Round(left + col * cell), (int)MathF.Round(top + row * cell));
        }
        c.Clip(tile);
        return c;
    }
}
