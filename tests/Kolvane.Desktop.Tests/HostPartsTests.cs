using System.Numerics;
using Kolvane.Desktop.Art;
using Kolvane.Desktop.Tests.Support;
using Kolvane.Desktop.Window;
using Kolvane.Game.Frontend.Audio.Synth;

namespace Kolvane.Desktop.Tests;

/// <summary>The window host's own parts that need no window: placement, settings, the start-up cache.</summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(540, 960, 0.75, 0, 0, 540, 960)]
    [InlineData(800, 800, 0.625, 175, 0, 450, 800)]
    [InlineData(1920, 1080, 0.84375, 656, 0, 608, 1080)]
    [InlineData(720, 2000, 1.0, 0, 360, 720, 1280)]
    public void LetterboxFitsTheCanvasAndCentresIt(int w, int h, double scale, int x, int y, int bw, int bh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(540, 960, 0.75)]   // the default window
    [InlineData(270, 480, 0.75)]   // the smallest window still gets the lightest atlas, not less
    [InlineData(1280, 1024, 1.0)]  // full screen on a small monitor
    [InlineData(1920, 1080, 1.0)]
    [InlineData(3840, 2160, 1.5)]  // a 4K screen: the most detail there is
    public void AtlasDetailFollowsTheWindow(int w, int h, double detail) =>
        Assert.Equal(detail, ArtPainter.DetailFor(Letterbox.Fit(w, h).Scale), 3);

    [Fact]
    public void WindowPointsMapToCanvasPointsWithYUp()
    {
        var box = Letterbox.Fit(800, 800);
        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(400, 400)));
        Assert.Equal(new Vector2(-360, 640), box.ToCanvas(new Vector2(175, 0)));
        Assert.Equal(new Vector2(360, -640), box.ToCanvas(new Vector2(625, 800)));
        // In the bars the pointer touches nothing; a drag that leaves the canvas is held at its edge.
        Assert.Null(box.ToCanvas(new Vector2(100, 400)));
        Assert.Equal(new Vector2(-360, 0), box.ToCanvasClamped(new Vector2(100, 400)));
    }

    [Fact]
    public void WindowSizeSurvivesARunAndBadFilesFallBackToTheDefault()
    {
        using var dir = new TempDir();
        new WindowSettings(700, 900).Save(dir.Path);
        Assert.Equal(new WindowSettings(700, 900), WindowSettings.Load(dir.Path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        foreach (var bad in new[] { "{\"width\":", "not json", "{\"width\":10,\"height\":10}", "{\"width\":100000,\"height\":900}" })
        {
            File.WriteAllText(dir.File(WindowSettings.FileName), bad);
            Assert.Equal(WindowSettings.Default, WindowSettings.Load(dir.Path));
            // The bad file is kept aside for a look, not left to fail again.
            Assert.False(File.Exists(dir.File(WindowSettings.FileName)));
            Assert.Equal(bad, File.ReadAllText(dir.File(WindowSettings.FileName + ".bad")));
        }
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(Path.Combine(dir.Path, "missing")));
    }

    [Fact]
    public void CachedAtlasReadsBackWholeAndADamagedOneIsRepaintedNotUsed()
    {
        using var dir = new TempDir();
        var cache = new AssetCache(dir.Path, fontPath: null);
        var regions = new Dictionary<string, AtlasRegion>
        {
            ["a"] = new(4, 4, 10, 6, 2f, 0),
            ["b"] = new(20, 4, 8, 8, 1f, 3.5f),
        };
        var rgba = new byte[Atlas.Width * 16 * 4];
        new Random(3).NextBytes(rgba);
        cache.SaveAtlas(Atlas.FromCache(16, rgba, regions));

        var back = cache.LoadAtlas();
        Assert.NotNull(back);
        Assert.Equal(regions, back!.Regions.ToDictionary(kv => kv.Key, kv => kv.Value));
        // The pixels stay in the file and are read a band of rows at a time.
        var rows = new byte[Atlas.Width * 16 * 4];
        Assert.True(back.ReadPageRows(0, 0, 16, rows));
        Assert.Equal(rgba, rows);
        var band = new byte[Atlas.Width * 3 * 4];
        Assert.True(back.ReadPageRows(0, 5, 3, band));
        Assert.Equal(rgba.AsSpan(Atlas.Width * 5 * 4, band.Length).ToArray(), band);
        back.ReleasePixels();
        Assert.False(back.HasPixels);

        // A painted atlas hands its pixels over to the copy just written, and reads them from there.
        var painted = Atlas.FromCache(16, rgba, regions);
        var other = Atlas.FromCache(8, new byte[Atlas.Width * 8 * 4], regions);
        var saved = cache.LoadAtlas()!;
        Assert.False(other.MovePixelsTo(saved));
        Assert.True(painted.MovePixelsTo(saved));
        Assert.True(painted.PixelsInFile);
        Assert.False(saved.HasPixels);
        Array.Clear(rows);
        Assert.True(painted.ReadPageRows(0, 0, 16, rows));
        Assert.Equal(rgba, rows);
        painted.ReleasePixels();

        var file = Directory.GetFiles(Path.Combine(dir.Path, "cache"), "atlas-*.bin").Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length - 100)]);
        Assert.Null(cache.LoadAtlas());
        Assert.False(File.Exists(file), "a damaged cache file must be removed");
    }

    [Fact]
    public void ACachedAtlasKeepsOnlyItsPagesAndReadsEachOneBack()
    {
        // Two pages with a gap between and beside them: the file holds just the pages' pixels,
        // and each page reads back as it was in the painted atlas, in memory and from the file.
        using var dir = new TempDir();
        var cache = new AssetCache(dir.Path, fontPath: null);
        var pages = new List<AtlasPage> { new("core", 0, 0, 40, 10), new("title", 100, 12, 24, 20) };
        var regions = new Dictionary<string, AtlasRegion>
        {
            ["a"] = new(2, 2, 10, 6, 1f, 0),
            ["b"] = new(104, 14, 8, 8, 1f, 0) { Page = 1 },
        };
        var rgba = new byte[Atlas.Width * 32 * 4];
        new Random(5).NextBytes(rgba);
        var painted = Atlas.FromCache(32, rgba, regions, pages);
        cache.SaveAtlas(painted);
        var file = Directory.GetFiles(Path.Combine(dir.Path, "cache"), "atlas-*.bin").Single();
        Assert.True(new FileInfo(file).Length < (40 * 10 + 24 * 20) * 4 + 200, $"the cache file is {new FileInfo(file).Length} bytes");

        var back = cache.LoadAtlas()!;
        foreach (var atlas in new[] { painted, back })
        {
            for (var i = 0; i < pages.Count; i++)
            {
                var p = pages[i];
                var got = new byte[p.Width * 3 * 4];
                Assert.True(atlas.ReadPageRows(i, p.Height - 3, 3, got));
                for (var row = 0; row < 3; row++)
                    Assert.Equal(rgba.AsSpan(((p.Y + p.Height - 3 + row) * Atlas.Width + p.X) * 4, p.Width * 4).ToArray(), got.AsSpan(row * p.Width * 4, p.Width * 4).ToArray());
            }
            // A picture cut from its page matches the painted pixels.
            var b = atlas.Crop(regions["b"]);
            Assert.Equal(rgba.AsSpan((14 * Atlas.Width + 104) * 4, 8 * 4).ToArray(), b.AsSpan(0, 8 * 4).ToArray());
        }
        back.ReleasePixels();
    }

    [Fact]
    public void CachedClipsAreKeptPerBuildAndKnowTheirLengthFromTheHeader()
    {
        using var dir = new TempDir();
        var cache = new AssetCache(dir.Path, fontPath: null);
        var clip = new PcmClip("snd_test", 22050, 2, Enumerable.Range(0, 22050 * 2).Select(i => (short)(i % 200 - 100)).ToArray(), Loop: true);
        cache.SaveClip(clip);
        Assert.Equal(clip.Seconds, cache.ClipSeconds("snd_test")!.Value, 6);
        var back = cache.LoadClip("snd_test");
        Assert.NotNull(back);
        Assert.Equal(clip.Samples, back!.Samples);
        Assert.Null(cache.LoadClip("snd_other"));

        // A different font (or build) is a different key: nothing of the old entry is used.
        var font = dir.File("font.ttf");
        File.WriteAllBytes(font, [1, 2, 3]);
        Assert.Null(new AssetCache(dir.Path, font).LoadClip("snd_test"));
    }
    [Theory]
    [InlineData(10f, 16)]  // glyphs down to row 10 and 4 rows of padding: 14, rounded up to 16
    [InlineData(30f, 36)]
    [InlineData(61f, 64)]  // 65 rows needed: the image is never made taller
    public unsafe void LabelAtlasLosesTheEmptyRowsBelowItsGlyphs(float lowest, int kept)
    {
        var recs = stackalloc Raylib_cs.Rectangle[2];
        recs[0] = new Raylib_cs.Rectangle(0, 0, 8, lowest / 2);
        recs[1] = new Raylib_cs.Rectangle(8, lowest / 2, 8, lowest / 2);
        var image = new Raylib_cs.Image { Width = 16, Height = 64, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
        LabelFont.TrimToGlyphs(ref image, recs, 2, 4);
        Assert.Equal((16, kept), (image.Width, image.Height));
    }

    [Fact]
    public unsafe void LabelGlyphMipmapsAverageEachTwoByTwoBlockDownToOnePixel()
    {
        // 4 x 2 gray-alpha pixels: levels 4x2, 2x1 and 1x1, each pixel the rounded mean of the
        // (up to) four it covers; a row or column past the edge repeats the last one.
        byte[] top = [0, 255, 10, 200, 20, 100, 40, 0];
        byte[] bottom = [100, 255, 12, 201, 60, 100, 80, 3];
        var image = new Raylib_cs.Image { Width = 4, Height = 2, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
        image.Data = Raylib_cs.Raylib.MemAlloc(16);
        var pixels = (byte*)image.Data;
        for (var i = 0; i < 8; i++) (pixels[i], pixels[8 + i]) = (top[i], bottom[i]);
        LabelFont.AddMipmaps(ref image);
        try
        {
            Assert.Equal(3, image.Mipmaps);
            var chain = new ReadOnlySpan<byte>(image.Data, 16 + 4 + 2).ToArray();
            Assert.Equal(top.Concat(bottom).ToArray(), chain[..16]);
            byte[] half = [31, 228, 50, 51];
            Assert.Equal(half, chain[16..20]);
            Assert.Equal(new byte[] { 41, 140 }, chain[20..22]);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(image.Data);
        }

        // Other formats are not ours to touch.
        var rgba = new Raylib_cs.Image { Width = 2, Height = 2, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        LabelFont.AddMipmaps(ref rgba);
        Assert.Equal(1, rgba.Mipmaps);
    }
}
