/*
 * Drives the title screen of a headless game through taps, Escape and messages, and checks the
 * TitleManager's flags, its pictures and what reaches the preference store. Most tests build a
 * TestGame, write any preferences they need, call StartTitle and then act through the MenuKit
 * steps. That order matters, since stored values have to be there when the title loads. Title
 * buttons are pressed with Press, which waits out their short delay, while Tap runs one frame
 * only. A second class loads several menus and checks that their pictures exist in the art
 * catalogue.
 */
using System.Numerics;
using Kolvane.Game.Art;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Shop;
using Kolvane.Game.Frontend.Title;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.More;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.Title;

public class TitleMenuTests
{
    /// <summary>
    /// Runs one frame after the load so the scene is live before the test touches it. The cast
    /// holds only while TITLE is the active scene.
    /// </summary>
    private static TitleManager StartTitle(TestGame g)
    {
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        return (TitleManager)g.App.ActiveScene!.Controller!;
    }

    [Fact]
    public void A_fresh_install_shows_music_and_sound_on_the_left_hand_layout_0_and_stage_0()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        Assert.False(Shown(g, "settingPanel"));

        // The handler runs a moment after the tap, so a plain Tap would leave the panel still
        // closed at the checks below.
        Press(g, "settingBtn");

        Assert.True(tm.isSetting);
        Assert.True(Shown(g, "settingPanel"));
        Assert.Equal("bt_sound_01", tm.bgmImg.SpriteName);
        Assert.Equal("bt_sound_01", tm.sndImg.SpriteName);
        // In these pairs bt_check_01 is the marked box and bt_check_02 the empty one, so left and
        // layout 0 are the choices in force.
        Assert.Equal(("bt_check_01", "bt_check_02"), (tm.leftCheck.SpriteName, tm.rightCheck.SpriteName));
        Assert.Equal(("bt_check_01", "bt_check_02"), (tm.type0Check.SpriteName, tm.type1Check.SpriteName));
        Assert.Equal("0", tm.levelTxt2.Text);
    }

    [Fact]
    public void The_settings_show_the_highest_cleared_stage_from_the_store()
    {
        using var g = new TestGame();
        // Written before the title loads. The first 37 entries of the list are set to 1, and the
        // label must show 37, the number of the last cleared stage.
        StoreProgress(g.App.Prefs, 37);
        var tm = StartTitle(g);
        Press(g, "optionBtn");
        Assert.Equal("37", tm.levelTxt2.Text);
    }

    [Fact]
    public void Pressing_the_music_toggle_twice_returns_to_the_first_image_and_stores_0_again()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        Press(g, "settingBtn");

        Press(g, "bgmBtn");
        Assert.Equal("bt_sound_02", tm.bgmImg.SpriteName);
        // A stored 1 goes with bt_sound_02 and a stored 0 with bt_sound_01. The sound toggle's
        // image must not change with the music's.
        Assert.Equal(1, g.App.Prefs.GetInt("bgm"));
        Assert.Equal("bt_sound_01", tm.sndImg.SpriteName);

        Press(g, "bgmBtn");
        Assert.Equal("bt_sound_01", tm.bgmImg.SpriteName);
        // Shows that turning the music back writes a 0 and does not remove the entry.
        Assert.True(g.App.Prefs.HasKey("bgm"));
        Assert.Equal(0, g.App.Prefs.GetInt("bgm"));
        Assert.Equal(0, Vars.bgm);
    }

    [Fact]
    public void A_toggle_value_other_than_0_or_1_is_left_alone()
    {
        using var g = new TestGame();
        // Must be stored before StartTitle, so that Vars.snd comes up as 7. The toggle swaps only
        // 0 and 1, so a press on 7 changes neither the store, the variable nor the picture.
        g.App.Prefs.SetInt("snd", 7);
        var tm = StartTitle(g);
        var before = tm.sndImg.SpriteName;
        Press(g, "settingBtn");
        Press(g, "sndBtn");
        Assert.Equal(7, Vars.snd);
        Assert.Equal(7, g.App.Prefs.GetInt("snd"));
        Assert.Equal(before, tm.sndImg.SpriteName);
    }

    /// <summary>
    /// For the last row the left hand is pressed first, then the right, then layout 1. The store
    /// and Vars must both end at hand 1 and controllType 1, and only rightCheck and type1Check
    /// carry bt_check_01.
    /// </summary>
    [Theory]
    [InlineData("leftBtn", "type0CheckBtn", 0, 0)]
    [InlineData("leftBtn", "type1CheckBtn", 0, 1)]
    [InlineData("rightBtn", "type0CheckBtn", 1, 0)]
    [InlineData("rightBtn", "type1CheckBtn", 1, 1)]
    public void Hand_and_layout_choices_are_stored_marked_and_move_the_previews(string handBtn, string layoutBtn, int hand, int layout)
    {
        // One game at a time: the game's own layouts first, then the title.
        var games = new[] { GameControls(0, hand), GameControls(1, hand) };
        using var g = new TestGame();
        var tm = StartTitle(g);
        Press(g, "settingBtn");
        // Start from the other hand, so the previews must move to this one's places.
        Press(g, hand == 0 ? "rightBtn" : "leftBtn");
        Press(g, handBtn);
        Press(g, layoutBtn);

        // The store is what a later run reads and Vars is what the running game reads, so both are
        // checked.
        Assert.Equal((hand, layout), (g.App.Prefs.GetInt("hand"), g.App.Prefs.GetInt("controllType")));
        Assert.Equal((hand, layout), (Vars.hand, Vars.controllType));
        Assert.Equal(hand == 0 ? "bt_check_01" : "bt_check_02", tm.leftCheck.SpriteName);
        Assert.Equal(hand == 1 ? "bt_check_01" : "bt_check_02", tm.rightCheck.SpriteName);
        Assert.Equal(layout == 0 ? "bt_check_01" : "bt_check_02", tm.type0Check.SpriteName);
        Assert.Equal(layout == 1 ? "bt_check_01" : "bt_check_02", tm.type1Check.SpriteName);

        // Each preview is the game's own control layout for the hand, at the preview's scale.
        AssertMiniature(tm.type0Preview, games[0]);
        AssertMiniature(tm.type1Preview, games[1]);
        // The layout choice marks a box; it does not move the previews.
        var now = Parts(tm.type0Preview).Concat(Parts(tm.type1Preview)).Select(n => n.LocalPosition).ToArray();
        // Presses the layout that is not chosen; the part positions must come out exactly equal,
        // with no tolerance.
        Press(g, layout == 0 ? "type1CheckBtn" : "type0CheckBtn");
        Assert.Equal(now, Parts(tm.type0Preview).Concat(Parts(tm.type1Preview)).Select(n => n.LocalPosition).ToArray());
    }

    /// <summary>
    /// The order comes from ControlPreview.Parts and must match the turn, down, left, right order
    /// of GameControls, because AssertMiniature pairs the two arrays by index.
    /// </summary>
    private static Node[] Parts(Node preview) => ControlPreview.Parts.Select(n => preview.Find(n)!).ToArray();

    /// <summary>Where a Classic game with that layout and hand puts its turn, down, left and right controls.</summary>
    private static (Vector3 At, float Size)[] GameControls(int type, int hand)
    {
        // This game is disposed before the method returns, so only positions and widths are handed
        // out, never its nodes.
        using var g = new TestGame();
        // Both preferences go in before CLASSIC loads, since the scene lays out its controls from
        // them.
        g.App.Prefs.SetInt("controllType", type);
        g.App.Prefs.SetInt("hand", hand);
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (Kolvane.Game.Engine.GameControllerCore)g.App.ActiveScene!.Controller!;
        return new[] { c.lotBtn, c.d_btn, c.l_btn, c.r_btn }.Select(b => (b.LocalPosition, b.Width)).ToArray();
    }

    private static void AssertMiniature(Node preview, (Vector3 At, float Size)[] game)
    {
        var parts = Parts(preview);
        var k = ControlPreview.Scale;
        // Part 0, the turn control, is the reference point, so the loop starts at 1. Comparing
        // offsets from it makes the preview's own place within its panel irrelevant.
        for (var i = 1; i < parts.Length; i++)
        {
            // Every part stands where its control stands from the turn control, scaled down.
            var want = (game[i].At - game[0].At) * k;
            var got = parts[i].LocalPosition - parts[0].LocalPosition;
            Assert.InRange(Vector3.Distance(want, got), 0, 0.01f);
            var face = parts[i].Children.OfType<Sprite>().First(s => s.Name == "face");
            Assert.Equal(game[i].Size * k, face.Width, 0.01f);
        }
        // Inside the 260 × 190 box the preview sits in the middle of.
        foreach (var (part, i) in parts.Select((p, i) => (p, i)))
        {
            // Half the scaled size keeps the whole part inside the box, not just its centre. A
            // part 40 wide must have its centre within -110 to 110 across and -75 to 75 up and
            // down.
            var half = game[i].Size * k / 2;
            Assert.InRange(part.LocalPosition.X, -130 + half, 130 - half);
            Assert.InRange(part.LocalPosition.Y, -95 + half, 95 - half);
        }
    }

    [Fact]
    public void Escape_closes_the_settings_before_the_shop_then_the_shop_then_opens_the_exit_dialog()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        Tap(g, "openShop");
        // Called directly on the manager so that the settings and the shop are open together, the
        // state in which the order of closing shows.
        tm.openSetting();
        g.Frames(1);
        Assert.True(tm.isSetting && tm.isShop);

        KeyTap(g, Key.Escape);
        Assert.False(tm.isSetting);
        Assert.False(Shown(g, "settingPanel"));
        Assert.True(tm.isShop);
        Assert.True(Shown(g, "shop"));

        KeyTap(g, Key.Escape);
        Assert.False(tm.isShop);
        Assert.False(Shown(g, "shop"));
        // The Escape that closed the shop must not also open the exit dialog; that takes a further
        // press.
        Assert.False(tm.isExit);

        KeyTap(g, Key.Escape);
        Assert.True(tm.isExit);
        Assert.True(Shown(g, "exitPanel"));
    }

    [Fact]
    public void Escape_with_nothing_open_opens_the_exit_dialog_and_a_second_escape_closes_it()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        KeyTap(g, Key.Escape);
        Assert.True(tm.isExit);
        Assert.True(Shown(g, "exitPanel"));
        KeyTap(g, Key.Escape);
        Assert.False(tm.isExit);
        Assert.False(Shown(g, "exitPanel"));
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }

    [Fact]
    public void Escape_is_left_to_a_game_services_screen_while_it_is_up()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        Press(g, "rankBtn"); // signed out: the sign-in screen opens instead of the panel
        Assert.NotNull(Kolvane.Game.Services.Screens.PlatformUi.Current);
        KeyTap(g, Key.Escape);
        Assert.False(tm.isExit);
        // Closing the screen and running a frame hands Escape back to the title, so the same key
        // now opens the exit dialog.
        Kolvane.Game.Services.Screens.PlatformUi.Close();
        g.Frames(1);
        KeyTap(g, Key.Escape);
        Assert.True(tm.isExit);
    }

    [Fact]
    public void Escape_closes_the_leaderboard_panel_when_nothing_above_it_is_open()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        tm.openRank();
        // Puts the exit dialog over the leaderboard. The first Escape takes only the dialog away
        // and the second closes the panel.
        tm.exitGame();
        KeyTap(g, Key.Escape);
        Assert.True(tm.isRank);
        KeyTap(g, Key.Escape);
        Assert.False(tm.isRank);
        Assert.False(Shown(g, "rankPanel"));
        // The second Escape ends at the panel; had it gone on to the default action, the exit
        // dialog would be open again.
        Assert.False(tm.isExit);
    }

    [Fact]
    public void Confirming_the_exit_covers_the_screen_and_quits_the_desktop_app_a_moment_later()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        tm.exitGame();
        g.Frames(1);
        Press(g, "exitYesBtn");
        Assert.True(Shown(g, "blind"));
        // Press has already run one frame and 0.05 s, so the cover is up but the quit is still
        // pending. The further 0.1 s below must bring it.
        Assert.False(g.Screen.QuitRequested);
        g.Seconds(0.1);
        Assert.True(g.Screen.QuitRequested);
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
        Assert.Equal(0, g.App.ActiveScene.BuildIndex);
    }

    [Fact]
    public void With_the_country_code_jp_the_arcade_caption_is_the_japanese_picture_at_its_natural_size()
    {
        using var g = new TestGame();
        // Set after the game is built, since building one resets static state, and before the
        // title loads and picks its pictures.
        NativeManager.CountryOverride = "jp";
        var tm = StartTitle(g);
        Assert.Equal("arcade_jp", tm.arcadeTxt.SpriteName);
        Assert.Equal(ArtCatalog.NaturalSize("arcade_jp"), new Vector2(tm.arcadeTxt.Width, tm.arcadeTxt.Height));
        Assert.Equal("arcade_jp", tm.r_arcadeTxt.SpriteName);
        // The second arcade caption uses the same picture but is shrunk to 80 percent through its
        // scale.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), tm.r_arcadeTxt.LocalScale);
        Assert.Equal("moregame_jp", tm.titleimg2.SpriteName);
        Assert.True(ArtCatalog.Contains("exitgame_jp"));
    }

    [Theory]
    [InlineData("levelBtn", "STAGESELECT")]
    [InlineData("arcadeBtn", "ARCADE")]
    [InlineData("classicBtn", "CLASSIC")]
    public void A_mode_button_loads_its_scene_only_after_the_short_button_delay(string button, string scene)
    {
        using var g = new TestGame();
        // Only names the game lacks get an empty scene. STAGESELECT is not listed, so that row
        // needs the game's own scene.
        StandIn(g, "ARCADE", "CLASSIC");
        StartTitle(g);
        Tap(g, button);
        // Tap runs a single frame, which is shorter than the button delay, so the title must still
        // be active here.
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
        g.Seconds(0.05);
        Assert.Equal(scene, g.App.ActiveScene!.Name);
    }

    [Fact]
    public void Signed_out_the_ranking_battle_and_achievement_buttons_open_nothing()
    {
        using var g = new TestGame();
        // With MULTI registered, a battle button that wrongly went ahead would load it and fail
        // the scene name check at the end.
        StandIn(g, "MULTI");
        var tm = StartTitle(g);
        Press(g, "rankBtn");
        Press(g, "multiBtn");
        Press(g, "achiveBtn");
        Assert.False(tm.isRank);
        Assert.False(Shown(g, "rankPanel"));
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }

    [Fact]
    public void Signed_in_the_ranking_button_opens_the_leaderboard_panel_and_escape_closes_it()
    {
        using var g = new TestGame();
        g.App.Prefs.SetInt("loadGame", 1); // the one-time cloud-load offer was made on an earlier run
        var tm = StartTitle(g);
        var services = (InMemoryGameServices)NativeManager.Instance!.Services!;
        services.SignIn("Tester", _ => { });
        g.Frames(2);
        Assert.True(NativeManager.Instance.isConnected());
        // Counted after signing in, so the equal count further down shows that the ranking button
        // asked for no second sign-in.
        var requests = services.SignInRequests.Count;

        Press(g, "rankBtn");
        Assert.True(tm.isRank);
        Assert.True(Shown(g, "rankPanel"));
        Assert.Equal(requests, services.SignInRequests.Count);

        KeyTap(g, Key.Escape);
        Assert.False(tm.isRank);
        Assert.False(tm.isExit);
    }

    [Fact]
    public void The_shop_opens_over_the_title_keeps_its_star_label_and_closes_through_its_own_control()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        Tap(g, "openShop");
        var shop = g.App.Find("shop");
        Assert.NotNull(shop);
        Assert.Same(g.App.ActiveScene!.UiRoot, shop!.Parent);
        var panel = shop.GetBehaviour<ShopPanel>()!;
        // The shop writes to the title's own label object, not to a copy. That is why the reward
        // below shows up in starCountTxt without the title doing anything.
        Assert.Same(tm.starCountTxt, panel.label);

        panel.adWatchComplete();
        // The store starts empty, so one completed ad leaves the label at 30.
        Assert.Equal("30", tm.starCountTxt.Text);

        panel.closeBtn.Click();
        g.Frames(1);
        Assert.False(tm.isShop);
        Assert.Null(g.App.Find("shop"));
    }

    [Theory]
    [InlineData("openShop", "shopCloseBtn")]
    [InlineData("exitGame", "closeExitGame")]
    public void The_shop_and_the_exit_dialog_swap_the_standard_banner_for_the_medium_rectangle_while_open(string open, string close)
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        g.Seconds(1); // both banners have loaded
        // Reads both states from the ad manager's dump as "standard/medium rectangle", so one
        // string comparison checks that exactly the expected one is showing.
        string Banners()
        {
            var d = new System.Text.Json.Nodes.JsonObject();
            AdMobManager.Instance!.WriteDump(d);
            return $"{d["ads"]!["banner"]}/{d["ads"]!["banner2"]}";
        }
        Assert.Equal("shown/hidden", Banners());
        // Delivers the handler's name straight to the title, which skips the button delay, so one
        // frame is enough before reading the banners.
        Messaging.Deliver(tm, open, null);
        g.Frames(1);
        Assert.Equal("hidden/shown", Banners());
        Messaging.Deliver(tm, close, null);
        g.Frames(1);
        Assert.Equal("shown/hidden", Banners());
    }

    [Fact]
    public void The_cloud_save_shows_and_hides_the_saving_indicator_by_name_and_opening_settings_hides_it()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        // The indicator is driven by object and method name. Renaming the object or either method
        // without these strings breaks the link at run time, not at compile time.
        Assert.True(g.App.SendMessage(TitleManager.ObjectName, "showSaving"));
        Assert.True(Shown(g, "savingPanel"));
        Assert.True(g.App.SendMessage(TitleManager.ObjectName, "hideSaving"));
        Assert.False(Shown(g, "savingPanel"));
        tm.showSaving();
        tm.openSetting();
        Assert.False(Shown(g, "savingPanel"));
    }

    [Theory]
    [InlineData("reviewBtn", StoreSettings.MarketDetails + "com.bramwick.kolvane2")]
    [InlineData("moreBtn", StoreSettings.DeveloperPage)]
    public void The_store_buttons_open_their_pages(string button, string url)
    {
        using var g = new TestGame();
        StartTitle(g);
        Press(g, button);
        // Assert.Single also fails if the press opened no page or more than one.
        Assert.Equal(url, Assert.Single(g.Urls.Opened));
    }

    [Fact]
    public void The_more_games_offer_opens_build_index_2_and_its_close_returns_to_the_title()
    {
        using var g = new TestGame();
        StartTitle(g);
        Press(g, "moreGameBtn");
        // The scene is identified by its build index here, so reordering the scene list would
        // break this test.
        Assert.Equal(2, g.App.ActiveScene!.BuildIndex);
        g.Frames(1);
        Tap(g, "next");
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }

    /// <summary>
    /// Climbs from the parent to the root, so a button at any depth inside either card is found.
    /// The node itself is not tested.
    /// </summary>
    private static bool UnderControlsCard(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Name is ControlsCard.PanelName or ReplaysCard.PanelName) return true;
        return false;
    }

    [Fact]
    public void Every_routed_title_button_has_a_handler_of_its_own_name()
    {
        using var g = new TestGame();
        var tm = StartTitle(g);
        // A title button's name doubles as the message sent to the TitleManager, so a button and
        // its handler have to be renamed together. Blockers, the sign-out control and the two
        // cards' buttons are left out because they do not follow that rule.
        var areas = g.App.ActiveScene!.Root.Descendants().OfType<TouchArea>()
            .Where(t => t.OnClick != null && !t.Name.EndsWith("Blocker", StringComparison.Ordinal))
            .Where(t => t.GetBehaviour<Kolvane.Game.Services.Screens.SignOutControl>() == null)
            // The controls and replays cards bind their own buttons to themselves.
            .Where(t => !UnderControlsCard(t))
            .Select(t => t.Name).Distinct().ToList();
        // Guards against a filter that removes everything, in which case the loop below would pass
        // without checking a thing.
        Assert.Contains("levelBtn", areas);
        foreach (var name in areas)
            Assert.True(Messaging.HasHandler(tm, name), $"no handler for {name}");
    }
}

/// <summary>
/// Collects the sprite names in use once a menu is up and looks each one up in the art catalogue,
/// so a missing or misspelt picture, including a country's variant, fails by name.
/// </summary>
public class MenuPictureTests
{
    [Theory]
    [InlineData("TITLE", "en")]
    [InlineData("TITLE", "kr")]
    [InlineData("STAGESELECT", "jp")]
    [InlineData("MORE", "en")]
    public void Every_picture_a_menu_shows_is_in_the_art_catalogue(string scene, string country)
    {
        using var g = new TestGame();
        NativeManager.CountryOverride = country;
        g.App.LoadSceneNow(scene);
        g.Frames(2);
        // Only the title has a shop to open; opening it adds the shop's sprites to those collected
        // below.
        if (scene == "TITLE") ((TitleManager)g.App.ActiveScene!.Controller!).openShop();
        g.Frames(1);
        var sprites = g.App.AllNodes().OfType<Sprite>().Select(s => s.SpriteName).Distinct().ToList();
        // Assert.All passes on an empty list, so this makes sure there was something to check.
        Assert.NotEmpty(sprites);
        Assert.All(sprites, name => Assert.True(ArtCatalog.Contains(name), name));
    }
}
