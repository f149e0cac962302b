using System.Runtime.CompilerServices;
using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Art;

/// <summary>A coverage mask of rendered text, in canvas pixels.</summary>
internal sealed record TextMask(float[] Alpha, int Width, int Height)
{
    /// <summary>The box of pixels with any ink (x, y, w, h); the whole mask when it is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int X, int Y, int W, int H) Ink()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (Alpha[y * Width + x] < 0.02f) continue;
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (y < y0) y0 = y;
            if (y > y1) y1 = y;
        }
        return x1 < 0 ? (0, 0, Width, Height) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}

/// <summary>
/// Text rasterised on the CPU for the atlas: glyphs come from a system TrueType font (found
/// through fontconfig) via raylib's font loader, which needs no window; the rest (layout,
/// scaling, outlines) is ours, so painting can run on worker threads. Without a TrueType font
/// the built-in raylib font stands in once a window exists.
/// </summary>
internal sealed unsafe class GlyphFont
{
    private static readonly int[] Sizes = { 24, 32, 48, 64, 96, 128, 192, 256, 384 };
    private readonly object gate = new();
    private readonly byte[]? ttf;
    private readonly Font? builtin;
    private readonly Dictionary<(int Size, int Codepoint), Glyph> glyphs = new();

    private sealed record Glyph(int W, int H, int OffX, int OffY, int Advance, byte[] Alpha);

    private GlyphFont(byte[]? ttf, Font? builtin, string source)
    {
        this.ttf = ttf;
        this.builtin = builtin;
        Source = source;
    }

    /// <summary>Where the glyphs come from (a font path, or "raylib built-in").</summary>
    public string Source { get; }

    /// <summary>The bold sans font fontconfig offers, or null when there is none.</summary>
    public static string? LocateSystemFont(string pattern = "sans:bold") =>
        Fontconfig.Match(pattern) is { Length: > 0 } path && File.Exists(path) && IsTrueType(path) ? path : null;

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    public static GlyphFont? FromFile(string path)
    {
        try
        {
            return new GlyphFont(File.ReadAllBytes(path), null, path);
        }
        catch (IOException e)
        {
            Log.Info($"font {path} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>A font from the bytes of one TrueType or OpenType face.</summary>
    public static GlyphFont FromBytes(byte[] face, string source) => new(face, null, source);

    /// <summary>The raylib built-in font; only valid after the window is open.</summary>
    public static GlyphFont FromBuiltin() => new(null, Raylib.GetFontDefault(), "raylib built-in");

    /// <summary>Width in canvas pixels of one line of text at a pixel size.</summary>
    public float MeasureLine(string line, float px)
    {
        var size = SourceSize(px);
        var scale = px / size * BuiltinScale(size);
        EnsureGlyphs(line, size);
        float w = 0;
        lock (gate)
        {
            foreach (var cp in Codepoints(line)) w += Get(size, cp)?.Advance ?? size / 2;
        }
        return w * scale;
    }

    /// <summary>Renders text (lines split on '\n') at a pixel size into a coverage mask.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TextMask Render(string text, float px, float lineSpacing = 1.1f)
    {
        var size = SourceSize(px);
        EnsureGlyphs(text, size);
        var lines = text.Split('\n');
        var lineH = builtin != null ? builtin.Value.BaseSize : size;
        var pitch = (int)MathF.Ceiling(lineH * lineSpacing);
        var widths = new int[lines.Length];
        var laid = new Glyph?[lines.Length][];
        lock (gate)
        {
            for (var i = 0; i < lines.Length; i++)
            {
                laid[i] = Codepoints(lines[i]).Select(cp => Get(size, cp)).ToArray();
                foreach (var g in laid[i]) widths[i] += g?.Advance ?? size / 2;
            }
        }
        // Glyphs are immutable once loaded: compositing needs no lock.
        var pad = 2;
        var srcW = widths.Max() + pad * 2;
        var srcH = pitch * (lines.Length - 1) + lineH + pad * 2;
        var src = new float[srcW * srcH];
        for (var i = 0; i < lines.Length; i++)
        {
            var penX = pad + (widths.Max() - widths[i]) / 2;
            var top = pad + i * pitch;
            foreach (var g in laid[i])
            {
                if (g == null) { penX += size / 2; continue; }
                for (var y = 0; y < g.H; y++)
                {
                    var sy = top + g.OffY + y;
                    if (sy < 0 || sy >= srcH) continue;
                    for (var x = 0; x < g.W; x++)
                    {
                        var sx = penX + g.OffX + x;
                        if (sx < 0 || sx >= srcW) continue;
                        var a = g.Alpha[y * g.W + x] / 255f;
                        ref var dst = ref src[sy * srcW + sx];
                        dst = MathF.Max(dst, a);
                    }
                }
                penX += g.Advance;
            }
        }
        var f = px / lineH;
        return Resample(src, srcW, srcH, f);
    }

    private float BuiltinScale(int size) => builtin != null ? size / (float)builtin.Value.BaseSize : 1f;

    private int SourceSize(float px)
    {
        if (builtin != null) return builtin.Value.BaseSize;
        foreach (var s in Sizes)
            if (s >= px) return s;
        return Sizes[^1];
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length)
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                yield return s[i];
            }
        }
    }

