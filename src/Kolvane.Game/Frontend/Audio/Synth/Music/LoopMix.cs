using System.Runtime.CompilerServices;
using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>
/// A stereo mix that repeats seamlessly. The loop is an exact number of frames. Whatever a note
/// still plays after the loop's end (its tail) is added onto the start of the loop, exactly what
/// a second pass through the loop would hear there. The echo runs on the circle itself, so its
/// repeats also carry over the seam. All later steps are per-sample and stateless, which keeps
/// the join as smooth as any other pair of samples.
/// Music repeats itself, so each distinct note (same tone, same length) is synthesized once and
/// then mixed in wherever it recurs; every note starts from the same phase anyway, so this is
/// exactly what rendering it afresh would give, at a fraction of the cost.
/// </summary>
internal sealed class LoopMix(int loopFrames)
{
    private const int Block = 4096;
    private readonly int _loop = loopFrames > 0 ? loopFrames : throw new ArgumentOutOfRangeException(nameof(loopFrames));
    private readonly Dictionary<(Tone, double), int> _keys = [];
    private readonly List<(Tone Tone, double Gate)> _distinct = [];
    private readonly List<Placed> _placed = [];
    private float[][] _notes = [];

    private readonly record struct Placed(int Note, int Start, float Left, float Right, float Send);

    public int LoopFrames => _loop;

    /// <summary>Distinct notes among those added.</summary>
    public int DistinctNotes => _distinct.Count;

    /// <summary>Adds a note at <paramref name="start"/> (frames into the loop), panned, with an amount sent to the echo.</summary>
    public void Add(Tone tone, int start, double gate, double pan, float echoSend = 0)
    {
        if (start < 0 || start >= _loop) throw new ArgumentOutOfRangeException(nameof(start));
        if (Voice.Frames(tone, gate) >= _loop) throw new ArgumentOutOfRangeException(nameof(gate), "a note must be shorter than the loop");
        if (!_keys.TryGetValue((tone, gate), out int key))
        {
            key = _distinct.Count;
            _keys[(tone, gate)] = key;
            _distinct.Add((tone, gate));
        }
        var (l, r) = SynthMath.Pan(pan);
        _placed.Add(new Placed(key, start, l, r, echoSend));
    }

    /// <summary>
    /// Synthesizes and mixes the notes, folds the tail, adds a ping-pong echo (left repeats after
    /// <paramref name="delay"/>, right after twice that), levels and converts the loop to 16-bit
    /// interleaved stereo. With <paramref name="parallel"/> the independent parts (notes, stretches
    /// of the mix, the output) are spread over the cores; the result is the same either way.
    /// </summary>
    public PcmClip Finish(string name, int delay, float feedback, float wet, float peak, bool parallel = false)
    {
        int n = _loop;
        _notes = new float[_distinct.Count][];
        For(parallel, _distinct.Count, k =>
        {
            var (tone, gate) = _distinct[k];
            var note = new float[Voice.Frames(tone, gate)];
            Voice.Add(note, tone, 0, gate);
            _notes[k] = note;
        });

        _placed.Sort((a, b) => a.Start.CompareTo(b.Start));
        int end = 0, longest = 0;
        foreach (var p in _placed)
        {
            end = Math.Max(end, p.Start + _notes[p.Note].Length);
            longest = Math.Max(longest, _notes[p.Note].Length);
        }

        var left = new float[n];
        var right = new float[n];
        var send = new float[n];
        // The loop in stretches of whole blocks (each writes only its own frames), then the tail.
        int stretch = Block * 32;
        For(parallel, (n + stretch - 1) / stretch, c =>
            MixRange(c * stretch, Math.Min(n, (c + 1) * stretch), longest, left, right, send));
        if (end > n) MixRange(n, end, longest, left, right, send);

        float[] echo = PingPong(send, delay, feedback);
        Signal.AddScaled(left, echo, wet);
        // The right channel hears the left echo line one more delay later, around the loop.
        Signal.AddScaled(right.AsSpan(delay), echo.AsSpan(0, n - delay), wet);
        Signal.AddScaled(right.AsSpan(0, delay), echo.AsSpan(n - delay), wet);

        float loudest = Math.Max(Signal.Peak(left), Signal.Peak(right));
        float gain = loudest > 0 ? 1 / loudest : 1;
        var pcm = new short[n * 2];
        For(parallel, (n + stretch - 1) / stretch, c =>
        {
            int from = c * stretch, len = Math.Min(n, from + stretch) - from;
            Signal.LimitToStereoPcm(left.AsSpan(from, len), right.AsSpan(from, len), gain, 0.8f, peak, pcm.AsSpan(from * 2, len * 2));
        });
        return new PcmClip(name, SynthMath.SampleRate, 2, pcm, Loop: true);
    }

    private static void For(bool parallel, int count, Action<int> body)
    {
        if (parallel) Parallel.For(0, count, body);
        else for (int i = 0; i < count; i++) body(i);
    }

    // Mixes the frames [from, to) block by block: every note sounding in a block is added into
    // small buffers that stay in cache, and each block is written out once. Frames at or past the
    // loop's end (the tail) are added onto the start of the loop instead of written.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixRange(int from, int to, int longest, float[] left, float[] right, float[] send)
    {
        int n = _loop;
        var bl = new float[Block];
        var br = new float[Block];
        var bs = new float[Block];
        var active = new List<Placed>();
        int next = FirstStartingAtOrAfter(from - longest);
        for (int at = from; at < to; at += Block)
        {
            int stop = Math.Min(to, at + Block);
            while (next < _placed.Count && _placed[next].Start < stop) active.Add(_placed[next++]);
            Array.Clear(bl);
            Array.Clear(br);
            Array.Clear(bs);
            for (int k = active.Count - 1; k >= 0; k--)
            {
                var p = active[k];
                float[] note = _notes[p.Note];
                int noteEnd = p.Start + note.Length;
                int a = Math.Max(p.Start, at), b = Math.Min(noteEnd, stop);
                if (b > a)
                {
                    var src = note.AsSpan(a - p.Start, b - a);
                    Signal.AddScaled(bl.AsSpan(a - at), src, p.Left);
                    Signal.AddScaled(br.AsSpan(a - at), src, p.Right);
                    if (p.Send > 0) Signal.AddScaled(bs.AsSpan(a - at), src, p.Send);
                }
                if (noteEnd <= stop) active.RemoveAt(k);
            }
            int len = stop - at;
            if (at < n)
            {
                bl.AsSpan(0, len).CopyTo(left.AsSpan(at));
                br.AsSpan(0, len).CopyTo(right.AsSpan(at));
                bs.AsSpan(0, len).CopyTo(send.AsSpan(at));
            }
            else
            {
                Signal.AddScaled(left.AsSpan(at - n), bl.AsSpan(0, len), 1f);
                Signal.AddScaled(right.AsSpan(at - n), br.AsSpan(0, len), 1f);
                Signal.AddScaled(send.AsSpan(at - n), bs.AsSpan(0, len), 1f);
            }
        }
    }

    private int FirstStartingAtOrAfter(int frame)
    {
        int lo = 0, hi = _placed.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_placed[mid].Start < frame) lo = mid + 1; else hi = mid;
        }
        return lo;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
}
