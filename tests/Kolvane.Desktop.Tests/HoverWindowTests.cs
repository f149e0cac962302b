using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>The control under the mouse is lit; nothing else changes.</summary>
public sealed class HoverWindowTests
{
    [Fact]
    public void The_button_under_the_pointer_is_lit_and_its_neighbours_are_not()
    {
        using var dir = new TempDir();
        // STAGE is the mode button at y = 170, ARCADE the one at y = 30; y = 310 is the subtitle.
        DesktopProcess.RunScript(dir,
            "scene TITLE\nwait 0.5\n" +
            $"pointer 0 310\nframes 2\nscreenshot {dir.File("off.png")}\n" +
            $"pointer 0 170\nframes 2\nscreenshot {dir.File("on.png")}\n");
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
