using Kolvane.Game.Frontend.Audio.Synth;

namespace Kolvane.Tests.Audio;

/// <summary>Renders the whole bank once for all tests of this class.</summary>
public sealed class RenderedBank
{
    public IReadOnlyDictionary<string, PcmClip> Clips { get; } = SoundBank.RenderAll();
}

public class SoundBankTests(RenderedBank bank) : IClassFixture<RenderedBank>
{
    private const int FullScale = 32767;

    // Expected length of each clip in seconds, fitted to where the game plays it: a click heard on
    // every step must be over almost at once, an attack fired every 0.3 s must end within that, the
    // clear chime plays during a 2.05 s pause, the music must run at least 40 s before it repeats.
    public static TheoryData<string, double, double> Lengths => new()
    {
        { "snd_title", 1.0, 4.0 },
        { "snd_bgm_arcade", 40.0, 90.0 },
        { "snd_btn", 0.02, 0.08 },
        { "snd_rot", 0.08, 0.3 },
        { "snd_move", 0.02, 0.08 },
        { "snd_park", 0.1, 0.35 },
        { "snd_break", 0.2, 0.8 },
        { "snd_lineUp", 0.25, 0.9 },
        { "snd_makeBlock", 0.08, 0.3 },
        { "snd_gameover", 1.5, 3.5 },
        { "snd_levelup", 0.4, 1.5 },
        { "snd_battleWin", 1.0, 3.0 },
        { "snd_effect", 0.12, 0.3 },
        { "snd_effect_boom", 0.4, 1.5 },
        { "snd_continue", 0.25, 1.0 },
        { "snd_clear", 1.0, 2.05 },
        { "snd_chain", 0.15, 0.6 },
        { "snd_stars", 0.3, 0.8 },
    };

    [Fact]
    public void Names_follow_the_sound_table_in_order()
    {
        string[] table =
        [
            "snd_title", "snd_bgm_arcade", "snd_btn", "snd_rot", "snd_move", "snd_park", "snd_break",
            "snd_lineUp", "snd_makeBlock", "snd_gameover", "snd_levelup", "snd_battleWin", "snd_effect",
            "snd_effect_boom", "snd_continue", "snd_clear", "snd_chain", "snd_stars",
        ];
        Assert.Equal(table, SoundBank.ClipNames);
        Assert.Equal(table, bank.Clips.Keys);
        Assert.All(Lengths, row => Assert.Contains((string)row[0], table));
        Assert.Equal(table.Length, Lengths.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("snd_BTN")]
    [InlineData("snd_lineup")]
    [InlineData("snd_bgm")]
    public void Unknown_names_are_rejected(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundBank.Render(name));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_audible_unclipped_and_of_a_fitting_length(string name, double minSeconds, double maxSeconds)
    {
        var clip = bank.Clips[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(name == "snd_bgm_arcade" ? 2 : 1, clip.Channels);
        Assert.Equal(name == "snd_bgm_arcade", clip.Loop);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);

        // Loud enough to hear at the game's quieter volumes (-36 dBFS RMS or more) …
        Assert.True(Rms(clip.Samples) > 0.016 * FullScale, $"{name} RMS {Rms(clip.Samples):F0}");
        // … and never at or near full scale, where a clipped waveform would crackle.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.True(peak < 0.95 * FullScale, $"{name} peaks at {peak}");
    }

    public static TheoryData<string> Effects => new(SoundBank.ClipNames.Where(n => n != "snd_bgm_arcade"));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_at_silence(string name)
    {
        short[] s = bank.Clips[name].Samples;
        // A clip that starts or stops away from zero clicks as it starts or when its object is
        // destroyed at the end of its length.
        Assert.InRange(Math.Abs((int)s[0]), 0, 0.01 * FullScale);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 0.01 * FullScale);
    }

    [Fact]
    public void Music_loops_without_a_jump_at_the_seam()
    {
        var clip = bank.Clips["snd_bgm_arcade"];
        Assert.True(clip.Loop);
        Assert.True(clip.Seconds >= 40, $"only {clip.Seconds:F1} s");
        for (int c = 0; c < 2; c++)
        {
            short[] ch = Channel(clip, c);
            var steps = new int[ch.Length - 1];
            for (int i = 1; i < ch.Length; i++) steps[i - 1] = Math.Abs(ch[i] - ch[i - 1]);
            Array.Sort(steps);
            int typical = steps[steps.Length / 2];
            // Going from the last sample back to the first is a step like any other: a cut-off
            // tail or an echo missing across the seam shows up as a jump of many typical steps.
            int seam = Math.Abs(ch[0] - ch[^1]);
            Assert.True(seam <= 3 * typical, $"channel {c}: seam step {seam}, median step {typical}");
        }
    }

    [Fact]
    public void Rendering_one_clip_gives_the_same_samples_as_rendering_all()
    {
        // The music renders split over the cores inside RenderAll and on one core alone.
        foreach (string name in new[] { "snd_bgm_arcade", "snd_break", "snd_clear", "snd_chain" })
            Assert.Equal(bank.Clips[name].Samples, SoundBank.Render(name).Samples);
    }

    [Fact]
    public void Effects_are_distinct_from_each_other()
    {
        // Every use gets its own sound: no two effects share a waveform, even allowing for level.
        var effects = bank.Clips.Values.Where(c => !c.Loop).ToList();
        for (int a = 0; a < effects.Count; a++)
            for (int b = a + 1; b < effects.Count; b++)
                Assert.True(Correlation(effects[a].Samples, effects[b].Samples) < 0.9,
                    $"{effects[a].Name} and {effects[b].Name} are nearly the same sound");
    }

    private static double Rms(short[] s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    private static short[] Channel(PcmClip clip, int c)
    {
        var ch = new short[clip.Frames];
        for (int i = 0; i < ch.Length; i++) ch[i] = clip.Samples[i * clip.Channels + c];
        return ch;
    }

    // Normalised correlation over the shorter clip's length.
    private static double Correlation(short[] x, short[] y)
    {
        int n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i < n; i++)
        {
            xy += (double)x[i] * y[i];
            xx += (double)x[i] * x[i];
            yy += (double)y[i] * y[i];
        }
        return xx > 0 && yy > 0 ? Math.Abs(xy) / Math.Sqrt(xx * yy) : 0;
    }
}
