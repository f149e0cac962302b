using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Automation;

/// <summary>Headless runs see the same frames on any machine: the host waits for open requests between frames.</summary>
public class HeadlessDeterminismTests
{
    [Fact]
    public void The_wait_ends_when_the_last_open_request_ends_and_a_request_past_its_limit_is_given_up()
    {
        var requests = new InFlightRequests();
        Assert.True(requests.WaitUntilIdle()); // nothing open: returns at once

        var a = requests.Begin("a");
        var b = requests.Begin("b");
        Assert.Equal(2, requests.Count);
        var endedA = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            a.End();
            endedA.Set();
            // The wait must still hold for b; end it only once a has been seen to end.
            Thread.Sleep(50);
            b.Dispose();
        });
        worker.Start();
        Assert.True(requests.WaitUntilIdle());
        Assert.True(endedA.IsSet);
        Assert.Equal(0, requests.Count);
        worker.Join();

        var hung = requests.Begin("a hung request", TimeSpan.FromMilliseconds(50));
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            Assert.False(requests.WaitUntilIdle());
        }
        finally
        {
            Log.Sink = sink;
        }
        Assert.Equal((0, 1), (requests.Count, requests.Abandoned));
        Assert.Contains(lines, l => l.Contains("a hung request"));
        hung.End(); // a late end after being given up changes nothing
        hung.End();
        Assert.Equal(0, requests.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => requests.Begin("x", TimeSpan.Zero));
    }

    [Fact]
    public void Slow_answers_land_on_the_frame_after_the_one_that_asked_in_the_order_asked()
    {
        using var server = new TinyHttpServer(new()
        {
            ["/a"] = ("200 OK", "first"u8.ToArray()),
            ["/b"] = ("404 Not Found", Array.Empty<byte>()),
        });
        // The second request is answered long before the first.
        server.PathDelays["/a"] = TimeSpan.FromMilliseconds(400);
        server.PathDelays["/b"] = TimeSpan.FromMilliseconds(20);
        var app = new App(new AppServices { Http = new HttpFetcher(), Options = CommandLine.Parse(new[] { "--headless" }) });
        try
        {
            var landed = new List<(string, long)>();
            app.Step(HeadlessHost.FrameSeconds);
            app.Http.GetText(server.Url + "/a", t => landed.Add((t ?? "null", app.Frame)));
            app.Http.GetText(server.Url + "/b", t => landed.Add((t ?? "null", app.Frame)));
            HeadlessHost.RunFrames(app, 3);
            Assert.Equal(new[] { ("first", 2L), ("null", 2L) }, landed);
            Assert.Equal(0, app.Requests.Count);
        }
        finally
        {
            app.Shutdown();
            (app.Http as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void A_test_mode_level_download_is_on_the_board_the_frame_after_the_scene_starts()
    {
        // Row 18 (the top) of the served level holds a full row of kind 8 cells.
        var level = "{\"startSpeed\":20,\"maxSpeed\":96,\"lineUp\":0,\"makeBlock\":0,\"increaseSpeed\":5,\"upSpeed\":\"2\"}\n"
                    + "{\"mission1\":\"8_99\",\"mission2\":\"0_0\"}\n"
                    + string.Concat(Enumerable.Repeat("81,", 11)) + "\n"
                    + string.Join("\n", Enumerable.Repeat(string.Concat(Enumerable.Repeat("0,", 11)), 18));
        using var server = new TinyHttpServer(new() { ["/KOLVANE_NEW/5.txt"] = ("200 OK", Encoding.UTF8.GetBytes(level)) })
        { Delay = TimeSpan.FromMilliseconds(400) };
        var options = CommandLine.Parse(new[] { "--headless", "--level-url", server.Url });
        var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput());
        var app = HostSetup.CreateApp(services);
        try
        {
            var output = new StringWriter();
            var code = HeadlessHost.Run(app, Script.Parse("""
                frames 1
                var isTest true
                var level 5
                scene LEVEL
                frames 1
                dump
                """), output);
            Assert.Equal(0, code);
            var d = JsonNode.Parse(output.ToString())!;
            var top = d["grid"]![18]!.AsArray().Select(v => (int)v!).ToArray();
            Assert.All(top, v => Assert.True(v > 0));
            Assert.Equal(3L, (long)d["frame"]!);
        }
        finally
        {
            app.Shutdown();
            (services.Http as IDisposable)?.Dispose();
            Kolvane.Game.Modes.Levels.ResetSettingsForTests();
            Kolvane.Game.GameStatics.Reset();
        }
    }

    [Fact]
    public void Realtime_frames_follow_the_clock_and_a_stall_restarts_the_count_instead_of_racing()
    {
        var t = TimeSpan.Zero;
        var slept = new List<double>();
        var pacer = new FramePacer(0.01f, () => t, span => { slept.Add(Math.Round(span.TotalMilliseconds, 3)); t += span; });
        pacer.WaitForNextFrame();                 // first frame: at once
        pacer.WaitForNextFrame();                 // due at 10 ms
        t += TimeSpan.FromMilliseconds(4);        // a frame that took 4 ms
        pacer.WaitForNextFrame();                 // due at 20 ms: 6 ms left
        t += TimeSpan.FromMilliseconds(15);       // a frame that overran (at 35 ms, due at 30 ms)
        pacer.WaitForNextFrame();                 // late: no sleep
        pacer.WaitForNextFrame();                 // due at 40 ms: 5 ms
        Assert.Equal(new[] { 10.0, 6.0, 5.0 }, slept);

        t += TimeSpan.FromSeconds(1);             // a stall far beyond the lag limit
        slept.Clear();
        pacer.WaitForNextFrame();                 // runs now and counts from here
        pacer.WaitForNextFrame();
        Assert.Equal(new[] { 10.0 }, slept);
        Assert.Equal(7, pacer.Frames);
    }
}
