using Kolvane.Game.Platform.Automation;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Turns the time between pictures into whole game frames of 1/120 s. What is left over waits
/// for the next picture; a long stall (a dragged window, a busy machine) is clipped to a tenth of
/// a second instead of being raced through.
/// </summary>
internal sealed class FixedSteps
{
    public const int MaxSteps = 12;
    private const double Frame = HeadlessHost.FrameSeconds;
    private double owed;

    /// <summary>How many game frames are due after <paramref name="seconds"/> more of real time.</summary>
    public int Take(double seconds)
    {
        owed += Math.Max(0, seconds);
        // A hair of tolerance, so that 1/60 s really is two frames of 1/120 s.
        var steps = (int)Math.Floor((owed + 1e-7) / Frame);
        if (steps > MaxSteps)
        {
            owed = 0;
            return MaxSteps;
        }
        owed = Math.Max(0, owed - steps * Frame);
        return steps;
    }
}
