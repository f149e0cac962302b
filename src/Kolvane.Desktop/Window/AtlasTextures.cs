using System.Runtime.InteropServices;
using Kolvane.Desktop.Art;
using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop;

/// <summary>
/// The atlas on the GPU: one texture per page. An atlas whose pixels are in the cache file makes
/// a page's texture the first time one of its pictures is drawn, reading just those rows, so a
/// screen costs the memory of the sheets it shows; one held in memory (painted with the cache
/// off, or not written) is uploaded whole. Main thread only, like every raylib call.
/// </summary>
internal sealed unsafe class AtlasTextures : IDisposable
{
    private readonly Atlas atlas;
    private readonly Texture2D[] pages;
    private readonly bool[] tried;
    private int missing;
    private byte* strip;

    // 64 rows of the widest page.
    private const int StripBytes = Atlas.Width * 64 * 4;

    public AtlasTextures(Atlas atlas)
    {
        this.atlas = atlas;
        pages = new Texture2D[atlas.Pages.Count];
        tried = new bool[pages.Length];
        missing = pages.Length;
        if (atlas.PixelsInFile) return;
        for (var i = 0; i < pages.Length; i++) Load(i);
    }

    public IReadOnlyDictionary<string, AtlasRegion> Regions => atlas.Regions;

    /// <summary>The texture holding a region, made now if it is not yet, and where the page's corner is in the atlas.</summary>
    public Texture2D For(in AtlasRegion r, out int left, out int top)
    {
        var i = r.Page;
        (left, top) = (atlas.Pages[i].X, atlas.Pages[i].Y);
        if (!tried[i]) Load(i);
        return pages[i];
    }

    private void Load(int i)
    {
        var page = atlas.Pages[i];
        // The texture is filled a strip of rows at a time through one small buffer, so no
        // page-sized copy is ever held beside it.
        var width = page.Width;
        tried[i] = true;
        var id = Rlgl.LoadTexture(null, width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            // The driver refused the texture (out of memory): its pictures are not drawn, and
            // it is not asked again every frame.
            Log.Error($"art: no texture for the pictures of sheet \"{page.Sheet}\" ({width}x{page.Height}); they are not shown");
            if (--missing == 0) ReleaseSource();
            return;
        }
        var texture = new Texture2D { Id = id, Width = width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (strip == null) strip = (byte*)NativeMemory.Alloc((nuint)StripBytes);
        var whole = true;
        var stripRows = StripBytes / (width * 4);
        for (var y = 0; y < page.Height; y += stripRows)
        {
            var rows = Math.Min(stripRows, page.Height - y);
            whole &= atlas.ReadPageRows(i, y, rows, new Span<byte>(strip, StripBytes));
            Raylib.UpdateTextureRec(texture, new Rectangle(0, y, width, rows), strip);
        }
        if (!whole) Log.Error($"art cache: the pictures of sheet \"{page.Sheet}\" could not be read whole and show in part");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        pages[i] = texture;
        if (--missing == 0) ReleaseSource();
    }

    private void ReleaseSource()
    {
        atlas.ReleasePixels();
        if (strip == null) return;
        NativeMemory.Free(strip);
        strip = null;
    }

    public void Dispose()
    {
        foreach (var t in pages)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        Array.Clear(pages);
        Array.Fill(tried, true);
        ReleaseSource();
    }
}
