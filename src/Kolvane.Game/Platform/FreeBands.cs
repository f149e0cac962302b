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

    /// <summary>
    /// The centre nearest <paramref name="wanted"/> of a <paramref name="size"/> rectangle inside the
    /// canvas that overlaps no live control, counting the controls under a card as well (a picture
    /// that stays up while cards come and go must not hide the header's controls behind them);
    /// <paramref name="wanted"/> itself when there is no such place. The controls of
    /// <paramref name="self"/> (the picture's own) do not count; <paramref name="air"/> is the clear
    /// space kept around every control.
    /// </summary>
    public static Vector2 NearestSpot(App app, Vector2 size, Vector2 wanted, Node? self = null, float air = 0)
    {
        var areas = new List<(Vector2 Min, Vector2 Max)>();
        foreach (var n in DrawOrder.Collect(app))
        {
            if (n is not TouchArea { IsLive: true } t || !App.IsControl(t) || (self != null && IsWithin(t, self))) continue;
            var c = t.WorldPosition;
            var s = t.WorldScale;
            var half = new Vector2(t.Width * MathF.Abs(s.X), t.Height * MathF.Abs(s.Y)) / 2 + new Vector2(air, air);
            areas.Add((new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half));
        }
        var half2 = size / 2;
        bool Free(Vector2 p)
        {
            foreach (var (min, max) in areas)
            {
                if (p.X + half2.X > min.X && p.X - half2.X < max.X && p.Y + half2.Y > min.Y && p.Y - half2.Y < max.Y) return false;
            }
            return true;
        }
        var lo = new Vector2(-CanvasHalfWidth, -CanvasHalfHeight) + half2;
        var hi = new Vector2(CanvasHalfWidth, CanvasHalfHeight) - half2;
        var start = Vector2.Clamp(wanted, lo, hi);
        if (Free(start)) return start;
        Vector2? best = null;
        var bestD = float.MaxValue;
        for (var y = lo.Y; y <= hi.Y; y += Step)
        for (var x = lo.X; x <= hi.X; x += Step)
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, wanted);
            if (d < bestD && Free(p))
            {
                bestD = d;
                best = p;
            }
        }
        return best ?? wanted;
    }

    private const float CanvasHalfWidth = 360;

    private static bool IsWithin(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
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
