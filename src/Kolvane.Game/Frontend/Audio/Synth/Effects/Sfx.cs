using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Effects;

/// <summary>
/// Builds one mono effect: recipes place tones in time, then <see cref="Finish"/> renders them,
/// sets the level and fades both ends so that the clip starts and stops without a click.
/// </summary>
internal sealed class Sfx
{
    private readonly List<Part> _parts = [];
    private uint _seed;

    // A class, not a tuple: the runtime ships precompiled list code for reference types, while a
    // list of our own structs would be compiled at start-up.
    private sealed record Part(Tone Tone, double At, double Gate);

    public Sfx(uint seed) => _seed = seed == 0 ? 1 : seed;

    /// <summary>Places a tone at <paramref name="at"/> seconds, held for <paramref name="gate"/> seconds before its release.</summary>
    public Sfx Add(Tone tone, double at, double gate)
    {
        _parts.Add(new Part(tone, at, gate));
        return this;
    }

    /// <summary>A struck bell or metal bar: sine partials at the given ratios, the higher ones dying faster.</summary>
    public Sfx Bell(double hz, double at, double ring, double gain, ReadOnlySpan<double> ratios, ReadOnlySpan<double> levels)
    {
        for (int k = 0; k < ratios.Length; k++)
        {
            double decay = ring / (1 + k * 0.8);
            Add(new Tone
            {
                Wave = Wave.Sine,
                Hz = hz * ratios[k],
                Env = Adsr.Hit(0.0015, decay, 0.02),
                Gain = gain * levels[k],
            }, at, decay);
        }
        return this;
    }

    /// <summary>Deterministic pseudo-random number in [0, 1): recipes that scatter parts stay identical run to run.</summary>
    public double Random()
    {
        uint x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return (x >> 8) / (double)(1 << 24);
    }

    public PcmClip Finish(string name, float peak, double fadeIn = 0.0015, double fadeOut = 0.008)
    {
        int frames = 0;
        foreach (var p in _parts) frames = Math.Max(frames, SynthMath.Frames(p.At) + Voice.Frames(p.Tone, p.Gate));
        var buffer = new float[frames];
        foreach (var p in _parts) Voice.Add(buffer, p.Tone, p.At, p.Gate);

        Signal.Normalize(buffer, peak);
        Signal.FadeIn(buffer, 1, SynthMath.Frames(fadeIn));
        Signal.FadeOut(buffer, 1, SynthMath.Frames(fadeOut));
        return new PcmClip(name, SynthMath.SampleRate, 1, Signal.ToPcm16(buffer), Loop: false);
    }
}