    private Glyph? Get(int size, int cp) =>
        glyphs.GetValueOrDefault((size, cp)) ?? glyphs.GetValueOrDefault((size, '?'));

    /// <summary>Loads the glyphs of a text that are not cached yet, in one call to the loader.</summary>
    private void EnsureGlyphs(string text, int size)
    {
        int[] missing;
        lock (gate)
        {
            missing = Codepoints(text + "?").Where(c => c != '\n' && !glyphs.ContainsKey((size, c))).Distinct().ToArray();
        }
        if (missing.Length == 0) return;
        // Rasterising runs outside the lock: the loader keeps no shared state, and painting
        // threads should not queue behind each other's big glyphs. A glyph two threads both
        // load is simply stored twice.
        var loaded = builtin != null ? LoadBuiltin(missing, size) : LoadTtf(missing, size);
        lock (gate)
        {
            foreach (var (cp, g) in loaded) glyphs[(size, cp)] = g;
        }
    }

    private List<(int, Glyph)> LoadTtf(int[] codepoints, int size)
    {
        var result = new List<(int, Glyph)>();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var loaded = Raylib.LoadFontData(data, ttf!.Length, size, cps, codepoints.Length, FontType.Default);
            if (loaded == null) return result;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = loaded[i];
                result.Add((g.Value, FromImage(g.Image, g.OffsetX, g.OffsetY, g.AdvanceX)));
            }
            Raylib.UnloadFontData(loaded, codepoints.Length);
        }
        return result;
    }

    private List<(int, Glyph)> LoadBuiltin(int[] codepoints, int size)
    {
        var result = new List<(int, Glyph)>();
        var font = builtin!.Value;
        foreach (var cp in codepoints)
        {
            var index = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[index];
            var adv = g.AdvanceX > 0 ? g.AdvanceX : (int)font.Recs[index].Width;
            result.Add((cp, FromImage(g.Image, g.OffsetX, g.OffsetY, adv + 1)));
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Glyph FromImage(Image img, int offX, int offY, int advance)
    {
        var w = Math.Max(0, img.Width);
        var h = Math.Max(0, img.Height);
        var alpha = new byte[w * h];
        var data = (byte*)img.Data;
        if (data != null)
        {
            for (var i = 0; i < w * h; i++)
            {
                alpha[i] = img.Format switch
                {
                    PixelFormat.UncompressedGrayscale => data[i],
                    PixelFormat.UncompressedGrayAlpha => data[i * 2 + 1],
                    PixelFormat.UncompressedR8G8B8A8 => data[i * 4 + 3],
                    _ => data[i],
                };
            }
        }
        return new Glyph(w, h, offX, offY, advance > 0 ? advance : w, alpha);
    }

    /// <summary>Area-resamples a mask by factor f (exact box filter when shrinking, bilinear when growing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static TextMask Resample(float[] src, int sw, int sh, float f)
    {
        var dw = Math.Max(1, (int)MathF.Ceiling(sw * f));
        var dh = Math.Max(1, (int)MathF.Ceiling(sh * f));
        var tmp = new float[dw * sh];
        for (var y = 0; y < sh; y++) ResampleLine(src, y * sw, 1, sw, tmp, y * dw, 1, dw, f);
        var dst = new float[dw * dh];
        for (var x = 0; x < dw; x++) ResampleLine(tmp, x, dw, sh, dst, x, dw, dh, f);
        return new TextMask(dst, dw, dh);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ResampleLine(float[] src, int s0, int sStep, int sn, float[] dst, int d0, int dStep, int dn, float f)
    {
        if (f >= 1)
        {
            for (var i = 0; i < dn; i++)
            {
                var sx = (i + 0.5f) / f - 0.5f;
                var x0 = (int)MathF.Floor(sx);
                var t = sx - x0;
                var a = x0 >= 0 && x0 < sn ? src[s0 + x0 * sStep] : 0;
                var b = x0 + 1 >= 0 && x0 + 1 < sn ? src[s0 + (x0 + 1) * sStep] : 0;
                dst[d0 + i * dStep] = a + (b - a) * t;
            }
            return;
        }
        var inv = 1 / f;
        for (var i = 0; i < dn; i++)
        {
            var from = i * inv;
            var to = from + inv;
            var sum = 0f;
            for (var s = (int)from; s < MathF.Ceiling(to) && s < sn; s++)
            {
                var lo = MathF.Max(from, s);
                var hi = MathF.Min(to, s + 1);
                if (hi > lo) sum += src[s0 + s * sStep] * (hi - lo);
            }
            dst[d0 + i * dStep] = sum * f;
        }
    }
}
