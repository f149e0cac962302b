/*
 * Checks the parts the synthesiser is built from: note names, phrases, oscillators, envelopes and
 * the limiter. The sound tests render a Tone into a plain float buffer with Voice.Add and measure
 * the samples, using stretches where the envelope's state is known.
 */
using Kolvane.Game.Frontend.Audio.Synth.Dsp;
using Kolvane.Game.Frontend.Audio.Synth.Music;

namespace Kolvane.Tests.Audio;

public class SynthToolkitTests
{
    private const int Second = 44100;

    /// <summary>
    /// A4 is 440 Hz and each semitone is a factor of 2^(1/12), so C4, nine semitones lower, is
    /// 261.626 Hz. Lower-case letters, sharps and flats are accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("g#5", 830.609)]
    [InlineData("Bb3", 233.082)]
    [InlineData("E2", 82.407)]
    public void Note_names_give_equal_tempered_pitches(string name, double hz)
    {
        Assert.Equal(hz, Pitch.Hz(name), 2);
    }

    /// <summary>
    /// In turn: a letter that is no note, a missing octave, and an octave that is not a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_rejected(string name)
    {
        Assert.Throws<FormatException>(() => Pitch.Hz(name));
    }

    [Fact]
    public void Phrases_place_notes_and_rests_on_the_sixteenth_grid()
    {
        // From step 16, a4 takes 2 steps and the rest 1, so c5 starts at 19 and e5 at 22. The rest
        // makes no note but counts in the total: 2 + 1 + 3 + 10 = 16.
        var notes = Phrase.Parse("a4:2 r:1 c5:3 e5:10", startStep: 16);
        Assert.Equal([new Note(16, 2, 69), new Note(19, 3, 72), new Note(22, 10, 76)], notes);
        Assert.Equal(16, Phrase.Steps("a4:2 r:1 c5:3 e5:10"));
        Assert.Throws<FormatException>(() => Phrase.Parse("a4"));
        Assert.Throws<FormatException>(() => Phrase.Parse("a4:0"));
    }

    // 441 Hz has a period of exactly 100 frames: one second holds 441 cycles, 882 zero crossings.
    [Theory]
    [InlineData("Sine", 0.5)]
    [InlineData("Square", 0.5)]
    [InlineData("Square", 0.125)]
    [InlineData("Triangle", 0.5)]
    [InlineData("Saw", 0.5)]
    public void Oscillators_hold_their_pitch_and_carry_no_dc(string waveName, double duty)
    {
        var wave = Enum.Parse<Wave>(waveName);
        var x = new float[Second + 1000];
        Voice.Add(x, new Tone { Wave = wave, Duty = duty, Hz = 441, Env = new Adsr(0.001, 0.001, 1, 0.001) }, 0, 1.02);
        // Attack and decay are over after about 88 frames and the note is held for 44982, so the
        // window from 500 to 44600 lies wholly in the sustain.
        var second = x.AsSpan(500, Second);

        int crossings = 0;
        for (int i = 1; i < second.Length; i++)
            if ((second[i - 1] < 0) != (second[i] < 0)) crossings++;
        // Two either way, because the window's ends may fall on a crossing.
        Assert.InRange(crossings, 880, 884);

        double mean = 0;
        foreach (float v in second) mean += v;
        mean /= second.Length;
        Assert.InRange(mean, -0.01, 0.01);
        // Full swing, -1 to 1 (a narrow pulse sits off centre once its DC is taken out).
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (float v in second) { top = Math.Max(top, v); bottom = Math.Min(bottom, v); }
        Assert.InRange(top - bottom, 1.9f, 2.3f);
    }

    [Fact]
    public void Envelopes_reach_their_sustain_and_end_exactly_at_zero()
    {
        var x = new float[Second];
        int frames = Voice.Add(x, new Tone { Wave = Wave.Sine, Hz = 441, Env = new Adsr(0.01, 0.05, 0.5, 0.1) }, 0, 0.3);
        // The release follows the gate: 0.3 s + 0.1 s is 17640 frames.
        Assert.Equal((int)(0.4 * Second), frames);

        // Well into the sustain the sine's peak is the sustain level.
        Assert.Equal(0.5f, Signal.Peak(x.AsSpan((int)(0.2 * Second), 1000)), 2);
        // The release has ended on zero and nothing follows it.
        Assert.Equal(0f, Signal.Peak(x.AsSpan(frames - 1)), 4);
        // Sound shortly before the end shows that the release fades over its full length instead
        // of stopping early.
        Assert.True(Signal.Peak(x.AsSpan(frames - 200, 150)) > 0);
    }

    [Fact]
    public void The_soft_limiter_bends_peaks_below_full_scale_and_keeps_quiet_samples()
    {
        Assert.Equal(0.5f, Signal.Limit(0.5f, 0.8f));
        Assert.Equal(-0.8f, Signal.Limit(-0.8f, 0.8f));
        // Carries the last output along, so each louder input must give at least as much as the
        // one before, yet never more than 1.
        float previous = 0.8f;
        foreach (float v in new[] { 0.85f, 1f, 1.5f, 3f, 100f })
        {
            float y = Signal.Limit(v, 0.8f);
            Assert.InRange(y, previous, 1f);
            Assert.Equal(-y, Signal.Limit(-v, 0.8f));
            previous = y;
        }
    }
}
