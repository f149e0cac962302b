using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// Finds or creates the one long-lived object of a service type. A created object is named after
/// the type and survives scene loads; once a service object has been destroyed (the game is
/// shutting down) no further instance is handed out.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;
    private static bool tracked;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            var app = App.CurrentOrNull;
            if (app == null) return null;
            // The common case, asked for every sound and every advert call: the instance is known.
            var known = Volatile.Read(ref _instance);
            if (known is { IsDestroyed: false }) return known;
            lock (_lock)
            {
                if (!tracked)
                {
                    tracked = true;
                    Singletons.Track(ResetForTests);
                }
                if (_instance != null && _instance.IsDestroyed) _instance = null;
                if (_instance == null)
                {
                    var found = app.FindAll<T>().Where(t => !t.IsDestroyed).ToList();
                    _instance = found.FirstOrDefault();
                    if (found.Count < 2 && _instance == null)
                    {
                        var node = new Node(typeof(T).Name);
                        app.DontDestroyOnLoad(node);
                        _instance = node.AddBehaviour<T>();
                        _instance.Awake();
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Runs once when the service object is created, before anything else uses it.</summary>
    protected virtual void Awake() { }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) applicationIsQuitting = true;
    }

    /// <summary>Forgets the instance and the quitting flag (a fresh game in tests).</summary>
    public static void ResetForTests()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

/// <summary>
/// The service types whose instance has been asked for: the only ones with state to reset
/// (a type never asked for is as a fresh process has it).
/// </summary>
public static class Singletons
{
    private static readonly List<Action> resets = new();

    internal static void Track(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    /// <summary>Forgets every instance and quitting flag (see <see cref="Singleton{T}.ResetForTests"/>).</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
