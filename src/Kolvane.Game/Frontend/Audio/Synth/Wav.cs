/*
 * Converts clips to WAV bytes and back in memory. Encode works out every chunk size first,
 * allocates the exact array and fills it front to back through Writer, so the size sums and the
 * writes must change together. Decode walks the chunks in file order, skips unknown ones and needs
 * the format before the data; name and loop flag may come on either side. Structural errors in the
 * chunks it needs throw InvalidDataException, while a missing name or loop chunk just leaves the
 * default.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kolvane.Game.Frontend.Audio.Synth;

/// <summary>
/// 16-bit PCM WAV files. Besides the usual "fmt " and "data" chunks, the clip's name travels in a
/// LIST/INFO "INAM" chunk and a looping clip carries a "smpl" chunk whose single loop spans the
/// whole data, the form audio tools read loop points from; so a clip survives a round trip whole.
/// </summary>
public static class Wav
{
    public static byte[] Encode(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Channels is < 1 or > 8) throw new ArgumentException("channels must be 1 to 8", nameof(clip));
        if (clip.SampleRate <= 0) throw new ArgumentException("sample rate must be positive", nameof(clip));
        if (clip.Samples.Length % clip.Channels != 0) throw new ArgumentException("samples do not fill whole frames", nameof(clip));

        // The closing NUL counts towards the INAM size, the pad byte only towards the enclosing
        // LIST. "ab" takes 3 bytes, padded to 4, so listSize is 4 + 8 + 4 = 16.
        byte[] nameBytes = Encoding.UTF8.GetBytes(clip.Name + "\0");
        int namePadded = nameBytes.Length + (nameBytes.Length & 1);
        int listSize = 4 + 8 + namePadded;
        int dataSize = clip.Samples.Length * 2;
        int smplSize = clip.Loop ? 36 + 24 : 0;
        // Counts everything after the 8-byte RIFF header. A mono clip "ab" with two samples and no
        // loop gives 4 + 24 + 24 + 12 = 64, a file of 72 bytes.
        int riffSize = 4 + (8 + 16) + (8 + listSize) + (clip.Loop ? 8 + smplSize : 0) + (8 + dataSize);

        var bytes = new byte[8 + riffSize];
        var w = new Writer(bytes);
        w.Tag("RIFF"); w.U32((uint)riffSize); w.Tag("WAVE");

        int blockAlign = clip.Channels * 2;
        w.Tag("fmt "); w.U32(16);
        w.U16(1); w.U16((ushort)clip.Channels); w.U32((uint)clip.SampleRate);
        w.U32((uint)(clip.SampleRate * blockAlign)); w.U16((ushort)blockAlign); w.U16(16);

        w.Tag("LIST"); w.U32((uint)listSize); w.Tag("INFO");
        // Skip only moves the cursor; the pad byte is zero because the array is new.
        w.Tag("INAM"); w.U32((uint)nameBytes.Length); w.Bytes(nameBytes); w.Skip(namePadded - nameBytes.Length);

        if (clip.Loop)
        {
            w.Tag("smpl"); w.U32((uint)smplSize);
            w.U32(0); w.U32(0);                                  // manufacturer, product
            w.U32((uint)(1_000_000_000.0 / clip.SampleRate));   // sample period in ns
            w.U32(60); w.U32(0); w.U32(0); w.U32(0);            // unity note, pitch fraction, SMPTE
            w.U32(1); w.U32(0);                                  // one loop, no extra data
            w.U32(0); w.U32(0);                                  // cue id, forward loop
            // The end is inclusive, so 100 frames end at 99; the Max keeps an empty clip from
            // wrapping round to a huge unsigned value.
            w.U32(0); w.U32((uint)Math.Max(0, clip.Frames - 1)); // first and last frame (inclusive)
            w.U32(0); w.U32(0);                                  // fraction, play forever
        }

        // Samples take two bytes each, so this size is even and needs no pad byte.
        w.Tag("data"); w.U32((uint)dataSize);
        foreach (short s in clip.Samples) w.U16((ushort)s);
        return bytes;
    }

    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV, or truncated.</exception>
    public static PcmClip Decode(byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        var span = wav.AsSpan();
        if (span.Length < 12 || !IsTag(span, 0, "RIFF") || !IsTag(span, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, rate = 0;
        bool haveFormat = false, loop = false;
        string name = "";
        short[]? samples = null;

        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            // Compared unsigned and before any cast, so a size above int.MaxValue is rejected here
            // and the casts below cannot overflow. The loop condition keeps body within the span,
            // so the subtraction is not negative.
            if (size > (uint)(span.Length - body)) throw new InvalidDataException("chunk runs past the end of the file");
            var chunk = span.Slice(body, (int)size);

            if (IsTag(span, pos, "fmt "))
            {
                if (chunk.Length < 16) throw new InvalidDataException("short fmt chunk");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE is the extensible format, whose real format code opens the subformat
                // field at byte 24; hence the 26-byte minimum.
                bool pcm = format == 1 || (format == 0xFFFE && chunk.Length >= 26
                    && BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]) == 1);
                if (!pcm || bits != 16 || channels < 1 || rate <= 0)
                    throw new InvalidDataException("only 16-bit PCM is supported");
                haveFormat = true;
            }
            else if (IsTag(span, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("data before fmt");
                // The fmt check has already ensured at least one channel, so the divisor is not
                // zero.
                if (chunk.Length % (2 * channels) != 0) throw new InvalidDataException("data does not fill whole frames");
                samples = new short[chunk.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
            }
            else if (IsTag(span, pos, "smpl"))
            {
                // Only the loop count at byte 28 matters; the loop points are not read, so any
                // loop marks the whole clip as repeating.
                loop = chunk.Length >= 36 && BinaryPrimitives.ReadUInt32LittleEndian(chunk[28..]) > 0;
            }
            else if (IsTag(span, pos, "LIST") && chunk.Length >= 4 && IsTag(chunk, 0, "INFO"))
            {
                name = ReadInfoName(chunk[4..]) ?? name;
            }
            // Chunks start on even offsets: one at 12 with 5 bytes of body is followed by the next
            // at 12 + 8 + 5 + 1 = 26.
            pos = body + (int)size + (int)(size & 1);
        }

        if (samples is null) throw new InvalidDataException("no data chunk");
        return new PcmClip(name, rate, channels, samples, loop);
    }

    /// <summary>
    /// Returns the first INAM text without its trailing NULs, or null if there is none, in which
    /// case Decode keeps the name it had.
    /// </summary>
    private static string? ReadInfoName(ReadOnlySpan<byte> info)
    {
        int pos = 0;
        while (pos + 8 <= info.Length)
        {
            // An oversized entry is cut to the bytes left instead of throwing, unlike the
            // top-level chunks.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[(pos + 4)..]), (uint)(info.Length - pos - 8));
            if (IsTag(info, pos, "INAM"))
                return Encoding.UTF8.GetString(info.Slice(pos + 8, size)).TrimEnd('\0');
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    /// <summary>
    /// Gives false, not an exception, when fewer than four bytes remain.
    /// </summary>
    private static bool IsTag(ReadOnlySpan<byte> s, int at, string tag)
        => s.Length >= at + 4 && s[at] == tag[0] && s[at + 1] == tag[1] && s[at + 2] == tag[2] && s[at + 3] == tag[3];

    private ref struct Writer(byte[] bytes)
    {
        private readonly Span<byte> _b = bytes;
        /// <summary>
        /// Next byte to write; each call advances it, so the order of calls is the file layout.
        /// </summary>
        private int _p;

        public void Tag(string t) { for (int i = 0; i < 4; i++) _b[_p++] = (byte)t[i]; }
        public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_b[_p..], v); _p += 2; }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_b[_p..], v); _p += 4; }
        public void Bytes(ReadOnlySpan<byte> v) { v.CopyTo(_b[_p..]); _p += v.Length; }
        public void Skip(int n) => _p += n;
    }
}
