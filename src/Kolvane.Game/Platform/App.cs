using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kolvane.Game.Platform;

/// <summary>The outside partners a host wires into the game.</summary>
public sealed class AppServices
{
    public IPreferenceStore? Prefs { get; init; }
    public IScreen Screen { get; init; } = new HeadlessScreen();
    public IHttpFetcher Http { get; init; } = new TableHttpFetcher();
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    public IScreenCapture? Capture { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public string Locale { get; init; } = "en";
    public int Seed { get; init; } = 1;
    /// <summary>The data directory (preferences, device identity, local server database).</summary>
    public string? DataDir { get; init; }
    /// <summary>The command line the game was started with (server address, --dev, host options).</summary>
    public Automation.CommandLine Options { get; init; } = Automation.CommandLine.Empty;
    /// <summary>The replay this game plays back: its rooms, services and downloads answer from it.</summary>
    public Replays.ReplayFeed? Replaying { get; init; }
    /// <summary>
    /// Whether the effects asked to play are kept for the next dump to list. A host whose run
    /// writes no dumps (the window without a script, the battle bot) turns it off, so a long
    /// session keeps no growing list.
    /// </summary>
    public bool KeepSoundRequests { get; init; } = true;
}

/// <summary>
/// The running game: clock, input, scenes, persistent services and the frame loop.
/// One instance per process (tests make a fresh one each); game code reaches it through
/// <see cref="Current"/>.
///
/// Frame order, fixed for every host:
///   1. drain the main-thread queue (completions posted from other threads)
///   2. input snapshot, then pointer dispatch to touch areas
///   3. Start() of new behaviours, then Update(dt) of live behaviours (persistent objects first,
///      then the scene, each in tree order), then the toasts' timers
///   4. timed sequences and delayed calls that are due
///   5. deferred destroys, then a pending scene load
///   6. render (the desktop host, after Step returns)
/// </summary>
public sealed class App
{
    private static App? current;
    private readonly ConcurrentQueue<Action> mainQueue = new();
    private readonly List<Node> destroyQueue = new();
    private readonly List<Behaviour> unstarted = new();
    private string? pendingScene;

    public App(AppServices services, SceneRegistry? scenes = null)
    {
        Services = services;
        Prefs = services.Prefs ?? new MemoryPreferenceStore();
        Http = services.Http;
        Random = new RandomSource(services.Seed);
        Input = new InputState();
        Input.Bindings.Load(Prefs);
        Scheduler = new Scheduler(this);
        Scenes = scenes ?? new SceneRegistry(SceneRegistry.GameBuilders);
        Persistent = new Node("[persistent]");
        Toasts = new ToastQueue();
        current = this;
    }

    public static App Current => current ?? throw new InvalidOperationException("no game is running");
    public static App? CurrentOrNull => current;

    /// <summary>Ends this instance as the current game (tests and shutdown).</summary>
    public void Shutdown()
    {
        Recorder?.Close();
        ActiveScene?.Root.DestroyNow();
        Persistent.DestroyNow();
        if (current == this) current = null;
    }

    public AppServices Services { get; }
    public IPreferenceStore Prefs { get; }
    public IScreen Screen => Services.Screen;
    /// <summary>The host's fetcher (the recorder wraps it to keep the answers in the replay).</summary>
    public IHttpFetcher Http { get; internal set; }
    public IUrlOpener Urls => Services.Urls;
    public IAudioOutput Audio => Services.Audio;
    public string Locale => Services.Locale;
    public RandomSource Random { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public SceneRegistry Scenes { get; }
    public ToastQueue Toasts { get; }

    /// <summary>Requests sent off the frame thread whose answers are awaited (the headless host waits for them between frames).</summary>
    public InFlightRequests Requests { get; } = new();

    /// <summary>Objects that survive scene loads (services, overlays).</summary>
    public Node Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Game time in seconds at the current frame.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    /// <summary>What is on screen as PNG bytes; null where there is no screen to read (headless).</summary>
    public byte[]? CapturePng() => Services.Capture?.Capture() is { } image ? Png.Encode(image) : null;

    /// <summary>Set by a game controller when focus loss should pause it (desktop host).</summary>
    public event Action? FocusLost;

    public void NotifyFocusLost()
    {
        FocusLost?.Invoke();
        Recorder?.OnFocusLost();
    }

    /// <summary>Records this session for replays, when the host asked for it.</summary>
    public Replays.ReplayRecorder? Recorder { get; internal set; }

    /// <summary>Queues work for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => mainQueue.Enqueue(action);

    // ---- scenes ------------------------------------------------------------------------

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"no scene named \"{name}\"");
        pendingScene = name;
    }

