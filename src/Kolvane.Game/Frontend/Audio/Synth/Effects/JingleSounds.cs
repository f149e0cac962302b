using Kolvane.Game.Frontend.Audio.Synth.Dsp;
using Kolvane.Game.Frontend.Audio.Synth.Music;

namespace Kolvane.Game.Frontend.Audio.Synth.Effects;

/// <summary>Short melodic cues: title sting, game over, level up, battle win, continue and stage clear.</summary>
internal static class JingleSounds
{
    private static readonly Tone Lead = new()
    {
        Wave = Wave.Square, Duty = 0.25, Env = new Adsr(0.004, 0.2, 0.6, 0.06),
        Filter = new FilterSetting(FilterKind.LowPass1, 5000),
    };

    private static readonly Tone Pad = new() { Wave = Wave.Triangle, Env = new Adsr(0.03, 0.4, 0.6, 0.3) };

    private static readonly double[] BellRatios = [1, 2.0, 3.01, 4.2];
    private static readonly double[] BellLevels = [1, 0.45, 0.22, 0.1];

    private static Sfx Melody(Sfx sfx, Tone voice, double at, double step, params string[] notes)
    {
        foreach (string n in notes)
        {
            sfx.Add(voice with { Hz = Pitch.Hz(n) }, at, step * 0.85);
            at += step;
        }
        return sfx;
    }

    private static Sfx Chord(Sfx sfx, Tone voice, double at, double hold, params string[] notes)
    {
        foreach (string n in notes) sfx.Add(voice with { Hz = Pitch.Hz(n) }, at, hold);
        return sfx;
    }

    /// <summary>Title sting: the opening run of the game's theme, landing on a bright A major chord with a bell on top.</summary>
    public static PcmClip Title(string name)
    {
        var sfx = Melody(new Sfx(3), Lead with { Gain = 0.5 }, 0, 0.1, "A4", "C5", "E5", "G5");
        sfx.Add(Lead with { Hz = Pitch.Hz("A5"), Gain = 0.55, VibratoHz = 5.5, VibratoCents = 14, VibratoDelay = 0.2 }, 0.4, 1.0);
        Chord(sfx, Pad with { Gain = 0.35 }, 0.4, 1.1, "A3", "C#4", "E4");
        sfx.Add(Pad with { Hz = Pitch.Hz("A2"), Gain = 0.5 }, 0.4, 1.1);
        sfx.Bell(Pitch.Hz("E6"), 0.4, 1.2, 0.25, BellRatios, BellLevels);
        return sfx.Finish(name, 0.8f, fadeOut: 0.03);
    }

    /// <summary>Game over: a slow falling line E-D-C-B onto a long A with a soft A minor chord under it.</summary>
    public static PcmClip GameOver(string name)
    {
        var voice = Lead with { Duty = 0.5, Gain = 0.5, Filter = new FilterSetting(FilterKind.LowPass1, 2400) };
        var sfx = Melody(new Sfx(5), voice, 0, 0.26, "E5", "D5", "C5", "B4");
        sfx.Add(voice with { Hz = Pitch.Hz("A4"), Env = new Adsr(0.01, 0.6, 0.55, 0.5), VibratoHz = 4.5, VibratoCents = 18, VibratoDelay = 0.25 }, 1.04, 0.9);
        Chord(sfx, Pad with { Gain = 0.3, Env = new Adsr(0.08, 0.6, 0.6, 0.5) }, 1.04, 0.9, "A3", "C4", "E4");
        sfx.Add(Pad with { Hz = Pitch.Hz("A2"), Gain = 0.5, Env = new Adsr(0.02, 0.6, 0.6, 0.5) }, 1.04, 0.9);
        return sfx.Finish(name, 0.75f, fadeOut: 0.04);
    }

