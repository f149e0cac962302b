using System.Numerics;
using System.Runtime.CompilerServices;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Art;

/// <summary>Colour of a paint at a point (natural units).</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>Signed distance to a shape's edge in natural units (negative inside).</summary>
internal delegate float Sdf(float x, float y);

/// <summary>
/// A CPU picture in premultiplied float RGBA, addressed in the picture's natural units and
/// rasterised at <see cref="Scale"/> pixels per unit. Shapes are signed-distance functions,
/// so every edge is antialiased the same way whatever the scale.
/// </summary>
internal sealed class Canvas
{
    public Canvas(float naturalWidth, float naturalHeight, float scale)
    {
        Scale = scale;
        NaturalWidth = naturalWidth;
        NaturalHeight = naturalHeight;
        Width = Math.Max(1, (int)MathF.Ceiling(naturalWidth * scale));
        Height = Math.Max(1, (int)MathF.Ceiling(naturalHeight * scale));
        Px = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public float Scale { get; }
    public float NaturalWidth { get; }
    public float NaturalHeight { get; }

    /// <summary>Premultiplied RGBA, top row first.</summary>
    public float[] Px { get; }

    public static Paint Solid(Rgba c) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => c;

    /// <summary>A linear gradient from c0 at (x0,y0) to c1 at (x1,y1).</summary>
    public static Paint Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = dx * dx + dy * dy;
        if (len2 <= 0) return Solid(c0);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Rgba.Mix(c0, c1, Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1));
    }

    public static Paint Vertical(float y0, Rgba c0, float y1, Rgba c1) => Linear(0, y0, c0, 0, y1, c1);

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Rgba.Mix(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1));

    /// <summary>
    /// Paints a shape. <paramref name="soft"/> widens the edge (natural units) for glows and
    /// shadows; 0 gives a one-pixel antialiased edge. <paramref name="bounds"/> limits the work
    /// to the shape's box (natural units: x, y, w, h), the whole canvas when omitted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Sdf shape, Paint paint, float soft = 0, (float X, float Y, float W, float H)? bounds = null, float opacity = 1f)
    {
        var (x0, y0, x1, y1) = PixelBox(bounds, soft);
        var inv = 1f / Scale;
        var edge = Math.Max(1f, soft * Scale);
        for (var py = y0; py < y1; py++)
        {
            var ny = (py + 0.5f) * inv;
            var row = py * Width;
            for (var px = x0; px < x1; px++)
            {
                var nx = (px + 0.5f) * inv;
                var d = shape(nx, ny) * Scale;
                float cov;
                if (d <= -edge * 0.5f) cov = 1;
                else if (d >= edge * 0.5f)
                {
                    // The distance says how far the shape is at least: jump there along the row.
                    var skip = (int)(d - edge * 0.5f) - 1;
                    if (skip > 0) px += skip;
                    continue;
                }
                else cov = soft > 0 ? Smooth(0.5f - d / edge) : 0.5f - d;
                var c = paint(nx, ny);
                Blend(row + px, c, cov * opacity);
            }
        }
    }

    /// <summary>Paints a band of width <paramref name="width"/> centred on the shape's edge.</summary>
    public void Stroke(Sdf shape, float width, Paint paint, (float X, float Y, float W, float H)? bounds = null, float opacity = 1f)
    {
        var hw = width / 2;
        Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(shape(x, y)) - hw, paint, 0, Grow(bounds, hw + 1), opacity);
    }

    /// <summary>Paints a coverage mask (canvas pixels) with a paint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillMask(float[] mask, int maskW, int maskH, int atX, int atY, Paint paint, float opacity = 1f)
    {
        var inv = 1f / Scale;
        for (var my = 0; my < maskH; my++)
        {
            var py = atY + my;
            if (py < 0 || py >= Height) continue;
            for (var mx = 0; mx < maskW; mx++)
            {
                var cov = mask[my * maskW + mx];
                if (cov <= 0) continue;
                var px = atX + mx;
                if (px < 0 || px >= Width) continue;
                Blend(py * Width + px, paint((px + 0.5f) * inv, (py + 0.5f) * inv), Math.Min(1, cov) * opacity);
            }
        }
    }

    /// <summary>Draws another canvas's pixels at a pixel offset (source-over).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas src, int atX, int atY, float opacity = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var dy = atY + y;
            if (dy < 0 || dy >= Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var dx = atX + x;
                if (dx < 0 || dx >= Width) continue;
                var s = (y * src.Width + x) * 4;
                var a = src.Px[s + 3] * opacity;
                if (a <= 0) continue;
                var d = (dy * Width + dx) * 4;
                var k = 1 - a;
                Px[d] = src.Px[s] * opacity + Px[d] * k;
                Px[d + 1] = src.Px[s + 1] * opacity + Px[d + 1] * k;
                Px[d + 2] = src.Px[s + 2] * opacity + Px[d + 2] * k;
                Px[d + 3] = a + Px[d + 3] * k;
            }
        }
    }

    /// <summary>Multiplies the alpha of everything painted so far by a mask shape's coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clip(Sdf shape)
    {
        var inv = 1f / Scale;
        for (var py = 0; py < Height; py++)
        {
            var ny = (py + 0.5f) * inv;
            for (var px = 0; px < Width; px++)
            {
                var i = (py * Width + px) * 4;
                if (Px[i + 3] <= 0) continue;
                var d = shape((px + 0.5f) * inv, ny) * Scale;
                var cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov >= 1) continue;
                Px[i] *= cov; Px[i + 1] *= cov; Px[i + 2] *= cov; Px[i + 3] *= cov;
            }
        }
    }

    /// <summary>Straight-alpha RGBA8 with colour bled into transparent pixels (clean bilinear edges).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        var n = Width * Height;
        var outp = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var a = Px[i * 4 + 3];
            if (a <= 1e-4f) continue;
            var inv = 1f / a;
            outp[i * 4] = To8(Px[i * 4] * inv);
            outp[i * 4 + 1] = To8(Px[i * 4 + 1] * inv);
            outp[i * 4 + 2] = To8(Px[i * 4 + 2] * inv);
            outp[i * 4 + 3] = To8(a);
        }
        Bleed(outp, Width, Height);
        return outp;
    }

    /// <summary>
    /// Gives fully transparent pixels next to opaque ones the neighbours' colour, so that filtering
    /// never mixes in black at a shape's edge.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Bleed(byte[] rgba, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (rgba[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var oy = Math.Max(0, y - 1); oy <= Math.Min(h - 1, y + 1); oy++)
                {
                    for (var ox = Math.Max(0, x - 1); ox <= Math.Min(w - 1, x + 1); ox++)
                    {
                        var j = (oy * w + ox) * 4;
                        if (rgba[j + 3] == 0) continue;
                        r += rgba[j]; g += rgba[j + 1]; b += rgba[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                rgba[i] = (byte)(r / n);
                rgba[i + 1] = (byte)(g / n);
                rgba[i + 2] = (byte)(b / n);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int pixel, Rgba c, float cov)
    {
        var a = c.A * cov;
        if (a <= 0) return;
        var i = pixel * 4;
        var k = 1 - a;
        Px[i] = c.R * a + Px[i] * k;
        Px[i + 1] = c.G * a + Px[i + 1] * k;
        Px[i + 2] = c.B * a + Px[i + 2] * k;
        Px[i + 3] = a + Px[i + 3] * k;
    }

    private (int, int, int, int) PixelBox((float X, float Y, float W, float H)? bounds, float soft)
    {
        if (bounds is not { } b) return (0, 0, Width, Height);
        var pad = soft + 2 / Scale;
        var x0 = (int)MathF.Floor((b.X - pad) * Scale);
        var y0 = (int)MathF.Floor((b.Y - pad) * Scale);
        var x1 = (int)MathF.Ceiling((b.X + b.W + pad) * Scale);
        var y1 = (int)MathF.Ceiling((b.Y + b.H + pad) * Scale);
        return (Math.Max(0, x0), Math.Max(0, y0), Math.Min(Width, x1), Math.Min(Height, y1));
    }

    private static (float, float, float, float)? Grow((float X, float Y, float W, float H)? b, float by) =>
        b is { } v ? (v.X - by, v.Y - by, v.W + 2 * by, v.H + 2 * by) : null;

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Signed-distance shapes in natural units (y down, as pictures are stored).</summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // A cheap ellipse distance: exact on the axes, close enough elsewhere for painting.
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            var k = MathF.Sqrt(dx * dx + dy * dy);
            return (k - 1) * MathF.Min(rx, ry);
        };

    public static Sdf Ring(float cx, float cy, float r, float width)
    {
        var c = Circle(cx, cy, r);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(c(x, y)) - width / 2;
    }

    /// <summary>A rectangle centred on (cx, cy) with half sizes and a corner radius.</summary>
    public static Sdf RoundRect(float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - (hw - r);
            var qy = MathF.Abs(y - cy) - (hh - r);
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    /// <summary>A rectangle by its top-left corner and size.</summary>
    public static Sdf Box(float x, float y, float w, float h, float r = 0) => RoundRect(x + w / 2, y + h / 2, w / 2, h / 2, r);

    /// <summary>A line segment with round ends (a capsule of radius r).</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float r) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var pax = x - ax; var pay = y - ay;
            var bax = bx - ax; var bay = by - ay;
            var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
            var dx = pax - bax * h; var dy = pay - bay * h;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        };

    /// <summary>Exact distance to a simple polygon (any winding, convex or not).</summary>
    public static Sdf Polygon(params Vector2[] v)
    {
        var pts = (Vector2[])v.Clone();
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    /// <summary>An n-pointed star (rotation in radians, 0 = a point straight up).</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points, float rotation = 0) =>
        Polygon(StarPoints(cx, cy, outer, inner, points, rotation));

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float rotation = 0)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A regular polygon (rotation 0 = a corner straight up).</summary>
    public static Sdf Regular(float cx, float cy, float r, int sides, float rotation = 0)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = rotation - MathF.PI / 2 + i * 2 * MathF.PI / sides;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>
    /// A ring segment of radius r and stroke width w, from angle a0 to a1 (radians, clockwise
    /// on screen from the +x axis), with round caps.
    /// </summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float a0, float a1)
    {
        var span = a1 - a0;
        var mid = a0 + span / 2;
        var half = MathF.Abs(span) / 2;
        var ex0 = cx + r * MathF.Cos(a0); var ey0 = cy + r * MathF.Sin(a0);
        var ex1 = cx + r * MathF.Cos(a1); var ey1 = cy + r * MathF.Sin(a1);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var dx = x - cx; var dy = y - cy;
            var ang = MathF.Atan2(dy, dx) - mid;
            ang = MathF.IEEERemainder(ang, 2 * MathF.PI);
            if (MathF.Abs(ang) <= half) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - w / 2;
            var d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            var d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - w / 2;
        };
    }

    public static Sdf Union(params Sdf[] s) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Offset(Sdf s, float dx, float dy) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => s(x - dx, y - dy);

    /// <summary>The shape grown (positive) or shrunk (negative) by a distance.</summary>
    public static Sdf Grow(Sdf s, float by) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => s(x, y) - by;
}
