using Raylib_cs;

namespace Kolvane.Desktop.Art;

/// <summary>
/// The font labels are drawn with: the system font rasterised into a glyph atlas on a worker
/// thread (CPU only), then turned into a raylib font on the window's thread.
/// </summary>
internal sealed unsafe class LabelFont
{
    /// <summary>Large enough that the biggest labels are drawn smaller, never blown up.</summary>
    public const int Size = 64;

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
        f.atlas = Raylib.GenImageFontAtlas(f.glyphs, &r, f.count, Size, 4, 0);
        f.recs = r;
        return f;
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
        Raylib.GenTextureMipmaps(ref texture);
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
