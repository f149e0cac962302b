/*
 * Checks the PNG encoder and decoder against each other and against bytes fixed by the PNG format.
 * Round trips use generated pixels, while Build and Chunk assemble small files by hand for forms
 * such as palette images, interlacing and 16-bit samples. Because those files carry correct
 * checksums, a refusal comes from the header field under test and not from damage.
 */
using System.IO.Compression;
using Kolvane.Game.Platform;
using Kolvane.Shared;

namespace Kolvane.Tests.Platform;

public class PngTests
{
    // Pixels that make every row filter win somewhere: flat runs, ramps and noise.
    private static byte[] Pattern(int w, int h, int bpp)
    {
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var rng = new Random(7);
        var p = new byte[w * h * bpp];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        for (var c = 0; c < bpp; c++)
        {
            var i = (y * w + x) * bpp + c;
            // Rows cycle by y % 3: a constant per channel, a ramp, then noise. In row 1, the pixel
            // at x = 2 has 2 * 7 + 1 * 3 = 17 in channel 0.
            p[i] = (byte)(y % 3 == 0 ? 40 * c : y % 3 == 1 ? x * 7 + y * 3 + c : rng.Next(256));
        }
        return p;
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(17, 9, false)]
    [InlineData(64, 33, true)]
    public void Encoded_images_decode_to_the_same_pixels(int w, int h, bool alpha)
    {
        var bpp = alpha ? 4 : 3;
        var pixels = Pattern(w, h, bpp);
        var decoded = Png.Decode(Png.Encode(w, h, pixels, alpha));
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        // Decoded data has four bytes per pixel whatever went in, so the two indexes use different
        // strides, and a source without alpha must give 255.
        for (var i = 0; i < w * h; i++)
        {
            for (var c = 0; c < 3; c++) Assert.Equal(pixels[i * bpp + c], decoded.Rgba[i * 4 + c]);
            Assert.Equal(alpha ? pixels[i * bpp + 3] : 255, decoded.Rgba[i * 4 + 3]);
        }
    }

    [Fact]
    public void Known_chunk_checksum_and_header_bytes()
    {
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8)); // every PNG ends in these four bytes
        var png = Png.Encode(2, 3, new byte[2 * 3 * 3], hasAlpha: false);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }, png[..16]);
        // Header data starts at byte 16, after the 8-byte signature, 4-byte length and 4-byte
        // type. It holds width 2 and height 3 big-endian, then bit depth 8 and colour type 2,
        // which is RGB without alpha.
        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 0, 0, 3, 8, 2, 0, 0, 0 }, png[16..29]);
    }

    /// <summary>
    /// The row data is filter byte 0 followed by one palette index per pixel, so 0, 0, 1 reads as
    /// no filter, red, blue.
    /// </summary>
    [Fact]
    public void A_palette_image_with_transparency_decodes_to_rgba()
    {
        // 2 x 1 palette image written by hand: index 0 opaque red, index 1 half-transparent blue.
        var png = Build(2, 1, colorType: 3, rows: new byte[] { 0, 0, 1 },
            extra: new[] { ("PLTE", new byte[] { 255, 0, 0, 0, 0, 255 }), ("tRNS", new byte[] { 255, 128 }) });
        var d = Png.Decode(png);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, d.Rgba);
    }

    [Fact]
    public void Damaged_or_unsupported_files_are_refused()
    {
        var good = Png.Encode(4, 4, new byte[4 * 4 * 4], hasAlpha: true);
        var flipped = (byte[])good.Clone();
        flipped[40] ^= 0xFF; // inside IDAT: its checksum no longer matches
        Assert.Throws<InvalidDataException>(() => Png.Decode(flipped));
        // Thirty bytes end inside the checksum of the IHDR chunk, whose data stops at byte 29.
        Assert.Throws<InvalidDataException>(() => Png.Decode(good[..30]));
        Assert.Throws<InvalidDataException>(() => Png.Decode("GIF89a......"u8));
        var interlaced = Build(1, 1, colorType: 2, rows: new byte[] { 0, 1, 2, 3 }, interlace: 1);
        Assert.Throws<InvalidDataException>(() => Png.Decode(interlaced));
        // One RGB pixel at 16 bits takes 6 bytes plus the filter byte, hence 7.
        var sixteenBit = Build(1, 1, colorType: 2, rows: new byte[7], bitDepth: 16);
        Assert.Throws<InvalidDataException>(() => Png.Decode(sixteenBit));
    }

    /// <summary>
    /// The caller supplies raw rows, each with its leading filter byte. Extra chunks go between
    /// IHDR and IDAT because a palette must come before the image data.
    /// </summary>
    private static byte[] Build(int w, int h, byte colorType, byte[] rows, byte interlace = 0, byte bitDepth = 8, (string, byte[])[]? extra = null)
    {
        var s = new MemoryStream();
        s.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        Chunk(s, "IHDR", ihdr);
        foreach (var (t, b) in extra ?? Array.Empty<(string, byte[])>()) Chunk(s, t, b);
        var z = new MemoryStream();
        // Disposing the compressor flushes its last block into z, so it has to happen before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
        Chunk(s, "IDAT", z.ToArray());
        Chunk(s, "IEND", Array.Empty<byte>());
        return s.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // The checksum covers the type and the body but not the length, so the first four bytes of
        // head are skipped.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(head[4..].Concat(body).ToArray()));
        s.Write(crc);
    }
}
