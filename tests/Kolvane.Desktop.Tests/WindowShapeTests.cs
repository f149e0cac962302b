using System.Text.Json.Nodes;
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>
/// A game in windows of every shape: the canvas is the phone's screen, so the board, the piece,
/// NEXT and the pause control are where they are in the default window, only scaled; the bars
/// around the canvas continue the scene's background.
/// </summary>
public sealed class WindowShapeTests
{
    // Identical frame counts in every run: "key tap F11" is two frames, like "frames 2". Full
    // screen comes before the game scene loads, as when a player starts a game in full screen.
    private static string Script(string dir, string name, bool fullScreen)
    {
        var toggle = fullScreen ? "key tap F11" : "frames 2";
        return $"{toggle}\nframes 30\nscene CLASSIC\nwait 3.5\nscreenshot {Path.Combine(dir, name + "-a.png")}\ndump\n"
               + $"{toggle}\nwait 0.5\nscreenshot {Path.Combine(dir, name + "-b.png")}\ndump\n";
    }

    private static (Picture A, Picture B, JsonNode[] Dumps) Play(TempDir dir, string name, int width, int height, bool fullScreen = false)
    {
        var data = dir.File(name + "-data");
        Directory.CreateDirectory(data);
        // The pictures and sounds made by the first run are reused (they do not depend on the data).
        var cache = dir.File("shared-cache");
        if (Directory.Exists(cache)) CopyTree(cache, Path.Combine(data, "cache"));
        File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"width\":{width},\"height\":{height}}}");
        var script = dir.File(name + ".txt");
        File.WriteAllText(script, Script(dir.Path, name, fullScreen));
        var result = DesktopProcess.Run(["--script", script, "--data-dir", data, "--screenshot-window", "--seed", "5", "--ads-off"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        if (!Directory.Exists(cache) && Directory.Exists(Path.Combine(data, "cache"))) CopyTree(Path.Combine(data, "cache"), cache);
        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!).ToArray();
        return (Picture.Load(dir.File(name + "-a.png")), Picture.Load(dir.File(name + "-b.png")), dumps);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private readonly record struct Box(double Scale, int X, int Y, int W, int H);

    private static Box Fit(Picture p)
    {
        var scale = Math.Min(p.Width / 720.0, p.Height / 1280.0);
        var w = (int)Math.Round(720 * scale);
        var h = (int)Math.Round(1280 * scale);
        return new Box(scale, (p.Width - w) / 2, (p.Height - h) / 2, w, h);
    }

    /// <summary>The mean colour around a canvas point, read from a window capture.</summary>
    private static (int R, int G, int B) AtCanvas(Picture p, float x, float y)
    {
        var b = Fit(p);
        var px = b.X + (int)((x + 360) * b.Scale);
        var py = b.Y + (int)((640 - y) * b.Scale);
        return p.Mean(px, py, Math.Max(1, (int)(5 * b.Scale)));
    }

    /// <summary>Mean colour distance between two captures over a grid of canvas points (0 = the same picture).</summary>
    private static double Difference(Picture a, Picture b, float x0 = -340, float x1 = 340, float y0 = -620, float y1 = 620)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y <= y1; y += 20)
        for (var x = x0; x <= x1; x += 20)
        {
            var (r1, g1, b1) = AtCanvas(a, x, y);
            var (r2, g2, b2) = AtCanvas(b, x, y);
            sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
            n++;
        }
        return sum / n;
    }

    [Fact]
    public void The_board_piece_next_and_pause_control_are_the_same_picture_in_every_window_shape_with_a_backdrop_around()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        var reference = Play(dir, "default", 540, 960);
        var runs = new (string Name, (Picture A, Picture B, JsonNode[] Dumps) Run)[]
        {
            ("full screen", Play(dir, "full", 540, 960, fullScreen: true)),
            ("1200 x 700", Play(dir, "wide", 1200, 700)),
            ("400 x 960", Play(dir, "tall", 400, 960)),
        };
        var faults = new List<string>();
        foreach (var (name, run) in runs.Prepend(("540 x 960", reference)))
        {
            foreach (var d in run.Dumps)
            {
                var factor = (double)d["vars"]!["screenWid"]!;
                if (Math.Abs(factor - 1) > 1e-4) faults.Add($"{name}: screen factor {factor}");
                // A window that lost the focus pauses the game, which would cover the board.
                if ((bool)d["flags"]!["isPause"]!) faults.Add($"{name}: the game paused (the window lost the focus)");
            }
        }

        // The board, the NEXT box and the pause control, each compared on its own area, then the
        // whole canvas. A wrong scale moves or resizes them by tens of canvas units.
        var areas = new (string What, float X0, float X1, float Y0, float Y1)[]
        {
            ("board", -330, 70, -340, 440),
            ("NEXT", 120, 320, 330, 490),
            ("pause control", 200, 320, -20, 100),
            ("canvas", -340, 340, -620, 620),
        };
        foreach (var (name, run) in runs)
        {
            if (run.A.Width == 540 && run.A.Height == 960) faults.Add($"{name}: the window kept the default size");
            foreach (var (what, x0, x1, y0, y1) in areas)
            {
                var d = Difference(reference.A, run.A, x0, x1, y0, y1);
                if (d >= MaxDifference) faults.Add($"{name}: the {what} differs from the default window's by {d:0.0}");
            }
        }
        // Back from full screen: the same again.
        var back = runs[0].Run.B;
        if ((back.Width, back.Height) != (540, 960)) faults.Add($"back from full screen the window is {back.Width} x {back.Height}");
        var after = Difference(reference.B, back);
        if (after >= MaxDifference) faults.Add($"after full screen and back the canvas differs by {after:0.0}");
        foreach (var (name, run) in runs) AssertBackdrop(name, run.A, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Mean colour distance (0..255) two captures of one frame may differ by: the atlas is painted
    // with more detail for a larger window, and sampling a scaled picture blurs a little.
    private const double MaxDifference = 7;

    /// <summary>
    /// The bars beside the canvas continue its background: dimmed (never brighter than the canvas
    /// edge beside them), keeping its hue, darkening toward the window's border; not plain black.
    /// </summary>
    private static void AssertBackdrop(string name, Picture shot, List<string> faults)
    {
        var b = Fit(shot);
        var sideBars = b.X > 0;
        if (sideBars ? b.X < 40 : b.Y < 40)
        {
            faults.Add($"{name}: the window shape leaves no bars to look at");
            return;
        }
        var samples = 0;
        var midTotal = 0;
        var borderTotal = 0;
        for (var t = 0.15; t < 0.9; t += 0.1)
        {
            (int R, int G, int B) mid, border, edge;
            if (sideBars)
            {
                var y = b.Y + (int)(b.H * t);
                mid = shot.Mean(b.X / 2, y, 2);
                border = shot.Mean(1, y, 1);
                edge = shot.Mean(b.X + 3, y, 1);
            }
            else
            {
                var x = b.X + (int)(b.W * t);
                mid = shot.Mean(x, b.Y / 2, 2);
                border = shot.Mean(x, 1, 1);
                edge = shot.Mean(x, b.Y + 3, 1);
            }
            samples++;
            midTotal += Sum(mid);
            borderTotal += Sum(border);
            if (Sum(mid) > Sum(edge) + 12) faults.Add($"{name}: the bar is brighter than the canvas edge at {t:0.00}: {mid} vs {edge}");
            if (mid.B < mid.R) faults.Add($"{name}: the bar has lost the background's hue at {t:0.00}: {mid}");
        }
        if (midTotal / samples < Sum(BarBase) + 8) faults.Add($"{name}: the bar is plain dark (mean {midTotal / samples} against {Sum(BarBase)})");
        if (borderTotal / samples > midTotal / samples - 4)
            faults.Add($"{name}: the bar does not darken toward the border ({borderTotal / samples} there, {midTotal / samples} halfway)");
    }

    private static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;

    // The colour left where the backdrop draws nothing.
    private static readonly (int R, int G, int B) BarBase = (3, 5, 15);
}
