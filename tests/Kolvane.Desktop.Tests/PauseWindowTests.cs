using System.Text.Json.Nodes;
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>The pause card in the window while a lock sequence runs on under it and the next piece tops out.</summary>
public sealed class PauseWindowTests
{
    private static bool Visible(JsonNode dump, string panel) => dump["visible"]!.AsArray().Any(v => (string?)v == panel);

    [Fact]
    public void Pausing_in_the_wait_after_a_landing_shows_the_pause_card_alone_until_resume_then_the_continue_offer_alone()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        // Seed 5: the first piece held down lands on frame 470 and the next spawns on frame 506.
        // The spawn place is taken once the piece has fallen past it, and the pause comes on the
        // frame after the landing.
        var script = $"""
            scene CLASSIC
            wait 3.5
            key down Down
            frames 20
            row 17 0,0,0,0,90,90,90,0,0,0,0,
            row 18 0,0,0,0,90,90,90,0,0,0,0,
            frames 30
            dump
            click pauseBtn
            key up Down
            frames 2
            screenshot {dir.File("early.png")}
            wait 2
            dump
            screenshot {dir.File("late.png")}
            click resumeBtn
            frames 3
            dump
            screenshot {dir.File("offer.png")}
            """;
        var result = DesktopProcess.RunScript(dir, script, "--seed", "5", "--ads-off");
        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(3, dumps.Length);
        Assert.True((bool)dumps[0]["flags"]!["isPark"]!, "the pause did not come during the lock sequence");

        // Paused two seconds: the next piece has topped out, but only the pause card shows and the music is held.
        Assert.True(Visible(dumps[1], "pausePanel"));
        Assert.False(Visible(dumps[1], "continuePanel"), "the continue offer opened under the pause card");
        Assert.False((bool)dumps[1]["music"]!["playing"]!);
        // What the player sees on the card is what it was when the pause began.
        var early = Picture.Load(dir.File("early.png"));
        var late = Picture.Load(dir.File("late.png"));
        var change = Difference(early, late, -220, 220, -200, 200);
        Assert.True(change < 4, $"the pause card changed under the player's eyes by {change:0.0}");

        // Resumed: the offer alone, still without music.
        Assert.False(Visible(dumps[2], "pausePanel"));
        Assert.True(Visible(dumps[2], "continuePanel"));
        Assert.False((bool)dumps[2]["music"]!["playing"]!);
        var offer = Picture.Load(dir.File("offer.png"));
        Assert.True(Difference(late, offer, -220, 220, -200, 200) > 8, "the continue offer is not on screen");
    }

    /// <summary>Mean colour distance of two canvas captures over a canvas rectangle.</summary>
    private static double Difference(Picture a, Picture b, float x0, float x1, float y0, float y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y <= y1; y += 10)
        for (var x = x0; x <= x1; x += 10)
        {
            var (px, py) = Picture.CanvasPixel(x, y);
            var (r1, g1, b1) = a.Mean(px, py, 3);
            var (r2, g2, b2) = b.Mean(px, py, 3);
            sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
            n++;
        }
        return sum / n;
    }
}
