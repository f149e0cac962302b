using System.Numerics;

namespace Kolvane.Game.Platform;

/// <summary>
/// Where a notice can sit without hiding a control: the band (a centred strip of the canvas) nearest
/// the wanted height in which every point a press could land on is no control. Tested on a grid of
/// points against the live touch areas as they stand, topmost first, so a control under a card
/// does not count and the card itself (it answers no press) does not either.
/// </summary>
public static class FreeBands
{
    private const float Grid = 16;
    private const float Step = 10;
    private const float CanvasHalfHeight = 640;

    /// <summary>
    /// The centre height nearest <paramref name="wanted"/> of a free band of that size inside the
    /// canvas; <paramref name="wanted"/> itself when the canvas holds no free band.
    /// </summary>
    public static float Nearest(App app, float width, float height, float wanted)
    {
        var areas = new List<(Vector2 Min, Vector2 Max, bool Control)>();
        foreach (var n in DrawOrder.Collect(app))
        {
            if (n is not TouchArea { IsLive: true } t) continue;
            var c = t.WorldPosition;
            var s = t.WorldScale;
            var half = new Vector2(t.Width * MathF.Abs(s.X), t.Height * MathF.Abs(s.Y)) / 2;
            areas.Add((new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half, App.IsControl(t)));
        }
        var lowest = -CanvasHalfHeight + height / 2;
        var highest = CanvasHalfHeight - height / 2;
        var tries = new List<float> { Math.Clamp(wanted, lowest, highest) };
        for (var y = lowest; y <= highest; y += Step) tries.Add(y);
        foreach (var y in tries.OrderBy(y => MathF.Abs(y - wanted)))
            if (!CoversControl(areas, width, height, y)) return y;
        return wanted;
    }

    private static bool CoversControl(List<(Vector2 Min, Vector2 Max, bool Control)> areas, float w, float h, float y)
    {
        var nx = (int)MathF.Ceiling(w / Grid);
        var ny = (int)MathF.Ceiling(h / Grid);
        for (var i = 0; i <= nx; i++)
        for (var j = 0; j <= ny; j++)
        {
            var p = new Vector2(-w / 2 + w * i / nx, y - h / 2 + h * j / ny);
            // The topmost area under the point decides (areas are in draw order).
            for (var k = areas.Count - 1; k >= 0; k--)
            {
                var a = areas[k];
                if (p.X < a.Min.X || p.X > a.Max.X || p.Y < a.Min.Y || p.Y > a.Max.Y) continue;
                if (a.Control) return true;
                break;
            }
        }
        return false;
    }
}