    /// <summary>Level up: a fast major arpeggio climbing two octaves, the top note held with a sparkle.</summary>
    public static PcmClip LevelUp(string name)
    {
        var sfx = Melody(new Sfx(7), Lead with { Gain = 0.5 }, 0, 0.06, "C5", "E5", "G5", "C6");
        sfx.Add(Lead with { Hz = Pitch.Hz("E6"), Gain = 0.45, VibratoHz = 7, VibratoCents = 20, VibratoDelay = 0.08 }, 0.24, 0.3);
        sfx.Bell(Pitch.Hz("C7"), 0.26, 0.45, 0.15, BellRatios, BellLevels);
        return sfx.Finish(name, 0.7f, fadeOut: 0.02);
    }

    /// <summary>Battle win: a triplet pickup into a held G over a C major chord and a bass walk, a short fanfare.</summary>
    public static PcmClip BattleWin(string name)
    {
        var voice = Lead with { Gain = 0.5 };
        var sfx = Melody(new Sfx(13), voice, 0, 0.1, "G4", "C5", "E5");
        sfx.Add(voice with { Hz = Pitch.Hz("G5") }, 0.3, 0.17);
        sfx.Add(voice with { Hz = Pitch.Hz("E5") }, 0.5, 0.08);
        sfx.Add(voice with { Hz = Pitch.Hz("G5"), VibratoHz = 6, VibratoCents = 16, VibratoDelay = 0.2 }, 0.6, 0.85);
        Chord(sfx, Lead with { Duty = 0.125, Gain = 0.16, Env = new Adsr(0.01, 0.4, 0.6, 0.3) }, 0.6, 0.85, "C5", "E5");
        var bass = Pad with { Gain = 0.55, Env = new Adsr(0.005, 0.2, 0.6, 0.08) };
        sfx.Add(bass with { Hz = Pitch.Hz("C3") }, 0, 0.25);
        sfx.Add(bass with { Hz = Pitch.Hz("G2") }, 0.3, 0.25);
        sfx.Add(bass with { Hz = Pitch.Hz("C3"), Env = new Adsr(0.005, 0.5, 0.6, 0.3) }, 0.6, 0.85);
        return sfx.Finish(name, 0.8f, fadeOut: 0.03);
    }

    /// <summary>Continue: a two-note coin chime, B then a ringing E a fourth above.</summary>
    public static PcmClip Continue(string name)
    {
        var voice = Lead with { Duty = 0.5, Gain = 0.45, Filter = new FilterSetting(FilterKind.LowPass1, 6000) };
        var sfx = new Sfx(17)
            .Add(voice with { Hz = Pitch.Hz("B5"), Env = new Adsr(0.002, 0.08, 0.7, 0.01) }, 0, 0.07)
            .Add(voice with { Hz = Pitch.Hz("E6"), Env = new Adsr(0.002, 0.45, 0.0, 0.05) }, 0.075, 0.42);
        return sfx.Finish(name, 0.65f, fadeOut: 0.02);
    }

    /// <summary>
    /// Stage clear: a rising chime, bell tones climbing a C major arpeggio through two octaves,
    /// each left ringing, then a warm chord and a high shimmer.
    /// </summary>
    public static PcmClip Clear(string name)
    {
        var sfx = new Sfx(19);
        string[] run = ["C5", "E5", "G5", "C6", "E6", "G6"];
        for (int k = 0; k < run.Length; k++)
            sfx.Bell(Pitch.Hz(run[k]), k * 0.09, 1.1 - k * 0.08, 0.35, BellRatios, BellLevels);
        Chord(sfx, Pad with { Gain = 0.22, Env = new Adsr(0.08, 0.5, 0.6, 0.5) }, 0.45, 0.9, "C4", "E4", "G4", "C5");
        sfx.Add(new Tone
        {
            Wave = Wave.Sine, Hz = Pitch.Hz("C7"), Env = new Adsr(0.2, 0.6, 0.5, 0.5), Gain = 0.08,
            VibratoHz = 6, VibratoCents = 25,
        }, 0.5, 0.9);
        return sfx.Finish(name, 0.8f, fadeOut: 0.05);
    }
}
