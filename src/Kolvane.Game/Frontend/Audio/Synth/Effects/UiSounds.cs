using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Effects;

/// <summary>Interface sounds: heard constantly (every step of a held direction), so short and soft.</summary>
internal static class UiSounds
{
    /// <summary>Soft click: a falling sine blip with a rounder triangle body and a faint tick of noise.</summary>
    public static PcmClip Button(string name) => new Sfx(11)
        .Add(new Tone { Wave = Wave.Sine, Hz = 2100, HzEnd = 950, Glide = 0.012, Env = Adsr.Hit(0.0008, 0.032, 0.006) }, 0, 0.03)
        .Add(new Tone { Wave = Wave.Triangle, Hz = 1150, Env = Adsr.Hit(0.001, 0.022, 0.005), Gain = 0.3 }, 0, 0.02)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0004, 0.006, 0.002), Gain = 0.22,
            Filter = new FilterSetting(FilterKind.BandPass, 4200, Q: 1.2),
        }, 0, 0.005)
        .Finish(name, 0.55f, fadeIn: 0.0008, fadeOut: 0.004);

    /// <summary>Hold swap: two quick rising pulse blips over an upward swish, the sound of a piece tucked away.</summary>
    public static PcmClip Hold(string name)
    {
        var lead = new Tone
        {
            Wave = Wave.Square, Duty = 0.25, Env = new Adsr(0.002, 0.05, 0.5, 0.025), Gain = 0.55,
            Filter = new FilterSetting(FilterKind.LowPass1, 3200),
        };
        return new Sfx(23)
            .Add(lead with { Hz = 523.25, HzEnd = 587.33, Glide = 0.03 }, 0, 0.035)
            .Add(lead with { Hz = 783.99, HzEnd = 880, Glide = 0.04 }, 0.055, 0.05)
            .Add(new Tone
            {
                Wave = Wave.Noise, Hz = 0, Env = new Adsr(0.04, 0.06, 0.4, 0.05), Gain = 0.35,
                Filter = new FilterSetting(FilterKind.BandPass, 900, 5000, Q: 2.5),
            }, 0, 0.1)
            .Finish(name, 0.5f);
    }

    /// <summary>
    /// Stars earned: a quick rising run of bright bell blips (E6, G#6, B6, E7) over a soft shimmer
    /// of high noise, brighter and longer than any click, so a reward never passes unheard.
    /// </summary>
    public static PcmClip Stars(string name)
    {
        var sfx = new Sfx(41);
        double[] notes = [1318.51, 1661.22, 1975.53, 2637.02];
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.06;
            var last = i == notes.Length - 1;
            sfx.Add(new Tone { Wave = Wave.Sine, Hz = notes[i], Env = Adsr.Hit(0.002, last ? 0.35 : 0.12, 0.02), Gain = 0.55 }, at, last ? 0.4 : 0.14);
            sfx.Add(new Tone { Wave = Wave.Sine, Hz = notes[i] * 2.01, Env = Adsr.Hit(0.001, 0.06, 0.01), Gain = 0.18 }, at, 0.08);
        }
        sfx.Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = new Adsr(0.05, 0.15, 0.3, 0.15), Gain = 0.12,
            Filter = new FilterSetting(FilterKind.BandPass, 7000, Q: 1.5),
        }, 0.05, 0.4);
        return sfx.Finish(name, 0.6f);
    }

    /// <summary>Step tick: a lower, woody knock, softer and duller than the button click.</summary>
    public static PcmClip Move(string name) => new Sfx(37)
        .Add(new Tone { Wave = Wave.Triangle, Hz = 720, HzEnd = 480, Glide = 0.02, Env = Adsr.Hit(0.001, 0.03, 0.006) }, 0, 0.03)
        .Add(new Tone
        {
            Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0005, 0.008, 0.003), Gain = 0.25,
            Filter = new FilterSetting(FilterKind.BandPass, 1800, Q: 1.5),
        }, 0, 0.006)
        .Finish(name, 0.45f, fadeIn: 0.0008, fadeOut: 0.004);
}
