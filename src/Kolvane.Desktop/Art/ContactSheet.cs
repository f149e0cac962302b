/*
 * Builds one large RGBA picture that shows each catalogue entry in a labelled tile, eight to a
 * row. Render sizes the sheet from the entry count, then for each tile crops the entry's region
 * from the atlas, scales it to fit and blends it over a checker. NineSlice scales the regions that
 * carry a slice border and Resize the rest; both take and return straight RGBA bytes, which
 * DrawRgba blends into the float canvas. Nothing is kept between calls.
 */
using System.Runtime.CompilerServices;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Art;

/// <summary>
/// The whole atlas laid out for people: every catalogue name with its picture above it, grouped
/// by kind, on the game's own background, with a checker behind each picture to show its alpha.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// Tiles repeat every Cell + Gap = 180 pixels across and Cell + Label + Gap = 214 down; the
    /// checker is inset by 5, and pictures stay within Cell - 14 = 156, so at least 2 pixels of
    /// checker show around them.
    /// </summary>
    private const int Columns = 8;
    private const int Cell = 170;
    private const int Label = 34;
    private const int Gap = 10;

    public static (int Width, int Height, byte[] Rgba) Render(Atlas atlas, ArtPainter painter, IEnumerable<ArtEntry> entries)
    {
        var list = entries.OrderBy(e => e.Kind).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        // Rounds up so that a part-filled last row gets its height: 9 entries give 2 rows, and an
        // empty list gives 0, leaving only the header.
        var rows = (list.Count + Columns - 1) / Columns;
        var header = 70;
        var w = Gap + Columns * (Cell + Gap);
        var h = header + rows * (Cell + Label + Gap) + Gap;
        var sheet = new Canvas(w, h, 1);
        sheet.Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => -1, Canvas.Vertical(0, Rgba.FromHex(0x17245E), h, Rgba.FromHex(0x070B22)));
        painter.DrawText(sheet, $"Kolvane art atlas: {list.Count} pictures ({atlas.PaintedCount} painted, {Atlas.Width}x{atlas.Height})",
            w / 2f, header / 2f, 26, Canvas.Solid(Rgba.White), ArtPainter.Ink, 2, w - 40, shadow: false);

        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // The remainder picks the column and the quotient the row: entry 9 lands at x = 10 + 1
            // * 180 = 190, y = 70 + 1 * 214 = 284.
            var x = Gap + i % Columns * (Cell + Gap);
            var y = header + i / Columns * (Cell + Label + Gap);
            sheet.Fill(Shapes.Box(x, y, Cell, Cell + Label, 10), Canvas.Solid(Rgba.FromHex(0x22306E, 0.85f)));
            Checker(sheet, x + 5, y + 5, Cell - 10, Cell - 10);
            // An entry with no region in the atlas still gets its tile, checker and captions, so
            // the gap is visible.
            if (atlas.Regions.TryGetValue(e.Name, out var r))
            {
                var pixels = atlas.Crop(r);
                byte[] scaled;
                int dw, dh;
                if (r.Slice > 0)
                {
                    // Stretchable faces are shown as the game draws them: natural proportions,
                    // corners kept by nine-slice.
                    var fit = MathF.Min((Cell - 14f) / e.Width, (Cell - 14f) / e.Height);
                    dw = Math.Max(1, (int)(e.Width * fit));
                    dh = Math.Max(1, (int)(e.Height * fit));
                    scaled = NineSlice(pixels, r.W, r.H, r.SlicePx, dw, dh, r.Slice * fit);
                }
                else
                {
                    // Enlarging stops at 1.5 times, so small art is not blown up to fill the tile:
                    // 64x64 becomes 96x96, while 312x312 shrinks by 0.5 to 156x156.
                    var fit = MathF.Min(MathF.Min((Cell - 14f) / r.W, (Cell - 14f) / r.H), 1.5f);
                    dw = Math.Max(1, (int)(r.W * fit));
                    dh = Math.Max(1, (int)(r.H * fit));
                    scaled = Resize(pixels, r.W, r.H, dw, dh);
                }
                DrawRgba(sheet, scaled, dw, dh, x + (Cell - dw) / 2, y + (Cell - dh) / 2);
            }
            var label = e.Name.Length > 22 ? e.Name[..21] + "…" : e.Name;
            painter.DrawText(sheet, label, x + Cell / 2f, y + Cell + Label / 2f - 3, 15, Canvas.Solid(Rgba.White), ArtPainter.Ink, 0, Cell - 8, shadow: false);
            painter.DrawText(sheet, $"{e.Width}x{e.Height} {e.Kind}", x + Cell / 2f, y + Cell + Label / 2f + 11, 10, Canvas.Solid(Rgba.FromHex(0xAAB8F0)), ArtPainter.Ink, 0, Cell - 8, shadow: false);
        }
        return (sheet.Width, sheet.Height, sheet.ToRgba8());
    }

    private static void Checker(Canvas c, int x, int y, int w, int h)
    {
        const int Size = 10;
        c.Fill(Shapes.Box(x, y, w, h, 6), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            // True when column plus row is even, so the top left square takes the lighter colour.
            var odd = (((int)(px - x) / Size) + ((int)(py - y) / Size)) % 2 == 0;
            return odd ? Rgba.FromHex(0x2E3B78) : Rgba.FromHex(0x26326A);
        }, bounds: (x, y, w, h));
    }

    /// <summary>
    /// Source-over blending of straight-alpha bytes onto premultiplied floats: the source colour is
    /// multiplied by its alpha here, while the canvas colour is only scaled by the remainder.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DrawRgba(Canvas c, byte[] rgba, int w, int h, int atX, int atY)
    {
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            var a = rgba[i + 3] / 255f;
            if (a <= 0) continue;
            var dx = atX + x;
            var dy = atY + y;
            // Without the horizontal test, a pixel past the edge would land in a neighbouring row.
            if (dx < 0 || dy < 0 || dx >= c.Width || dy >= c.Height) continue;
            var d = (dy * c.Width + dx) * 4;
            var k = 1 - a;
            c.Px[d] = rgba[i] / 255f * a + c.Px[d] * k;
            c.Px[d + 1] = rgba[i + 1] / 255f * a + c.Px[d + 1] * k;
            c.Px[d + 2] = rgba[i + 2] / 255f * a + c.Px[d + 2] * k;
            c.Px[d + 3] = a + c.Px[d + 3] * k;
        }
    }

    /// <summary>A nine-slice stretch of a small face to dw × dh, the border becoming <paramref name="border"/> pixels.</summary>
    internal static byte[] NineSlice(byte[] src, int sw, int sh, float srcBorder, int dw, int dh, float border)
    {
        // Each border is held to half the output, so opposite borders can't overlap on a small
        // target.
        var bx = MathF.Min(border, dw / 2f);
        var by = MathF.Min(border, dh / 2f);
        // Maps an output position to a source one, piece by piece. With a source of 64, source
        // border 16, output 100 and border 20, position 10.5 gives 8.4, 50.5 gives about 32.3 and
        // 90.5 gives 56.4. The Max avoids dividing by zero when the borders meet.
        float Map(float t, float dn, float b, float sn) =>
            t < b ? t / b * srcBorder
            : t > dn - b ? sn - (dn - t) / b * srcBorder
            : srcBorder + (t - b) / MathF.Max(1, dn - 2 * b) * (sn - 2 * srcBorder);
        var outp = new byte[dw * dh * 4];
        for (var y = 0; y < dh; y++)
        {
            var sy = Math.Clamp((int)Map(y + 0.5f, dh, by, sh), 0, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                var sx = Math.Clamp((int)Map(x + 0.5f, dw, bx, sw), 0, sw - 1);
                Array.Copy(src, (sy * sw + sx) * 4, outp, (y * dw + x) * 4, 4);
            }
        }
        return outp;
    }

    /// <summary>Area-averaging resize of straight RGBA (premultiplied while averaging).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static byte[] Resize(byte[] src, int sw, int sh, int dw, int dh)
    {
        var outp = new byte[dw * dh * 4];
        var fx = (float)sw / dw;
        var fy = (float)sh / dh;
        for (var y = 0; y < dh; y++)
        {
            var y0 = (int)(y * fy);
            // Covers at least one source row, so enlarging repeats pixels; shrinking 5 rows to 2
            // averages rows 0-1, then 2-4, in whole pixels.
            var y1 = Math.Max(y0 + 1, (int)((y + 1) * fy));
            for (var x = 0; x < dw; x++)
            {
                var x0 = (int)(x * fx);
                var x1 = Math.Max(x0 + 1, (int)((x + 1) * fx));
                float r = 0, g = 0, b = 0, a = 0;
                var n = 0;
                for (var sy = y0; sy < y1 && sy < sh; sy++)
                for (var sx = x0; sx < x1 && sx < sw; sx++)
                {
                    var i = (sy * sw + sx) * 4;
                    var al = src[i + 3] / 255f;
                    // Weighting by alpha keeps the hidden colour of transparent pixels out of the
                    // result: opaque red beside a clear pixel averages to full red at alpha 127.
                    r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                    n++;
                }
                var o = (y * dw + x) * 4;
                // Wholly transparent areas keep the new array's zeros, which also avoids dividing
                // by zero alpha.
                if (a <= 0 || n == 0) continue;
                outp[o] = (byte)Math.Clamp(r / a, 0, 255);
                outp[o + 1] = (byte)Math.Clamp(g / a, 0, 255);
                outp[o + 2] = (byte)Math.Clamp(b / a, 0, 255);
                outp[o + 3] = (byte)Math.Clamp(a / n * 255, 0, 255);
            }
        }
        return outp;
    }
}
