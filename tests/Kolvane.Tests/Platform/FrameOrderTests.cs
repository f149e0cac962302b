/*
 * Pins down the order in which the App runs things within a frame, and which objects take part in
 * it. Recorder behaviours write each event with its frame number into the static Trace, and the
 * tests compare that list with the expected sequence after stepping a TestGame. The remaining
 * tests cover the draw order and how a pointer press finds its touch area. Game code relies on
 * these orders, so a changed expectation here means changed behaviour elsewhere.
 */
using System.Collections;
using System.Numerics;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>
    /// Shared by all recorders and by the tests of this class, which xUnit runs one after another.
    /// A test that compares it must clear it first, or it sees entries left by an earlier one.
    /// </summary>
    private static readonly List<string> Trace = new();

    private sealed class Recorder : Behaviour
    {
        protected internal override void Start() => Trace.Add($"{name}.start@{App.Current.Frame}");

        protected internal override void Update(float dt)
        {
            Trace.Add($"{name}.update@{App.Current.Frame}");
            if (App.Current.Input.GetKeyDown(Key.Space)) Trace.Add($"{name}.space@{App.Current.Frame}");
        }

        protected internal override void OnDestroy() => Trace.Add($"{name}.destroy@{App.Current.Frame}");

        /// <summary>
        /// The entry is written only after the yield, so it shows when the scheduler resumes the
        /// sequence, not when it was started.
        /// </summary>
        public IEnumerator Sequence()
        {
            yield return null;
            Trace.Add($"{name}.sequence@{App.Current.Frame}");
        }

        public void Later() => Trace.Add($"{name}.later@{App.Current.Frame}");
    }

    private sealed class RecorderScene : ISceneBuilder
    {
        public void Build(Scene scene) => scene.Controller = scene.Root.AddNode("scene").AddBehaviour<Recorder>();
    }

    [Fact]
    public void A_frame_runs_posted_work_input_updates_sequences_then_destroys_and_the_scene_load()
    {
        using var g = new TestGame();
        Trace.Clear();
        g.App.Scenes.Register("R1", typeof(RecorderScene));
        g.App.Scenes.Register("R2", typeof(RecorderScene));
        g.App.LoadSceneNow("R1");
        // Nodes under Persistent outlive scene changes. The expected list shows that this one
        // updates before the scene's controller, although it was added later and started second.
        var service = g.App.Persistent.AddNode("service").AddBehaviour<Recorder>();
        g.Frames(1);
        Assert.Equal(new[] { "scene.start@1", "service.start@1", "service.update@1", "scene.update@1" }, Trace);

        Trace.Clear();
        g.App.Post(() => Trace.Add($"posted@{g.App.Frame}"));
        g.App.Input.KeyDown(Key.Space);
        service.StartCoroutine(service.Sequence());
        // Even with a delay of zero the call waits for its place in the frame, after the
        // sequences.
        service.Invoke("Later", 0f);
        g.App.LoadScene("R2");
        Assert.Equal("R1", g.App.ActiveScene!.Name); // not before the frame ends
        g.Frames(1);
        Assert.Equal(new[]
        {
            "posted@2", "service.update@2", "service.space@2", "scene.update@2", "scene.space@2",
            "service.sequence@2", "service.later@2", "scene.destroy@2",
        }, Trace);
        Assert.Equal("R2", g.App.ActiveScene!.Name);
        // No KeyUp was sent; the scene change itself released the key.
        Assert.False(g.App.Input.GetKey(Key.Space)); // held keys do not leak into the new scene

        Trace.Clear();
        g.Frames(1);
        // Only the new scene's controller starts. The service came through the change and goes
        // straight on with its updates.
        Assert.Equal(new[] { "scene.start@3", "service.update@3", "scene.update@3" }, Trace);
    }

    /// <summary>Hides the node named in its update of one frame.</summary>
    private sealed class Hider(string target, long frame) : Behaviour
    {
        /// <summary>
        /// First throws if no node has the target's name, so the target must exist by the chosen
        /// frame.
        /// </summary>
        protected internal override void Update(float dt)
        {
            if (App.Current.Frame == frame) App.Current.Persistent.Children.First(n => n.Name == target).Hide();
        }
    }

    [Fact]
    public void An_object_hidden_by_an_earlier_update_is_skipped_that_frame_and_one_shown_later_starts_then()
    {
        using var g = new TestGame();
        Trace.Clear();
        var root = g.App.Persistent;
        // Added before "b" so that its update comes first. In frame 2 it hides "b" before that
        // node's turn.
        root.AddNode("hider").AddBehaviour(new Hider("b", 2));
        root.AddNode("b").AddBehaviour<Recorder>();
        var waiting = root.AddNode("w");
        waiting.Hide();
        // Attached while the node is hidden, so Start is held back. Frames 1 to 3 leave no entry
        // for "w"; once shown it starts and updates in frame 4.
        waiting.AddBehaviour<Recorder>();
        g.Frames(3);
        Assert.Equal(new[] { "b.start@1", "b.update@1" }, Trace); // frame 2: hidden before its turn
        Trace.Clear();
        waiting.Show();
        g.Frames(2);
        Assert.Equal(new[] { "w.start@4", "w.update@4", "w.update@5" }, Trace);
    }

    [Fact]
    public void The_shared_draw_order_is_the_fresh_one_in_one_list_filled_again_at_each_call()
    {
        using var g = new TestGame();
        var a = g.App.Persistent.Add(new Sprite("a", "x", 1, 1) { Depth = 2 });
        var b = g.App.Persistent.Add(new Sprite("b", "x", 1, 1));
        // The app may have nodes of its own in the list, so only the two sprites are compared.
        string[] Ours(List<Node> order) => order.Where(n => n == a || n == b).Select(n => n.Name).ToArray();
        var shared = DrawOrder.Shared(g.App);
        Assert.Equal(DrawOrder.Collect(g.App), shared);
        Assert.Equal(new[] { "b", "a" }, Ours(shared));
        b.Depth = 3;
        Assert.Same(shared, DrawOrder.Shared(g.App));
        // The variable was not assigned again: the second call refilled the same list. Code that
        // keeps the result across a call therefore sees it change. The order runs by rising Depth,
        // so b at 3 now follows a at 2.
        Assert.Equal(new[] { "a", "b" }, Ours(shared));
    }

    [Fact]
    public void A_destroyed_object_lives_to_the_end_of_the_frame_and_takes_its_pending_calls_with_it()
    {
        using var g = new TestGame();
        Trace.Clear();
        var a = g.App.Persistent.AddNode("a").AddBehaviour<Recorder>();
        g.Frames(1);
        // Due after 0.05 s, well within the 0.5 s run below, so a call that outlived its object
        // would show up in Trace.
        a.InvokeRepeating("Later", 0.05f, 0.05f);
        a.Node.Destroy();
        Assert.NotNull(g.App.Find("a"));
        g.Frames(1);
        Assert.Null(g.App.Find("a"));
        g.Seconds(0.5);
        Assert.DoesNotContain(Trace, t => t.StartsWith("a.later", StringComparison.Ordinal));
        Assert.Equal(0, g.App.Scheduler.PendingCalls);
    }

    [Fact]
    public void The_pointer_reaches_the_topmost_live_touch_area_and_overlays_come_first()
    {
        using var g = new TestGame();
        g.App.Scenes.Register("R1", typeof(RecorderScene));
        g.App.LoadSceneNow("R1");
        var clicks = new List<string>();
        var under = g.App.ActiveScene!.UiRoot.Add(new TouchArea("btn", 200, 200, () => clicks.Add("scene")));
        // Areas are centred on their position: the overlay covers x from 0 to 100 and the scene's
        // area from -100 to 100. So x = 60 hits both and x = -60 only the scene's.
        var overlay = g.App.Persistent.Add(new TouchArea("btn", 100, 100, () => clicks.Add("overlay")) { LocalPosition = new(50, 0, 0) });
        Assert.Same(overlay, g.App.FindTouchArea("btn"));

        // Press and release are both posted before the frame, and that one frame turns them into a
        // click.
        void Tap(float x, float y)
        {
            g.App.Input.Post(new PointerEvent(new Vector2(x, y), PointerAction.Down));
            g.App.Input.Post(new PointerEvent(new Vector2(x, y), PointerAction.Up));
            g.Frames(1);
        }

        Tap(60, 10);   // both cover it: the overlay wins
        Tap(-60, 10);  // only the scene's
        overlay.Enabled = false;
        Tap(60, 10);   // a switched-off area lets the press through
        Assert.Equal(new[] { "overlay", "scene", "scene" }, clicks);
        Assert.Same(under, g.App.FindTouchArea("btn"));
    }
}
