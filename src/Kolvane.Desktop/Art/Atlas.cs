using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Art;

/// <summary>Where one picture sits in the atlas, in pixels, with its nine-slice border and the page that holds it.</summary>
internal readonly record struct AtlasRegion(int X, int Y, int W, int H, float Scale, float Slice, int Page = 0)
{
    /// <summary>The nine-slice border in atlas pixels (0 when the picture stretches whole).</summary>
    public float SlicePx => Slice * Scale;
}

/// <summary>
/// A rectangle of the atlas holding the pictures of one sheet (see <see cref="ArtCatalog.SheetOf"/>):
/// the window makes each page its own texture, the first time one of its pictures is drawn.
/// </summary>
internal readonly record struct AtlasPage(string Sheet, int X, int Y, int Width, int Height)
{
    public bool Holds(in AtlasRegion r) => r.X >= X && r.Y >= Y && r.X + r.W <= X + Width && r.Y + r.H <= Y + Height;
}

/// <summary>
/// Every catalogue picture painted once and packed into one RGBA image, the pictures of each
/// sheet in their own rectangle of it (a page). Identical recipes (the localised copies of a
/// caption) share one region. Painting runs on all cores; nothing here touches the GPU, so the
/// atlas can be built while the window opens. An atlas read from the cache leaves its pixels in
/// the file and reads a page's rows when the window first needs them.
/// </summary>
internal sealed unsafe class Atlas
{
    public const int Width = 2048;

    /// <summary>Painting threads: enough to finish before the window is open, few enough to keep memory low.</summary>
    public const int Threads = 4;
    private const int Pad = 4;

    private byte[]? managed;
    private FileStream? file;
    private long fileOffset;
    // Where each page's rows start after fileOffset: the cache file keeps the pages one after another.
    private readonly long[] pageStarts;

    private Atlas(int height, byte[]? rgba, FileStream? pixelFile, long pixelOffset, IReadOnlyList<AtlasPage> pages,
        Dictionary<string, AtlasRegion> regions, TimeSpan paintTime, int painted)
    {
        Height = height;
        managed = rgba;
        file = pixelFile;
        fileOffset = pixelOffset;
        Pages = pages;
        pageStarts = new long[pages.Count];
        for (var i = 1; i < pages.Count; i++) pageStarts[i] = pageStarts[i - 1] + (long)pages[i - 1].Width * pages[i - 1].Height * 4;
        Regions = regions;
        PaintTime = paintTime;
        PaintedCount = painted;
    }

    public int Height { get; }

    /// <summary>Straight-alpha RGBA8, top row first, of a painted atlas; gone after <see cref="ReleasePixels"/>.</summary>
    public ReadOnlySpan<byte> Pixels =>
        managed ?? throw new InvalidOperationException(file != null
            ? "a cached atlas keeps its pixels in the file: read them with ReadPageRows"
            : "the atlas pixels were released after upload");

    /// <summary>True while the pixels can still be read (in memory, or in the cache file).</summary>
    public bool HasPixels => managed != null || file != null;

    /// <summary>True when the pixels are read from the cache file (a page at a time) rather than held in memory.</summary>
    public bool PixelsInFile => file != null;

    /// <summary>
    /// Reads the pixels from now on from the cache's copy of this atlas, just written and read
    /// back, and lets the painted image go; false (and nothing changed) when that copy is not
    /// of this atlas.
    /// </summary>
    public bool MovePixelsTo(Atlas cached)
    {
        if (cached.file == null || cached.Height != Height || cached.Pages.Count != Pages.Count || cached.Regions.Count != Regions.Count) return false;
        file?.Dispose();
        (file, fileOffset, cached.file) = (cached.file, cached.fileOffset, null);
        managed = null;
        return true;
    }

