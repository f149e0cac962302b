using Raylib_cs;

namespace Kolvane.Desktop.Art;

/// <summary>
/// The font labels are drawn with: the system font rasterised into a glyph atlas with its
/// smaller copies on a worker thread (CPU only), then turned into a raylib font on the window's
/// thread.
/// </summary>
internal sealed unsafe class LabelFont
{
    /// <summary>Large enough that the biggest labels are drawn smaller, never blown up.</summary>
    public const int Size = 64;

    /// <summary>Empty pixels around each glyph, so that smaller copies do not bleed into neighbours.</summary>
    private const int Padding = 4;

    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat("×…★☆←→↑↓•·–—“”‘’€".Select(c => (int)c))
        .ToArray();

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private int count;

    private LabelFont()
    {
    }

    public static LabelFont? Rasterise(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        var f = new LabelFont { count = Codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            f.glyphs = Raylib.LoadFontData(d, data.Length, Size, cps, Codepoints.Length, FontType.Default);
        }
        if (f.glyphs == null) return null;
        Rectangle* r = null;
        f.atlas = Raylib.GenImageFontAtlas(f.glyphs, &r, f.count, Size, Padding, 0);
        f.recs = r;
        // raylib makes the atlas square; the glyphs fill about its top three fifths, and the
        // empty rows below would cost upload time and memory for nothing.
        TrimToGlyphs(ref f.atlas, r, f.count, Padding);
        // The smaller copies are made here too: on the window's thread the driver would make
        // them in software, which costs the first frame about a tenth of a second.
        AddMipmaps(ref f.atlas);
        return f;
    }

    /// <summary>
    /// Cuts the atlas's rows below its lowest glyph (and that glyph's padding), to a multiple of
    /// four rows. The rows are the top of the same pixel block, so nothing moves.
    /// </summary>
    internal static void TrimToGlyphs(ref Image image, Rectangle* recs, int count, int padding)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        var rows = ((int)MathF.Ceiling(bottom) + padding + 3) / 4 * 4;
        if (rows > 0 && rows < image.Height) image.Height = rows;
    }

    /// <summary>
    /// Appends the image's chain of half-size copies down to one pixel, each pixel the rounded
    /// mean of the four it covers (what the GL driver's own mipmaps hold for a square power-of-two
    /// image, within a unit of rounding, so labels look the same). Gray-alpha images only; any other is left as it is.
    /// </summary>
    internal static void AddMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Width <= 1 || image.Height <= 1) return;
        const int Channels = 2;
        int w = image.Width, h = image.Height, levels = 1;
        var total = (long)w * h * Channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * Channels;
        }
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain == null) return;
        var src = chain;
        Buffer.MemoryCopy(image.Data, src, total, (long)w * h * Channels);
        for (var level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = src + (long)w * h * Channels;
            for (var y = 0; y < nh; y++)
            {
                var r0 = src + (long)Math.Min(2 * y, h - 1) * w * Channels;
                var r1 = src + (long)Math.Min(2 * y + 1, h - 1) * w * Channels;
                var o = dst + (long)y * nw * Channels;
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1) * Channels, x1 = Math.Min(2 * x + 1, w - 1) * Channels;
                    for (var c = 0; c < Channels; c++)
                        o[x * Channels + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            (w, h) = (nw, nh);
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    /// <summary>Window thread: uploads the glyph atlas; the font then owns glyphs and rectangles.</summary>
    public Font? Upload()
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        // Labels are drawn from 64-pixel glyphs at any size; small ones (the adverts' fine print
        // in a 540 x 960 window) read from a smaller copy instead of skipping texels.
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = Size,
            GlyphCount = count,
            GlyphPadding = 4,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
