using System.Diagnostics;

namespace Kolvane.Game.Platform.Automation;

/// <summary>
/// Runs the game with no window and no audio device: fixed 1/120 s frames, driven by a script.
/// The very same scenes and rules as the window.
///
/// By default frames run as fast as the CPU allows, and before each frame the host waits until
/// no request the game sent off the frame thread is still open (<see cref="App.Requests"/>): an
/// answer lands on the frame after the one that asked, answers of one frame in the order they were
/// asked, on any machine, so a script sees the same frames everywhere. With <c>--realtime</c> frames are paced to the wall clock at 120 a second
/// instead and answers land when they arrive, as in the window (for runs that talk to other live
/// processes).
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 120f;

    /// <summary>Plays a script to its end; returns the exit code (0 success, 1 a failed step).</summary>
    public static int Run(App app, Script script, TextWriter dumps)
    {
        var runner = new ScriptRunner(app, script, dumps);
        var gate = FrameGate(app);
        while (runner.NextFrame())
        {
            gate();
            runner.StepFrame(FrameSeconds);
        }
        if (runner.Failure != null) Log.Error(runner.Failure.Message);
        return runner.ExitCode;
    }

    /// <summary>Runs frames with no script (benchmarks, idle runs).</summary>
    public static void RunFrames(App app, long frames)
    {
        var gate = FrameGate(app);
        for (long i = 0; i < frames; i++)
        {
            gate();
            app.Step(FrameSeconds);
        }
    }

    /// <summary>What the host does before each frame: wait for open requests, or for the wall clock with --realtime.</summary>
    public static Action FrameGate(App app)
    {
        if (!app.Services.Options.Realtime)
        {
            app.Requests.HoldAnswers = true;
            return () => app.Requests.WaitUntilIdle();
        }
        var pacer = new FramePacer(FrameSeconds);
        return pacer.WaitForNextFrame;
    }
}

/// <summary>
/// Paces frames to the wall clock: frame k starts k frame lengths after the first. A run that fell
/// more than a quarter second behind (a stalled machine) starts counting again from now rather
/// than racing through the backlog.
/// </summary>
public sealed class FramePacer
{
    public static readonly TimeSpan MaxLag = TimeSpan.FromSeconds(0.25);
    private readonly TimeSpan frame;
    private readonly Func<TimeSpan> now;
    private readonly Action<TimeSpan> sleep;
    private TimeSpan due;
    private bool started;

    /// <param name="now">the clock (the wall clock by default)</param>
    /// <param name="sleep">waits about that long (a sleep by default)</param>
    public FramePacer(float frameSeconds, Func<TimeSpan>? now = null, Action<TimeSpan>? sleep = null)
    {
        frame = TimeSpan.FromSeconds(frameSeconds);
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed;
        }
        this.now = now;
        this.sleep = sleep ?? SleepAbout;
    }

    /// <summary>Frames started so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Returns when the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        var t = now();
        if (!started)
        {
            started = true;
            due = t;
        }
        if (t - due > MaxLag) due = t;
        while (t < due)
        {
            sleep(due - t);
            t = now();
        }
        due += frame;
        Frames++;
    }

    // Sleeps overshoot by up to a millisecond or so: sleep most of the wait, spin the rest.
    private static void SleepAbout(TimeSpan span)
    {
        if (span > TimeSpan.FromMilliseconds(2)) Thread.Sleep(span - TimeSpan.FromMilliseconds(1));
        else Thread.SpinWait(64);
    }
}
