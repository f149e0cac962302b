using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>The control under the mouse is lit; nothing else changes.</summary>
public sealed class HoverWindowTests
{
    [Fact]
    public void The_button_under_the_pointer_is_lit_and_its_neighbours_are_not()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        // The mouse is first brought over the window (wherever an earlier window left it) and
        // held still there, and the game says it sees it there, so no late mouse move can follow;
        // the script then moves the game's pointer. STAGE is the mode button at y = 170, ARCADE the one at y = 30; y = 310 is the subtitle.
        File.WriteAllText(dir.File("hover.txt"),
            "scene TITLE\ndump\nuntil window.pointerInside true\nuntil window.mouseX 12\nuntil window.mouseY 34\nwait 0.5\n" +
            $"pointer 0 310\nframes 2\nscreenshot {dir.File("off.png")}\n" +
            $"pointer 0 170\nframes 2\nscreenshot {dir.File("on.png")}\n");
        var moved = 0;
        Exception? failure = null;
        var result = DesktopProcess.Run(["--script", dir.File("hover.txt"), "--data-dir", dir.File("data")], onLine: line =>
        {
            if (!line.StartsWith('{') || Interlocked.Exchange(ref moved, 1) != 0) return;
            try
            {
                XWindow.MovePointer("Kolvane", 12, 34);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure != null) throw failure;
        Assert.True(result.ExitCode == 0, result.ToString());
        var off = Picture.Load(dir.File("off.png"));
        var on = Picture.Load(dir.File("on.png"));
        static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
        int At(Picture p, float x, float y)
        {
            var (px, py) = Picture.CanvasPixel(x, y);
            return Sum(p.Mean(px, py));
        }

        // The green face beside the caption gains light; the button below it keeps its own.
        Assert.True(At(on, -180, 150) > At(off, -180, 150) + 40, $"STAGE not lit: {At(off, -180, 150)} -> {At(on, -180, 150)}");
        Assert.InRange(At(on, -180, 10) - At(off, -180, 10), -6, 6);
    }
}
