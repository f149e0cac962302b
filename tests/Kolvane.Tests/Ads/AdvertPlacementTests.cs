using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Ads;

/// <summary>
/// The medium rectangle stays at the top of the screen and hides no control, not even one under
/// the card that called it (the title's star counter, which counts the stars the shop earns, and
/// the settings gear): at the top centre where that is free, beside them where it is not.
/// </summary>
public class AdvertPlacementTests
{
    public static TheoryData<string, string, bool> Screens => new()
    {
        // scene, what brings the rectangle up, whether the top centre is free there
        { "TITLE", "click openShop", false },
        { "TITLE", "key tap Escape", false },
        { "CLASSIC", "wait 1\nrow 17 0,0,0,0,90,90,90,0,0,0,0,\nrow 18 0,0,0,0,90,90,90,0,0,0,0,\nkey tap One\nuntil flags.isContinueOpen true", true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_medium_rectangle_hides_no_control_and_keeps_to_the_top(string scene, string open, bool centreFree)
    {
        using var g = new TestGame(seed: 3, dev: true);
        var output = new StringWriter();
        var script = $"scene {scene}\nuntil ads.interstitialLoaded true\n{open}\nwait 0.5\ndump\n";
        var runner = new ScriptRunner(g.App, Script.Parse(script, "rect.txt"), output);
        runner.RunToEnd(TestGame.Dt);
        Assert.Null(runner.Failure);
        var dump = JsonNode.Parse(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last())!;
        Assert.Equal("shown", (string)dump["ads"]!["banner2"]!);

        var rect = g.App.FindAny("adBanner2")!;
        var c = rect.WorldPosition;
        var (min, max) = (new Vector2(c.X - 150, c.Y - 125), new Vector2(c.X + 150, c.Y + 125));
        Assert.Equal(640, max.Y, 1);
        Assert.InRange(min.X, -360, 360 - 300);
        if (centreFree) Assert.Equal(0, c.X, 1);

        var controls = DrawOrder.Collect(g.App).OfType<TouchArea>()
            .Where(t => t.IsLive && App.IsControl(t) && !Within(t, rect)).ToList();
        if (scene == "TITLE") Assert.Contains(controls, t => t.Name == "openShop");
        foreach (var t in controls)
        {
            var p = t.WorldPosition;
            var s = t.WorldScale;
            var half = new Vector2(t.Width * MathF.Abs(s.X), t.Height * MathF.Abs(s.Y)) / 2;
            var overlaps = p.X + half.X > min.X && p.X - half.X < max.X && p.Y + half.Y > min.Y && p.Y - half.Y < max.Y;
            Assert.False(overlaps, $"the rectangle at ({c.X}, {c.Y}) hides {t.Name} at ({p.X}, {p.Y})");
        }
    }

    private static bool Within(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
