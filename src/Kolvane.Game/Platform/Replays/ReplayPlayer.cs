using System.Numerics;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// Plays a replay into a game started from the replay's own state (see <see cref="CreateServices"/>):
/// before each frame it runs what happened between frames (script steps, focus losses, a room's
/// change of state), posts the recorded answers of the outside partners and the inputs of the
/// coming frame, then steps the frame with its recorded length.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly App app;
    private readonly Replay replay;
    private readonly ReplayFeed feed;
    private int next;

    public ReplayPlayer(App app, Replay replay)
    {
        if (app.Frame != 0) throw new InvalidOperationException("a replay plays from the session's first frame");
        if (app.Services.Replaying?.Replay != replay) throw new InvalidOperationException("the game was not started from this replay (ReplayPlayer.CreateServices)");
        this.app = app;
        this.replay = replay;
        feed = app.Services.Replaying;
    }

    /// <summary>
    /// The services a replay's game starts from: its seed, its settings in memory, its options, and
    /// the recording in place of the rooms, the game services and the network.
    /// </summary>
    public static AppServices CreateServices(Replay replay, AppServices host)
    {
        var feed = new ReplayFeed(replay);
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
            Http = new ReplayedHttp(feed),
            Urls = new RecordingUrlOpener(),
            Seed = replay.Seed,
            Locale = host.Locale,
            DataDir = null,
            Options = host.Options,
            Replaying = feed,
            KeepSoundRequests = host.KeepSoundRequests,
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
        while (next < replay.Events.Count && replay.Events[next].Frame == frame && !IsBetweenFrames(replay.Events[next]))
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
                // Answers run in the frame's first stage, in the order they ran; calls are checked when the game makes them.
                case var _ when e.IsPartner:
                    if (e.Text == "answer") feed.Answer(app, e);
                    break;
                default: throw new ReplayException($"this replay has an event this game does not know (\"{e.Kind}\")");
            }
        }
        app.Step(dt);
        if (Done) feed.Over = true;
    }

    /// <summary>The playback is over (at its end or stopped early): what the game does from now on, shutting down, is not checked.</summary>
    public void Stop() => feed.Over = true;

    /// <summary>Plays every frame to the end of the game.</summary>
    public void RunToEnd(Action? beforeFrame = null)
    {
        while (!Done)
        {
            beforeFrame?.Invoke();
            StepFrame();
        }
    }

    private static bool IsBetweenFrames(ReplayEvent e) => e.Kind is "step" or "focus" || (e.IsPartner && e.Text == "state");

    /// <summary>What happened after the last frame: script steps, focus losses, a room's own changes; calls made then are checked as they come.</summary>
    private void BetweenFrames()
    {
        while (next < replay.Events.Count && replay.Events[next].Frame <= app.Frame)
        {
            var e = replay.Events[next++];
            if (e.Kind == "focus")
            {
                app.NotifyFocusLost();
                continue;
            }
            if (e.IsPartner)
            {
                if (e.Text == "state") feed.State(e);
                continue;
            }
            if (e.Kind != "step") continue;
            var step = Script.Parse(e.Text ?? "", "replay");
            var runner = new ScriptRunner(app, step, TextWriter.Null);
            runner.NextFrame();
            if (runner.Failure != null) throw new ReplayException($"a recorded step no longer applies ({runner.Failure.Message}): the replay went another way");
        }
    }
}
