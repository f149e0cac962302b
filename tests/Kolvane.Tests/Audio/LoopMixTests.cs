using Kolvane.Game.Frontend.Audio.Synth;
using Kolvane.Game.Frontend.Audio.Synth.Dsp;
using Kolvane.Game.Frontend.Audio.Synth.Music;

namespace Kolvane.Tests.Audio;

public class LoopMixTests
{
    private const int Second = 44100;

    // 441 Hz: a period of exactly 100 frames, so the waveform's own steps are easy to bound.
    private static readonly Tone Held = new() { Wave = Wave.Sine, Hz = 441, Env = new Adsr(0.01, 0.05, 1.0, 0.05) };

    [Fact]
    public void A_note_crossing_the_loop_end_finishes_at_the_start()
    {
        var mix = new LoopMix(Second);
        mix.Add(Held, Second - Second / 5, gate: 0.4, pan: 0);   // starts 0.2 s before the end, lasts 0.45 s
        short[] left = Channel(mix.Finish("t", delay: Second / 4, feedback: 0, wet: 0, peak: 0.5f), 0);

        // The 0.25 s still to play after the end sound at the start, at full level …
        Assert.True(Rms(left.AsSpan(0, Second / 5)) > 0.3 * 0.5 * 32767 / Math.Sqrt(2));
        // … and then it is over: nothing else was played.
        Assert.True(Rms(left.AsSpan(Second * 3 / 10, Second / 3)) == 0);
        // Across the seam the sine carries on as if the loop were not there.
        int maxStep = 0;
        for (int i = Second / 2; i < left.Length - 1; i++) maxStep = Math.Max(maxStep, Math.Abs(left[i + 1] - left[i]));
        Assert.True(Math.Abs(left[0] - left[^1]) <= maxStep + 1, $"seam {Math.Abs(left[0] - left[^1])}, sine steps up to {maxStep}");
    }

    [Fact]
    public void Echoes_carry_over_the_seam()
    {
        var mix = new LoopMix(Second);
        mix.Add(Held, Second * 6 / 10, gate: 0.05, pan: 0.5, echoSend: 1f);
        var clip = mix.Finish("t", delay: Second / 4, feedback: 0.5f, wet: 0.5f, peak: 0.5f);
        short[] left = Channel(clip, 0), right = Channel(clip, 1);

        // The note sounds at 0.6 s. Left repeats it every 0.5 s from 0.85 s, right from 1.1 s,
        // so after the seam the right echo arrives at 0.1 s and the left one at 0.35 s.
        Assert.True(Rms(right.AsSpan(Second / 10, Second / 20)) > 100);
        Assert.True(Rms(left.AsSpan(Second * 35 / 100, Second / 20)) > 100);
        // Between the repeats the loop is quiet.
        Assert.True(Rms(left.AsSpan(Second / 10, Second / 20)) < 5);
    }

    private static short[] Channel(PcmClip clip, int c)
    {
        var ch = new short[clip.Frames];
        for (int i = 0; i < ch.Length; i++) ch[i] = clip.Samples[i * clip.Channels + c];
        return ch;
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
