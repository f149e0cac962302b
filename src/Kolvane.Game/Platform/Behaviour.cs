using System.Collections;

namespace Kolvane.Game.Platform;

/// <summary>
/// The base of every controller and service object: attached to a node, started once before
/// its first update, updated every frame, able to run timed sequences and delayed calls.
/// </summary>
public abstract class Behaviour
{
    private Node? node;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public string name => Node.Name;
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Kolvane.Game.Platform.Node.TreeChanged();
        }
    }

    private bool isEnabled = true;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }

    /// <summary>Whether its type has an update of its own, once the frame loop has asked.</summary>
    internal bool? UpdatesEachFrame { get; set; }

    internal void Attach(Node n) => node = n;

    /// <summary>Called once, on the first frame the behaviour is live, before its first update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while the node is active and the behaviour enabled.</summary>
    protected internal virtual void Update(float dt) { }

    /// <summary>Called when the node is destroyed (scene change or an explicit destroy).</summary>
    protected internal virtual void OnDestroy() { }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Kolvane.Game.Platform.Node.TreeChanged();
        App.CurrentOrNull?.Scheduler.CancelAll(this);
        OnDestroy();
    }

    public bool IsLive => !IsDestroyed && enabled && node != null && node.ActiveInHierarchy;

    // ---- timed sequences -------------------------------------------------------------

    /// <summary>Yield this from a sequence to wait that many seconds of game time.</summary>
    public static WaitForSeconds Wait(float seconds) => new(seconds);

    /// <summary>Starts a timed sequence; it runs up to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => App.Current.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) App.CurrentOrNull?.Scheduler.Stop(routine);
    }

    public void StopAllCoroutines() => App.CurrentOrNull?.Scheduler.StopCoroutines(this);

    // ---- delayed calls by handler name -------------------------------------------------

    public void Invoke(string handler, float delay) => App.Current.Scheduler.Invoke(this, handler, delay, -1);

    public void InvokeRepeating(string handler, float delay, float rate) =>
        App.Current.Scheduler.Invoke(this, handler, delay, rate);

    /// <summary>Cancels every pending delayed call of this object.</summary>
    public void CancelInvoke() => App.CurrentOrNull?.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string handler) => App.CurrentOrNull?.Scheduler.CancelInvokes(this, handler);

    public bool IsInvoking(string handler) => App.CurrentOrNull?.Scheduler.IsInvoking(this, handler) ?? false;

    // ---- messages ----------------------------------------------------------------------

    /// <summary>Sends a named message to the object of that name; skipped when absent.</summary>
    public static bool SendMessageTo(string objectName, string handler, object? arg = null) =>
        App.Current.SendMessage(objectName, handler, arg);
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt { get; set; }
    internal Coroutine? WaitingFor { get; set; }
    public bool IsDone { get; internal set; }
}
