using Kolvane.Desktop.Art;
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>
/// Korean and Japanese captions in the window: in their own language when fontconfig offers a
/// font for it (./test.sh installs one), else the English caption unchanged.
/// </summary>
public sealed class CaptionLanguageWindowTests
{
    private static Picture Title(TempDir dir, string name, params string[] extra)
    {
        DesktopProcess.RunScript(dir, $"scene TITLE\nwait 0.5\nscreenshot {dir.File(name)}\n", extra);
        return Picture.Load(dir.File(name));
    }

    /// <summary>Pixels of the caption box (canvas centre, 250 × 64) that differ clearly between two shots.</summary>
    private static int Differing(Picture a, Picture b, float y)
    {
        var (x0, y0) = Picture.CanvasPixel(-125, y + 32);
        var n = 0;
        for (var py = y0; py < y0 + 64; py++)
        for (var px = x0; px < x0 + 250; px++)
        {
            var (r1, g1, b1) = a.At(px, py);
            var (r2, g2, b2) = b.At(px, py);
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 90) n++;
        }
        return n;
    }

    [Fact]
    public void The_stage_caption_in_korean_and_the_arcade_caption_in_japanese()
    {
        using var dir = new TempDir();
        var en = Title(dir, "en.png");
        var kr = Title(dir, "kr.png", "--country=kr");
        var jp = Title(dir, "jp.png", "--country=jp");
        // STAGE is the mode button at y = 170, ARCADE the one at y = 30.
        var stage = Differing(en, kr, 170);
        var arcade = Differing(en, jp, 30);
        if (CjkFonts.PathFor("ko") != null) Assert.True(stage > 400, $"the Korean STAGE caption looks English ({stage} pixels differ)");
        else Assert.True(stage < 40, $"without a Korean font the caption changed ({stage} pixels)");
        if (CjkFonts.PathFor("ja") != null) Assert.True(arcade > 400, $"the Japanese ARCADE caption looks English ({arcade} pixels differ)");
        else Assert.True(arcade < 40, $"without a Japanese font the caption changed ({arcade} pixels)");
    }
}
