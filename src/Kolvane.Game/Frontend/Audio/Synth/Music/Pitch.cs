/*
 * Reads a note name as a letter, an optional accidental and an octave; the frequency goes through
 * the same parse, so both reject the same names with a FormatException.
 */
using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>Note names ("C4", "g#5", "Bb3") to MIDI numbers and frequencies; C4 is MIDI 60.</summary>
internal static class Pitch
{
    public static int Midi(string name)
    {
        if (name.Length < 2) throw new FormatException($"bad note '{name}'");
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{name}'"),
        };
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"bad note '{name}'");
        // "Bb3" gives (3 + 1) * 12 + 10 = 58; "Cb4" has pc -1 and lands on 59, one below C4.
        return (octave + 1) * 12 + pc;
    }

    public static double Hz(string name) => SynthMath.MidiToHz(Midi(name));
}
