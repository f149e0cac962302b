/*
 * Checks that Wav writes clips as standard 16-bit PCM files and reads them back unchanged,
 * including name and loop flag. The tests take the written bytes apart by offset, build a file by
 * hand with an unknown chunk, and damage a good file in several ways to see it refused. Small
 * helpers read little-endian numbers and find chunks by their tag.
 */
using System.Buffers.Binary;
using System.Text;
using Kolvane.Game.Frontend.Audio.Synth;

namespace Kolvane.Tests.Audio;

public class WavTests
{
    /// <summary>
    /// Eight samples make four stereo frames. They include both ends of the 16-bit range, where a
    /// wrong conversion would overflow.
    /// </summary>
    private static readonly PcmClip Stereo = new("loop", 22050, 2, [0, 1, -1, 32767, -32768, 1234, 5, -5], Loop: true);

    [Fact]
    public void Clips_survive_a_round_trip_whole()
    {
        // The last clip has neither a name nor samples, so empty chunks must survive as well.
        foreach (var clip in new[] { SoundBank.Render("snd_btn"), Stereo, new PcmClip("", 44100, 1, [], false) })
        {
            var back = Wav.Decode(Wav.Encode(clip));
            Assert.Equal(clip.Name, back.Name);
            Assert.Equal(clip.SampleRate, back.SampleRate);
            Assert.Equal(clip.Channels, back.Channels);
            Assert.Equal(clip.Loop, back.Loop);
            Assert.Equal(clip.Samples, back.Samples);
            Assert.Equal(clip.Seconds, back.Seconds);
        }
    }

    [Fact]
    public void The_header_is_standard_16_bit_pcm()
    {
        byte[] wav = Wav.Encode(Stereo);
        Assert.Equal("RIFF", Ascii(wav, 0));
        // The RIFF size leaves out its own tag and size field, 8 bytes together.
        Assert.Equal(wav.Length - 8, (int)U32(wav, 4));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(16u, U32(wav, 16));
        Assert.Equal(1, U16(wav, 20));           // PCM
        Assert.Equal(2, U16(wav, 22));           // channels
        Assert.Equal(22050u, U32(wav, 24));      // sample rate
        Assert.Equal(22050u * 4, U32(wav, 28));  // byte rate
        Assert.Equal(4, U16(wav, 32));           // block align
        Assert.Equal(16, U16(wav, 34));          // bits

        int data = IndexOf(wav, "data");
        Assert.Equal(Stereo.Samples.Length * 2, (int)U32(wav, data + 4));
        // The data chunk is the last in the file, so the name and loop information have to be
        // written before it.
        Assert.Equal(wav.Length, data + 8 + Stereo.Samples.Length * 2);
        // Past the 8-byte chunk header, another 8 bytes skip four samples and reach the fifth,
        // -32768.
        Assert.Equal(-32768, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + 8 + 8)));
        // The loop spans every frame of the data.
        int smpl = IndexOf(wav, "smpl");
        // After the 8-byte chunk header, the loop count is at offset 28 and the first loop record
        // at 36. Its end field, 12 bytes in, names the last frame played, so four frames give 3.
        Assert.Equal(1u, U32(wav, smpl + 8 + 28));
        Assert.Equal((uint)(Stereo.Frames - 1), U32(wav, smpl + 8 + 36 + 12));
    }

    [Fact]
    public void Foreign_chunks_and_odd_sizes_are_skipped()
    {
        // fmt, an odd-sized chunk of our own (padded to even), then data: a layout other tools write.
        var b = new List<byte>();
        void Tag(string t) => b.AddRange(Encoding.ASCII.GetBytes(t));
        void U32w(uint v) { var x = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(x, v); b.AddRange(x); }
        void U16w(ushort v) { var x = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(x, v); b.AddRange(x); }
        // The size is written as 0 and filled in below, once the length is known.
        Tag("RIFF"); U32w(0); Tag("WAVE");
        Tag("fmt "); U32w(16); U16w(1); U16w(1); U32w(8000); U32w(16000); U16w(2); U16w(16);
        // The size says 3 but four bytes follow. A reader that ignores the padding byte would look
        // for the next tag one byte too early.
        Tag("junk"); U32w(3); b.AddRange([1, 2, 3, 0]);
        Tag("data"); U32w(4); U16w(100); U16w(unchecked((ushort)-200));
        byte[] wav = [.. b];
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), (uint)(wav.Length - 8));

        var clip = Wav.Decode(wav);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(new short[] { 100, -200 }, clip.Samples);
        Assert.False(clip.Loop);
    }

    /// <summary>
    /// Each name must match a case of the switch below; otherwise the file stays good and the test
    /// fails for lack of an exception.
    /// </summary>
    public static TheoryData<string> Malformed => new() { "empty", "not riff", "8 bit", "truncated data", "no data", "odd frame" };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_rejected_clearly(string fault)
    {
        byte[] good = Wav.Encode(Stereo);
        // The fmt fields start at 20, after the 12-byte RIFF header and the chunk's own 8 bytes.
        // The bit depth is 14 further on, at 34.
        int fmt = 20, data = IndexOf(good, "data");
        byte[] bad = (byte[])good.Clone();
        switch (fault)
        {
            case "empty": bad = []; break;
            case "not riff": bad[0] = (byte)'X'; break;
            case "8 bit": BinaryPrimitives.WriteUInt16LittleEndian(bad.AsSpan(fmt + 14), 8); break;
            // Leaves 13 of the 16 bytes that the data chunk announces.
            case "truncated data": bad = good[..(good.Length - 3)]; break;
            case "no data": bad = good[..data]; break;
            // Six bytes are three samples, one and a half stereo frames of 4 bytes.
            case "odd frame": BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(data + 4), 6); break;
        }
        Assert.Throws<InvalidDataException>(() => Wav.Decode(bad));
    }

    private static string Ascii(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    /// <summary>
    /// Gives the position of the tag's first byte, so a chunk's size is at +4 and its content at
    /// +8.
    /// </summary>
    private static int IndexOf(byte[] b, string tag) => b.AsSpan().IndexOf(Encoding.ASCII.GetBytes(tag));
}
