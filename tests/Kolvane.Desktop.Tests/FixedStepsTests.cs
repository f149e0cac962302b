using Kolvane.Desktop.Window;

namespace Kolvane.Desktop.Tests;

/// <summary>The window's game clock: whole 1/120 s frames out of the time between pictures.</summary>
public sealed class FixedStepsTests
{
    [Theory]
    // picture intervals (s) -> frames run after each
    [InlineData(new[] { 1 / 120.0, 1 / 120.0, 1 / 120.0 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0 }, new[] { 2, 2 })]
    // 144 Hz: the leftover waits, so some pictures run no frame and a second has 120 frames.
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0 }, new[] { 0, 1, 1, 1, 1, 1 })]
    // A stall is clipped to a tenth of a second, and nothing of it is owed afterwards.
    [InlineData(new[] { 2.0, 1 / 120.0 }, new[] { 12, 1 })]
    [InlineData(new[] { -1.0, 1 / 120.0 }, new[] { 0, 1 })]
    public void PicturesTurnIntoWholeFrames(double[] intervals, int[] frames)
    {
        var clock = new FixedSteps();
        Assert.Equal(frames, intervals.Select(clock.Take).ToArray());
    }

    [Fact]
    public void OneSecondAtAnyRefreshRateIsOneHundredTwentyFrames()
    {
        foreach (var hz in new[] { 30, 60, 75, 120, 144, 165, 240 })
        {
            var clock = new FixedSteps();
            var frames = Enumerable.Range(0, hz).Sum(_ => clock.Take(1.0 / hz));
            Assert.True(frames is 119 or 120, $"{hz} Hz gave {frames} frames in a second");
        }
    }
}
