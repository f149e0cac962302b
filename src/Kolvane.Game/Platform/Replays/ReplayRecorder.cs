using System.Text.Json.Nodes;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// Records the session from its first frame: every input the game applied, every script step
/// that acted on it directly, focus losses and unusual frame lengths, and what the outside
/// partners (rooms, services, downloads) were asked and answered. Each time a game scene is
/// left (or the game closes inside one) it writes that game's replay: the session's start and
/// everything up to the game's last frame, so playing it back reaches exactly the same state.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>The scenes whose visits are games.</summary>
    public static readonly IReadOnlySet<string> GameScenes = new HashSet<string>(StringComparer.Ordinal) { "CLASSIC", "LEVEL", "ARCADE", "MULTI" };

    private readonly App app;
    private readonly ReplayLibrary library;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, object> startPrefs;
    private readonly int seed;
    private readonly List<ReplayEvent> events = new();
    private string? game;
    private long gameStart;

    private ReplayRecorder(App app, ReplayLibrary library, TimeProvider clock)
    {
        this.app = app;
        this.library = library;
        this.clock = clock;
        startPrefs = new Dictionary<string, object>(app.Prefs.Snapshot(), StringComparer.Ordinal);
        seed = app.Random.Seed;
    }

    /// <summary>Starts recording a game that has run no frame yet.</summary>
    public static ReplayRecorder Attach(App app, ReplayLibrary library, TimeProvider? clock = null)
    {
        if (app.Frame != 0) throw new InvalidOperationException("a replay must start with the session");
        var r = new ReplayRecorder(app, library, clock ?? TimeProvider.System);
        app.Recorder = r;
        app.Http = new RecordedHttp(app.Http, r);
        app.SceneUnloading += r.OnSceneUnloading;
        app.SceneLoaded += r.OnSceneLoaded;
        return r;
    }

    /// <summary>Inputs recorded so far (tests).</summary>
    public int EventCount => events.Count;

    private readonly List<Action> frameWatches = new();

    internal void OnFrame(long frame, float dt)
    {
        // What changed since the last frame's end is written down as of that frame.
        foreach (var watch in frameWatches) watch();
        if (dt != HeadlessHost.FrameSeconds) events.Add(new ReplayEvent(frame, "dt", X: dt));
    }

    /// <summary>
    /// What an outside partner did, as of the frame now running (or just run): <paramref name="kind"/>
    /// is the partner, <paramref name="what"/> "start", "call", "answer" or "state".
    /// </summary>
    internal void OnPartner(string kind, string what, JsonObject data) =>
        events.Add(new ReplayEvent(app.Frame, kind, what, Data: data));

    /// <summary>
    /// Runs <paramref name="watch"/> at the start of every frame, before anything of it is recorded,
    /// so a "state" it records belongs to the frame before.
    /// </summary>
    internal void WatchFrames(Action watch) => frameWatches.Add(watch);

    /// <summary>The frame a watch records for: the one that ended just before this one started.</summary>
    internal long FrameBefore => app.Frame - 1;

    internal void OnPartnerState(string kind, long frame, JsonObject data) =>
        events.Add(new ReplayEvent(frame, kind, "state", Data: data));

    internal void OnInput(long frame, InputEvent e)
    {
        events.Add(e switch
        {
            KeyEvent k => new ReplayEvent(frame, "key", Code: (int)k.Key, Down: k.Down),
            PointerEvent p => new ReplayEvent(frame, "pointer", X: p.Position.X, Y: p.Position.Y, Code: (int)p.Action),
            WheelEvent w => new ReplayEvent(frame, "wheel", X: w.Delta),
            TextEvent t => new ReplayEvent(frame, "text", t.Text),
            RawPressEvent r => new ReplayEvent(frame, "raw", r.Name, Down: r.Pad),
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.GetType().Name),
        });
    }

    /// <summary>A script line that acted on the game directly (not through input), just after it ran.</summary>
    internal void OnScriptStep(string line) => events.Add(new ReplayEvent(app.Frame, "step", line));

    internal void OnFocusLost() => events.Add(new ReplayEvent(app.Frame, "focus"));

    private void OnSceneLoaded(Scene scene)
    {
        if (!GameScenes.Contains(scene.Name)) return;
        game = scene.Name;
        gameStart = app.Frame;
    }

    private void OnSceneUnloading(Scene scene)
    {
        if (game != null) Finish();
    }

    /// <summary>Writes the replay of the game in progress, if any (the session is ending).</summary>
    public void Close()
    {
        if (game != null) Finish();
        app.SceneUnloading -= OnSceneUnloading;
        app.SceneLoaded -= OnSceneLoaded;
        if (app.Recorder == this) app.Recorder = null;
    }

    private void Finish()
    {
        var dump = Dumper.Build(app);
        static long Number(JsonNode? n) =>
            n is JsonValue v && long.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var x) ? x : 0;
        var replay = new Replay
        {
            Seed = seed,
            Dev = app.Services.Options.Dev,
            AdsOff = app.Services.Options.AdsOff,
            Country = app.Services.Options.Extra.GetValueOrDefault("country"),
            LevelUrl = app.Services.Options.LevelUrl,
            Recorded = clock.GetUtcNow(),
            Prefs = new Dictionary<string, object>(startPrefs, StringComparer.Ordinal),
            Mode = game!,
            Level = (int)Number(dump["level"] ?? dump["roundNum"]),
            Score = Number(dump["score"]),
            StartFrame = gameStart,
            EndFrame = app.Frame,
            Events = events.ToList(),
        };
        game = null;
        library.Save(replay);
    }
}
