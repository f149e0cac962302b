/*
 * Exercises the MORE scene, which offers the catalogue's other games in a shuffled row of icon
 * slots. Each test builds its own TestGame and calls Open, which loads the scene and hands back
 * its MoreManager. The test then drives that controller directly through getGames, receiveList and
 * btnClick, or from outside with taps and key presses. Results are read from node state, the list
 * of opened URLs, the screen mode and the active scene. The slot lists of the controller run in
 * parallel: one index gives the game, its icon and its installed mark.
 */
using System.Numerics;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.More;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.More;

public class MoreGamesTests
{
    /// <summary>
    /// Two frames are needed: a requested scene load happens at the end of a frame, and the new
    /// controller's Start runs in the next one. With a single frame the controller would be
    /// returned before it had filled its lists.
    /// </summary>
    private static MoreManager Open(TestGame g)
    {
        g.App.LoadScene(2);
        g.Frames(2);
        return (MoreManager)g.App.ActiveScene!.Controller!;
    }

    [Fact]
    public void Two_starts_show_the_same_games_in_independent_orders_without_the_running_game()
    {
        using var g = new TestGame();
        var first = Open(g).appname.ToList();
        g.App.LoadScene("TITLE");
        g.Frames(1);
        var second = Open(g).appname.ToList();

        // Sorting takes the shuffle out, so the next checks compare only which games are shown.
        // The order itself is checked on the unsorted lists further down.
        var expected = StoreSettings.Catalogue.Select(c => c.Id).Where(id => id != StoreSettings.ThisGame).Order().ToList();
        Assert.Equal(18, expected.Count);
        Assert.Equal(expected, first.Order().ToList());
        Assert.Equal(expected, second.Order().ToList());
        Assert.DoesNotContain(StoreSettings.ThisGame, first);
        Assert.NotEqual(first, second);
        // Skip(1) drops the first catalogue entry, so this rules out a list left in plain
        // catalogue order when the running game heads the catalogue.
        Assert.NotEqual(StoreSettings.Catalogue.Select(c => c.Id).Skip(1).ToList(), first);
    }

    [Fact]
    public void Each_slot_shows_the_icon_named_after_its_games_third_part_and_nothing_is_installed_on_the_desktop()
    {
        using var g = new TestGame();
        var m = Open(g);
        g.Seconds(1);
        Assert.Equal(m.appname.Count, m.imgs.Length);
        for (var k = 0; k < m.imgs.Length; k++)
        {
            // For "com.bramwick.glimfox" the parts are com, bramwick and glimfox, so the icon is
            // glimfox. An identifier with fewer than three parts would throw here.
            var icon = m.appname[k].Split('.')[2];
            Assert.Equal(icon, m.imgs[k].SpriteName);
            Assert.True(ArtCatalog.Contains(icon));
            Assert.False(m.getimgs[k].ActiveSelf);
            // Touch areas are numbered from 1 while the lists count from 0, so index 0 belongs to
            // "game1".
            Assert.NotNull(g.App.FindTouchArea("game" + (k + 1)));
        }
    }

    [Theory]
    [InlineData("com.bramwick.glimfox,com.bramwick.tidewheel,", new[] { "com.bramwick.glimfox", "com.bramwick.tidewheel" })]
    // Matched as text: the first game's identifier is part of this game's own, so it is marked too.
    [InlineData("com.bramwick.kolvane2,", new[] { "com.bramwick.kolvane" })]
    [InlineData("", new string[0])]
    public void getGames_greys_marks_and_locks_exactly_the_listed_games(string answer, string[] installed)
    {
        using var g = new TestGame();
        var m = Open(g);
        m.getGames(answer);
        for (var k = 0; k < m.imgs.Length; k++)
        {
            // The icon hangs directly under its touch area. The cast fails if a node is ever put
            // between the two.
            var slot = (TouchArea)m.imgs[k].Parent!;
            var isInstalled = installed.Contains(m.appname[k]);
            Assert.Equal(!isInstalled, slot.Enabled);
            Assert.Equal(isInstalled ? MoreManager.InstalledTint : Rgba.White, m.imgs[k].Color);
            Assert.Equal(isInstalled, m.getimgs[k].ActiveSelf);
            if (isInstalled) Assert.False(slot.FindPath("hot")!.ActiveSelf);
        }
    }

