using System.Runtime.CompilerServices;
using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>
/// A stereo mix that repeats seamlessly. The loop is an exact number of frames; notes are rendered
/// into the loop plus a tail, and the tail (releases still sounding when the loop ends) is then
/// folded back onto the start, exactly what a second pass through the loop would hear there.
/// The echo runs on the circle itself, so its repeats also carry over the seam. All later steps
/// are per-sample and stateless, which keeps the join as smooth as any other pair of samples.
/// </summary>
internal sealed class LoopMix
{
    private readonly int _loop;
    private readonly int _tail;
    private readonly float[] _mix;
    private readonly float[] _send;

    public LoopMix(int loopFrames, int tailFrames)
    {
        if (tailFrames >= loopFrames) throw new ArgumentOutOfRangeException(nameof(tailFrames));
        _loop = loopFrames;
        _tail = tailFrames;
        _mix = new float[(loopFrames + tailFrames) * 2];
        _send = new float[loopFrames + tailFrames];
    }

    public int LoopFrames => _loop;

    /// <summary>Adds a note at <paramref name="start"/> (frames into the loop), panned, with an amount sent to the echo.</summary>
    public void Add(Tone tone, int start, double gate, double pan, float echoSend = 0)
    {
        if (start < 0 || start >= _loop) throw new ArgumentOutOfRangeException(nameof(start));
        var (l, r) = SynthMath.Pan(pan);
        Voice.Add(_mix, 2, start, tone, gate, l, r, echoSend > 0 ? _send : null, echoSend);
    }

    /// <summary>
    /// Folds the tail, adds a ping-pong echo (left repeats after <paramref name="delay"/>, right
    /// after twice that), levels and converts the loop to 16-bit stereo.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PcmClip Finish(string name, int delay, float feedback, float wet, float peak)
    {
        int n = _loop;
        for (int i = 0; i < _tail * 2; i++) _mix[i] += _mix[n * 2 + i];
        for (int i = 0; i < _tail; i++) _send[i] += _send[n + i];

        // Ping-pong echo: left hears the send d frames late plus the right's repeat; the right
        // repeats the left d frames later. That is one recurrence on the left line,
        // e[i] = send[i - d] + fb * e[i - 2d], indices taken around the loop. The first lap
        // starts from silence, the second sees the true history across the seam.
        var echo = new float[n];
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = i - delay; if (a < 0) a += n;
                int b = i - 2 * delay; if (b < 0) b += n;
                echo[i] = _send[a] + feedback * echo[b];
            }
        }
        for (int i = 0; i < n; i++)
        {
            int a = i - delay; if (a < 0) a += n;
            _mix[i * 2] += wet * echo[i];
            _mix[i * 2 + 1] += wet * echo[a];
        }

        var loop = _mix.AsSpan(0, n * 2);
        Signal.Normalize(loop, 1f);
        Signal.SoftLimit(loop, 0.8f);
        Signal.Scale(loop, peak);
        return new PcmClip(name, SynthMath.SampleRate, 2, Signal.ToPcm16(loop), Loop: true);
    }
}
