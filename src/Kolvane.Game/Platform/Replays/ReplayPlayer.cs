using System.Numerics;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// Plays a replay into a game started from the replay's own state (see <see cref="CreateServices"/>):
/// before each frame it runs what happened between frames (script steps, focus losses) and posts
/// the inputs of the coming frame, then steps the frame with its recorded length.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly App app;
    private readonly Replay replay;
    private int next;

    public ReplayPlayer(App app, Replay replay)
    {
        if (app.Frame != 0) throw new InvalidOperationException("a replay plays from the session's first frame");
        this.app = app;
        this.replay = replay;
    }

    /// <summary>The services a replay's game starts from: its seed, its settings in memory, its options.</summary>
    public static AppServices CreateServices(Replay replay, AppServices host)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var (k, v) in replay.Prefs)
        {
            if (v is int i) prefs.SetInt(k, i);
            else prefs.SetString(k, (string)v);
        }
        return new AppServices
        {
            Prefs = prefs,
            Screen = host.Screen,
            Audio = host.Audio,
            Capture = host.Capture,
            Http = host.Http,
            Urls = new RecordingUrlOpener(),
            Seed = replay.Seed,
            Locale = host.Locale,
            DataDir = null,
            Options = host.Options,
        };
    }

    public Replay Replay => replay;

    public bool Done => app.Frame >= replay.EndFrame;

    /// <summary>Where the game's own scene begins (a window player skips to it).</summary>
    public long StartFrame => replay.StartFrame;

    /// <summary>Runs one recorded frame.</summary>
    public void StepFrame()
    {
        BetweenFrames();
        var frame = app.Frame + 1;
        var dt = HeadlessHost.FrameSeconds;
        while (next < replay.Events.Count && replay.Events[next].Frame == frame && replay.Events[next].Kind is not ("step" or "focus"))
        {
            var e = replay.Events[next++];
            switch (e.Kind)
            {
                case "dt": dt = e.X; break;
                case "key": app.Input.Post(new KeyEvent((Key)e.Code, e.Down)); break;
                case "pointer": app.Input.Post(new PointerEvent(new Vector2(e.X, e.Y), (PointerAction)e.Code)); break;
                case "wheel": app.Input.Post(new WheelEvent(e.X)); break;
                case "text": app.Input.Post(new TextEvent(e.Text ?? "")); break;
                case "raw": app.Input.Post(new RawPressEvent(e.Text ?? "", e.Down)); break;
                default: throw new ReplayException($"this replay has an event this game does not know (\"{e.Kind}\")");
            }
        }
        app.Step(dt);
    }

    /// <summary>Plays every frame to the end of the game.</summary>
    public void RunToEnd(Action? beforeFrame = null)
    {
        while (!Done)
        {
            beforeFrame?.Invoke();
            StepFrame();
        }
    }

    private void BetweenFrames()
    {
        while (next < replay.Events.Count && replay.Events[next].Frame == app.Frame && replay.Events[next].Kind is "step" or "focus")
        {
            var e = replay.Events[next++];
            if (e.Kind == "focus")
            {
                app.NotifyFocusLost();
                continue;
            }
            var step = Script.Parse(e.Text ?? "", "replay");
            var runner = new ScriptRunner(app, step, TextWriter.Null);
            runner.NextFrame();
            if (runner.Failure != null) throw new ReplayException($"a recorded step no longer applies: {runner.Failure.Message}");
        }
    }
}
