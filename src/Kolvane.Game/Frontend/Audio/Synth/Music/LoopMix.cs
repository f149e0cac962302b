using System.Runtime.CompilerServices;
using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>
/// A stereo mix that repeats seamlessly. The loop is an exact number of frames; notes are rendered
/// into the loop plus a tail, and the tail (releases still sounding when the loop ends) is then
/// folded back onto the start, exactly what a second pass through the loop would hear there.
/// The echo runs on the circle itself, so its repeats also carry over the seam. All later steps
/// are per-sample and stateless, which keeps the join as smooth as any other pair of samples.
/// Music repeats itself, so each distinct note (same tone, same length) is synthesized once and
/// then mixed in wherever it recurs; every note starts from the same phase anyway, so this is
/// exactly what rendering it afresh would give, at a fraction of the cost.
/// </summary>
internal sealed class LoopMix
{
    private const int Block = 4096;
    private readonly int _loop;
    private readonly int _tail;
    private readonly Dictionary<(Tone, double), float[]> _notes = [];
    private readonly List<Placed> _placed = [];

    private readonly record struct Placed(float[] Note, int Start, float Left, float Right, float Send);

    public LoopMix(int loopFrames, int tailFrames)
    {
        if (tailFrames >= loopFrames) throw new ArgumentOutOfRangeException(nameof(tailFrames));
        _loop = loopFrames;
        _tail = tailFrames;
    }

    public int LoopFrames => _loop;

    /// <summary>Distinct notes synthesized so far.</summary>
    public int DistinctNotes => _notes.Count;

    /// <summary>Adds a note at <paramref name="start"/> (frames into the loop), panned, with an amount sent to the echo.</summary>
    public void Add(Tone tone, int start, double gate, double pan, float echoSend = 0)
    {
        if (start < 0 || start >= _loop) throw new ArgumentOutOfRangeException(nameof(start));
        if (!_notes.TryGetValue((tone, gate), out float[]? note))
        {
            note = new float[Math.Min(Voice.Frames(tone, gate), _tail)];
            Voice.Add(note, tone, 0, gate);
            _notes[(tone, gate)] = note;
        }
        var (l, r) = SynthMath.Pan(pan);
        _placed.Add(new Placed(note, start, l, r, echoSend));
    }

    /// <summary>
    /// Mixes the notes, folds the tail, adds a ping-pong echo (left repeats after
    /// <paramref name="delay"/>, right after twice that), levels and converts the loop to
    /// 16-bit interleaved stereo.
    /// </summary>
    public PcmClip Finish(string name, int delay, float feedback, float wet, float peak)
    {
        int n = _loop;
        var left = new float[n];
        var right = new float[n];
        var send = new float[n];
        MixBlocks(left, right, send);

        float[] echo = PingPong(send, delay, feedback);
        Signal.AddScaled(left, echo, wet);
        // The right channel hears the left echo line one more delay later, around the loop.
        Signal.AddScaled(right.AsSpan(delay), echo.AsSpan(0, n - delay), wet);
        Signal.AddScaled(right.AsSpan(0, delay), echo.AsSpan(n - delay), wet);

        float loudest = Math.Max(Signal.Peak(left), Signal.Peak(right));
        return new PcmClip(name, SynthMath.SampleRate, 2, Interleave(left, right, loudest > 0 ? 1 / loudest : 1, peak), Loop: true);
    }

    // Mixes block by block: every note sounding in a block is added into small buffers that stay
    // in cache, and each block is written out once. Frames past the loop's end (the tail) are
    // added onto the start of the loop instead.
    private void MixBlocks(float[] left, float[] right, float[] send)
    {
        int n = _loop;
        int total = n + _tail;
        _placed.Sort((a, b) => a.Start.CompareTo(b.Start));
        var active = new List<Placed>();
        var bl = new float[Block];
        var br = new float[Block];
        var bs = new float[Block];
        int next = 0;
        for (int from = 0; from < total; from += Block)
        {
            int to = Math.Min(total, from + Block);
            while (next < _placed.Count && _placed[next].Start < to) active.Add(_placed[next++]);
            Array.Clear(bl);
            Array.Clear(br);
            Array.Clear(bs);
            for (int k = active.Count - 1; k >= 0; k--)
            {
                var p = active[k];
                int end = p.Start + p.Note.Length;
                int a = Math.Max(p.Start, from), b = Math.Min(end, to);
                if (b > a)
                {
                    var src = p.Note.AsSpan(a - p.Start, b - a);
                    Signal.AddScaled(bl.AsSpan(a - from), src, p.Left);
                    Signal.AddScaled(br.AsSpan(a - from), src, p.Right);
                    if (p.Send > 0) Signal.AddScaled(bs.AsSpan(a - from), src, p.Send);
                }
                if (end <= to) active.RemoveAt(k);
            }
            int len = to - from;
            int inLoop = Math.Clamp(n - from, 0, len);
            if (inLoop > 0)
            {
                bl.AsSpan(0, inLoop).CopyTo(left.AsSpan(from));
                br.AsSpan(0, inLoop).CopyTo(right.AsSpan(from));
                bs.AsSpan(0, inLoop).CopyTo(send.AsSpan(from));
            }
            if (inLoop < len)
            {
                int at = from + inLoop - n;
                Signal.AddScaled(left.AsSpan(at), bl.AsSpan(inLoop, len - inLoop), 1f);
                Signal.AddScaled(right.AsSpan(at), br.AsSpan(inLoop, len - inLoop), 1f);
                Signal.AddScaled(send.AsSpan(at), bs.AsSpan(inLoop, len - inLoop), 1f);
            }
        }
    }

    /// <summary>
    /// The left echo line around the loop: e[i] = send[i - d] + fb × e[i - 2d], indices modulo the
    /// loop. A pre-roll over the loop's last stretch settles the echoes that cross the seam (after
    /// a dozen round trips what is left is below −90 dB), then one full lap computes the line.
    /// </summary>
    private static float[] PingPong(ReadOnlySpan<float> send, int d, float fb)
    {
        int n = send.Length;
        var e = new float[n];
        int roundTrip = 2 * d;
        int preRoll = Math.Min(n, 12 * roundTrip);
        Lap(send, e, d, fb, n - preRoll, n);
        Lap(send, e, d, fb, 0, n);
        return e;
    }

    // Runs the echo recurrence over [from, to) in stretches short enough that the source and
    // target ranges never overlap and never wrap, so each stretch is one vector loop.
    private static void Lap(ReadOnlySpan<float> send, float[] e, int d, float fb, int from, int to)
    {
        int n = send.Length;
        int i = from;
        while (i < to)
        {
            int a = Wrap(i - d, n), b = Wrap(i - 2 * d, n);
            int len = Math.Min(to - i, Math.Min(n - a, n - b));
            len = Math.Min(len, 2 * d);
            var dst = e.AsSpan(i, len);
            send.Slice(a, len).CopyTo(dst);
            Signal.AddScaled(dst, e.AsSpan(b, len), fb);
            i += len;
        }
    }

    private static int Wrap(int i, int n) => i < 0 ? i + n : i;

    private static short[] Interleave(float[] left, float[] right, float normalize, float peak)
    {
        var pcm = new short[left.Length * 2];
        Signal.LimitToStereoPcm(left, right, normalize, 0.8f, peak, pcm);
        return pcm;
    }
}
