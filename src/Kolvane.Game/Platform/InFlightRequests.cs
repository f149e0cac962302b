using System.Diagnostics;

namespace Kolvane.Game.Platform;

/// <summary>
/// The requests the game has sent off the frame thread and whose answers it is waiting for (HTTP
/// fetches, game-services calls, a room connect or send). Each one registers on the frame thread
/// when it starts (<see cref="Begin"/>) and ends when its answer has been handed to the frame
/// thread with <see cref="App.Post"/> (or when it failed). The headless host waits for none to be
/// open before it runs the next frame, so an answer lands on the same frame on a fast machine as on
/// a slow one. Each request carries its own time limit: a request still open past it stops being
/// waited for (with a log line), so a hung partner never stalls a run for more than that.
/// With <see cref="HoldAnswers"/> on (the headless host), answers handed over with
/// <see cref="InFlightRequest.Complete"/> are held and posted by <see cref="WaitUntilIdle"/> in the
/// order the requests began, not the order the network happened to answer them.
/// Safe from any thread.
/// </summary>
public sealed class InFlightRequests
{
    /// <summary>What a request is given when it names no limit of its own.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    private readonly object gate = new();
    private readonly List<InFlightRequest> open = new();
    private readonly List<(long Order, App App, Action Answer)> held = new();
    private long begun;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Requests open now (the ones past their limit that were given up on excluded).</summary>
    public int Count
    {
        get { lock (gate) return open.Count; }
    }

    /// <summary>Answers wait for <see cref="WaitUntilIdle"/> and are posted in the order their requests began.</summary>
    public bool HoldAnswers { get; set; }

    /// <summary>Requests given up on since the start because they outlived their limit.</summary>
    public int Abandoned { get; private set; }

    /// <summary>
    /// Registers a request. Call it on the frame thread before the work leaves it; end the
    /// returned handle (Dispose or <see cref="InFlightRequest.End"/>) after posting the answer.
    /// </summary>
    /// <param name="what">a short description for the log ("GET http://...", "sign-in")</param>
    /// <param name="limit">how long the request may stay open before it is no longer waited for</param>
    public InFlightRequest Begin(string what, TimeSpan? limit = null)
    {
        var span = limit ?? DefaultLimit;
        if (span <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limit), "a request needs a positive time limit");
        lock (gate)
        {
            var r = new InFlightRequest(this, what, span, clock.Elapsed + span, ++begun);
            open.Add(r);
            return r;
        }
    }

    internal void Complete(InFlightRequest r, App app, Action answer)
    {
        lock (gate)
        {
            if (HoldAnswers && open.Remove(r))
            {
                held.Add((r.Order, app, answer));
                Monitor.PulseAll(gate);
                return;
            }
        }
        app.Post(answer);
        End(r);
    }

    internal void End(InFlightRequest r)
    {
        lock (gate)
        {
            if (open.Remove(r)) Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks until no request is open, then posts the held answers in the order their requests
    /// began. A request that outlives its limit is dropped from the wait with a log line. Returns
    /// false when one was dropped during this wait.
    /// </summary>
    public bool WaitUntilIdle()
    {
        var clean = true;
        List<(long Order, App App, Action Answer)> answers;
        lock (gate)
        {
            while (open.Count > 0)
            {
                var now = clock.Elapsed;
                var first = open[0];
                foreach (var r in open)
                {
                    if (r.Deadline < first.Deadline) first = r;
                }
                if (first.Deadline <= now)
                {
                    open.Remove(first);
                    Abandoned++;
                    clean = false;
                    Log.Error($"requests: gave up waiting for {first.What} after {first.Limit.TotalSeconds:0.#} s");
                    continue;
                }
                var left = first.Deadline - now;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : left);
            }
            answers = held.OrderBy(a => a.Order).ToList();
            held.Clear();
        }
        foreach (var a in answers) a.App.Post(a.Answer);
        return clean;
    }
}

/// <summary>One open request of <see cref="InFlightRequests"/>; ending it twice is harmless.</summary>
public sealed class InFlightRequest : IDisposable
{
    private readonly InFlightRequests owner;

    internal InFlightRequest(InFlightRequests owner, string what, TimeSpan limit, TimeSpan deadline, long order)
    {
        this.owner = owner;
        Order = order;
        What = what;
        Limit = limit;
        Deadline = deadline;
    }

    public string What { get; }
    public TimeSpan Limit { get; }
    internal TimeSpan Deadline { get; }
    internal long Order { get; }

    /// <summary>The request is over: its answer (or failure) has been posted to the frame thread.</summary>
    public void End() => owner.End(this);

    /// <summary>
    /// Hands the answer to the frame thread of <paramref name="app"/> and ends the request: posted
    /// at once, or, while answers are held, by the wait in the order the requests began.
    /// </summary>
    public void Complete(App app, Action onFrameThread) => owner.Complete(this, app, onFrameThread);

    public void Dispose() => End();
}