    /// <summary>
    /// Copies rows [y, y + rows) of a page (counted from its top) into <paramref name="into"/>,
    /// the page's width × rows × 4 bytes. Rows a cache file no longer holds (it was cut short
    /// since it was checked) read as transparent; false then, so the caller can say so.
    /// </summary>
    public bool ReadPageRows(int page, int y, int rows, Span<byte> into)
    {
        var p = Pages[page];
        if (y < 0 || rows < 0 || rows > p.Height - y) throw new ArgumentOutOfRangeException(nameof(rows), $"rows {y}..{y + rows} are outside page {page}");
        var rowBytes = p.Width * 4;
        var length = rowBytes * rows;
        if (into.Length < length) throw new ArgumentException("the buffer is too small for those rows", nameof(into));
        var dest = into[..length];
        if (managed != null)
        {
            for (var row = 0; row < rows; row++)
                managed.AsSpan(((p.Y + y + row) * Width + p.X) * 4, rowBytes).CopyTo(dest[(row * rowBytes)..]);
            return true;
        }
        if (file == null) throw new InvalidOperationException("the atlas pixels were released after upload");
        var done = 0;
        try
        {
            var at = fileOffset + pageStarts[page] + (long)rowBytes * y;
            while (done < length)
            {
                var n = RandomAccess.Read(file.SafeFileHandle, dest[done..], at + done);
                if (n == 0) break;
                done += n;
            }
        }
        catch (IOException e)
        {
            Log.Error($"art cache: could not read rows {y}..{y + rows} of sheet \"{p.Sheet}\": {e.Message}");
        }
        dest[done..].Clear();
        return done == length;
    }

    /// <summary>
    /// Lets go of the pixels once the GPU has every page it will get: the painted image is
    /// left to the collector, the cache file is closed.
    /// </summary>
    public void ReleasePixels()
    {
        managed = null;
        file?.Dispose();
        file = null;
    }

