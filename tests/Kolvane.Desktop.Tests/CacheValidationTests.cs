/*
 * Saves a small valid atlas or sound clip through AssetCache, overwrites a few bytes of the file
 * in place, and expects the next load to return null and the file to be gone. Each theory row
 * pairs a name, shown when the row fails, with the action that does the damage. The actions write
 * at fixed offsets counted from the file layout, so a change to the cache format has to be carried
 * over to the constants here.
 */
using System.Buffers.Binary;
using Kolvane.Desktop.Art;
using Kolvane.Desktop.Tests.Support;
using Kolvane.Game.Frontend.Audio.Synth;

namespace Kolvane.Desktop.Tests;

/// <summary>Cached art and sounds that another program (or a bad disk) changed are never used.</summary>
public sealed class CacheValidationTests
{
    // Header (20 bytes), then per region: name length (2), name, x, y, w, h (4 each), scale, slice;
    // then the page count (4) and per page: name length (2), name, x, y, w, h (4 each); then the
    // pixels, page by page.
    private const int FirstX = 20 + 2 + 1;
    /// <summary>
    /// Region "a" has 24 bytes of numbers from offset 23, then comes the two-byte name length of
    /// region "b", so its name is at 49. This holds only while the first name is one byte long.
    /// </summary>
    private const int SecondName = FirstX + 24 + 2;

    private static (AssetCache Cache, string File, byte[] Bytes) SavedAtlas(TempDir dir)
    {
        var cache = new AssetCache(dir.Path, fontPath: null);
        var regions = new Dictionary<string, AtlasRegion>
        {
            ["a"] = new(4, 4, 10, 6, 2f, 0),
            ["b"] = new(20, 4, 8, 8, 1f, 3.5f),
        };
        cache.SaveAtlas(Atlas.FromCache(16, new byte[Atlas.Width * 16 * 4], regions));
        var file = Directory.GetFiles(Path.Combine(dir.Path, "cache"), "atlas-*.bin").Single();
        return (cache, file, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The wrapping rows aim at a plain sum check: int.MaxValue - 4 plus 10 becomes a large
    /// negative number, which is below any width. The pictures end at rows 10 and 12 of 16, so a
    /// page of 8 rows cuts them off and one of 17 leaves the atlas. Writing 'a' over the second
    /// name makes two regions share one name.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> AtlasDamage => new()
    {
        { "x + w wraps past int.MaxValue", b => { I32(b, FirstX, int.MaxValue - 4); I32(b, FirstX + 8, 10); } },
        { "y + h wraps", b => { I32(b, FirstX + 4, int.MaxValue); I32(b, FirstX + 12, int.MaxValue); } },
        { "w past the right edge", b => I32(b, FirstX + 8, Atlas.Width) },
        { "infinite scale", b => F32(b, FirstX + 16, float.PositiveInfinity) },
        { "NaN slice", b => F32(b, FirstX + 20, float.NaN) },
        { "negative slice", b => F32(b, FirstX + 20, -1f) },
        { "a name twice", b => b[SecondName] = (byte)'a' },
        { "a name that is not UTF-8", b => b[SecondName] = 0xFF },
        // The page table ends the tables: its one page ("core", 0, 0, the width, 16 rows) just
        // before the pixels.
        { "a page too short for its pictures", b => I32(b, b.Length - Pixels - 4, 8) },
        { "a page with no rows", b => I32(b, b.Length - Pixels - 4, 0) },
        { "a page past the bottom", b => I32(b, b.Length - Pixels - 4, 17) },
        { "a page past the right edge", b => I32(b, b.Length - Pixels - 16, 100) },
        { "no pages", b => I32(b, b.Length - Pixels - 26, 0) },
        { "a table length past the end", b => I32(b, 16, b.Length) },
        { "a table length inside the regions", b => I32(b, 16, 30) },
    };

    /// <summary>
    /// The single page is as wide as the atlas, so its pixels are the last Pixels bytes of the
    /// file. Counting back from their start, the page's height is at 4, its x at 16, and the page
    /// count at 26: four numbers, the four letters of "core", the name length and the count itself.
    /// </summary>
    private const int Pixels = Atlas.Width * 16 * 4;

    [Theory]
    [MemberData(nameof(AtlasDamage))]
    public void A_region_out_of_bounds_or_of_bad_numbers_makes_the_atlas_be_painted_afresh(string name, Action<byte[]> damage)
    {
        using var dir = new TempDir();
        var (cache, file, bytes) = SavedAtlas(dir);
        // The untouched file must load first, or a null further down would not prove that the
        // damage was noticed. Its pixels are read from the file on demand, so they are released
        // before the file is overwritten.
        cache.LoadAtlas()!.ReleasePixels();
        // Only the owner may read or write the file. Windows has no such mode, and asking for it
        // there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        damage(bytes);
        File.WriteAllBytes(file, bytes);
        Assert.True(cache.LoadAtlas() == null, name);
        Assert.False(File.Exists(file));
    }

    // RIFF header (12), "fmt " and its size (8), then format (2), channels (2), rate (4), byte rate (4), block align (2), bits (2).
    private const int Channels = 22, Rate = 24, ByteRate = 28;

    /// <summary>
    /// The saved clip is 16-bit stereo at 44,100 Hz, so its true byte rate is 44,100 * 2 * 2 =
    /// 176,400, and 12,345 contradicts the other fields.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> WavDamage => new()
    {
        { "65,535 channels", b => U16(b, Channels, 65535) },
        { "a 1 Hz rate", b => I32(b, Rate, 1) },
        { "a byte rate that does not match", b => I32(b, ByteRate, 12345) },
        { "three channels", b => U16(b, Channels, 3) },
    };

    [Theory]
    [MemberData(nameof(WavDamage))]
    public void A_cached_clip_with_a_bad_header_is_rendered_afresh(string name, Action<byte[]> damage)
    {
        using var dir = new TempDir();
        var cache = new AssetCache(dir.Path, fontPath: null);
        cache.SaveClip(new PcmClip("snd_t", 44100, 2, new short[44100 * 6], Loop: false));
        var file = Directory.GetFiles(Path.Combine(dir.Path, "cache"), "snd_t.wav", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        damage(bytes);
        File.WriteAllBytes(file, bytes);

        // The length is asked for before LoadClip, which removes a bad file; after that a null
        // would say nothing about the header. The byte rate row is judged by LoadClip alone.
        if (name != "a byte rate that does not match") Assert.Null(cache.ClipSeconds("snd_t"));
        Assert.True(cache.LoadClip("snd_t") == null, name);
        Assert.False(File.Exists(file));
    }

    private static void I32(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
    private static void U16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
    private static void F32(byte[] b, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
}
