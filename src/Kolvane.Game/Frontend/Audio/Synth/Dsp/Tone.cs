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
    public FilterSetting Filter { get; init; } = FilterSetting.None;
    /// <summary>Seconds the filter's cutoff sweep takes; 0 spreads it over the whole note.</summary>
    public double FilterSweep { get; init; }
    public uint Seed { get; init; } = 1;
}

/// <summary>Renders tones into mono float buffers, adding to what is there.</summary>
internal static class Voice
{
    /// <summary>Frames a tone lasts when held for <paramref name="gate"/> seconds: the gate plus the release.</summary>
    public static int Frames(Tone tone, double gate) => new EnvelopeGen(tone.Env, gate).TotalFrames;

    /// <summary>
    /// Adds a tone held for <paramref name="gate"/> seconds (then released) at
    /// <paramref name="startSeconds"/>. Returns the frames the note lasts; frames past the
    /// buffer's end are dropped.
    /// </summary>
    public static int Add(float[] buffer, Tone tone, double startSeconds, double gate)
    {
        var env = new EnvelopeGen(tone.Env, gate);
        int start = SynthMath.Frames(startSeconds);
        int total = env.TotalFrames;
        int frames = Math.Min(total, buffer.Length - start);
        if (start < 0 || frames <= 0) return total;

        var span = buffer.AsSpan(start, frames);
        double sweep = tone.FilterSweep > 0 ? tone.FilterSweep : (double)total / SynthMath.SampleRate;
        switch (tone.Wave)
        {
            case Wave.Sine: WithFilter(new SineWave(), tone, env, gate, sweep, span); break;
            case Wave.Square: WithFilter(new PulseWave(tone.Duty), tone, env, gate, sweep, span); break;
            case Wave.Triangle: WithFilter(new TriangleWave(), tone, env, gate, sweep, span); break;
            case Wave.Saw: WithFilter(new SawWave(), tone, env, gate, sweep, span); break;
            default: WithFilter(new NoiseWave(tone.Seed), tone, env, gate, sweep, span); break;
        }
        return total;
    }

    private static void WithFilter<TW>(TW wave, Tone tone, EnvelopeGen env, double gate, double sweep, Span<float> dst)
        where TW : struct, IWaveform
    {
        var filter = tone.Filter;
        switch (filter.Kind)
        {
            case FilterKind.None: Run(wave, new NoFilter(), tone, env, gate, dst); break;
            case FilterKind.LowPass1 or FilterKind.HighPass1: Run(wave, new OnePoleStage(filter, sweep), tone, env, gate, dst); break;
            default: Run(wave, new BiquadStage(filter, sweep), tone, env, gate, dst); break;
        }
    }

    // The note loop, compiled once per waveform and filter type so both are inlined. It runs in
    // stretches between the points where something changes (envelope stage, end of the pitch
    // sweep, start of the vibrato), so that inside a stretch every step is the same arithmetic.
    // Compiled fully optimised on first use: start-up runs each loop only a few hundred times,
    // too few for the tiered compiler to get there by itself. (The loop must not read static
    // fields then, which is why the sine table travels in the wave and vibrato structs.)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run<TW, TF>(TW wave, TF filter, Tone tone, EnvelopeGen env, double gate, Span<float> dst)
        where TW : struct, IWaveform where TF : struct, IFilterStage
    {
        double dt = tone.Hz / SynthMath.SampleRate;
        int glideEnd = tone.HzEnd > 0 ? Math.Max(1, SynthMath.Frames(tone.Glide > 0 ? tone.Glide : gate)) : 0;
        double glideRatio = glideEnd > 0 ? Math.Pow(tone.HzEnd / tone.Hz, 1.0 / glideEnd) : 1;

        double vibDepth = tone.VibratoCents * Math.Log(2) / 1200;
        int vibStart = vibDepth > 0 ? SynthMath.Frames(tone.VibratoDelay) : int.MaxValue;
        var vibrato = new Vibrato(vibDepth, tone.VibratoHz);

        float gain = (float)tone.Gain;
        double level = 0;
        int n = 0;
        while (n < dst.Length)
        {
            var (envEnd, mul, add) = env.Stretch(n);
            int end = Math.Min(dst.Length, envEnd);
            if (n < glideEnd) end = Math.Min(end, glideEnd);
            if (n < vibStart) end = Math.Min(end, vibStart);
            double ratio = n < glideEnd ? glideRatio : 1;
            var part = dst[n..end];
            if (n >= vibStart)
            {
                for (int k = 0; k < part.Length; k++)
                {
                    level = level * mul + add;
                    part[k] += filter.Process(wave.Next(dt * vibrato.Next())) * (float)level * gain;
                    dt *= ratio;
                }
            }
            else
            {
                for (int k = 0; k < part.Length; k++)
                {
                    level = level * mul + add;
                    part[k] += filter.Process(wave.Next(dt)) * (float)level * gain;
                    dt *= ratio;
                }
            }
            n = end;
        }
    }

    /// <summary>Pitch wobble as a frequency factor; it eases in over 80 ms so a held note starts plain and then sings.</summary>
    private struct Vibrato(double depth, double hz)
    {
        private readonly float[] _sine = SynthMath.SineTable;
        private readonly double _step = hz / SynthMath.SampleRate;
        private readonly double _ramp = 1.0 / SynthMath.Frames(0.08);
        private double _fade;
        private double _phase;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Next()
        {
            double f = 1 + depth * _fade * SynthMath.Sine(_sine, _phase);
            _fade = Math.Min(1.0, _fade + _ramp);
            _phase += _step;
            if (_phase >= 1) _phase -= 1;
            return f;
        }
    }
}