    /// <summary>The pages; every region lies within one of them.</summary>
    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>The page that holds a region.</summary>
    public AtlasPage PageOf(in AtlasRegion r) => Pages[r.Page];

    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }
    public TimeSpan PaintTime { get; }

    /// <summary>How many distinct pictures were painted (shared recipes count once).</summary>
    public int PaintedCount { get; }

    /// <summary>An atlas over pixels in memory, as the cache would hand it back (nothing painted).</summary>
    internal static Atlas FromCache(int height, byte[] rgba, Dictionary<string, AtlasRegion> regions, IReadOnlyList<AtlasPage>? pages = null) =>
        new(height, rgba, null, 0, pages ?? [new AtlasPage("core", 0, 0, Width, height)], regions, TimeSpan.Zero, 0);

    /// <summary>An atlas whose pixels stay in a cache file from <paramref name="offset"/> on; it closes the file.</summary>
    internal static Atlas OverCacheFile(int height, FileStream pixels, long offset, IReadOnlyList<AtlasPage> pages, Dictionary<string, AtlasRegion> regions) =>
        new(height, null, pixels, offset, pages, regions, TimeSpan.Zero, 0);

    /// <summary>The share of the atlas covered by pictures (the rest is padding and gaps).</summary>
    public double Fill => Regions.Values.Distinct().Sum(r => (double)r.W * r.H) / ((double)Width * Height);

    /// <summary>Whether the atlas came from the cache rather than the painter.</summary>
    public bool FromCacheFile => PaintedCount == 0;

    /// <summary>True when every catalogue name has a region (a cache of an older catalogue does not).</summary>
    public bool Covers(IEnumerable<ArtEntry> entries) => entries.All(e => Regions.ContainsKey(e.Name));

    public static Atlas Build(ArtPainter painter, IEnumerable<ArtEntry> entries)
    {
        var sw = Stopwatch.StartNew();
        var list = entries.ToList();
        var byKey = list.GroupBy(ArtPainter.RecipeKey).ToList();
        var pictures = new ConcurrentDictionary<string, Packed>();
        // Largest first, so the long jobs do not end up last on one core. A core is left to the
        // window opening meanwhile, and beyond eight threads the canvases cost more memory than
        // the time they save.
        var order = byKey.OrderByDescending(g => g.First().Width * g.First().Height * ArtPainter.PaintScale(g.First(), painter.Detail)).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, Threads) }, g =>
        {
            var entry = g.First();
            PaintedPicture pic;
            try
            {
                pic = painter.Paint(entry);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                // One bad recipe must not cost the whole atlas: it shows as a plain tile.
                Log.Error($"art: could not paint {entry.Name}: {e.Message}");
                var c = new Canvas(entry.Width, entry.Height, 1);
                c.Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => -1, Canvas.Solid(Rgba.FromHex(0xFF00FF, 0.5f)));
                pic = new PaintedPicture(c, 0);
            }
            var rgba8 = pic.Canvas.ToRgba8();
            // Only the 8-bit pixels are kept: the float canvas is four times the size.
            pictures[g.Key] = new Packed(pic.Canvas.Width, pic.Canvas.Height, pic.Canvas.Scale, pic.Slice, rgba8);
        });

        // Each sheet is packed into a rectangle of its own (a page), and the pages into the atlas:
        // a screen then needs the pages of its own sheets, not a slice of every page.
        var sheetOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var g in byKey)
        {
            // A background fills the screen it is shown on and is as tall as a page gets:
            // each has a page to itself, which the screens that show it load.
            var first = g.First();
            sheetOf[g.Key] = first.Kind == ArtKind.Background ? first.Name : ArtCatalog.SheetOf(first.Name);
        }
        var sheets = sheetOf.Values.Distinct().OrderBy(SheetOrder).ThenBy(n => n, StringComparer.Ordinal).ToList();
        var inPage = new Dictionary<string, (Dictionary<string, (int X, int Y)> Placed, int W, int H)>(StringComparer.Ordinal);
        foreach (var sheet in sheets)
        {
            var boxes = pictures.Keys.Where(k => sheetOf[k] == sheet)
                .OrderByDescending(k => pictures[k].H).ThenByDescending(k => pictures[k].W).ThenBy(k => k, StringComparer.Ordinal)
                .Select(k => (k, pictures[k].W + Pad * 2, pictures[k].H + Pad * 2)).ToList();
            inPage[sheet] = PackSmallest(boxes);
        }
        var pageOrder = sheets.OrderByDescending(n => inPage[n].H).ThenByDescending(n => inPage[n].W).ThenBy(n => n, StringComparer.Ordinal);
        var pageAt = Pack(pageOrder.Select(n => (n, inPage[n].W, inPage[n].H)), out var height);
        var pages = sheets.Select(n => new AtlasPage(n, pageAt[n].X, pageAt[n].Y, inPage[n].W, inPage[n].H)).ToList();
        var placed = new Dictionary<string, (int X, int Y, int Page)>(StringComparer.Ordinal);
        for (var i = 0; i < pages.Count; i++)
            foreach (var (key, (x, y)) in inPage[pages[i].Sheet].Placed) placed[key] = (pages[i].X + x, pages[i].Y + y, i);
        var rgba = new byte[Width * height * 4];
        foreach (var (key, (px, py, _)) in placed)
        {
            var pic = pictures[key];
            Blit(rgba, pic.Rgba, pic.W, pic.H, px + Pad, py + Pad);
        }

        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var g in byKey)
        {
            var pic = pictures[g.Key];
            var (px, py, page) = placed[g.Key];
            var region = new AtlasRegion(px + Pad, py + Pad, pic.W, pic.H, pic.Scale, pic.Slice, page);
            foreach (var e in g) regions[e.Name] = region;
        }
        return new Atlas(height, rgba, null, 0, pages, regions, sw.Elapsed, pictures.Count);
    }

    /// <summary>
    /// Packs a page at the atlas's width and at narrower ones and keeps the packing of least
    /// area (the page's texture is no bigger than its pictures need).
    /// </summary>
    private static (Dictionary<string, (int X, int Y)> Placed, int W, int H) PackSmallest(List<(string Key, int W, int H)> boxes)
    {
        var widest = boxes.Max(b => b.W);
        var size = boxes.ToDictionary(b => b.Key, b => b.W, StringComparer.Ordinal);
        (Dictionary<string, (int X, int Y)> Placed, int W, int H) best = default;
        var bestArea = long.MaxValue;
        for (var width = Width; width >= widest; width = width * 3 / 4)
        {
            var placed = Pack(boxes, out var height, width);
            var used = placed.Max(p => p.Value.X + size[p.Key]);
            var area = (long)used * height;
            // Tall narrow pages pack no better than square ones and keep within any GPU's limits.
            if (area < bestArea && height <= Width) (best, bestArea) = ((placed, used, height), area);
        }
        return best.Placed != null ? best : (Pack(boxes, out var h, Width), Width, h);
    }

    /// <summary>The sheets every screen draws from come first, the languages' captions last.</summary>
    private static int SheetOrder(string sheet) => sheet == "core" ? 0 : sheet.Contains(':', StringComparison.Ordinal) ? 2 : 1;

    /// <summary>
    /// Skyline packing, bottom-left rule: each box (tallest first) goes where its top edge ends
    /// lowest. Keeps the atlas short, and so the texture small.
    /// </summary>
    internal static Dictionary<string, (int X, int Y)> Pack(IEnumerable<(string Key, int W, int H)> boxes, out int height, int width = Width)
    {
        var sky = new List<(int X, int Y, int W)> { (0, 0, width) };
        var placed = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        height = 0;
        foreach (var (key, w, h) in boxes)
        {
            if (w > width) throw new InvalidOperationException($"picture {key} is wider than the atlas");
            int bestY = int.MaxValue, bestX = 0, bestI = -1;
            for (var i = 0; i < sky.Count; i++)
            {
                var x = sky[i].X;
                if (x + w > width) break;
                int y = 0, covered = 0;
                for (var j = i; j < sky.Count && covered < w; j++)
                {
                    y = Math.Max(y, sky[j].Y);
                    covered = sky[j].X + sky[j].W - x;
                }
                if (y < bestY) (bestY, bestX, bestI) = (y, x, i);
            }
            placed[key] = (bestX, bestY);
            height = Math.Max(height, bestY + h);
            // The box's top becomes skyline; segments it covers are cut back or removed.
            var right = bestX + w;
            var next = new List<(int X, int Y, int W)>(sky.Count + 2);
            foreach (var seg in sky)
            {
                var segEnd = seg.X + seg.W;
                if (segEnd <= bestX || seg.X >= right) { next.Add(seg); continue; }
                if (seg.X < bestX) next.Add((seg.X, seg.Y, bestX - seg.X));
                if (seg.X <= bestX && (next.Count == 0 || next[^1].X + next[^1].W <= bestX) && !next.Any(n => n.X == bestX)) next.Add((bestX, bestY + h, w));
                if (segEnd > right) next.Add((right, seg.Y, segEnd - right));
            }
            if (!next.Any(n => n.X == bestX)) next.Add((bestX, bestY + h, w));
            next.Sort((p, q) => p.X.CompareTo(q.X));
            sky.Clear();
            foreach (var seg in next)
            {
                if (sky.Count > 0 && sky[^1].Y == seg.Y) sky[^1] = (sky[^1].X, seg.Y, sky[^1].W + seg.W);
                else sky.Add(seg);
            }
        }
        return placed;
    }

    private sealed record Packed(int W, int H, float Scale, float Slice, byte[] Rgba);

    /// <summary>Copies a picture in and repeats its edge pixels into the padding (no seams when filtered).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blit(byte[] atlas, byte[] pixels, int w, int h, int ax, int ay)
    {
        const int Extrude = 2;
        for (var y = -Extrude; y < h + Extrude; y++)
        {
            var sy = Math.Clamp(y, 0, h - 1);
            var dy = ay + y;
            for (var x = -Extrude; x < w + Extrude; x++)
            {
                var sx = Math.Clamp(x, 0, w - 1);
                var s = (sy * w + sx) * 4;
                var d = (dy * Width + ax + x) * 4;
                atlas[d] = pixels[s];
                atlas[d + 1] = pixels[s + 1];
                atlas[d + 2] = pixels[s + 2];
                atlas[d + 3] = pixels[s + 3];
            }
        }
    }

    /// <summary>One region's pixels (straight RGBA8).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] Crop(AtlasRegion r)
    {
        var page = PageOf(r);
        var rows = new byte[page.Width * r.H * 4];
        ReadPageRows(r.Page, r.Y - page.Y, r.H, rows);
        var outp = new byte[r.W * r.H * 4];
        for (var y = 0; y < r.H; y++)
            rows.AsSpan((y * page.Width + r.X - page.X) * 4, r.W * 4).CopyTo(outp.AsSpan(y * r.W * 4));
        return outp;
    }
}
