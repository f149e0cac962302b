using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Diagnostics;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Art;

/// <summary>Where one picture sits in the atlas, in pixels, with its nine-slice border.</summary>
internal readonly record struct AtlasRegion(int X, int Y, int W, int H, float Scale, float Slice)
{
    /// <summary>The nine-slice border in atlas pixels (0 when the picture stretches whole).</summary>
    public float SlicePx => Slice * Scale;
}

/// <summary>
/// Every catalogue picture painted once and packed into one RGBA image. Identical recipes (the
/// localised copies of a caption) share one region. Painting runs on all cores; nothing here
/// touches the GPU, so the atlas can be built while the window opens.
/// </summary>
internal sealed class Atlas
{
    public const int Width = 2048;

    /// <summary>Painting threads: enough to finish before the window is open, few enough to keep memory low.</summary>
    public const int Threads = 4;
    private const int Pad = 4;

    private Atlas(int height, byte[] rgba, Dictionary<string, AtlasRegion> regions, TimeSpan paintTime, int painted)
    {
        Height = height;
        Rgba = rgba;
        Regions = regions;
        PaintTime = paintTime;
        PaintedCount = painted;
    }

    public int Height { get; }

    /// <summary>Straight-alpha RGBA8, top row first.</summary>
    public byte[] Rgba { get; }

    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }
    public TimeSpan PaintTime { get; }

    /// <summary>How many distinct pictures were painted (shared recipes count once).</summary>
    public int PaintedCount { get; }

    /// <summary>An atlas read back from the start-up cache (nothing painted).</summary>
    internal static Atlas FromCache(int height, byte[] rgba, Dictionary<string, AtlasRegion> regions) =>
        new(height, rgba, regions, TimeSpan.Zero, 0);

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
        var order = byKey.OrderByDescending(g => g.First().Width * g.First().Height * ArtPainter.PaintScale(g.First())).ToArray();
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
                c.Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => -1, Canvas.Solid(Col.Hex(0xFF00FF, 0.5f)));
                pic = new PaintedPicture(c, 0);
            }
            var rgba8 = pic.Canvas.ToRgba8();
            // Only the 8-bit pixels are kept: the float canvas is four times the size.
            pictures[g.Key] = new Packed(pic.Canvas.Width, pic.Canvas.Height, pic.Canvas.Scale, pic.Slice, rgba8);
        });

        // Shelf packing by height.
        var placed = new Dictionary<string, (int X, int Y)>();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var key in pictures.Keys.OrderByDescending(k => pictures[k].H).ThenBy(k => k, StringComparer.Ordinal))
        {
            var c = pictures[key];
            if (c.W + Pad * 2 > Width) throw new InvalidOperationException($"picture {key} is wider than the atlas");
            if (x + c.W + Pad > Width)
            {
                x = Pad;
                y += shelf + Pad * 2;
                shelf = 0;
            }
            placed[key] = (x, y);
            x += c.W + Pad * 2;
            shelf = Math.Max(shelf, c.H);
        }
        var height = y + shelf + Pad;
        var rgba = new byte[Width * height * 4];
        foreach (var (key, (px, py)) in placed)
        {
            var pic = pictures[key];
            Blit(rgba, pic.Rgba, pic.W, pic.H, px, py);
        }

        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var g in byKey)
        {
            var pic = pictures[g.Key];
            var (px, py) = placed[g.Key];
            var region = new AtlasRegion(px, py, pic.W, pic.H, pic.Scale, pic.Slice);
            foreach (var e in g) regions[e.Name] = region;
        }
        return new Atlas(height, rgba, regions, sw.Elapsed, pictures.Count);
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
        var outp = new byte[r.W * r.H * 4];
        for (var y = 0; y < r.H; y++)
            Array.Copy(Rgba, ((r.Y + y) * Width + r.X) * 4, outp, y * r.W * 4, r.W * 4);
        return outp;
    }
}