    [Fact]
    public void The_test_entry_marks_its_fixed_list()
    {
        using var g = new TestGame();
        var m = Open(g);
        m.receiveList();
        // Slots are shuffled at each start, so the marked games are sorted before they are
        // compared with the fixed pair.
        var marked = Enumerable.Range(0, m.imgs.Length).Where(k => m.getimgs[k].ActiveSelf).Select(k => m.appname[k]).Order();
        Assert.Equal(new[] { "com.bramwick.glimfox", "com.bramwick.pelmo" }, marked);
    }

    [Fact]
    public void An_icon_opens_the_store_page_of_the_game_in_its_slot_and_the_developer_button_the_makers_page()
    {
        using var g = new TestGame();
        var m = Open(g);
        Tap(g, "game3");
        Tap(g, "more");
        // "game3" maps to index 2. The list also proves the order: the store page first, then the
        // developer page.
        Assert.Equal(new[] { StoreSettings.MarketDetails + m.appname[2], StoreSettings.DeveloperPage }, g.Urls.Opened);

        m.getGames(m.appname[4] + ",");
        // Index 4 is slot "game5". Marking its game as installed switches the area off, and the
        // lookup then no longer finds it.
        Assert.Null(g.App.FindTouchArea("game5"));
        // btnClick works from the node's name. One name here has no number and the other points
        // past the 18 slots; both must be ignored without an exception, so the URL count stays at
        // the two from the taps.
        m.btnClick(new Node("gameX"));
        m.btnClick(new Node("game99"));
        Assert.Equal(2, g.Urls.Opened.Count);
    }

    /// <summary>
    /// The expected half width is 640 * w / h, capped at 360. For 1080 x 2160 that is 320, and the
    /// panels shrink by 320 / 360 = 0.8889. For 1280 x 1024 it would be 800, so the cap gives 360
    /// and scale 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 360f, 640f, 1f)]
    [InlineData(1080, 2160, 320f, 640f, 0.8888889f)]
    [InlineData(1440, 2560, 360f, 640f, 1f)]
    [InlineData(1280, 1024, 360f, 640f, 1f)]
    [InlineData(1920, 1080, 360f, 640f, 1f)]
    public void The_close_button_sits_in_the_top_right_corner_of_the_widened_canvas(int w, int h, float x, float y, float panelScale)
    {
        using var g = new TestGame(screen: new HeadlessScreen(w, h));
        var m = Open(g);
        Assert.Equal(x, m.closeBtn.LocalPosition.X, 0.01f);
        Assert.Equal(y, m.closeBtn.LocalPosition.Y, 0.01f);
        Assert.Equal(panelScale, m.gamePanel.LocalScale.X, 0.0001f);
        Assert.Equal(panelScale, m.btnPanel.LocalScale.Y, 0.0001f);
        Assert.True(g.Screen.FullScreen);
    }

    [Fact]
    public void Escape_and_the_close_button_return_to_build_index_1_the_title()
    {
        using var g = new TestGame();
        Assert.Equal("TITLE", g.App.Scenes.NameOf(0));
        Assert.Equal("TITLE", g.App.Scenes.NameOf(1));
        Assert.Equal("MORE", g.App.Scenes.NameOf(2));

        Open(g);
        KeyTap(g, Key.Escape);
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
        // The title is registered under both 0 and 1, and the scene that results reports the lower
        // index.
        Assert.Equal(0, g.App.ActiveScene.BuildIndex);
        Open(g);
        Tap(g, "next");
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(false, "escape")]
    [InlineData(false, "next")]
    [InlineData(true, "next")]
    public void The_screen_is_full_while_open_and_the_display_is_as_before_once_left(bool fullBefore, string leave)
    {
        using var g = new TestGame();
        // Must be set before Open, because the state found on entry is what leaving has to
        // restore. The row with true shows that leaving does not simply switch to a window.
        g.Screen.FullScreen = fullBefore;
        Open(g);
        Assert.True(g.Screen.FullScreen);
        if (leave == "escape") KeyTap(g, Key.Escape);
        else Tap(g, "next");
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
        Assert.Equal(fullBefore, g.Screen.FullScreen);
    }
}
