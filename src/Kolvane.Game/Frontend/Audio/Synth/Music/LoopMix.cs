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
    // Reference types throughout: the runtime ships precompiled collection code for those, while
    // collections of our own structs would be compiled at start-up.
    private readonly Dictionary<NoteKey, int> _keys = [];
    private readonly List<NoteKey> _distinct = [];
    private readonly List<Placed> _placed = [];
    private float[][] _notes = [];

    private sealed record NoteKey(Tone Tone, double Gate);

    private sealed record Placed(int Note, int Start, float Left, float Right, float Send);

    /// <summary>Adds a note at <paramref name="start"/> (frames into the loop), panned, with an amount sent to the echo.</summary>
    public void Add(Tone tone, int start, double gate, double pan, float echoSend = 0)
    {
        if (start < 0 || start >= _loop) throw new ArgumentOutOfRangeException(nameof(start));
        if (Voice.Frames(tone, gate) >= _loop) throw new ArgumentOutOfRangeException(nameof(gate), "a note must be shorter than the loop");
        var noteKey = new NoteKey(tone, gate);
        if (!_keys.TryGetValue(noteKey, out int key))
        {
            key = _distinct.Count;
            _keys[noteKey] = key;
            _distinct.Add(noteKey);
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

        AddPingPong(send, left, right, delay, feedback, wet);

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
    /// Ping-pong echo around the loop: the left line e[i] = send[i - d] + fb × e[i - 2d] is heard
    /// on the left at i and on the right at i + d, indices taken modulo the loop. Only the last
    /// round trip of e is needed at any time, so it lives in a ring of 2d frames. A pre-roll over
    /// the loop's last stretch first settles the echoes that cross the seam (after a dozen round
    /// trips what is left is below −90 dB); the lap over the whole loop then adds them in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPingPong(float[] send, float[] left, float[] right, int d, float fb, float wet)
    {
        int n = send.Length, r = 2 * d;
        if (r >= n) throw new ArgumentOutOfRangeException(nameof(d));
        var ring = new float[r];
        var e = new float[Block];
        int preRoll = Math.Min(n, 12 * r);
        for (int g = 0; g < preRoll + n;)
        {
            bool lap = g >= preRoll;
            int i = lap ? g - preRoll : n - preRoll + g;
            int a = Wrap(i - d, n), right0 = (i + d) % n, slot = g % r;
            int len = Math.Min(Block, Math.Min(r - slot, Math.Min(n - i, n - a)));
            if (lap) len = Math.Min(len, n - right0);
            else len = Math.Min(len, preRoll - g);

            var ev = e.AsSpan(0, len);
            var ringPart = ring.AsSpan(slot, len);
            send.AsSpan(a, len).CopyTo(ev);
            Signal.AddScaled(ev, ringPart, fb);
            ev.CopyTo(ringPart);
            if (lap)
            {
                Signal.AddScaled(left.AsSpan(i, len), ev, wet);
                Signal.AddScaled(right.AsSpan(right0, len), ev, wet);
            }
            g += len;
        }
    }

    private static int Wrap(int i, int n) => i < 0 ? i + n : i;
}
