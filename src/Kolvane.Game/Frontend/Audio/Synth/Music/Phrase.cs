namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>One note of a phrase: start and length in sixteenth steps, MIDI pitch.</summary>
internal sealed record Note(int Step, int Length, int Midi);

/// <summary>
/// Melodies are written as text, one token per note: a note name and its length in sixteenths
/// ("e5:2"), or a rest ("r:4"). A bar of 4/4 is sixteen steps.
/// </summary>
internal static class Phrase
{
    public static List<Note> Parse(string text, int startStep = 0)
    {
        var notes = new List<Note>();
        int step = startStep;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 1 || !int.TryParse(token.AsSpan(colon + 1), out int length) || length <= 0)
                throw new FormatException($"bad token '{token}'");
            string pitch = token[..colon];
            if (pitch != "r") notes.Add(new Note(step, length, Pitch.Midi(pitch)));
            step += length;
        }
        return notes;
    }

    /// <summary>Length of a phrase in steps, rests included.</summary>
    public static int Steps(string text)
    {
        int steps = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            steps += int.Parse(token.AsSpan(token.IndexOf(':') + 1));
        return steps;
    }
}
