using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

/// <summary>
/// Everything one synthesized note needs: waveform, pitch (optionally swept), envelope, loudness,
/// vibrato and a filter. Recipes and instruments are written as tones.
/// </summary>
internal sealed record Tone
{
    public Wave Wave { get; init; } = Wave.Square;
    public double Duty { get; init; } = 0.5;
    public double Hz { get; init; } = 440;
    /// <summary>Pitch at the end of the sweep; 0 keeps the pitch steady.</summary>
    public double HzEnd { get; init; }
    /// <summary>Seconds the pitch sweep takes; 0 spreads it over the held part of the note.</summary>
    public double Glide { get; init; }
    public Adsr Env { get; init; } = new(0.004, 0.1, 0.7, 0.05);
    public double Gain { get; init; } = 1;
    public double VibratoHz { get; init; }
    public double VibratoCents { get; init; }
    public double VibratoDelay { get; init; }
    public FilterSpec Filter { get; init; } = FilterSpec.None;
    /// <summary>Seconds the filter's cutoff sweep takes; 0 spreads it over the whole note.</summary>
    public double FilterSweep { get; init; }
    public uint Seed { get; init; } = 1;
}

/// <summary>Renders tones into float buffers, mono or interleaved stereo, adding to what is there.</summary>
internal static class Voice
{
    /// <summary>Adds a tone held for <paramref name="gate"/> seconds (then released) to a mono buffer.</summary>
    public static int Add(float[] mono, Tone tone, double startSeconds, double gate)
        => Add(mono, 1, SynthMath.Frames(startSeconds), tone, gate, 1f, 0f, null, 0f);

    /// <summary>
    /// Adds a tone at frame <paramref name="start"/> of <paramref name="buffer"/> (1 or 2 interleaved
    /// channels) with the given channel gains, optionally also into a mono send buffer (an effect bus).
    /// Returns the number of frames the note lasts; frames past the buffer's end are dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Add(float[] buffer, int channels, int start, Tone tone, double gate,
        float gainLeft, float gainRight, float[]? send, float sendGain)
    {
        var env = new EnvelopeGen(tone.Env, gate);
        var osc = new Oscillator(tone.Wave, tone.Duty, tone.Seed);
        int total = env.TotalFrames;
        var filter = new SweptFilter(tone.Filter, tone.FilterSweep > 0 ? tone.FilterSweep : (double)total / SynthMath.SampleRate);
        bool filtered = filter.Active;

        double hz = tone.Hz;
        int glideFrames = tone.HzEnd > 0
            ? Math.Max(1, SynthMath.Frames(tone.Glide > 0 ? tone.Glide : gate))
            : 0;
        double glideRatio = glideFrames > 0 ? Math.Pow(tone.HzEnd / tone.Hz, 1.0 / glideFrames) : 1;

        double vibDepth = tone.VibratoCents * Math.Log(2) / 1200;
        double vibStep = tone.VibratoHz / SynthMath.SampleRate;
        int vibStart = SynthMath.Frames(tone.VibratoDelay);
        int vibFade = SynthMath.Frames(0.08);
        double vibPhase = 0;

        float gain = (float)tone.Gain;
        float gl = gainLeft * gain, gr = gainRight * gain, gs = sendGain * gain;
        int frames = Math.Min(total, buffer.Length / channels - start);
        if (start < 0) return total;

        for (int n = 0; n < frames; n++)
        {
            double f = hz;
            if (vibDepth > 0 && n >= vibStart)
            {
                // Vibrato eases in so a held note starts plain and then begins to sing.
                double fade = Math.Min(1.0, (n - vibStart) / (double)vibFade);
                f *= 1 + vibDepth * fade * SynthMath.Sine(vibPhase);
                vibPhase += vibStep;
                if (vibPhase >= 1) vibPhase -= 1;
            }
            float v = osc.Next(f);
            if (filtered) v = filter.Process(v);
            v *= env.Next();
            if (n < glideFrames) hz *= glideRatio;

            if (channels == 1)
            {
                buffer[start + n] += v * gl;
            }
            else
            {
                int i = (start + n) * 2;
                buffer[i] += v * gl;
                buffer[i + 1] += v * gr;
            }
            if (send != null) send[start + n] += v * gs;
        }
        return total;
    }
}
