/*
 * Checks the house adverts' content: which modes they promote from each scene, whether the stage
 * tagline holds for the level files, and what the demo card draws. The first test draws a run of
 * promos from one client and looks at the set and the turns. The second parses the shipped maps,
 * and the third advances the game and samples the demo's cells as they move. All three compare the
 * adverts with the game's own data, so a change in modes, levels or art can fail here.
 */
using System.Numerics;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Ads;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Ads;

/// <summary>What the house adverts promote and how their demo screen looks.</summary>
public class HousePromoTests
{
    /// <summary>
    /// Uses one client for the whole run, since the turn-taking can only be seen across successive
    /// calls on the same client. Load the scene first, because the choice depends on where the
    /// player is.
    /// </summary>
    private static string[] Promoted(TestGame g, int count)
    {
        var client = new HouseAdsClient();
        return Enumerable.Range(0, count).Select(_ => client.NextPromo().Mode).ToArray();
    }

    [Theory]
    [InlineData("TITLE", "Arcade,Stage,Classic")]
    [InlineData("CLASSIC", "Arcade,Stage")]
    [InlineData("ARCADE", "Stage,Classic")]
    [InlineData("STAGESELECT", "Arcade,Classic")]
    [InlineData("LEVEL", "Arcade,Classic")]
    public void Adverts_take_turns_among_the_modes_elsewhere_that_this_build_has(string scene, string modes)
    {
        using var g = new TestGame();
        // The battle scene's name, as the title would open it: this build may or may not have it.
        var battle = g.App.Scenes.Contains("MULTI");
        g.App.LoadSceneNow(scene);
        g.Frames(1);
        // Both sides are sorted, so the mode that comes first does not matter. Twelve draws give
        // even four modes three turns each.
        var want = modes.Split(',').Concat(battle ? ["Battle"] : Array.Empty<string>()).Order().ToArray();
        var got = Promoted(g, 12);
        Assert.Equal(want, got.Distinct().Order().ToArray());
        // Turns: no mode twice in a row.
        Assert.All(got.Zip(got.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void The_stage_copy_is_true_of_every_level()
    {
        var stage = HousePromo.All.Single(p => p.Mode == "Stage");
        Assert.Equal("1500 levels, 1 or 2 missions each", stage.Tagline);
        var counts = new HashSet<int>();
        for (var n = 1; n <= 1500; n++)
        {
            var text = TextResources.Load("map/" + n)!;
            Assert.True(Kolvane.Game.Modes.LevelFile.TryParse(text, out var f, out _), $"level {n}");
            // A mission counts when its key is present with a value other than "0_0".
            var missions = new[] { "mission1", "mission2" }.Count(k => Kolvane.Game.Modes.LevelFile.Text(f!.Mission, k) is { } m && m != "0_0");
            counts.Add(missions);
        }
        // Assert.Subset takes the allowed set first: a level with no missions would add 0 and
        // fail.
        Assert.Subset(new HashSet<int> { 1, 2 }, counts);
        // The missing map after 1500 keeps the tagline's number exact, not merely a lower bound.
        Assert.Null(TextResources.Load("map/1501"));
    }

    [Fact]
    public void The_demo_plays_the_games_own_cells_inside_its_screen()
    {
        using var g = new TestGame();
        g.App.Scenes.Register("ADS_TEST", typeof(EmptySceneBuilder));
        g.App.LoadSceneNow("ADS_TEST");
        var card = FullScreenCard.Build(new HouseAdsClient(), "demoCard", HousePromo.All[0]);
        var demo = card.Find("demo")!;
        var screen = ArtCatalog.NaturalSize("ad_screen");
        var seen = new HashSet<string>();
        for (var step = 0; step < 300; step++)
        {
            g.Frames(4);
            foreach (var s in demo.Children.OfType<Sprite>().Where(s => s.Name == "cell" && s.Enabled))
            {
                seen.Add(s.SpriteName);
                // Positions are centres measured from the middle of the screen, so half the sprite
                // is taken off or added to reach its edges. On a screen 100 wide, both edges must
                // lie between -46 and 46.
                var p = s.LocalPosition;
                // Inside the screen and clear of its rim (a few units), centred.
                Assert.InRange(p.X - s.Width / 2, -screen.X / 2 + 4, screen.X / 2 - 4);
                Assert.InRange(p.X + s.Width / 2, -screen.X / 2 + 4, screen.X / 2 - 4);
                Assert.InRange(p.Y - s.Height / 2, -screen.Y / 2 + 4, screen.Y / 2 - 4);
                Assert.InRange(p.Y + s.Height / 2, -screen.Y / 2 + 4, screen.Y / 2 - 4);
            }
        }
        Assert.All(seen, name => Assert.Matches("^block_[1-7]$", name));
        // Also keeps the test from passing on a demo that draws no cells, as the checks in the
        // loop would then never run.
        Assert.True(seen.Count >= 5, string.Join(",", seen));
    }
}