    public void LoadScene(int buildIndex)
    {
        var name = Scenes.NameOf(buildIndex) ?? throw new ArgumentException($"no scene with build index {buildIndex}");
        pendingScene = name;
    }

    public string? PendingScene => pendingScene;

    /// <summary>Loads a scene immediately (start-up and tests, never from inside a frame).</summary>
    public void LoadSceneNow(string name)
    {
        pendingScene = name;
        ApplySceneLoad();
    }

    /// <summary>Moves a node under the persistent root so that it survives scene loads.</summary>
    public void DontDestroyOnLoad(Node node) => node.SetParent(Persistent);

    // ---- lookup and messages -------------------------------------------------------------

    /// <summary>The first active object of that name: persistent objects, then the scene.</summary>
    public Node? Find(string name) =>
        Persistent.Find(name, activeOnly: true) ?? ActiveScene?.Root.Find(name, activeOnly: true);

    /// <summary>As <see cref="Find"/>, inactive objects included.</summary>
    public Node? FindAny(string name) => Persistent.Find(name) ?? ActiveScene?.Root.Find(name);

    public IEnumerable<T> FindAll<T>() where T : class =>
        AllNodes().SelectMany(n => n.Behaviours).OfType<T>();

    public T? FindBehaviour<T>() where T : class => FindAll<T>().FirstOrDefault();

    public IEnumerable<Node> AllNodes()
    {
        yield return Persistent;
        foreach (var n in Persistent.Descendants()) yield return n;
        if (ActiveScene == null) yield break;
        yield return ActiveScene.Root;
        foreach (var n in ActiveScene.Root.Descendants()) yield return n;
    }

    /// <summary>Delivers a named message to the object of that name; false (skipped) when absent.</summary>
    public bool SendMessage(string objectName, string handler, object? arg = null)
    {
        var target = Find(objectName);
        return target != null && Messaging.Deliver(target, handler, arg);
    }

    // ---- pointer ------------------------------------------------------------------------

