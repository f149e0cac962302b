/*
 * Runs the two export commands with no display and checks what they write. Each exported sound is
 * decoded again and measured for loudness, peak and length, and the arcade music also for a smooth
 * loop. The contact sheet is judged by its size, by how much of it is filled, and by the picture
 * count the command prints.
 */
using Kolvane.Desktop.Tests.Support;
using Kolvane.Game.Frontend.Audio.Synth;


namespace Kolvane.Desktop.Tests;

/// <summary>The two offline commands: they need neither a display nor a sound card.</summary>
public sealed class ExportTests
{
    [Fact]
    public void ExportedSoundsAreAudibleOfFittingLengthAndTheMusicLoopsSeamlessly()
    {
        using var dir = new TempDir();
        var result = DesktopProcess.Run(["--export-sounds", dir.File("wav")], withDisplay: false);
        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var name in SoundBank.ClipNames)
        {
            // A clip that was not exported fails here, since reading a missing file throws.
            var clip = Wav.Decode(File.ReadAllBytes(Path.Combine(dir.File("wav"), name + ".wav")));
            Assert.Equal(name, clip.Name);
            var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / short.MaxValue;
            // The cast to int matters: Math.Abs on the short -32768 throws, as its positive value
            // does not fit. A sample at either end of the range gives a peak of at least 1.0 and
            // fails the clipping check below.
            var peak = clip.Samples.Max(s => Math.Abs((int)s)) / (double)short.MaxValue;
            Assert.True(rms > 0.01 && peak > 0.05, $"{name} is (nearly) silent: rms {rms:F4}, peak {peak:F3}");
            Assert.True(peak < 1.0, $"{name} clips at full scale");
            if (name == "snd_bgm_arcade")
            {
                Assert.True(clip.Loop, "the music is not marked as a loop");
                Assert.InRange(clip.Seconds, 40, 180);
                AssertSeamless(clip);
            }
            else
            {
                Assert.False(clip.Loop, $"{name} should not loop");
                Assert.InRange(clip.Seconds, 0.03, 6);
            }
        }
    }

    /// <summary>The jump from the last frame back to the first is no bigger than the music's own steps.</summary>
    private static void AssertSeamless(PcmClip clip)
    {
        for (var ch = 0; ch < clip.Channels; ch++)
        {
            // Samples are interleaved, so neighbours in one channel are clip.Channels apart, and
            // each channel is measured by itself.
            var deltas = new List<int>(clip.Frames);
            for (var f = 1; f < clip.Frames; f++)
                deltas.Add(Math.Abs(clip.Samples[f * clip.Channels + ch] - clip.Samples[(f - 1) * clip.Channels + ch]));
            deltas.Sort();
            // With 100,000 steps this picks index 99,900 of the sorted list, leaving the 99
            // largest out, so a few sharp clicks in the music cannot excuse a rough seam.
            var typical = deltas[(int)(deltas.Count * 0.999)];
            var seam = Math.Abs(clip.Samples[ch] - clip.Samples[(clip.Frames - 1) * clip.Channels + ch]);
            Assert.True(seam <= typical, $"channel {ch}: the loop seam jumps {seam}, the music itself at most {typical} (99.9th percentile)");
        }
    }

    [Fact]
    public void ContactSheetIsWrittenWithoutAWindow()
    {
        using var dir = new TempDir();
        var result = DesktopProcess.Run(["--contact-sheet", dir.File("sheet.png")], withDisplay: false);
        Assert.True(result.ExitCode == 0, result.ToString());
        var sheet = Picture.Load(dir.File("sheet.png"));
        Assert.True(sheet.Width >= 1000 && sheet.Height >= 1000, $"sheet is {sheet.Width}x{sheet.Height}");
        Assert.True(sheet.ShareUnlikeCommonest() > 0.2, "the contact sheet is mostly empty");
        // The count comes from the catalogue itself, so adding a picture needs no change here.
        Assert.Contains(Kolvane.Game.Art.ArtCatalog.Entries.Count + " pictures", result.Stdout);
    }
}
