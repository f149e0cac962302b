using System.Numerics;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Where the 720 × 1280 canvas sits in a window: the largest scale that fits, centred, bars on
/// the two other sides. The canvas is drawn at that scale (not stretched afterwards), so what
/// the player sees is crisp at any size.
/// </summary>
internal readonly record struct Letterbox(int WindowWidth, int WindowHeight, float Scale, int X, int Y, int Width, int Height)
{
    public static Letterbox Fit(int windowW, int windowH, float canvasW = Renderer.CanvasWidth, float canvasH = Renderer.CanvasHeight)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        var scale = MathF.Min(windowW / canvasW, windowH / canvasH);
        var w = Math.Max(1, (int)MathF.Round(canvasW * scale));
        var h = Math.Max(1, (int)MathF.Round(canvasH * scale));
        return new Letterbox(windowW, windowH, scale, (windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>True when the canvas covers the whole window: no bars to draw around it.</summary>
    public bool FillsWindow => X == 0 && Y == 0 && Width == WindowWidth && Height == WindowHeight;

    /// <summary>A window pixel as a canvas point (centre origin, y up); null outside the canvas.</summary>
    public Vector2? ToCanvas(Vector2 windowPoint)
    {
        var x = (windowPoint.X - X) / Scale - Renderer.CanvasWidth / 2;
        var y = Renderer.CanvasHeight / 2 - (windowPoint.Y - Y) / Scale;
        if (MathF.Abs(x) > Renderer.CanvasWidth / 2 || MathF.Abs(y) > Renderer.CanvasHeight / 2) return null;
        return new Vector2(x, y);
    }

    /// <summary>As <see cref="ToCanvas"/> but clamped to the canvas edge (drags that leave it).</summary>
    public Vector2 ToCanvasClamped(Vector2 windowPoint)
    {
        var x = (windowPoint.X - X) / Scale - Renderer.CanvasWidth / 2;
        var y = Renderer.CanvasHeight / 2 - (windowPoint.Y - Y) / Scale;
        return new Vector2(Math.Clamp(x, -Renderer.CanvasWidth / 2, Renderer.CanvasWidth / 2),
            Math.Clamp(y, -Renderer.CanvasHeight / 2, Renderer.CanvasHeight / 2));
    }
}
