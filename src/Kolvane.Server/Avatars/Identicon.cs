using System.Security.Cryptography;
using System.Text;

namespace Kolvane.Server.Avatars;

/// <summary>
/// A player's picture: a 5 × 5 pattern mirrored left to right, in one colour, both taken from the
/// SHA-256 of the player id, on a pale background. The same id always gives the same picture.
/// </summary>
internal static class Identicon
{
    public const int Cells = 5;
    public const int CellPixels = 20;
    public const int Margin = 10;
    public const int Size = Cells * CellPixels + 2 * Margin;

    /// <summary>Bump when the drawing changes, so cached pictures are fetched again.</summary>
    public const int Version = 1;

    private static readonly (byte R, byte G, byte B) Background = (240, 240, 240);

    /// <summary>Which cells are filled: row-major, true = the colour.</summary>
    public static bool[,] Pattern(string playerId, out (byte R, byte G, byte B) colour)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        var cells = new bool[Cells, Cells];
        var half = (Cells + 1) / 2;
        var bit = 0;
        for (var row = 0; row < Cells; row++)
        for (var col = 0; col < half; col++, bit++)
        {
            var on = (hash[bit / 8] >> (bit % 8) & 1) == 1;
            cells[row, col] = on;
            cells[row, Cells - 1 - col] = on;
        }
        // Hue from two bytes the pattern did not use; saturation and lightness fixed for a clear, even look.
        var hue = (hash[20] << 8 | hash[21]) % 360;
        colour = FromHsl(hue, 0.55, 0.50);
        return cells;
    }

    public static byte[] Png(string playerId)
    {
        var cells = Pattern(playerId, out var colour);
        var rgb = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var cx = (x - Margin) / CellPixels;
            var cy = (y - Margin) / CellPixels;
            var inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
            var (r, g, b) = inside && cells[cy, cx] ? colour : Background;
            var i = (y * Size + x) * 3;
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }
        return PngEncoder.EncodeRgb(Size, Size, rgb);
    }

    private static (byte, byte, byte) FromHsl(double hue, double s, double l)
    {
        var c = (1 - Math.Abs(2 * l - 1)) * s;
        var h = hue / 60.0;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = l - c / 2;
        return (ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
}
