/*
 * Turns a raw RGB buffer into a complete PNG held in memory. EncodeRgb checks the size, then
 * writes the signature and the chunks in the order the format demands, each through WriteChunk,
 * which frames the data with its length and checksum. The pixels are compressed into a second
 * stream first, because a chunk's length precedes its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kolvane.Shared;

namespace Kolvane.Server.Avatars;

/// <summary>Writes 8-bit RGB images as PNG: signature, IHDR, one zlib-compressed IDAT, IEND.</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="rgb">width × height pixels, three bytes each, top row first.</param>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "an image needs pixels");
        // An overflowing size throws OverflowException here instead of wrapping to a number the
        // buffer might match.
        if (rgb.Length != checked(width * height * 3)) throw new ArgumentException("pixel buffer does not match the size", nameof(rgb));

        using var png = new MemoryStream();
        png.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per sample
        header[9] = 2;   // colour type: RGB
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering
        header[12] = 0;  // no interlace
        WriteChunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and trailer, so it has to close
            // before raw is read; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 3;
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // filter: none
                    z.Write(rgb.Slice(y * stride, stride));
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the cut.
            WriteChunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, while the length counts the data
        // alone: 13 for IHDR, 0 for IEND.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeBytes, data));
        s.Write(word);
    }
}
