using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Tests.Support;

/// <summary>A decoded screenshot with the lookups the window tests need.</summary>
public sealed class Picture
{
    private readonly PictureData data;

    private Picture(PictureData data) => this.data = data;

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new Picture(Png.Decode(File.ReadAllBytes(path)));
    }

    public int Width => data.Width;
    public int Height => data.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * data.Width + x) * 4;
        return (data.Rgba[i], data.Rgba[i + 1], data.Rgba[i + 2]);
    }

    /// <summary>The mean colour of a square of pixels around a point.</summary>
    public (int R, int G, int B) Mean(int cx, int cy, int half = 4)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = Math.Max(0, cy - half); y <= Math.Min(Height - 1, cy + half); y++)
        for (var x = Math.Max(0, cx - half); x <= Math.Min(Width - 1, cx + half); x++)
        {
            var (pr, pg, pb) = At(x, y);
            r += pr; g += pg; b += pb; n++;
        }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>A canvas point (720 × 1280, centre origin, y up) as a pixel of a canvas capture.</summary>
    public static (int X, int Y) CanvasPixel(float x, float y) => ((int)(x + 360), (int)(640 - y));

    /// <summary>The share of pixels that differ clearly from the most common colour.</summary>
    public double ShareUnlikeCommonest()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < data.Rgba.Length; i += 4)
        {
            var key = (data.Rgba[i] >> 3 << 10) | (data.Rgba[i + 1] >> 3 << 5) | (data.Rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var common = counts.MaxBy(kv => kv.Value).Key;
        int cr = (common >> 10 & 31) << 3, cg = (common >> 5 & 31) << 3, cb = (common & 31) << 3;
        var unlike = 0;
        for (var i = 0; i < data.Rgba.Length; i += 4)
        {
            if (Math.Abs(data.Rgba[i] - cr) + Math.Abs(data.Rgba[i + 1] - cg) + Math.Abs(data.Rgba[i + 2] - cb) > 60) unlike++;
        }
        return unlike / (double)(Width * Height);
    }

    /// <summary>How many pixels in a box are near white.</summary>
    public int CountWhite(int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = At(x, y);
            if (r > 220 && g > 220 && b > 220) n++;
        }
        return n;
    }
}
