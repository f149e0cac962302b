/*
 * Checks that the cards share one close control and one size of result button, and that a covered
 * card hides its close control. The tests load a scene, open a card by clicking through the
 * interface or by calling the platform screens directly, and then inspect the touch areas. Opening
 * through the settings card takes a click, a wait and a second click, in that order. One test uses
 * a script to reach the continue offer before it opens the shop on top.
 */
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Ads;
using Kolvane.Game.Services.Screens;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Frontend;

/// <summary>Every card closes with the same control, and a covered one does not show through.</summary>
public class CloseControlTests
{
    /// <summary>
    /// Searches the tree by name without asking whether the area is active, so it also finds
    /// controls on cards that are still closed.
    /// </summary>
    private static TouchArea? AnyArea(Node root, string name) =>
        root.Descendants().OfType<TouchArea>().FirstOrDefault(t => t.Name == name);

    [Theory]
    [InlineData("TITLE", "settingCloseBtn")]
    [InlineData("TITLE", "rankCloseBtn")]
    [InlineData("TITLE", "controlsCloseBtn")]
    [InlineData("TITLE", "replaysCloseBtn")]
    [InlineData("TITLE", "shopCloseBtn")]
    [InlineData("LEVEL", "continueCloseBtnClick")]
    [InlineData("ARCADE", "continueCloseBtnClick")]
    [InlineData("CLASSIC", "continueCloseBtnClick")]
    [InlineData("MORE", "next")]
    [InlineData("TITLE", "leaderboardCloseBtn")]
    [InlineData("TITLE", "achievementCloseBtn")]
    [InlineData("TITLE", "savedGamesCloseBtn")]
    [InlineData("TITLE", "adCloseBtn")]
    public void Every_card_closes_with_the_red_x_of_one_size(string scene, string control)
    {
        using var g = new TestGame(dev: true);
        g.App.LoadSceneNow(scene);
        g.Frames(1);
        var root = g.App.ActiveScene!.Root;
        // Controls without a case here are already in the tree once the scene is built, so their
        // cards need not be opened.
        switch (control)
        {
            case "controlsCloseBtn": OpenFromSettings(g, "openControls"); break;
            case "replaysCloseBtn": OpenFromSettings(g, "openReplays"); break;
            case "shopCloseBtn": Click(g, "openShop"); break;
            case "leaderboardCloseBtn": PlatformUi.ShowLeaderboard(new InMemoryGameServices(), "x", "LEADERBOARDS"); break;
            case "achievementCloseBtn": PlatformUi.ShowAchievements(new InMemoryGameServices(), () => { }); break;
            case "savedGamesCloseBtn": PlatformUi.ShowSavedGames(new InMemoryGameServices(), "SAVED GAMES", 5, false, false, (_, _) => { }); break;
            case "adCloseBtn": FullScreenCard.AddCloseControl(root.AddNode("advertCard"), () => { }); break;
        }
        g.Frames(1);
        // The scene is searched first and then the persistent tree, because a card need not belong
        // to the scene that was loaded.
        var area = AnyArea(root, control) ?? AnyArea(g.App.Persistent, control)
            ?? throw new Xunit.Sdk.XunitException($"no {control} in {scene}");
        var faces = area.Children.OfType<Sprite>().ToArray();
        // Comparing the whole list also demands that the area has exactly one sprite child, the
        // shared face.
        Assert.Equal([CloseButton.Face], faces.Select(s => s.SpriteName));
        Assert.Equal((84f, 84f, 84f, 84f), (area.Width, area.Height, faces[0].Width, faces[0].Height));
    }

    /// <summary>
    /// Sends the full press, release and click sequence, then runs one frame so the game can react.
    /// It throws when the area can't be found, so a missing button fails here and not in a later
    /// check.
    /// </summary>
    private static void Click(TestGame g, string name)
    {
        var t = g.App.FindTouchArea(name) ?? throw new Xunit.Sdk.XunitException($"no live {name}");
        t.Press();
        t.Release();
        t.Click();
        g.Frames(1);
    }

    private static void OpenFromSettings(TestGame g, string opener)
    {
        Click(g, "settingBtn");
        // A quarter of a second passes between opening the settings card and looking for the
        // button on it.
        g.Frames(30);
        Click(g, opener);
    }

    [Fact]
    public void The_continue_offers_close_hides_while_the_shop_covers_it_and_comes_back_after()
    {
        using var g = new TestGame(seed: 3, dev: true);
        // The script blocks columns 4 to 6 of rows 17 and 18, at the top of the board, to force a
        // top-out, and then waits for the continue flag. Half a second more lets the offer appear.
        var runner = new ScriptRunner(g.App, Script.Parse("""
            scene CLASSIC
            wait 1
            row 17 0,0,0,0,90,90,90,0,0,0,0,
            row 18 0,0,0,0,90,90,90,0,0,0,0,
            key tap One
            until flags.isContinue true
            wait 0.5
            """, "close.txt"), TextWriter.Null);
        runner.RunToEnd(TestGame.Dt);
        Assert.Null(runner.Failure);
        // The same node is kept for all three checks, so the control must be hidden and shown
        // again, not replaced by a new one.
        var close = g.App.FindTouchArea("continueCloseBtnClick")!;
        Assert.True(CloseButton.Shown(close));

        Click(g, "continueBtnClick"); // no stars: the shop opens over the offer
        g.Frames(2);
        Assert.NotNull(g.App.FindTouchArea("shopCloseBtn"));
        Assert.False(CloseButton.Shown(close), "the offer's close shows under the shop's");
        Assert.True(CloseButton.Shown(g.App.FindTouchArea("shopCloseBtn")!));

        Click(g, "shopCloseBtn");
        g.Frames(2);
        Assert.True(CloseButton.Shown(close));
    }

    [Theory]
    [InlineData("LEVEL")]
    [InlineData("ARCADE")]
    [InlineData("CLASSIC")]
    public void Home_and_replay_on_every_result_card_are_one_size(string scene)
    {
        using var g = new TestGame(dev: true);
        g.App.LoadSceneNow(scene);
        g.Frames(1);
        foreach (var name in new[] { "homeBtn", "replayBtn" })
        {
            // A scene can hold several buttons of one name, one for each card, so all of them are
            // measured, whether or not their card is open.
            var sizes = g.App.ActiveScene!.Root.Descendants().OfType<TouchArea>().Where(t => t.Name == name).Select(t => (t.Width, t.Height)).ToArray();
            Assert.NotEmpty(sizes);
            Assert.All(sizes, s => Assert.Equal((100f, 100f), s));
        }
    }

    [Fact]
    public void A_title_button_opens_a_screen_of_its_own_name()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        var rankTitle = (Label)g.App.ActiveScene!.Root.Descendants().First(n => n.Name == "rankTitle");
        // The expected title comes from the button caption's catalogue entry, so rewording one
        // without the other fails.
        Assert.Equal(Kolvane.Game.Art.ArtCatalog.Get("rank_en")!.Text, rankTitle.Text);
        PlatformUi.ShowAchievements(new InMemoryGameServices(), () => { });
        g.Frames(1);
        Assert.Equal(Kolvane.Game.Art.ArtCatalog.Get("bt_achieve")!.Text, ((Label)g.App.FindAny("achievementTitle")!).Text);
    }
}
