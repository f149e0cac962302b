using System.Collections;
using System.Reflection;

namespace Kolvane.Game.Platform;

/// <summary>
/// Runs timed sequences (iterator coroutines) and delayed calls against the frame clock.
/// A wait of s seconds started at frame time t resumes on the first frame whose time is at
/// or after t + s; a yield of null resumes on the next frame.
/// </summary>
public sealed class Scheduler
{
    // Frame times accumulate 1/120 s steps in double; the epsilon keeps 0.3 s from landing
    // one frame late because of rounding.
    private const double Epsilon = 1e-6;

    private readonly App app;
    private readonly List<Coroutine> coroutines = new();
    private readonly List<PendingCall> calls = new();

    // The frame step walks a copy of each list (a sequence or a call may start or cancel others);
    // the copies are kept so that a frame allocates nothing for them.
    private readonly List<Coroutine> dueCoroutines = new();
    private readonly List<PendingCall> dueCalls = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    internal Scheduler(App app) => this.app = app;

    public int RunningCoroutines => coroutines.Count;
    public int PendingCalls => calls.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        coroutines.Add(c);
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.IsDone = true;
        coroutines.Remove(c);
    }

    internal void StopCoroutines(Behaviour owner)
    {
        for (var i = coroutines.Count - 1; i >= 0; i--)
        {
            var c = coroutines[i];
            if (c.Owner != owner) continue;
            c.IsDone = true;
            coroutines.RemoveAt(i);
        }
    }

    internal void Invoke(Behaviour owner, string handler, float delay, float rate)
    {
        if (Resolve(owner.GetType(), handler) == null)
            throw new MissingMethodException(owner.GetType().Name, handler);
        calls.Add(new PendingCall(owner, handler, app.Time + Math.Max(0, delay), rate));
    }

    internal void CancelInvokes(Behaviour owner, string? handler)
    {
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            var c = calls[i];
            if (c.Owner == owner && (handler == null || c.Handler == handler)) calls.RemoveAt(i);
        }
    }

    internal bool IsInvoking(Behaviour owner, string handler)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Handler == handler) return true;
        return false;
    }

    internal void CancelAll(Behaviour owner)
    {
        StopCoroutines(owner);
        CancelInvokes(owner, null);
    }

    /// <summary>Frame step: resume every due sequence, then run every due delayed call.</summary>
    internal void Tick()
    {
        var now = app.Time;
        if (AnyCoroutineDue(now)) ResumeDue(now);
        if (AnyCallDue(now)) RunDueCalls(now);
    }

    // Most frames nothing is due: these look without copying anything.
    private bool AnyCoroutineDue(double now)
    {
        foreach (var c in coroutines)
        {
            if (c.IsDone || c.Owner.IsDestroyed) return true;
            if (c.WaitingFor != null ? c.WaitingFor.IsDone : now + Epsilon >= c.ResumeAt) return true;
        }
        return false;
    }

    private bool AnyCallDue(double now)
    {
        foreach (var call in calls)
            if (call.Owner.IsDestroyed || now + Epsilon >= call.DueAt) return true;
        return false;
    }

    private void ResumeDue(double now)
    {
        dueCoroutines.Clear();
        dueCoroutines.AddRange(coroutines);
        foreach (var c in dueCoroutines)
        {
            if (c.IsDone) continue;
            if (c.Owner.IsDestroyed) { Stop(c); continue; }
            if (c.WaitingFor != null)
            {
                if (!c.WaitingFor.IsDone) continue;
                c.WaitingFor = null;
            }
            else if (now + Epsilon < c.ResumeAt)
            {
                continue;
            }
            Advance(c);
        }
    }

    private void RunDueCalls(double now)
    {
        dueCalls.Clear();
        dueCalls.AddRange(calls);
        foreach (var call in dueCalls)
        {
            if (!calls.Contains(call)) continue; // cancelled by an earlier call this frame
            if (call.Owner.IsDestroyed) { calls.Remove(call); continue; }
            if (now + Epsilon < call.DueAt) continue;
            if (call.Rate > 0) call.DueAt += call.Rate;
            else calls.Remove(call);
            Resolve(call.Owner.GetType(), call.Handler)!.Invoke(call.Owner, null);
        }
    }

    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                Stop(c);
                throw;
            }
            if (c.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    c.ResumeAt = app.Time + Epsilon * 2; // next frame
                    return;
                case WaitForSeconds w:
                    c.ResumeAt = app.Time + w.Seconds;
                    return;
                case Coroutine other:
                    c.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                default:
                    c.ResumeAt = app.Time + Epsilon * 2;
                    return;
            }
        }
        c.IsDone = true;
        coroutines.Remove(c);
    }

    internal static MethodInfo? Resolve(Type type, string handler)
    {
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, handler), out var m))
            {
                m = type.GetMethod(handler, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                    binder: null, types: Type.EmptyTypes, modifiers: null);
                methodCache[(type, handler)] = m;
            }
            return m;
        }
    }

    private sealed class PendingCall(Behaviour owner, string handler, double dueAt, float rate)
    {
        public Behaviour Owner { get; } = owner;
        public string Handler { get; } = handler;
        public double DueAt { get; set; } = dueAt;
        public float Rate { get; } = rate;
    }
}
