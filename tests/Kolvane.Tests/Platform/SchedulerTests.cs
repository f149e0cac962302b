/*
 * Checks the timing and addressing of delayed work on behaviours: coroutine waits, named calls
 * that run once or repeat, cancellation, and messages sent to an object by name. A Probe on a
 * persistent node records what reached it. Nothing runs by itself; the tests advance time through
 * TestGame in frames of 1/120 s and then read the record.
 */
using System.Collections;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

public class SchedulerTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Stays null until the wait is over, which is what the test's loop polls.
        /// </summary>
        public double? ResumedAt;

        public IEnumerator WaitThree()
        {
            yield return Wait(0.3f);
            ResumedAt = App.Current.Time;
        }

        public void Ping() => Log.Add("ping");
        public void Pong() => Log.Add("pong");
        public void Hello(string who) => Log.Add("hello " + who);
    }

    /// <summary>
    /// The node's name is the address that SendMessage looks up, so tests with two probes name them
    /// apart.
    /// </summary>
    private static Probe MakeProbe(TestGame g, string name = "probe")
    {
        var n = g.App.Persistent.Add(new Node(name));
        return n.AddBehaviour<Probe>();
    }

    [Fact]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_time()
    {
        using var g = new TestGame();
        var p = MakeProbe(g);
        g.Frames(1);
        var started = g.App.Time;
        p.StartCoroutine(p.WaitThree());
        var frames = 0;
        // 0.3 * 120 = 36 frames; rounding in the summed time must not push the resume to frame 37.
        while (p.ResumedAt == null) { g.Frames(1); frames++; }
        Assert.Equal(36, frames); // 0.3 s at 1/120 s per frame, not one frame late
        Assert.True(p.ResumedAt - started >= 0.3 - 1e-6);
    }

    [Fact]
    public void Cancel_all_drops_every_pending_call_of_that_object_only()
    {
        using var g = new TestGame();
        var a = MakeProbe(g, "a");
        var b = MakeProbe(g, "b");
        a.Invoke(nameof(Probe.Ping), 0.1f);
        a.InvokeRepeating(nameof(Probe.Pong), 0.05f, 0.05f);
        b.Invoke(nameof(Probe.Ping), 0.1f);
        // Both probes have a pending Ping, so b's surviving call shows that cancelling goes by
        // object and not by method name.
        a.CancelInvoke();
        g.Seconds(0.5);
        Assert.Empty(a.Log);
        Assert.Equal(new[] { "ping" }, b.Log);
    }

    [Fact]
    public void Repeating_call_runs_after_its_delay_then_at_its_rate()
    {
        using var g = new TestGame();
        var a = MakeProbe(g);
        a.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f);
        // Calls fall at 0.1, 0.2 and 0.3 s; the fourth, at 0.4 s, lies beyond the time run.
        g.Seconds(0.35);
        Assert.Equal(3, a.Log.Count);
    }

    [Fact]
    public void Named_messages_reach_the_handler_and_skip_absent_objects_and_handlers()
    {
        using var g = new TestGame();
        var p = MakeProbe(g, "target");
        Assert.True(g.App.SendMessage("target", "Hello", "kim"));
        Assert.False(g.App.SendMessage("nobody", "Hello", "x"));
        Assert.False(g.App.SendMessage("target", "NoSuchHandler"));
        Assert.Equal(new[] { "hello kim" }, p.Log);
    }
}
