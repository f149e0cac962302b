using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Frontend.Audio.Synth;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>
/// What start-up makes from code (the painted atlas, the synthesized clips), kept in the data
/// directory's "cache" folder so the next start can skip the work. Entries are keyed by the
/// exact builds of the game and the desktop host and by the font used, so any change to a
/// recipe misses the cache and paints afresh. Writes are atomic and owner-only; an entry that
/// is not exactly what this build writes is deleted and treated as a miss.
/// </summary>
internal sealed class AssetCache
{
    private const uint AtlasMagic = 0x5441564B; // "KVAT"
    private const int AtlasVersion = 3;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly string dir;
    private readonly string key;

    public AssetCache(string dataDir, string? fontPath)
    {
        dir = Path.Combine(dataDir, "cache");
        key = KeyFor(fontPath);
    }

    /// <summary>A short hash of everything the cached pictures and sounds depend on.</summary>
    internal static string KeyFor(string? fontPath)
    {
        var sb = new StringBuilder();
        sb.Append(typeof(ArtCatalog).Assembly.ManifestModule.ModuleVersionId).Append('|');
        sb.Append(typeof(AssetCache).Assembly.ManifestModule.ModuleVersionId).Append('|');
        if (fontPath != null && File.Exists(fontPath))
        {
            var info = new FileInfo(fontPath);
            sb.Append(fontPath).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
        }
        sb.Append('|').Append(Art.CjkFonts.Key);
        return Fnv1a64(Encoding.UTF8.GetBytes(sb.ToString())).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// FNV-1a, 64 bits: a name for build inputs, not a defence against anyone (a cryptographic
    /// hash would load the TLS library at every start for nothing).
    /// </summary>
    private static ulong Fnv1a64(ReadOnlySpan<byte> data)
    {
        var h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private string AtlasPath(float detail) => Path.Combine(dir, $"atlas-{key}-{(int)MathF.Round(detail * 100)}.bin");

    private string SoundDir => Path.Combine(dir, $"sounds-{key}");

    // ---- atlas ------------------------------------------------------------------------------

    public Atlas? LoadAtlas(float detail = 1f)
    {
        var path = AtlasPath(detail);
        if (!File.Exists(path)) return null;
        FileStream? f = null;
        try
        {
            f = File.OpenRead(path);
            var atlas = DecodeAtlas(f);
            if (atlas != null) return atlas;
            f.Dispose();
            return Discard(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            f?.Dispose();
            Log.Info($"art cache unreadable ({e.Message}): painting afresh");
            return null;
        }
    }

    private static Atlas? Discard(string path)
    {
        Log.Info($"art cache {path} is damaged: painting afresh");
        TryDelete(path);
        return null;
    }

    /// <summary>
    /// Reads an atlas's tables (regions, then pages) and checks them against the file's length;
    /// the pixels stay in the file, which the atlas then owns: each page's rows one after another,
    /// page after page, so that a page is read in one piece when it is first drawn.
    /// </summary>
    internal static Atlas? DecodeAtlas(FileStream stream)
    {
        var head = new byte[HeaderBytes];
        if (stream.ReadAtLeast(head, HeaderBytes, throwOnEndOfStream: false) != HeaderBytes) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != AtlasMagic || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)) != AtlasVersion) return null;
        var height = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8));
        var count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12));
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(16));
        if (height <= 0 || height > 16384 || count < 0 || count > 100_000) return null;
        if (tableLength < 0 || tableLength > 1 << 24 || tableLength > stream.Length - HeaderBytes) return null;
        var table = new byte[tableLength];
        if (stream.ReadAtLeast(table, table.Length, throwOnEndOfStream: false) != table.Length) return null;
        var tables = ReadTables(table, count, height);
        if (tables is not var (regions, pages)) return null;
        if (stream.Length - stream.Position != pages.Sum(p => (long)p.Width * p.Height * 4)) return null;
        return Atlas.OverCacheFile(height, stream, stream.Position, pages, regions);
    }

    // Magic, version, height, region count, and the length of the tables after it.
    private const int HeaderBytes = 20;

    private static (Dictionary<string, AtlasRegion>, List<AtlasPage>)? ReadTables(byte[] table, int count, int height)
    {
        var regions = ReadRegions(table, count, height, out var pos);
        if (regions == null) return null;
        var span = table.AsSpan();
        if (pos + 4 > span.Length) return null;
        var pageCount = BinaryPrimitives.ReadInt32LittleEndian(span[pos..]);
        pos += 4;
        if (pageCount <= 0 || pageCount > 1024) return null;
        var pages = new List<AtlasPage>(pageCount);
        for (var i = 0; i < pageCount; i++)
        {
            if (!TryReadNamedRect(span, ref pos, 0, height, out var sheet, out var x, out var y, out var w, out var h)) return null;
            pages.Add(new AtlasPage(sheet, x, y, w, h));
        }
        if (pos != span.Length) return null;
        // A page becomes its own texture: a picture outside every page could not be drawn.
        foreach (var (name, r) in regions.ToList())
        {
            var page = pages.FindIndex(p => p.Holds(r));
            if (page < 0) return null;
            regions[name] = r with { Page = page };
        }
        return (regions, pages);
    }

    private static Dictionary<string, AtlasRegion>? ReadRegions(byte[] table, int count, int height, out int pos)
    {
        var span = table.AsSpan();
        pos = 0;
        var regions = new Dictionary<string, AtlasRegion>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadNamedRect(span, ref pos, 8, height, out var name, out var x, out var y, out var w, out var h)) return null;
            var scale = BinaryPrimitives.ReadSingleLittleEndian(span[pos..]);
            var slice = BinaryPrimitives.ReadSingleLittleEndian(span[(pos + 4)..]);
            pos += 8;
            if (!float.IsFinite(scale) || !(scale > 0) || !float.IsFinite(slice) || slice < 0) return null;
            if (!regions.TryAdd(name, new AtlasRegion(x, y, w, h, scale, slice))) return null;
        }
        return regions;
    }

    /// <summary>
    /// A table entry's start: a name (its UTF-8 length in 2 bytes, then the bytes) and a rectangle
    /// x, y, w, h (4 bytes each) inside the atlas; <paramref name="more"/> bytes must follow it.
    /// False when it runs past the table, the name is not UTF-8 or the rectangle lies outside.
    /// </summary>
    private static bool TryReadNamedRect(ReadOnlySpan<byte> span, ref int pos, int more, int height,
        out string name, out int x, out int y, out int w, out int h)
    {
        (name, x, y, w, h) = ("", 0, 0, 0, 0);
        if (pos + 2 > span.Length) return false;
        var len = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += 2;
        if (pos + len + 16 + more > span.Length) return false;
        try
        {
            name = StrictUtf8.GetString(span.Slice(pos, len));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        pos += len;
        x = BinaryPrimitives.ReadInt32LittleEndian(span[pos..]);
        y = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
        w = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 8)..]);
        h = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 12)..]);
        pos += 16;
        // Compared as differences so that no sum can wrap past int.MaxValue.
        return x >= 0 && y >= 0 && w > 0 && h > 0 && w <= Atlas.Width - x && h <= height - y;
    }

    /// <summary>Writes what <see cref="TryReadNamedRect"/> reads.</summary>
    private static void WriteNamedRect(Stream to, string name, int x, int y, int w, int h)
    {
        Span<byte> b = stackalloc byte[16];
        var n = Encoding.UTF8.GetBytes(name);
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)n.Length);
        to.Write(b[..2]);
        to.Write(n);
        BinaryPrimitives.WriteInt32LittleEndian(b, x);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], y);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], w);
        BinaryPrimitives.WriteInt32LittleEndian(b[12..], h);
        to.Write(b);
    }

    public void SaveAtlas(Atlas atlas, float detail = 1f)
    {
        var tables = new MemoryStream();
        Span<byte> b = stackalloc byte[HeaderBytes];
        foreach (var (name, r) in atlas.Regions)
        {
            WriteNamedRect(tables, name, r.X, r.Y, r.W, r.H);
            BinaryPrimitives.WriteSingleLittleEndian(b, r.Scale);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], r.Slice);
            tables.Write(b[..8]);
        }
        BinaryPrimitives.WriteInt32LittleEndian(b, atlas.Pages.Count);
        tables.Write(b[..4]);
        foreach (var page in atlas.Pages) WriteNamedRect(tables, page.Sheet, page.X, page.Y, page.Width, page.Height);
        var pixelBytes = atlas.Pages.Sum(p => (long)p.Width * p.Height * 4);
        using var ms = new MemoryStream((int)(HeaderBytes + tables.Length + pixelBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(b, AtlasMagic);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], AtlasVersion);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], atlas.Height);
        BinaryPrimitives.WriteInt32LittleEndian(b[12..], atlas.Regions.Count);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], (int)tables.Length);
        ms.Write(b[..HeaderBytes]);
        tables.WriteTo(ms);
        // Only the pages are kept, each as a block of its own rows: the gaps between them are
        // never drawn.
        var pixels = atlas.Pixels;
        foreach (var page in atlas.Pages)
            for (var y = 0; y < page.Height; y++)
                ms.Write(pixels.Slice(((page.Y + y) * Atlas.Width + page.X) * 4, page.Width * 4));
        WriteAtomically(AtlasPath(detail), ms.GetBuffer().AsSpan(0, (int)ms.Length));
        // Atlases of this build at other detail levels stay (the window may grow back).
        RemoveStale("atlas-", $"atlas-{key}-");
    }

    // ---- sounds ------------------------------------------------------------------------------

    /// <summary>A cached clip, or null (a miss, or a damaged file, which is removed).</summary>
    public PcmClip? LoadClip(string name)
    {
        var path = Path.Combine(SoundDir, name + ".wav");
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var clip = Wav.Decode(bytes);
            // A cached clip is exactly what this build writes: anything else is not ours to play.
            if (clip.Name == name && Plausible(clip.Channels, clip.SampleRate) && clip.Samples.Length > 0
                && Wav.Encode(clip).AsSpan().SequenceEqual(bytes))
                return clip;
            Log.Info($"sound cache {path} is not a clip of this build: rendering afresh");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Info($"sound cache {path} unreadable ({e.Message}): rendering afresh");
        }
        TryDelete(path);
        return null;
    }

    /// <summary>A cached clip's length in seconds from its header alone, or null.</summary>
    public double? ClipSeconds(string name)
    {
        var path = Path.Combine(SoundDir, name + ".wav");
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
            int channels = 0, rate = 0, bits = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.Read(chunk) == 8)
            {
                var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    if (f.Read(fmt) != 16) return null;
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    if (!Plausible(channels, rate) || bits != 16 || size % (2 * channels) != 0 || f.Position + size > f.Length) return null;
                    return size / (2.0 * channels) / rate;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    /// <summary>The game renders mono or stereo at an audio rate; a header with anything else is damage.</summary>
    private static bool Plausible(int channels, int rate) => channels is 1 or 2 && rate is >= 8000 and <= 192000;

    public void SaveClip(PcmClip clip)
    {
        WriteAtomically(Path.Combine(SoundDir, clip.Name + ".wav"), Wav.Encode(clip));
        RemoveStale("sounds-", Path.GetFileName(SoundDir));
    }

    // ---- files -------------------------------------------------------------------------------

    private static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        try
        {
            DataDirectory.Create(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start its head start.
            Log.Info($"could not write the cache file {path}: {e.Message}");
        }
    }

    /// <summary>Removes entries of other builds (names not starting with <paramref name="keep"/>), which can never be used again.</summary>
    private void RemoveStale(string prefix, string keep)
    {
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, prefix + "*"))
            {
                if (Path.GetFileName(entry).StartsWith(keep, StringComparison.Ordinal) || entry.Contains(".tmp-", StringComparison.Ordinal)) continue;
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"could not tidy the cache: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"could not remove {path}: {e.Message}");
        }
    }
}
