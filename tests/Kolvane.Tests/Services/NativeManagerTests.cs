/*
 * Drives NativeManager and the sign-in, leaderboard, achievement and saved-games screens through a
 * headless game, with preferences and game services held in memory. A typical test seeds the
 * preferences, builds a ServicesKit, signs in through the dialog, and then checks what the
 * services received and which panels are visible. Input and service answers take effect as frames
 * run, so nearly every action is followed by Frames before the assertions. FixedClock at the end
 * supplies a constant time for the unlock stamp.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Screens;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Services;

/// <summary>
/// Many tests store loadGame as 1 beforehand. That marks the saved-games offer as already made, so
/// the screen does not open at sign-in and cover the one under test.
/// </summary>
public class NativeManagerTests
{
    /// <summary>
    /// The boards reported at the first sign-in of a run, in sending order. Tests zip them with the
    /// expected scores, so changing the order here pairs scores with the wrong boards.
    /// </summary>
    private static readonly string[] FirstReports = ["leaderboard_level", "leaderboard_arcade", "leaderboard_classic"];

    /// <summary>
    /// Case is ignored, and ko_kr counts as kr. An unknown code such as us or x falls back to en
    /// just as an empty one does.
    /// </summary>
    [Theory]
    [InlineData("", "en")]
    [InlineData("kr", "kr")]
    [InlineData("KR", "kr")]
    [InlineData("ko_kr", "kr")]
    [InlineData("jp", "jp")]
    [InlineData("us", "en")]
    [InlineData("x", "en")]
    public void Country_code_is_en_on_the_desktop_unless_the_override_names_kr_or_jp(string over, string expected)
    {
        using var g = new TestGame();
        // The override has to be in place before Init, because the country code is read straight
        // after that call.
        NativeManager.CountryOverride = over;
        NativeManager.Instance!.Init();
        Assert.Equal(expected, NativeManager.Instance.countryCode);
    }

    [Fact]
    public void First_sign_in_reports_the_bests_and_offers_the_load_once_then_a_second_sign_in_reports_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        // Three levels are marked 1, so the level board is expected to receive 3.
        prefs.SetString("clearLevel", "1,1,1,0,");
        prefs.SetInt("arcadeBestScore", 4200);
        prefs.SetInt("classicBestScore", 900);
        using var k = new ServicesKit(prefs);
        Assert.False(k.Nm.isConnected());

        k.SignInAs("Ann");
        Assert.True(k.Nm.isConnected());
        Assert.Equal(1, prefs.GetInt("autoLogin"));
        // This flag went from unset to 1 with the sign-in, and it is what keeps the offer from
        // appearing again.
        Assert.Equal(1, prefs.GetInt("loadGame"));
        Assert.Equal("Ann", ((Label)k.App.FindAny("popupText")!).Text);
        // Gives the notice a second to arrive at its resting place before its height is measured.
        k.Game.Seconds(1);
        // At the top, clear of the saved games' close control that opened with it (the empty
        // offer's compact card has it low, a full card at its top corner).
        var noticeY = k.App.FindAny(ServicePopup.PanelName)!.LocalPosition.Y;
        var closeY = k.App.FindTouchArea("savedGamesCloseBtn")!.WorldPosition.Y;
        // The two vertical bands must not overlap, whichever is higher. With the close control at
        // 400, the notice would have to be below 302 or above 498, and in either case above 300.
        Assert.True(noticeY > 300 && (noticeY + 56 < closeY - 42 || noticeY - 56 > closeY + 42), $"the sign-in notice at {noticeY}, the close control at {closeY}");
        Assert.Equal(FirstReports.Zip([3L, 4200L, 900L]).Select(p => (p.First, p.Second)), k.Services.Submitted);
        Assert.True(k.Visible(SavedGamesScreen.PanelName));
        k.Click("savedGamesCloseBtn");
        k.Game.Frames(2);

        k.Nm.signOut();
        k.Game.Frames(1);
        Assert.False(k.Nm.isLogin);
        k.Nm.login();
        k.Game.Frames(2);
        k.TypeNameAndConfirm("Ann");
        Assert.True(k.Nm.isConnected());
        // The list is never cleared, so a count still at 3 means the second sign-in added nothing.
        Assert.Equal(3, k.Services.Submitted.Count);
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
    }

    /// <summary>
    /// Reporting happens once per run, while the offer happens once per preference store. The
    /// stored flags therefore silence the offer but not the three reports.
    /// </summary>
    [Fact]
    public void A_new_process_with_loadGame_1_signs_in_by_itself_and_reports_again_without_the_offer()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("autoLogin", 1);
        prefs.SetInt("loadGame", 1);
        prefs.SetInt("arcadeBestScore", 3100);
        var services = new InMemoryGameServices { AccountName = "Ann" };
        using var k = new ServicesKit(prefs, services);
        k.Game.Frames(2);

        Assert.True(k.Nm.isConnected());
        // An automatic sign-in passes no name, and the service falls back on the account it
        // already knows. The single null entry also shows that there was only one attempt.
        Assert.Equal([(string?)null], services.SignInRequests);
        // Bests missing from the preferences are still reported, as 0.
        Assert.Equal(FirstReports.Zip([0L, 3100L, 0L]).Select(p => (p.First, p.Second)), services.Submitted);
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
        Assert.False(k.Visible(SignInDialog.PanelName));
    }

    [Fact]
    public void The_dialog_that_comes_back_holds_the_name_tried_selected_so_typing_replaces_it()
    {
        using var k = new ServicesKit(null, new InMemoryGameServices { Offline = true });
        k.Nm.login();
        k.Game.Frames(2);
        k.TypeNameAndConfirm("QA");             // refused: the dialog comes back with the name
        var field = (TextField)k.App.FindTouchArea("nameField")!;
        Assert.Equal(("QA", true), (field.Text, field.AllSelected));
        Assert.Equal("QA", ((Label)k.App.FindAny("nameText")!).Text);  // shown whole, without a caret

        k.Services.Offline = false;
        // The whole text is selected, so the first typed input replaces QA instead of giving QAQB.
        k.App.Input.Post(new TextEvent("QB"));
        k.Game.Frames(1);
        Assert.Equal("QB", field.Text);
        k.Click("signInOkBtn");
        k.Game.Frames(3);
        Assert.Equal("QB", k.Nm.PlayerName);
        // Attempts made without a name are recorded as null and left out here, which leaves just
        // the two typed names in order.
        Assert.Equal(["QA", "QB"], k.Services.SignInRequests.Where(n => n != null));

        // Backspace on a selected name erases all of it; then typing goes on as usual.
        var f = new TextField("f", 100, 40, 16) { Text = "QA", AllSelected = true };
        f.Type("\b");
        Assert.Equal("", f.Text);
        // Characters are handled one at a time: A, then AB, the backspace takes the B, and C makes
        // AC.
        f.Type("AB\bC");
        Assert.Equal("AC", f.Text);
    }

    [Fact]
    public void Automatic_sign_in_that_fails_leaves_the_player_signed_out_without_a_dialog()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("autoLogin", 1);
        using var k = new ServicesKit(prefs, new InMemoryGameServices { AccountName = "Ann", Offline = true });
        k.Game.Frames(3);
        Assert.False(k.Nm.isConnected());
        Assert.False(k.Visible(SignInDialog.PanelName));
        // The failure does not clear the stored choice, so a later start can try again.
        Assert.Equal(1, prefs.GetInt("autoLogin"));
    }

    [Fact]
    public void A_sign_out_made_outside_the_game_is_noticed_within_one_frame()
    {
        using var k = new ServicesKit();
        k.SignInAs("Ann");
        k.Click("savedGamesCloseBtn");
        Assert.True(k.Nm.isLogin);

        k.Services.SignOutExternally();
        k.Game.Frames(1);
        Assert.False(k.Nm.isLogin);
        // Both the stored value and the manager's own copy have to drop to 0. If the stored one
        // stayed at 1, the next start would sign in again by itself.
        Assert.Equal(0, k.Prefs.GetInt("autoLogin"));
        Assert.Equal(0, k.Nm.autoLogin);
    }

    [Fact]
    public void Reports_made_while_signed_out_are_dropped_not_queued()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new ServicesKit(prefs);
        k.Nm.sendStage(5);
        k.Nm.sendArcade(6000);
        k.Nm.sendClassic(700);
        k.Nm.sendMulti(40);
        k.Nm.achivementComplete(1);
        k.Game.Frames(3);
        Assert.Empty(k.Services.Submitted);
        Assert.Empty(k.Services.Reported);

        k.SignInAs("Ann");
        // The first reports are read from the preferences, which hold no bests here. Zeros instead
        // of 6000 and 700 prove that the earlier calls were neither saved nor held back for later.
        Assert.Equal(FirstReports.Zip([0L, 0L, 0L]).Select(p => (p.First, p.Second)), k.Services.Submitted);
        Assert.Empty(k.Services.Reported);

        k.Nm.sendMulti(40);
        k.Nm.achivementComplete(4);
        k.Game.Frames(2);
        Assert.Equal(("leaderboard_multi", 40L), k.Services.Submitted[^1]);
        // Number 4 stands for the arcade score achievement. Number 1, completed while signed out,
        // must not show up beside it.
        Assert.Equal([("achievement_score_50000arcade", 100.0)], k.Services.Reported);
        Assert.True(k.Visible(ServicePopup.PanelName));
        Assert.Equal("50000 points", ((Label)k.App.FindAny("popupText")!).Text);
    }

    [Theory]
    [InlineData("openLeaderBoard")]
    [InlineData("openAchivement")]
    [InlineData("gameSave")]
    [InlineData("gameLoad")]
    [InlineData("openMulti")]
    public void A_screen_asked_for_while_signed_out_starts_the_sign_in_instead(string operation)
    {
        using var k = new ServicesKit();
        // Kept as a delegate so that the very same request can be repeated after the cancel.
        Action call = operation switch
        {
            "openLeaderBoard" => () => k.Nm.openLeaderBoard(1),
            "openAchivement" => k.Nm.openAchivement,
            "gameSave" => k.Nm.gameSave,
            "gameLoad" => k.Nm.gameLoad,
            _ => k.Nm.openMulti,
        };
        call();
        k.Game.Frames(2);
        Assert.True(k.Visible(SignInDialog.PanelName));
        Assert.False(k.Visible(LeaderboardScreen.PanelName));
        Assert.False(k.Visible(AchievementsScreen.PanelName));
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
        // openMulti would lead to another scene, so no scene change may be waiting while the
        // player is signed out.
        Assert.Null(k.App.PendingScene);

        // Cancelling leaves everything as it was; the next request asks again.
        k.Click("signInCancelBtn");
        k.Game.Frames(2);
        Assert.False(k.Visible(SignInDialog.PanelName));
        Assert.False(k.Nm.isConnected());
        Assert.Equal(0, k.Prefs.GetInt("autoLogin"));
        call();
        k.Game.Frames(2);
        Assert.True(k.Visible(SignInDialog.PanelName));
    }

    [Theory]
    [InlineData("dialog")]
    [InlineData("leaderboard")]
    [InlineData("achievements")]
    [InlineData("savedGames")]
    public void Escape_closes_the_screen_on_top_and_the_title_under_it_does_not_act_on_it(string screen)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new ServicesKit(prefs);
        // The title has to be running underneath, since it reacts to Escape as well and would set
        // isExit if the key reached it.
        k.App.LoadSceneNow("TITLE");
        k.Game.Frames(1);
        var title = k.App.FindBehaviour<Kolvane.Game.Frontend.Title.TitleManager>()!;
        // The dialog case must stay signed out, while the other screens open only for a signed-in
        // player.
        if (screen != "dialog") k.SignInAs("Ann");
        switch (screen)
        {
            case "dialog": k.Nm.login(); break;
            case "leaderboard": k.Nm.openLeaderBoard(0); break;
            case "achievements": k.Nm.openAchivement(); break;
            default: k.Nm.gameLoad(); break;
        }
        k.Game.Frames(2);
        Assert.NotNull(PlatformUi.Current);

        k.App.Input.KeyDown(Key.Escape);
        k.Game.Frames(2);
        Assert.Null(PlatformUi.Current);
        Assert.False(title.isExit);
        // This bites only in the dialog case, where Escape has to count as a cancel. For the other
        // screens the condition is false from the start.
        Assert.False(k.Nm.isConnected() && screen == "dialog");

        // With nothing of ours on top, the next Escape is the title's again.
        k.App.Input.KeyUp(Key.Escape);
        k.Game.Frames(1);
        k.App.Input.KeyDown(Key.Escape);
        k.Game.Frames(1);
        Assert.True(title.isExit);
    }

    [Theory]
    [InlineData("", "Type a name")]
    [InlineData("   ", "Type a name")]
    [InlineData("a^b", "No ^ or $ in a name")]
    [InlineData("cash$", "No ^ or $ in a name")]
    [InlineData("tab\there", "That name has characters that cannot be shown")]
    [InlineData("seventeen chars!!", "At most 16 characters")]
    public void A_bad_name_is_explained_in_the_dialog_and_never_sent(string typed, string problem)
    {
        using var k = new ServicesKit();
        k.Nm.login();
        k.Game.Frames(2);
        // Counted once the dialog is open, because opening it can already have made an attempt
        // without a name.
        var sentBefore = k.Services.SignInRequests.Count;
        k.TypeNameAndConfirm(typed);
        Assert.True(k.Visible(SignInDialog.PanelName));
        Assert.Equal(problem, ((Label)k.App.FindAny("signInError")!).Text);
        Assert.Equal(sentBefore, k.Services.SignInRequests.Count);
        Assert.False(k.Nm.isConnected());
    }

    [Fact]
    public void The_name_field_counts_what_is_left_and_takes_nothing_past_sixteen_characters()
    {
        using var k = new ServicesKit();
        k.Nm.login();
        k.Game.Frames(2);
        var field = (TextField)k.App.FindTouchArea("nameField")!;
        string Left() => ((Label)k.App.FindAny("nameLeftTxt")!).Text;
        void Type(string text)
        {
            k.App.Input.Post(new TextEvent(text));
            k.Game.Frames(1);
        }
        Assert.Equal("16 LEFT", Left());

        // An emoji (two UTF-16 units) is one character, and Backspace takes it whole.
        Type("Kim \U0001F600");
        // Kim, the space and the emoji are 5 characters, leaving 11. Counting UTF-16 units would
        // give 10.
        Assert.Equal("11 LEFT", Left());
        Type("\b");
        Assert.Equal(("Kim ", "12 LEFT"), (field.Text, Left()));

        // Of these 21 letters only the first 12 fit, a to l. The rest is cut off, but the text as
        // a whole is not refused.
        Type("abcdefghijklmnopqrstu");
        Assert.Equal(("Kim abcdefghijkl", "0 LEFT"), (field.Text, Left()));
        Assert.Equal(Kolvane.Game.Services.Screens.PlatformUi.Warning, ((Label)k.App.FindAny("nameLeftTxt")!).Color);
        Type("\b");
        Assert.Equal("1 LEFT", Left());
    }

    [Fact]
    public void A_sign_in_the_server_refuses_brings_the_dialog_back_with_the_name_until_cancelled()
    {
        using var k = new ServicesKit();
        k.Nm.login();
        k.Game.Frames(2);
        // The service goes offline only after the dialog is up, so the attempt that fails is the
        // one carrying the typed name.
        k.Services.Offline = true;
        k.TypeNameAndConfirm("Ann");
        Assert.True(k.Visible(SignInDialog.PanelName));
        Assert.Equal("Ann", ((TextField)k.App.FindTouchArea("nameField")!).Text);
        Assert.Equal("Could not sign in. Try again?", ((Label)k.App.FindAny("signInError")!).Text);
        Assert.False(k.Nm.isConnected());

        k.Services.Offline = false;
        // Confirmed without typing anything, so the name kept in the field must be good enough to
        // send again.
        k.Click("signInOkBtn");
        k.Game.Frames(3);
        Assert.True(k.Nm.isConnected());
        Assert.False(k.Visible(SignInDialog.PanelName));
    }

    [Fact]
    public void Typed_characters_show_in_the_dialog_and_a_backspace_takes_one_back()
    {
        using var k = new ServicesKit();
        k.Nm.login();
        k.Game.Frames(2);
        var shown = (Label)k.App.FindAny("nameText")!;
        Assert.Equal("Name", shown.Text);
        k.App.Input.Post(new TextEvent("Annx"));
        k.Game.Frames(1);
        k.App.Input.KeyDown(Key.Backspace);
        k.Game.Frames(1);
        // The label may end in a caret that blinks, so trailing underscores and spaces are trimmed
        // to make the result independent of the frame.
        Assert.Equal("Ann", shown.Text.TrimEnd('_', ' '));
        k.Click("signInOkBtn");
        k.Game.Frames(3);
        Assert.Equal("Ann", k.Nm.PlayerName);
    }

    [Fact]
    public void The_empty_field_blinks_a_caret_that_gives_way_to_the_typed_name()
    {
        using var k = new ServicesKit();
        k.Nm.login();
        k.Game.Frames(2);
        var caret = (Label)k.App.FindAny("nameCaret")!;
        var states = new HashSet<bool>();
        for (var i = 0; i < 150; i++)
        {
            k.Game.Frames(1);
            states.Add(caret.Enabled);
        }
        // Two distinct values mean the caret was seen both on and off within the 150 frames. Where
        // in the blink the loop starts does not matter.
        Assert.Equal(2, states.Count);

        k.App.Input.Post(new TextEvent("A"));
        k.Game.Frames(1);
        for (var i = 0; i < 150; i++)
        {
            k.Game.Frames(1);
            Assert.False(caret.Enabled);
        }
    }

    /// <summary>
    /// Only the outer spaces go; the one inside the Korean name stays. The last name is exactly 16
    /// characters, the longest allowed.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("한국어 이름", "한국어 이름")]
    [InlineData("sixteen chars!!!", "sixteen chars!!!")]
    public void A_good_name_is_sent_trimmed(string typed, string sent)
    {
        using var k = new ServicesKit();
        k.SignInAs(typed);
        Assert.Equal(sent, k.Services.SignInRequests[^1]);
        Assert.Equal(sent, k.Nm.PlayerName);
    }

    [Fact]
    public void The_leaderboard_shows_the_top_20_with_the_players_own_row_highlighted_even_below_them()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        prefs.SetInt("arcadeBestScore", 150);
        using var k = new ServicesKit(prefs);
        // The rivals score 1000, 990 and so on down to 770, so Ann's 150 puts her 25th, well
        // outside the top 20.
        for (var i = 0; i < 24; i++) k.Services.AddRival("leaderboard_arcade", $"rival{i:00}", $"Rival {i}", 1000 - i * 10);
        k.SignInAs("Ann");

        k.Nm.openLeaderBoard(1);
        k.Game.Frames(2);
        var screen = k.App.FindBehaviour<LeaderboardScreen>()!;
        Assert.Equal(21, screen.Rows.Count);
        Assert.Equal("Rival 0", ((Label)screen.Rows[0].Find("name")!).Text);
        Assert.Equal("1000", ((Label)screen.Rows[0].Find("score")!).Text);
        Assert.Equal("20", ((Label)screen.Rows[19].Find("rank")!).Text);
        var mine = screen.Rows[20];
        // The name carries the real rank and not the position in the list: row index 20 holds rank
        // 25.
        Assert.Equal("myRow25", mine.Name);
        Assert.Equal("gs_row_me", ((Sprite)mine.Find("rowBg")!).SpriteName);
        Assert.Equal("Ann", ((Label)mine.Find("name")!).Text);
        Assert.All(screen.Rows.Take(20), r => Assert.Equal("gs_row", ((Sprite)r.Find("rowBg")!).SpriteName));

        k.Click("leaderboardCloseBtn");
        k.Game.Frames(1);
        Assert.False(k.Visible(LeaderboardScreen.PanelName));
    }

    [Fact]
    public void The_players_row_inside_the_top_20_is_highlighted_in_place()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        prefs.SetInt("classicBestScore", 995);
        using var k = new ServicesKit(prefs);
        k.Services.AddRival("leaderboard_classic", "rival", "Bo", 2000);
        k.SignInAs("Ann");
        k.Nm.openLeaderBoard(2);
        k.Game.Frames(2);
        var rows = k.App.FindBehaviour<LeaderboardScreen>()!.Rows;
        // Ann's 995 comes second to 2000. Exactly two rows show that a player already in the list
        // gets no extra row at the end.
        Assert.Equal(["row1", "myRow2"], rows.Select(r => r.Name));
    }

    [Fact]
    public void The_achievements_show_all_five_with_goals_and_unlock_times_and_offer_a_sign_out()
    {
        // A fixed time makes the unlock text predictable, so it can be compared with FormatTime of
        // the same instant.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 0, TimeSpan.Zero));
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new ServicesKit(prefs, new InMemoryGameServices(clock));
        k.SignInAs("Ann");
        k.Nm.achivementComplete(1);
        k.Game.Frames(2);

        k.Nm.openAchivement();
        k.Game.Frames(2);
        var rows = k.App.FindBehaviour<AchievementsScreen>()!.Rows;
        Assert.Equal(5, rows.Count);
        string State(int i) => ((Label)rows[i].Find("state")!).Text;
        Assert.Equal("Locked", State(0));
        // Achievement numbers match row positions: completing number 1 unlocks the second row and
        // leaves row 0 locked.
        Assert.Equal("Unlocked " + PlatformUi.FormatTime(clock.GetUtcNow()), State(1));
        Assert.Equal("gs_ach_on_1", ((Sprite)rows[1].Find("badge")!).SpriteName);
        Assert.Equal("gs_ach_off_4", ((Sprite)rows[4].Find("badge")!).SpriteName);
        Assert.Equal("Score 50000 points in Arcade.", ((Label)rows[4].Find("goal")!).Text);

        k.Click("achievementSignOutBtn");
        k.Game.Frames(1);
        Assert.False(k.Nm.isLogin);
        Assert.False(k.Visible(AchievementsScreen.PanelName));
    }

    [Fact]
    public void The_sign_out_control_follows_the_sign_in_state()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new ServicesKit(prefs);
        var panel = k.App.Persistent.AddNode("settingsProbe");
        // The same control serves both states. Signed out, a click opens the name dialog; signed
        // in, it signs out, and its picture has to change each time without the control being
        // rebuilt.
        PlatformUi.AddSignOutControl(panel, new(0, -300, 0));
        k.Game.Frames(1);
        var face = (Sprite)panel.Find("signOutBtnImg")!;
        Assert.Equal("gs_signin", face.SpriteName);

        k.Click("signOutBtn");
        k.Game.Frames(2);
        k.TypeNameAndConfirm("Ann");
        Assert.Equal("gs_signout", face.SpriteName);

        k.Click("signOutBtn");
        k.Game.Frames(2);
        Assert.False(k.Nm.isLogin);
        Assert.Equal("gs_signin", face.SpriteName);
    }

    /// <summary>
    /// Outside developer mode the key does nothing. In developer mode it clears the store unless a
    /// text field has the focus, where 0 is just a character of the name.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Key_0_wipes_the_store_only_in_developer_mode_and_not_while_typing(bool dev, bool typing, bool kept)
    {
        using var k = new ServicesKit();
        k.Prefs.SetInt("star", 120);
        DevMode.Enabled = dev;
        if (typing)
        {
            k.Nm.login();
            k.Game.Frames(2);
            Assert.NotNull(k.App.Input.FocusedField);
        }
        var before = Vars.starCount;
        k.App.Input.KeyDown(Key.Zero);
        k.Game.Frames(1);
        Assert.Equal(kept, k.Prefs.HasKey("star"));
        // Even when the stored value is wiped, the star count in memory stays as it was.
        Assert.Equal(before, Vars.starCount);
    }

    [Fact]
    public void The_dump_tells_who_is_signed_in_where()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var k = new ServicesKit(prefs);
        var before = Kolvane.Game.Platform.Automation.Dumper.Build(k.App)["services"]!;
        Assert.False(before["signedIn"]!.GetValue<bool>());
        Assert.Null(before["player"]);
        k.SignInAs("Ann");
        var after = Kolvane.Game.Platform.Automation.Dumper.Build(k.App)["services"]!;
        Assert.True(after["signedIn"]!.GetValue<bool>());
        Assert.Equal("Ann", after["player"]!.GetValue<string>());
        Assert.Equal("memory", after["server"]!.GetValue<string>());
    }
}

/// <summary>
/// Overrides only the wall-clock reading. Timestamps and timers taken from this provider still come
/// from the base class and keep running.
/// </summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