    /// <summary>The topmost live touch area under a canvas point (overlays above the scene).</summary>
    public TouchArea? HitTest(Vector2 point)
    {
        var order = DrawOrder.Shared(this);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is TouchArea { IsLive: true } t && t.Contains(point)) return t;
        }
        return null;
    }

    /// <summary>
    /// The control a press at a canvas point would work: the topmost live touch area there when it
    /// answers a press or a click. An area that only stops presses (a card, a dimmed cover) hides
    /// what lies under it and is no control itself, nor is a cover of the whole canvas that closes
    /// a dialog when pressed beside it.
    /// </summary>
    public TouchArea? PressableAt(Vector2 point)
    {
        var t = HitTest(point);
        return t != null && IsControl(t) ? t : null;
    }

    /// <summary>True for an area that answers a press or a click and is smaller than the canvas.</summary>
    internal static bool IsControl(TouchArea t)
    {
        if (t.OnClick == null && t.OnPress == null && t is not TextField) return false;
        var s = t.WorldScale;
        return t.Width * MathF.Abs(s.X) < 720 || t.Height * MathF.Abs(s.Y) < 1280;
    }

    /// <summary>The first live touch area of that name (overlays first), for scripts and tests.</summary>
    public TouchArea? FindTouchArea(string name)
    {
        var order = DrawOrder.Shared(this);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is TouchArea { IsLive: true } t && t.Name == name) return t;
        }
        return null;
    }

    // ---- frame loop ---------------------------------------------------------------------

    internal void OnBehaviourAdded(Behaviour b)
    {
        unstarted.Add(b);
        startVersion = -1;
    }

    internal void QueueDestroy(Node n) => destroyQueue.Add(n);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Frame++;
        DeltaTime = dt;
        Time += dt;
        Recorder?.OnFrame(Frame, dt);

        // 1. completions from other threads
        var budget = mainQueue.Count;
        while (budget-- > 0 && mainQueue.TryDequeue(out var work)) work();

        // 2. input
        Input.Snapshot(this);

        // 3. start and update
        StartPending();
        var behaviours = LiveBehaviours();
        for (var i = 0; i < behaviours.Count; i++)
        {
            // While the tree is as it was when the list was built, everything on it is live;
            // after a change (an update destroyed, hid or disabled something) each is asked.
            var b = behaviours[i];
            if (b.Started && (Node.TreeVersion == liveVersion || b.IsLive)) b.Update(dt);
        }
        Toasts.Tick(this, dt);

        // 4. sequences and delayed calls
        Scheduler.Tick();

        // 5. destroys and scene load
        FlushDestroys();
        ApplySceneLoad();
    }

    private void StartPending()
    {
        // A behaviour waiting on an inactive object becomes live only through a change of the
        // tree, so while the tree is as the last settled pass left it there is nothing to start.
        if (Node.TreeVersion == startVersion) return;
        // Behaviours added while starting others start in the same pass.
        var batch = startBatch;
        var settled = unstarted.Count == 0;
        for (var guard = 0; guard < 8 && unstarted.Count > 0; guard++)
        {
            batch.Clear();
            foreach (var b in unstarted)
                if (b.IsLive) batch.Add(b);
            if (batch.Count == 0)
            {
                settled = true;
                break;
            }
            foreach (var b in batch) unstarted.Remove(b);
            foreach (var b in batch)
            {
                if (b.Started || b.IsDestroyed) continue;
                b.Started = true;
                b.Start();
            }
        }
        batch.Clear();
        unstarted.RemoveAll(b => b.IsDestroyed);
        if (settled) startVersion = Node.TreeVersion;
    }

    // The tree version a start pass last left with nothing live to start (−1: look again).
    private int startVersion = -1;

    // Reused by every frame's start pass (a behaviour on an inactive object waits there for long).
    private readonly List<Behaviour> startBatch = new();

    // Reused every frame: the walk runs 120 times a game second and headless runs go far faster.
    // It is rebuilt only when the tree changed since the last walk (a scene change moves it too).
    private readonly List<Behaviour> live = new();
    private int liveVersion = -1;
    private Scene? liveScene;

    private List<Behaviour> LiveBehaviours()
    {
        var list = live;
        var version = Node.TreeVersion;
        if (version == liveVersion && ReferenceEquals(liveScene, ActiveScene)) return list;
        liveVersion = version;
        liveScene = ActiveScene;
        list.Clear();
        Collect(Persistent, list);
        if (ActiveScene != null) Collect(ActiveScene.Root, list);
        return list;
    }

    private static void Collect(Node n, List<Behaviour> into)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        // Indexed loops over the lists themselves: this walk runs over every node each frame.
        var bs = n.BehaviourList;
        for (var i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.enabled && !b.IsDestroyed && (b.UpdatesEachFrame ??= UpdatesEachFrame(b.GetType()))) into.Add(b);
        }
        var cs = n.ChildList;
        for (var i = 0; i < cs.Count; i++) Collect(cs[i], into);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> updating = new();

    /// <summary>Whether a behaviour type has an update of its own (the walk leaves out those that do nothing each frame).</summary>
    private static bool UpdatesEachFrame(Type type) => updating.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Behaviour.Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            binder: null, types: new[] { typeof(float) }, modifiers: null)?.DeclaringType != typeof(Behaviour));

    private void FlushDestroys()
    {
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var n in batch) n.DestroyNow();
    }

    private void ApplySceneLoad()
    {
        if (pendingScene == null) return;
        var name = pendingScene;
        pendingScene = null;
        if (ActiveScene != null) SceneUnloading?.Invoke(ActiveScene);
        Input.ReleaseAll();
        ActiveScene?.Root.DestroyNow();
        ActiveScene = null;
        FlushDestroys();
        var scene = Scenes.Create(name);
        ActiveScene = scene;
        SceneLoaded?.Invoke(scene);
    }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the active scene is destroyed for another one.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Every assembly that holds scene builders (the game library).</summary>
    public static Assembly GameAssembly => typeof(App).Assembly;
}
