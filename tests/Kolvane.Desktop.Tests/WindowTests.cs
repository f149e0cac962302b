using Kolvane.Desktop.Tests.Support;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kolvane.Desktop.Tests;

/// <summary>
/// The real executable in a window under the display (a virtual one in ./test.sh): what a
/// player would see, read back through the script's screenshot step.
/// </summary>
public sealed class WindowTests
{
    private const string CheckScene = "scene DESKTOP_CHECK\nframes 3\n";

    private static bool Reddish((int R, int G, int B) c) => c.R > 150 && c.R > c.G + 60 && c.R > c.B + 60;
    private static bool Bluish((int R, int G, int B) c) => c.B > 150 && c.B > c.R + 60 && c.B > c.G + 30;
    private static bool Greenish((int R, int G, int B) c) => c.G > 120 && c.G > c.R + 50 && c.G > c.B + 15;
    private static bool Dark((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 110;

    /// <summary>Where the 720 × 1280 canvas sits in a window: its scale and its top-left corner.</summary>
    private static (double Scale, int X0, int Y0) Box(int width, int height)
    {
        var scale = Math.Min(width / 720.0, height / 1280.0);
        return (scale, (width - (int)Math.Round(720 * scale)) / 2, (height - (int)Math.Round(1280 * scale)) / 2);
    }

    [Fact]
    public void FirstScreenIsDrawnAndNotBlank()
    {
        using var dir = new TempDir();
        DesktopProcess.RunScript(dir, $"frames 3\nscreenshot {dir.File("first.png")}\n");
        var shot = Picture.Load(dir.File("first.png"));
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        Assert.True(shot.ShareUnlikeCommonest() > 0.01, "the first screen is one flat colour");
    }

    [Fact]
    public void SpritesShowWhereTheirNodesAreInDepthOrder()
    {
        using var dir = new TempDir();
        DesktopProcess.RunScript(dir, CheckScene + $"screenshot {dir.File("check.png")}\n");
        var shot = Picture.Load(dir.File("check.png"));
        (int, int, int) At(float x, float y)
        {
            var (px, py) = Picture.CanvasPixel(x, y);
            return shot.Mean(px, py);
        }

        // y grows upward: the red cell placed at y = +400 is in the upper part of the picture.
        Assert.True(Reddish(At(-200, 400 - 35)), $"red cell missing at (-200, 400): {At(-200, 365)}");
        Assert.True(Dark(At(-200, -400 + 35)), $"something drawn where only a hidden sprite is: {At(-200, -365)}");
        // Blue has the higher depth although it comes first in the tree.
        Assert.True(Bluish(At(200, 400 - 35)), $"depth order not kept at (200, 400): {At(200, 365)}");
        // The child of a group scaled 2x covers twice its own 63 units.
        Assert.True(Greenish(At(200 + 45, -400)), $"scaled child too small: {At(245, -400)}");
        Assert.True(Dark(At(200 + 75, -400)), $"scaled child too big: {At(275, -400)}");
        // A face stretched to 560 wide keeps its full width (nine-slice, not a squashed picture).
        Assert.True(Greenish(At(255, 12)), $"stretched button short at its right end: {At(255, 12)}");
        Assert.True(Dark(At(300, 12)), $"stretched button too wide: {At(300, 12)}");
        // The caption's white letters are on the button.
        var (lx, ly) = Picture.CanvasPixel(-150, 30);
        Assert.True(shot.CountWhite(lx, ly, lx + 300, ly + 60) > 300, "the caption is not drawn");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    [InlineData(900, 700)]
    public void CanvasIsLetterboxedIntoTheRememberedWindowSize(int width, int height)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), "window.json"), $"{{\"width\":{width},\"height\":{height}}}");
        DesktopProcess.RunScript(dir, CheckScene + $"screenshot {dir.File("window.png")}\n", "--screenshot-window");
        var shot = Picture.Load(dir.File("window.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));

        var (scale, x0, y0) = Box(width, height);
        if (x0 > 3)
        {
            // The bars are a dim backdrop (WindowShapeTests), never brighter than the scene itself.
            Assert.True(Dark(shot.Mean(1, height / 2, 1)), "left bar is not dim");
            Assert.True(Dark(shot.Mean(width - 2, height / 2, 1)), "right bar is not dim");
        }
        // The red cell at canvas (-200, 365) lands at its scaled place inside the box.
        var red = shot.Mean(x0 + (int)(160 * scale), y0 + (int)(275 * scale), 2);
        Assert.True(Reddish(red), $"red cell not at its letterboxed place: {red}");
        var blue = shot.Mean(x0 + (int)(560 * scale), y0 + (int)(275 * scale), 2);
        Assert.True(Bluish(blue), $"blue cell not at its letterboxed place: {blue}");

        // The size is still the remembered one after the run.
        var saved = File.ReadAllText(Path.Combine(dir.File("data"), "window.json"));
        Assert.Contains($"\"width\":{width}", saved);
        Assert.Contains($"\"height\":{height}", saved);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    public void TheWindowShowsTheCanvasColoursUnderTranslucentLayers(int width, int height)
    {
        // The settings card dims the title behind it with a translucent layer: the window (drawn
        // straight in at the canvas's shape, through the canvas target between bars otherwise)
        // must show those pixels as the canvas holds them, not darkened.
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), "window.json"), $"{{\"width\":{width},\"height\":{height}}}");
        const string Open = "scene TITLE\nwait 1\nclick optionBtn\nwait 1\n";
        DesktopProcess.RunScript(dir, Open + $"screenshot {dir.File("canvas.png")}\n", "--ads-off", "--seed", "3");
        DesktopProcess.RunScript(dir, Open + $"screenshot {dir.File("window.png")}\n", "--ads-off", "--seed", "3", "--screenshot-window");
        var canvas = Picture.Load(dir.File("canvas.png"));
        var window = Picture.Load(dir.File("window.png"));
        var (scale, x0, y0) = Box(width, height);
        // Dimmed title beside and above the card, and the card's own face.
        foreach (var (x, y) in new[] { (12, 400), (20, 1000), (360, 30), (700, 640), (100, 180) })
        {
            var want = canvas.Mean(x, y, 3);
            var got = window.Mean(x0 + (int)(x * scale), y0 + (int)(y * scale), 2);
            Assert.True(Math.Abs(want.R - got.R) <= 4 && Math.Abs(want.G - got.G) <= 4 && Math.Abs(want.B - got.B) <= 4,
                $"canvas ({x}, {y}) is {want} but the window shows {got}");
        }
    }

    [Fact]
    public void F11FillsTheScreenAndBackWithoutForgettingTheWindowSize()
    {
        using var dir = new TempDir();
        DesktopProcess.RunScript(dir, CheckScene +
            $"key tap F11\nframes 10\nscreenshot {dir.File("full.png")}\nkey tap F11\nframes 10\nscreenshot {dir.File("back.png")}\n",
            "--screenshot-window");
        var full = Picture.Load(dir.File("full.png"));
        var back = Picture.Load(dir.File("back.png"));
        Assert.True(full.Width > 540 && full.Height > 960, $"full screen is only {full.Width}x{full.Height}");
        Assert.Equal((540, 960), (back.Width, back.Height));
        // Full screen is letterboxed like any window: the canvas keeps its shape in the middle.
        var (scale, x0, y0) = Box(full.Width, full.Height);
        var red = full.Mean(x0 + (int)(160 * scale), y0 + (int)(275 * scale), 2);
        Assert.True(Reddish(red), $"red cell not at its place in full screen: {red}");
        Assert.Contains("\"width\":540", File.ReadAllText(Path.Combine(dir.File("data"), "window.json")));
    }

    [Fact]
    public void SoundsAndMusicPlayOnAnAudioDevice()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        // ALSA's null device: a real playback device that discards what it is given, so the
        // device path (effects overlapping through aliases, the music stream) runs on any machine.
        File.WriteAllText(dir.File(".asoundrc"), "pcm.!default {\n  type null\n}\n");
        File.WriteAllText(dir.File("sound.txt"),
            "scene DESKTOP_CHECK\nframes 3\nclick playSound\nclick playSound\nclick playSound\nclick playMusic\nwait 0.5\n" +
            "click stopMusic\nclick playMusic\nwait 0.5\ndump\n");
        var result = DesktopProcess.Run(["--script", dir.File("sound.txt"), "--data-dir", dir.File("data")],
            env: new Dictionary<string, string> { ["HOME"] = dir.Path });
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("no audio device", result.Stderr);
        // The game's own lines and raylib's (ALSA's probing noise aside) report no error.
        var ours = result.Stderr.Split('\n').Where(l => l.StartsWith("[kolvane]", StringComparison.Ordinal));
        Assert.DoesNotContain(ours, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("\"snd_bgm_arcade\"", result.Stdout);
    }

    [Fact]
    public void AMouseClickIsATouchOnTheControlUnderIt()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        // A letterboxed window (bars left and right), so the click must go through the mapping.
        File.WriteAllText(Path.Combine(dir.File("data"), "window.json"), "{\"width\":800,\"height\":800}");
        File.WriteAllText(dir.File("touch.txt"), CheckScene + "dump\nuntil toasts Saved to the cloud\ndump\n");
        var clicked = 0;
        Exception? failure = null;
        var result = DesktopProcess.Run(["--script", dir.File("touch.txt"), "--data-dir", dir.File("data")], onLine: line =>
        {
            // The first dump says the check screen is up: click its toast control, at canvas
            // (0, -480), which is window pixel (175 + 360 s, (640 + 480) s) at scale s = 0.625.
            if (!line.StartsWith('{') || Interlocked.Exchange(ref clicked, 1) != 0) return;
            try
            {
                XWindow.Click("Kolvane", 175 + (int)(360 * 0.625), (int)(1120 * 0.625));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure != null) throw failure;
        Assert.True(result.ExitCode == 0, result.ToString());
        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).ToList();
        Assert.Equal(2, dumps.Count);
        Assert.DoesNotContain("Saved to the cloud", dumps[0]);
        Assert.Contains("Saved to the cloud", dumps[1]);
    }

    [Fact]
    public void AResizedWindowKeepsTheCanvasLetterboxedAndTheScreenFactorAtTheCanvas()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        // The screen factor is the canvas's: the window's shape never changes it.
        File.WriteAllText(dir.File("resize.txt"), CheckScene + $"var screenWid 1\ndump\nuntil window.width 900\nframes 3\nscreenshot {dir.File("resized.png")}\ndump\n");
        var resized = 0;
        Exception? failure = null;
        var result = DesktopProcess.Run(["--script", dir.File("resize.txt"), "--data-dir", dir.File("data"), "--screenshot-window"], onLine: line =>
        {
            if (!line.StartsWith('{') || Interlocked.Exchange(ref resized, 1) != 0) return;
            try
            {
                XWindow.Resize("Kolvane", 900, 700);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure != null) throw failure;
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = Picture.Load(dir.File("resized.png"));
        Assert.Equal((900, 700), (shot.Width, shot.Height));
        var (scale, x0, _) = Box(900, 700);
        var red = shot.Mean(x0 + (int)(160 * scale), (int)(275 * scale), 2);
        Assert.True(Reddish(red), $"red cell not at its place after the resize: {red}");

        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        var before = (double)dumps[0]["vars"]!["screenWid"]!;
        var after = (double)dumps[1]["vars"]!["screenWid"]!;
        Assert.Equal(1, before, 3);
        Assert.Equal(1, after, 3);
        // The new size is what the next start opens with.
        Assert.Contains("\"width\":900", File.ReadAllText(Path.Combine(dir.File("data"), "window.json")));
    }

    [Fact]
    public void LosingTheFocusPausesARunningGame()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        // The window first takes the keyboard focus (whatever an earlier window left behind) and
        // the game says it has it; Classic then starts its game, and the player switches away.
        File.WriteAllText(dir.File("focus.txt"),
            "dump\nuntil window.focused true\nscene CLASSIC\nuntil flags.isStart true\ndump\nuntil flags.isPause true\ndump\n");
        var seen = 0;
        Exception? failure = null;
        var result = DesktopProcess.Run(["--script", dir.File("focus.txt"), "--data-dir", dir.File("data")], onLine: line =>
        {
            if (!line.StartsWith('{')) return;
            try
            {
                switch (Interlocked.Increment(ref seen))
                {
                    case 1: XWindow.Focus("Kolvane"); break;
                    case 2: XWindow.TakeFocusAway(); break;
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure != null) throw failure;
        Assert.True(result.ExitCode == 0, result.ToString());
        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).ToList();
        Assert.Equal(3, dumps.Count);
        Assert.Contains("\"isStart\":true", dumps[1]);
        Assert.Contains("\"isPause\":false", dumps[1]);
        Assert.Contains("\"isPause\":true", dumps[2]);
    }

    [Fact]
    public void APlainRunPresentsFramesAndRemembersItsSize()
    {
        // No script: the player's own start, whose first game step runs while the window opens.
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        var result = DesktopProcess.Run(["--data-dir", dir.File("data"), "--quit-after", "0.5", "--report-startup"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("first-frame-ms ", result.Stdout);
        Assert.DoesNotContain(result.Stderr.Split('\n'), l => l.StartsWith("[kolvane] error", StringComparison.Ordinal));
        Assert.Contains("\"width\":540", File.ReadAllText(Path.Combine(dir.File("data"), "window.json")));
    }

    [Fact]
    public void WithoutADisplayTheWindowRefusesClearly()
    {
        using var dir = new TempDir();
        var result = DesktopProcess.Run(["--data-dir", dir.File("data")], withDisplay: false);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("DISPLAY is not set", result.Stderr);

        // A display that does not answer is refused too, instead of crashing inside raylib.
        var dead = DesktopProcess.Run(["--data-dir", dir.File("data")], env: new Dictionary<string, string> { ["DISPLAY"] = ":4711" });
        Assert.Equal(1, dead.ExitCode);
        Assert.Contains("cannot connect to the X display \":4711\"", dead.Stderr);
    }

    [Fact]
    public void AFailingScriptStepEndsTheWindowRunWithItsLine()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.txt"), "frames 1\nscene NO_SUCH_SCENE\n");
        var result = DesktopProcess.Run(["--script", dir.File("bad.txt"), "--data-dir", dir.File("data")]);
        Assert.Equal(1, result.ExitCode);
        // The script's name and the failing line, then the step and its reason.
        Assert.Contains("bad.txt:2: scene: no scene named \"NO_SUCH_SCENE\"", result.Stderr);
    }
}
