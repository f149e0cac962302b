/*
 * Loads each game scene and walks its whole node tree for the card controls it knows by name. Each
 * one found must be at least 60 by 60 and show only sprites whose pictures the art catalogue can
 * resolve.
 */
using Kolvane.Game.Art;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Frontend;

/// <summary>The controls on the game screens' cards: each has a picture and a size to press.</summary>
public class CardButtonTests
{
    private static IEnumerable<Node> Descendants(Node n)
    {
        foreach (var c in n.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Theory]
    [InlineData("LEVEL")]
    [InlineData("ARCADE")]
    [InlineData("CLASSIC")]
    public void Every_card_control_has_a_known_picture_and_a_pressable_size(string scene)
    {
        using var g = new TestGame();
        g.App.LoadSceneNow(scene);
        g.Frames(1);
        var names = new HashSet<string> { "resumeBtn", "homeBtn", "replayBtn", "nextBtn", "pauseBtn", "continueBtnClick", "continueCloseBtnClick" };
        var areas = Descendants(g.App.ActiveScene!.Root).OfType<TouchArea>().Where(t => names.Contains(t.Name)).ToList();
        // The loop below checks whatever it finds, so these two lines make sure that it has
        // something to check. The other names may be absent from a scene.
        Assert.Contains(areas, t => t.Name == "resumeBtn");
        Assert.Contains(areas, t => t.Name == "homeBtn");
        foreach (var t in areas)
        {
            Assert.True(t.Width >= 60 && t.Height >= 60, $"{scene} {t.Name} is {t.Width} x {t.Height}");
            foreach (var s in t.Children.OfType<Sprite>())
                Assert.True(ArtCatalog.Resolve(s.SpriteName) != null, $"{scene} {t.Name}: no picture \"{s.SpriteName}\"");
        }
    }
}
