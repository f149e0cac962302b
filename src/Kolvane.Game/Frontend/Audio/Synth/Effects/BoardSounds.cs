using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Effects;

/// <summary>Sounds of the board itself: landing, clearing, rising rows, dropped blocks and breaking locks.</summary>
internal static class BoardSounds
{
    /// <summary>
    /// Thud: a sine kick falling from 180 to 50 Hz for weight, a short triangle knock around 200 Hz
    /// so that small speakers hear it too, and a muffled noise impact.
    /// </summary>
    public static PcmClip Park(string name) => new Sfx(41)
        .Add(new Tone { Wave = Wave.Sine, Hz = 180, HzEnd = 50, Glide = 0.08, Env = Adsr.Hit(0.001, 0.17, 0.02) }, 0, 0.16)
        .Add(new Tone { Wave = Wave.Triangle, Hz = 230, HzEnd = 150, Glide = 0.04, Env = Adsr.Hit(0.001, 0.06, 0.01), Gain = 0.6 }, 0, 0.05)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0005, 0.05, 0.01), Gain = 0.6,
            Filter = new FilterSetting(FilterKind.LowPass, 1400, 300, Q: 0.8),
        }, 0, 0.05)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0003, 0.01, 0.003), Gain = 0.12,
            Filter = new FilterSetting(FilterKind.BandPass, 2600, Q: 1.5),
        }, 0, 0.008)
        .Finish(name, 0.85f, fadeIn: 0.0008);

    /// <summary>
    /// Bright shatter: a burst of noise in a wide band around 3.5 to 6 kHz (bright, but without
    /// the hiss above it), a short low knock for weight, and a spray of
    /// high sine "shards" scattered over the first fifth of a second, like glass giving way.
    /// </summary>
    public static PcmClip Break(string name)
    {
        var sfx = new Sfx(53)
            .Add(new Tone
            {
                Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.001, 0.26, 0.03), Gain = 0.7,
                Filter = new FilterSetting(FilterKind.BandPass, 3500, 6000, Q: 0.6),
            }, 0, 0.25)
            .Add(new Tone
            {
                Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0005, 0.1, 0.02), Gain = 0.35, Seed = 7,
                Filter = new FilterSetting(FilterKind.BandPass, 6500, Q: 2),
            }, 0, 0.1)
            .Add(new Tone { Wave = Wave.Sine, Hz = 240, HzEnd = 110, Glide = 0.06, Env = Adsr.Hit(0.001, 0.08, 0.01), Gain = 0.35 }, 0, 0.07);
        for (int k = 0; k < 10; k++)
        {
            double at = 0.004 + 0.2 * sfx.Random() * sfx.Random();
            double hz = 2300 + 4200 * sfx.Random();
            double ring = 0.06 + 0.14 * sfx.Random();
            sfx.Add(new Tone
            {
                Wave = Wave.Sine, Hz = hz, Env = Adsr.Hit(0.0008, ring, 0.01), Gain = 0.22 + 0.18 * sfx.Random(),
            }, at, ring);
        }
        return sfx.Finish(name, 0.8f, fadeIn: 0.0008);
    }

    /// <summary>Rising row: a filtered saw grinding upward an octave over a low noise rumble, a slab being pushed up.</summary>
    public static PcmClip LineUp(string name) => new Sfx(61)
        .Add(new Tone
        {
            Wave = Wave.Saw, Hz = 70, HzEnd = 140, Glide = 0.38, Env = new Adsr(0.03, 0.3, 0.8, 0.12), Gain = 0.75,
            Filter = new FilterSetting(FilterKind.LowPass, 350, 1400, Q: 1.6), FilterSweep = 0.4,
        }, 0, 0.36)
        .Add(new Tone
        {
            Wave = Wave.Square, Duty = 0.5, Hz = 35, HzEnd = 70, Glide = 0.38, Env = new Adsr(0.03, 0.3, 0.8, 0.12), Gain = 0.3,
            Filter = new FilterSetting(FilterKind.LowPass1, 300),
        }, 0, 0.36)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = new Adsr(0.05, 0.3, 0.6, 0.1), Gain = 0.3,
            Filter = new FilterSetting(FilterKind.LowPass, 500, 1500, Q: 0.9),
        }, 0, 0.34)
        .Finish(name, 0.75f, fadeIn: 0.004, fadeOut: 0.02);

    /// <summary>Drop-in: a quick falling pulse "plop" that lands on a small sine thump.</summary>
    public static PcmClip MakeBlock(string name) => new Sfx(71)
        .Add(new Tone
        {
            Wave = Wave.Square, Duty = 0.5, Hz = 900, HzEnd = 230, Glide = 0.07, Env = Adsr.Hit(0.001, 0.09, 0.01), Gain = 0.45,
            Filter = new FilterSetting(FilterKind.LowPass1, 2400),
        }, 0, 0.08)
        .Add(new Tone { Wave = Wave.Sine, Hz = 190, HzEnd = 70, Glide = 0.05, Env = Adsr.Hit(0.001, 0.1, 0.01), Gain = 0.8 }, 0.035, 0.09)
        .Finish(name, 0.75f, fadeIn: 0.0008);

    // The first three modes of a struck bar; the fourth (near 9x) would whistle above 12 kHz.
    private static readonly double[] MetalRatios = [1, 2.76, 5.40];
    private static readonly double[] MetalLevels = [1, 0.55, 0.3];

    /// <summary>Lock breaking: two quick metallic clinks (struck-bar partials) with a sharp tick, a chain link snapping.</summary>
    public static PcmClip Chain(string name) => new Sfx(83)
        .Bell(1420, 0, 0.24, 0.6, MetalRatios, MetalLevels)
        .Bell(1880, 0.07, 0.3, 0.5, MetalRatios, MetalLevels)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0004, 0.015, 0.004), Gain = 0.3,
            Filter = new FilterSetting(FilterKind.HighPass, 5000, Q: 0.7),
        }, 0, 0.012)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0004, 0.015, 0.004), Gain = 0.25, Seed = 5,
            Filter = new FilterSetting(FilterKind.HighPass, 5500, Q: 0.7),
        }, 0.07, 0.012)
        .Finish(name, 0.8f, fadeIn: 0.0008);
}
