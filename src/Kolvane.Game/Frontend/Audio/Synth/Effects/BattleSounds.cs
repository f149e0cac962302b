using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Effects;

/// <summary>Battle sounds: the attack flying off and the boom where it lands.</summary>
internal static class BattleSounds
{
    /// <summary>
    /// Attack launch: a warbling pulse zap diving from 1.6 kHz with a saw an octave below.
    /// Attacks fire 0.3 s apart, so the zap is over in about a quarter second.
    /// </summary>
    public static PcmClip Attack(string name) => new Sfx(97)
        .Add(new Tone
        {
            Wave = Wave.Square, Duty = 0.25, Hz = 1600, HzEnd = 260, Glide = 0.2, Env = new Adsr(0.002, 0.2, 0.3, 0.05),
            VibratoHz = 28, VibratoCents = 45, Gain = 0.6, Filter = new FilterSetting(FilterKind.LowPass1, 4000),
        }, 0, 0.19)
        .Add(new Tone
        {
            Wave = Wave.Saw, Hz = 800, HzEnd = 130, Glide = 0.2, Env = new Adsr(0.002, 0.2, 0.3, 0.05), Gain = 0.22,
            Filter = new FilterSetting(FilterKind.LowPass, 2200, Q: 0.8),
        }, 0, 0.19)
        .Finish(name, 0.7f);

    /// <summary>
    /// Boom: noise through a low-pass closing from 3 kHz to 150 Hz, a mid-range crunch, a sub sine
    /// dropping to 35 Hz and a short crack.
    /// </summary>
    public static PcmClip Boom(string name) => new Sfx(101)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.002, 0.75, 0.1), Gain = 1,
            Filter = new FilterSetting(FilterKind.LowPass, 3000, 150, Q: 0.9), FilterSweep = 0.6,
        }, 0, 0.7)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.002, 0.3, 0.05), Gain = 0.5, Seed = 3,
            Filter = new FilterSetting(FilterKind.BandPass, 700, 300, Q: 0.8),
        }, 0, 0.25)
        .Add(new Tone { Wave = Wave.Sine, Hz = 110, HzEnd = 35, Glide = 0.35, Env = Adsr.Hit(0.002, 0.55, 0.05), Gain = 0.6 }, 0, 0.5)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0008, 0.05, 0.01), Gain = 0.3, Seed = 9,
            Filter = new FilterSetting(FilterKind.BandPass, 1500, Q: 1),
        }, 0, 0.04)
        .Finish(name, 0.85f, fadeIn: 0.001, fadeOut: 0.02);
}
