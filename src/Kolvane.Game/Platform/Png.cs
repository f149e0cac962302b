/*
 * Turns pixels into PNG bytes and back. Encode filters each row, compresses the rows into one zlib
 * stream and wraps that in header, data and end chunks through WriteChunk. Decode first walks the
 * chunks, checking each checksum and collecting header, palette and compressed data; then it
 * inflates the data, undoes the row filters and widens the result to RGBA. Both directions share
 * Predict, so a change there affects writer and reader alike. No state is carried from one call to
 * the next.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kolvane.Shared;

namespace Kolvane.Game.Platform;

/// <summary>
/// Our own PNG codec: writes 8-bit RGB or RGBA images, and reads non-interlaced 8-bit images
/// (RGB, RGBA, grey, grey + alpha, palette) into RGBA. Enough for screenshots, the contact sheet
/// and downloaded pictures; anything else is refused with <see cref="InvalidDataException"/>.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // Downloaded pictures come from outside: refuse sizes that would exhaust memory.
    public const int MaxPixels = 32 * 1024 * 1024;

    public static byte[] Encode(RgbImage image) => Encode(image.Width, image.Height, image.Rgb, hasAlpha: false);

    public static byte[] Encode(PictureData picture) => Encode(picture.Width, picture.Height, picture.Rgba, hasAlpha: true);

    /// <summary>Encodes top-row-first pixels, 3 (RGB) or 4 (RGBA) bytes each.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, bool hasAlpha)
    {
        var bpp = hasAlpha ? 4 : 3;
        // The product is taken in long because a big image passes the int range: 40000 by 40000
        // RGBA needs 6.4 billion bytes.
        if (width <= 0 || height <= 0 || (long)width * height * bpp != pixels.Length)
            throw new ArgumentException("image size does not match its pixels");

        var stride = width * bpp;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var cur = new ReadOnlySpan<byte>(pixels, y * stride, stride);
                var prev = y == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(pixels, (y - 1) * stride, stride);
                // Pick the filter with the smallest sum of absolute values (the usual heuristic).
                var bestScore = long.MaxValue;
                // Filter 0 always beats long.MaxValue, so best is filled for every row; on a tie
                // the strict comparison below keeps the lower filter number.
                for (byte f = 0; f <= 4; f++)
                {
                    line[0] = f;
                    long score = 0;
                    for (var i = 0; i < stride; i++)
                    {
                        // Prediction uses the unfiltered neighbours, which the decoder will
                        // already have rebuilt. The cast wraps modulo 256, so 5 minus 10 is stored
                        // as 251.
                        var v = (byte)(cur[i] - Predict(f, cur, prev, i, bpp));
                        line[i + 1] = v;
                        // Reading the byte as signed makes small negative differences cheap: 251
                        // counts as 5.
                        score += (sbyte)v < 0 ? -(sbyte)v : v;
                    }
                    if (score < bestScore)
                    {
                        // Swapping the buffers keeps the winner without a copy; the next filter
                        // then overwrites the old one completely.
                        bestScore = score;
                        (best, line) = (line, best);
                    }
                }
                z.Write(best);
            }
        }

        // The zlib stream must be disposed before raw is read, because disposing writes its last
        // bytes.
        var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods and no
        // interlacing, the same values Decode insists on.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(hasAlpha ? 6 : 2);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>Decodes a PNG into RGBA pixels; throws InvalidDataException for anything unsupported.</summary>
    public static PictureData Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        var pos = 8;
        // A colour type of -1 means no header has been read yet, which is tested after the loop.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // A chunk has 12 bytes besides its body: length, type and checksum, four each. This
            // check makes the length readable; the next one, done in long so a huge length cannot
            // overflow, covers the body and makes the slices below valid.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG is truncated");
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers the type and the body but not the length field.
            if (crc != Crc32.Compute(data.Slice(pos + 4, 4 + length))) throw new InvalidDataException($"PNG chunk {type} fails its checksum");
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colorType = body[9];
                    if (body[8] != 8) throw new InvalidDataException("only 8-bit PNG images are supported");
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("unknown PNG colour type");
                    // The limit is inclusive, so 8192 by 4096 just passes. It also keeps the int
                    // arithmetic below in range, since a pixel takes at most four bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("PNG size out of range");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept for whatever colour type the image has, but read only when expanding
                    // palette pixels.
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // Image data may be split over several chunks; their bodies form one zlib
                    // stream, so they are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; critical ones may not.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"unsupported PNG chunk {type}");
                    break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");

        // Bytes stored per pixel; a palette image stores one index, which is expanded at the end.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row has one extra leading byte that names its filter.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            try
            {
                // A single Read may return less than asked, so it repeats until the buffer is full
                // or the stream ends. Inflated bytes beyond the expected size are not read.
                while (read < raw.Length)
                {
                    var n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (IOException e) { throw new InvalidDataException("PNG image data is damaged", e); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is too short");
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var f = raw[y * (stride + 1)];
            if (f > 4) throw new InvalidDataException("unknown PNG row filter");
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride);
            // Must run left to right and top to bottom, because Predict reads bytes already
            // rebuilt in cur and prev. The sum wraps modulo 256, undoing the encoder's
            // subtraction: 251 plus 10 gives 5.
            for (var i = 0; i < stride; i++) cur[i] = (byte)(src[i] + Predict(f, cur, prev, i, channels));
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var o = p * 4;
            var s = p * channels;
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = 255; break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = pixels[s + 1]; break;
                case 2:
                    rgba[o] = pixels[s]; rgba[o + 1] = pixels[s + 1]; rgba[o + 2] = pixels[s + 2]; rgba[o + 3] = 255; break;
                case 6:
                    Buffer.BlockCopy(pixels, s, rgba, o, 4); break;
                case 3:
                    var idx = pixels[s];
                    // Index 2 uses palette bytes 6 to 8, so the palette must hold at least 9
                    // bytes.
                    if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
            }
        }
        return new PictureData(width, height, rgba);
    }

    /// <summary>The value a row filter predicts for byte i from its left, upper and upper-left neighbours.</summary>
    private static int Predict(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, int i, int bpp)
    {
        // Going back bpp bytes reaches the same channel of the pixel to the left. Neighbours
        // outside the image count as 0, and an empty prev marks the top row.
        int a = i >= bpp ? cur[i - bpp] : 0;
        int b = prev.IsEmpty ? 0 : prev[i];
        int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
        switch (filter)
        {
            case 1: return a;
            case 2: return b;
            // The sum is an int and does not wrap before halving: 200 and 100 give 150.
            case 3: return (a + b) >> 1;
            case 4:
                // Picks the neighbour closest to a + b - c, with ties going to left, then upper.
                // For a=10, b=20, c=10 the estimate is 20, so b is chosen.
                var p = a + b - c;
                var pa = Math.Abs(p - a);
                var pb = Math.Abs(p - b);
                var pc = Math.Abs(p - c);
                return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            default: return 0;
        }
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        // The length written in head is left out of the checksum input, matching the check in
        // Decode.
        var crcInput = new byte[4 + body.Length];
        head[4..].CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(crcInput));
        s.Write(crc);
    }
}
