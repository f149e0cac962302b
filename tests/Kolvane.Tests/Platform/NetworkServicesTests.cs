/*
 * Checks that opening web addresses and fetching over HTTP fail quietly. The opener tests pass in
 * a launcher delegate that records the ProcessStartInfo, so no browser starts. The fetch test runs
 * a local server and polls by running game frames, since results are handed over while frames run.
 * Callbacks fill a shared dictionary and set, which the assertions read once the five answers are
 * in.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

public class NetworkServicesTests
{
    /// <summary>
    /// A store link is rewritten only when its id passes: com.maker.blocks replaces {0} in the
    /// template, while the id with a semicolon and spaces starts nothing. A null second value means
    /// the launcher must not be called.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/games?x=1", "https://example.org/games?x=1")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("market://details?id=com.maker.blocks", "https://store.test/app?id=com.maker.blocks")]
    [InlineData("market://details?id=com.maker;rm -rf", null)]
    [InlineData("market://search?q=maker", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("not a url", null)]
    public void Only_web_and_store_addresses_are_opened_and_the_address_is_one_argument(string url, string? opened)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener("https://store.test/app?id={0}", started.Add);
        opener.Open(url);
        if (opened == null)
        {
            Assert.Empty(started);
            return;
        }
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // One list entry holding the whole address means nothing in it can be split into further
        // arguments.
        Assert.Equal(new[] { opened }, psi.ArgumentList);
    }

    [Fact]
    public void A_failing_opener_is_dropped_silently()
    {
        var tried = new List<string>();
        var opener = new DesktopUrlOpener(launcher: psi =>
        {
            // The address is noted before the throw, so a request counts as tried even though its
            // launch fails.
            tried.Add(psi.ArgumentList.Single());
            throw new System.ComponentModel.Win32Exception("no xdg-open");
        });
        var lines = new List<string>();
        // Log.Sink is static, so the earlier sink is put back in the finally block; otherwise
        // later tests would log into this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            opener.Open("https://example.org/a");
            opener.Open("https://example.org/b");
        }
        finally
        {
            Log.Sink = sink;
        }
        // Each request tries the opener again; the player sees nothing, the log says it once at most.
        Assert.Equal(new[] { "https://example.org/a", "https://example.org/b" }, tried);
        Assert.True(lines.Count(l => l.Contains("could not start xdg-open")) <= 1);
        Assert.DoesNotContain(lines, l => l.Contains("not opened"));
    }

    [Fact]
    public void Fetches_complete_on_the_frame_thread_and_failures_give_null()
    {
        using var g = new TestGame();
        // Byte i is i * 10, so the sixteenth byte, the alpha of the last pixel, is 150.
        var png = Png.Encode(2, 2, Enumerable.Range(0, 16).Select(i => (byte)(i * 10)).ToArray(), hasAlpha: true);
        using var server = new TinyHttpServer(new()
        {
            ["/level"] = ("200 OK", Encoding.UTF8.GetBytes("{\"startSpeed\":1}")),
            ["/pic.png"] = ("200 OK", png),
            ["/broken.png"] = ("200 OK", "not a picture"u8.ToArray()),
            ["/missing"] = ("404 Not Found", Array.Empty<byte>()),
        });
        using var http = new HttpFetcher();
        var frameThread = Environment.CurrentManagedThreadId;
        var results = new Dictionary<string, object?>();
        var threads = new HashSet<int>();

        // A null result still adds its key, so failed fetches count towards the five the loop
        // waits for.
        void Text(string path) => http.GetText(server.Url + path, r => { results[path] = r; threads.Add(Environment.CurrentManagedThreadId); });
        void Pic(string path) => http.GetPicture(server.Url + path, r => { results[path] = r; threads.Add(Environment.CurrentManagedThreadId); });
        Text("/level");
        Text("/missing");
        Pic("/pic.png");
        Pic("/broken.png");
        // Null is stored as the word "null", which proves the callback ran for the refused scheme.
        http.GetText("ftp://example.org/x", r => results["ftp"] = r ?? "null");

        // The limit keeps a lost callback from hanging the run; the lookup of its missing key then
        // fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (results.Count < 5 && DateTime.UtcNow < deadline)
        {
            g.Frames(1);
            Thread.Sleep(2);
        }
        Assert.Equal("{\"startSpeed\":1}", results["/level"]);
        Assert.Null(results["/missing"]);
        Assert.Null(results["/broken.png"]);
        Assert.Equal("null", results["ftp"]);
        var pic = Assert.IsType<PictureData>(results["/pic.png"]);
        Assert.Equal(150, pic.Rgba[15]);
        // The set holds one id however many callbacks ran, so any callback on a worker thread
        // would add a second and fail here.
        Assert.Equal(new[] { frameThread }, threads);
    }
}
