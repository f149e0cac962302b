using Raylib_cs;

namespace Kolvane.Desktop.Window;

/// <summary>
/// What fills the window around the letterboxed canvas: the canvas's own outer edge drawn out to
/// the window's sides, dimmed, darkening toward the window's border, with a soft shadow where it
/// meets the canvas. The scene's background seems to go on under the canvas, so a full-screen game
/// looks deliberate rather than boxed in black.
/// </summary>
internal static class Backdrop
{
    /// <summary>The bars' base colour (also what is left where nothing else is drawn).</summary>
    public static readonly Color Base = new(3, 5, 15, 255);

    // How bright the drawn-out edge stays (of 255), how dark the window border gets (alpha of Base),
    // and how far in the edge is read from (canvas pixels: the very border may hold a frame line).
    private const byte Dim = 140;
    private const byte BorderDark = 200;
    private const byte ShadowDark = 120;
    private const int Inset = 2;

    /// <summary>Draws the bars of <paramref name="box"/> from the canvas texture (inside BeginDrawing).</summary>
    public static void Draw(Texture2D canvas, Letterbox box)
    {
        Raylib.ClearBackground(Base);
        var dark = new Color(Base.R, Base.G, Base.B, BorderDark);
        var shadow = new Color((byte)0, (byte)0, (byte)0, ShadowDark);
        var clear = new Color(Base.R, Base.G, Base.B, (byte)0);
        var clearShadow = new Color((byte)0, (byte)0, (byte)0, (byte)0);
        var w = canvas.Width;
        var h = canvas.Height;
        var shade = Math.Max(4, (int)(24 * box.Scale));
        // Render textures are stored bottom-up: a negative source height draws a column upright,
        // and the canvas's top row is the texture's last one.
        if (box.X > 0)
        {
            var right = box.X + box.Width;
            var barR = box.WindowWidth - right;
            Smear(canvas, x => new Rectangle(Inset + x, 0, 1, -h), d => new Rectangle(0, box.Y + d, box.X, box.Height), box.Scale);
            Smear(canvas, x => new Rectangle(w - 1 - Inset - x, 0, 1, -h), d => new Rectangle(right, box.Y + d, barR, box.Height), box.Scale);
            Raylib.DrawRectangleGradientH(0, box.Y, box.X, box.Height, dark, clear);
            Raylib.DrawRectangleGradientH(right, box.Y, barR, box.Height, clear, dark);
            Raylib.DrawRectangleGradientH(box.X - shade, box.Y, shade, box.Height, clearShadow, shadow);
            Raylib.DrawRectangleGradientH(right, box.Y, shade, box.Height, shadow, clearShadow);
        }
        if (box.Y > 0)
        {
            var bottom = box.Y + box.Height;
            var barB = box.WindowHeight - bottom;
            Smear(canvas, y => new Rectangle(0, h - 1 - Inset - y, w, 1), d => new Rectangle(box.X + d, 0, box.Width, box.Y), box.Scale);
            Smear(canvas, y => new Rectangle(0, Inset + y, w, 1), d => new Rectangle(box.X + d, bottom, box.Width, barB), box.Scale);
            Raylib.DrawRectangleGradientV(box.X, 0, box.Width, box.Y, dark, clear);
            Raylib.DrawRectangleGradientV(box.X, bottom, box.Width, barB, clear, dark);
            Raylib.DrawRectangleGradientV(box.X, box.Y - shade, box.Width, shade, clearShadow, shadow);
            Raylib.DrawRectangleGradientV(box.X, bottom, box.Width, shade, shadow, clearShadow);
        }
    }

    private const int Passes = 9;

    /// <summary>
    /// The edge line drawn out across a bar several times, each from one of the outermost lines and
    /// shifted along the edge, pass k at opacity 1/(k+1): the bar shows their mean, a soft blur of
    /// the edge rather than hard streaks.
    /// </summary>
    private static void Smear(Texture2D canvas, Func<int, Rectangle> line, Func<float, Rectangle> bar, float scale)
    {
        var step = 10 * scale;
        for (var k = 0; k < Passes; k++)
        {
            var dest = bar((k - Passes / 2) * step);
            if (dest.Width <= 0 || dest.Height <= 0) return;
            var tint = new Color(Dim, Dim, Dim, (byte)(255 / (k + 1)));
            Raylib.DrawTexturePro(canvas, line(k % 3), dest, System.Numerics.Vector2.Zero, 0, tint);
        }
    }
}
