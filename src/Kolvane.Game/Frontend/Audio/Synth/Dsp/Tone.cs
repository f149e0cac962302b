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
    /// <summary>Frames a tone lasts when held for <paramref name="gate"/> seconds: the gate plus the release.</summary>
    public static int Frames(Tone tone, double gate) => new EnvelopeGen(tone.Env, gate).TotalFrames;

    /// <summary>Adds a tone held for <paramref name="gate"/> seconds (then released) to a mono buffer.</summary>
    public static int Add(float[] mono, Tone tone, double startSeconds, double gate)
        => Add(mono, 1, SynthMath.Frames(startSeconds), tone, gate, 1f, 0f, null, 0f);

    /// <summary>
    /// Adds a tone at frame <paramref name="start"/> of <paramref name="buffer"/> (1 or 2 interleaved
    /// channels) with the given channel gains, optionally also into a mono send buffer (an effect bus).
    /// Returns the number of frames the note lasts; frames past the buffer's end are dropped.
    /// </summary>
    public static int Add(float[] buffer, int channels, int start, Tone tone, double gate,
        float gainLeft, float gainRight, float[]? send, float sendGain)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        var env = new EnvelopeGen(tone.Env, gate);
        int total = env.TotalFrames;
        int frames = Math.Min(total, buffer.Length / channels - start);
        if (start < 0 || frames <= 0) return total;
        if (send != null) frames = Math.Min(frames, send.Length - start);

        float gain = (float)tone.Gain;
        var job = new Job(buffer, channels, start, frames, env, tone, gate,
            gainLeft * gain, gainRight * gain, send, sendGain * gain);
        double sweep = tone.FilterSweep > 0 ? tone.FilterSweep : (double)total / SynthMath.SampleRate;
        switch (tone.Wave)
        {
            case Wave.Sine: WithFilter(new SineWave(), tone.Filter, sweep, job); break;
            case Wave.Square: WithFilter(new PulseWave(tone.Duty), tone.Filter, sweep, job); break;
            case Wave.Triangle: WithFilter(new TriangleWave(), tone.Filter, sweep, job); break;
            case Wave.Saw: WithFilter(new SawWave(), tone.Filter, sweep, job); break;
            default: WithFilter(new NoiseWave(tone.Seed), tone.Filter, sweep, job); break;
        }
        return total;
    }

    private static void WithFilter<TW>(TW wave, FilterSpec filter, double sweep, in Job job) where TW : struct, IWaveform
    {
        switch (filter.Kind)
        {
            case FilterKind.None: Run(wave, new NoFilter(), job); break;
            case FilterKind.LowPass1 or FilterKind.HighPass1: Run(wave, new OnePoleStage(filter, sweep), job); break;
            default: Run(wave, new BiquadStage(filter, sweep), job); break;
        }
    }

    private readonly struct Job(float[] buffer, int channels, int start, int frames, EnvelopeGen env, Tone tone,
        double gate, float gainLeft, float gainRight, float[]? send, float sendGain)
    {
        public readonly float[] Buffer = buffer;
        public readonly int Channels = channels;
        public readonly int Start = start;
        public readonly int Frames = frames;
        public readonly EnvelopeGen Env = env;
        public readonly Tone Tone = tone;
        public readonly double Gate = gate;
        public readonly float GainLeft = gainLeft;
        public readonly float GainRight = gainRight;
        public readonly float[]? Send = send;
        public readonly float SendGain = sendGain;
    }

    // The note loop, compiled once per waveform and filter type so both are inlined.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run<TW, TF>(TW wave, TF filter, in Job job)
        where TW : struct, IWaveform where TF : struct, IFilterStage
    {
        var tone = job.Tone;
        var env = job.Env;
        double dt = tone.Hz / SynthMath.SampleRate;
        int glideFrames = tone.HzEnd > 0
            ? Math.Max(1, SynthMath.Frames(tone.Glide > 0 ? tone.Glide : job.Gate))
            : 0;
        double glideRatio = glideFrames > 0 ? Math.Pow(tone.HzEnd / tone.Hz, 1.0 / glideFrames) : 1;

        double vibDepth = tone.VibratoCents * Math.Log(2) / 1200;
        double vibStep = tone.VibratoHz / SynthMath.SampleRate;
        int vibStart = vibDepth > 0 ? SynthMath.Frames(tone.VibratoDelay) : int.MaxValue;
        double vibRamp = 1.0 / SynthMath.Frames(0.08);
        double vibPhase = 0;
        float[] sine = SynthMath.SineTable;

        float[] buf = job.Buffer;
        float[]? send = job.Send;
        float gl = job.GainLeft, gr = job.GainRight, gs = job.SendGain;
        int start = job.Start, frames = job.Frames;
        bool stereo = job.Channels == 2;

        for (int n = 0; n < frames; n++)
        {
            double step = dt;
            if (n >= vibStart)
            {
                // Vibrato eases in so a held note starts plain and then begins to sing.
                double fade = Math.Min(1.0, (n - vibStart) * vibRamp);
                step *= 1 + vibDepth * fade * SynthMath.Sine(sine, vibPhase);
                vibPhase += vibStep;
                if (vibPhase >= 1) vibPhase -= 1;
            }
            if (n < glideFrames) dt *= glideRatio;

            float v = filter.Process(wave.Next(step)) * env.Next();
            if (stereo)
            {
                int i = (start + n) * 2;
                buf[i] += v * gl;
                buf[i + 1] += v * gr;
            }
            else
            {
                buf[start + n] += v * gl;
            }
            if (send != null) send[start + n] += v * gs;
        }
    }
}
