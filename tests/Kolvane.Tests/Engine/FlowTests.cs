/*
 * Follows a single-player game through its turning points: top-out, paid or declined continue,
 * shop, replay, next level, pause and loss of focus, with the banners, adverts and music that go
 * with them. Tests of the shared flow use the reference controller, started by Playing and ended
 * by TopOut; tests of mode-specific starts go through EnterMode and count spawns with
 * UntilStarted. Stars and the level number live in static Vars, while sound and adverts are read
 * from their manager instances. Game time moves only when a test runs frames, so a check straight
 * after a call sees what that call did by itself.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class FlowTests
{
    /// <summary>
    /// A downTime of 1000 keeps the piece from falling on its own during a test, so nothing lands
    /// or spawns unless the test or the flow under test asks for it.
    /// </summary>
    private static ReferenceController Playing(TestGame g)
    {
        var c = Fixture.Reference(g);
        c.downTime = 1000;
        c.Begin();
        return c;
    }

    /// <summary>
    /// Blocks rows 17 and 18 of column 5, where a new piece appears, and spawns one, which ends the
    /// game at once. The cells go straight into grid, without touching the views. Use it only while
    /// a game is running, because a game over after the end is ignored.
    /// </summary>
    private static void TopOut(TestGame g, ReferenceController c)
    {
        c.grid[17, 5] = 1;
        c.grid[18, 5] = 1;
        c.makeMoveBlock();
        Assert.True(c.gameEnd);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row count as two
    /// presses.
    /// </summary>
    private static void Escape(TestGame g)
    {
        g.App.Input.KeyDown(Key.Escape);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Escape);
        g.Frames(1);
    }

    private static bool Shown(TestGame g, string name) => g.App.FindAny(name) is { ActiveSelf: true, IsDestroyed: false };

    [Fact]
    public void Each_game_over_asks_ten_stars_more_and_a_replay_starts_again_at_30()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Vars.SetStars(1000);
        foreach (var cost in new[] { 30, 40, 50 })
        {
            TopOut(g, c);
            Assert.Equal(cost, c.continueCost);
            Assert.Equal("-" + cost, c.continueCostTxt!.Text);
            Assert.True(c.isContinueOpen && c.isContinue && Shown(g, "continuePanel"));
            // The card takes every touch: the controls under it cannot be pressed.
            Assert.Equal("panelBlocker", g.App.HitTest(new System.Numerics.Vector2(-20, -435))?.Name);
            c.continueBtnClick();
            Assert.False(Shown(g, "continuePanel"));
            // The continue empties the board over many frames before AfterContinueClear resets
            // gameEnd. The next top-out has to wait for that, or it would be ignored.
            Fixture.Until(g, () => !c.gameEnd);
        }
        Assert.Equal(1000 - 120, Vars.starCount);
        Assert.Equal(880, g.App.Prefs.GetInt("star"));
        Assert.Equal("880", c.starCountTxt!.Text);
        c.replay();
        // OnReplay of the reference controller only counts the call, so the test resets gameEnd
        // itself before the next top-out.
        c.gameEnd = false;
        TopOut(g, c);
        Assert.Equal(30, c.continueCost);
    }

    /// <summary>
    /// With 30 stars the first cost of 30 is paid and 0 remain. With 29 nothing is taken, and the
    /// shop opens while the continue card stays open.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_balance_equal_to_the_cost_pays_and_one_star_less_opens_the_shop(int stars, bool pays)
    {
        using var g = new TestGame();
        var c = Playing(g);
        Vars.SetStars(stars);
        TopOut(g, c);
        c.continueBtnClick();
        Assert.Equal(pays ? 0 : stars, Vars.starCount);
        Assert.Equal(!pays, c.isShop);
        Assert.Equal(!pays, c.isContinueOpen);
        Assert.Equal(!pays, Shown(g, "continuePanel"));
        var shop = g.App.FindAny("shop");
        if (pays)
        {
            Assert.Null(shop);
            return;
        }
        Assert.Same(g.App.ActiveScene!.UiRoot, shop!.Parent);
        // The shop's close control reaches the controller, which removes the panel.
        g.App.FindTouchArea("shopCloseBtn")!.Click();
        g.Frames(1);
        Assert.False(c.isShop);
        Assert.Null(g.App.FindAny("shop"));
        Assert.True(c.isContinueOpen);
    }

    [Fact]
    public void The_continue_clears_from_the_top_row_down_then_resumes_after_a_second()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // This fills rows 0 to 16, and TopOut adds a cell in each of rows 17 and 18. All 19 rows
        // then hold something to break and none is full.
        Fixture.Board(c, Enumerable.Repeat("#.#.#.#.#.#", 17).ToArray());
        Vars.SetStars(30);
        TopOut(g, c);
        var t0 = g.App.Time;
        c.continueBtnClick();
        Assert.Equal(Kolvane.Game.Engine.GameControllerCore.ParkPosition, c.moveBlock.LocalPosition);
        // One row goes every 0.05 s, the first after 0.05 s. At 0.46 s nine rows are gone, 18 down
        // to 10, and row 9 is next.
        g.Seconds(0.05 * 9 + 0.01);
        Assert.True(c.isEmptyRow(18) && c.isEmptyRow(10));
        Assert.False(c.isEmptyRow(9));
        // AfterContinueClear raises resets, which marks the moment play resumes: 19 * 0.05 + 1 =
        // 1.95 s after the press, within two frames of 1/120 s.
        var resumed = Fixture.Until(g, () => c.resets == 1) - t0;
        Assert.Equal(19 * 0.05 + 1, resumed, 2.0 / 120);
        Assert.True(Enumerable.Range(0, 19).All(c.isEmptyRow));
        Assert.Equal(19, Fixture.Sounds("snd_break"));
    }

    [Fact]
    public void Declining_shows_the_result_panel_with_the_game_over_sound()
    {
        using var g = new TestGame();
        var c = Playing(g);
        TopOut(g, c);
        c.continueCloseBtnClick();
        Assert.False(c.isContinueOpen);
        Assert.True(Shown(g, "gameOverPanel"));
        Assert.False(Shown(g, "continuePanel"));
        Assert.Equal(1, Fixture.Sounds("snd_gameover"));
    }

    [Fact]
    public void The_back_key_closes_the_shop_then_declines_then_leaves_and_pauses_or_resumes_in_play()
    {
        using var g = new TestGame();
        var c = Fixture.Reference(g);
        Escape(g);
        Assert.False(c.isPause); // no game yet: nothing happens
        c.downTime = 1000;
        c.Begin();
        Escape(g);
        Assert.True(c.isPause && Shown(g, "pausePanel"));
        Escape(g);
        Assert.False(c.isPause || Shown(g, "pausePanel"));

        // From here each press undoes one layer: the shop, with the continue card left open, then
        // the card, then the result panel, which leads back to the title.
        TopOut(g, c);
        c.openShop();
        Escape(g);
        Assert.False(c.isShop);
        Assert.True(c.isContinueOpen);
        Escape(g);
        Assert.False(c.isContinueOpen);
        Assert.True(Shown(g, "gameOverPanel"));
        // Taken before the press, because only the rise by one matters. The scene is still
        // REFERENCE right after the request and has changed 0.3 s later.
        var ads = AdMobManager.Instance!.InterstitialRequests;
        Escape(g);
        Assert.Equal(ads + 1, AdMobManager.Instance!.InterstitialRequests);
        Assert.Equal("REFERENCE", g.App.ActiveScene!.Name);
        g.Seconds(0.3);
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }

    /// <summary>Adverts loaded with the play banner up and the game's music playing; reads (banner, menu banner, music playing).</summary>
    private static Func<(bool banner, bool banner2, bool music)> BannersAndMusic(TestGame g)
    {
        var ads = AdMobManager.Instance!;
        ads.Configure(new Kolvane.Game.Services.Ads.AdsSettings());
        ads.Init();
        g.Seconds(1);
        ads.bannerShow_1();
        var music = Kolvane.Game.Frontend.Audio.AudioManager.Instance!.PlayMusic(Kolvane.Game.Frontend.Audio.AudioManager.Clip("snd_bgm_arcade"), 1f);
        // The lookups run at each call, so one function can be asked before and after a step. The
        // music entry follows the source started here.
        return () => (g.App.Find("adBanner") != null, g.App.Find("adBanner2") != null, music.isPlaying);
    }

    [Fact]
    public void Game_over_stops_the_music_under_the_menu_banner_and_a_paid_continue_brings_the_play_banner_back()
    {
        using var g = new TestGame();
        var c = Playing(g);
        var State = BannersAndMusic(g);
        c.gameOver();
        Assert.Equal((false, true, false), State());
        // Game over drops the track name as well, whereas a pause keeps it so that resume can go
        // on with the same music.
        Assert.Equal("", Kolvane.Game.Frontend.Audio.AudioManager.Instance!.bgmName);
        Vars.SetStars(100);
        c.continueBtnClick();
        Assert.Equal((true, false), (State().banner, State().banner2));
        Assert.Equal(70, Vars.starCount); // the first continue costs 30
    }

    [Fact]
    public void Pause_needs_a_running_game_and_switches_banner_and_music()
    {
        using var g = new TestGame();
        var c = Fixture.Reference(g);
        var State = BannersAndMusic(g);
        var audio = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;

        // Begin has not run yet, so pause must leave the flag, the banners and the music as they
        // were.
        c.pause();
        Assert.False(c.isPause);
        Assert.Equal((true, false, true), State());

        c.downTime = 1000;
        c.Begin();
        c.pause();
        Assert.True(c.isPause);
        Assert.True(Shown(g, "pausePanel"));
        Assert.Equal((false, true, false), State()); // the menu banner, the music held
        c.resume();
        Assert.False(c.isPause || Shown(g, "pausePanel"));
        Assert.Equal((true, false, true), State());
        Assert.Equal("snd_bgm_arcade", audio.bgmName);
    }

    /// <summary>
    /// Enters a mode and plays until its first piece. Stage plays level 60 after five plays, so
    /// every set-up waits 0.3 s for an interstitial; every mode counts spawns down for its speed-ups.
    /// </summary>
    private static SinglePlayerGame EnterMode(TestGame g, string mode)
    {
        if (mode == "LEVEL")
        {
            // These values must be in place before the scene loads, since the mode starts from
            // them. Level 61 is served too because the test of the next button moves on from 60.
            Vars.playTime = 5;
            Kolvane.Tests.Stage.LevelText.TestMode();
            Kolvane.Tests.Stage.LevelText.Serve(g, 60, Kolvane.Tests.Stage.LevelText.Make(Kolvane.Tests.Stage.LevelText.Status(increaseSpeed: 10)));
            Kolvane.Tests.Stage.LevelText.Serve(g, 61, Kolvane.Tests.Stage.LevelText.Make(Kolvane.Tests.Stage.LevelText.Status(increaseSpeed: 10)));
            Vars.level = 60;
        }
        g.App.LoadSceneNow(mode);
        g.Frames(2);
        var c = (SinglePlayerGame)g.App.ActiveScene!.Controller!;
        Fixture.Until(g, () => c.isStart && !c.isPark && !c.gameEnd);
        return c;
    }

    /// <summary>Runs until a set-up has stopped play and play starts again; the spawn counter just before the start.</summary>
    private static int UntilStarted(TestGame g, SinglePlayerGame c)
    {
        // Play may still be running at the call, so the stop has to be seen first; otherwise the
        // second wait would end at once on the old game.
        Fixture.Until(g, () => !c.isStart);
        var beforeStart = c.speedUpCount;
        Fixture.Until(g, () =>
        {
            // Overwritten on each pass until the start, so the value kept is the counter as the
            // set-up left it, before the first piece lowers it by one.
            if (!c.isStart) beforeStart = c.speedUpCount;
            return c.isStart;
        });
        return beforeStart;
    }

    [Theory]
    // The second press comes while the first one's interstitial wait runs, or its start sequence.
    [InlineData("LEVEL", 0.1)]
    [InlineData("LEVEL", 0.45)]
    [InlineData("ARCADE", 0.1)]
    [InlineData("ARCADE", 0.45)]
    [InlineData("CLASSIC", 0.1)]
    [InlineData("CLASSIC", 0.45)]
    public void Replay_pressed_twice_before_the_start_brings_one_first_piece(string mode, double gap)
    {
        using var g = new TestGame();
        var c = EnterMode(g, mode);
        c.gameOver();
        c.continueCloseBtnClick();
        c.replay();
        g.Seconds(gap);
        c.replay();
        var atSetUp = UntilStarted(g, c);
        // Above 1, the counter can take one spawn without running out, so the difference below is
        // a plain count of spawns.
        Assert.True(atSetUp > 1);
        // Gives a start sequence left over from the first press time to spawn its own piece, which
        // would lower the counter by two.
        g.Seconds(1.0);
        Assert.True(c.isStart && !c.gameEnd);
        Assert.Equal(atSetUp - 1, c.speedUpCount); // one spawn since the set-up, not two
        Assert.Equal(0, c.score);
    }

    [Theory]
    [InlineData("LEVEL", 60)]
    [InlineData("ARCADE", 1)]
    public void Next_pressed_twice_on_the_clear_panel_moves_on_one_level(string mode, int first)
    {
        using var g = new TestGame();
        var c = (Kolvane.Game.Modes.MissionGame)EnterMode(g, mode);
        // Arcade keeps its number in the controller, Stage in the static Vars.level.
        int Number() => c is Kolvane.Game.Modes.Arcade.ArcadeManager a ? a.roundNum : Vars.level;
        Assert.Equal(first, Number());
        if (c is Kolvane.Game.Modes.Arcade.ArcadeManager arcade) arcade.clearTime = 2; // every third clear stops at the panel
        c.StartCoroutine(c.gameClear());
        Fixture.Until(g, () => c.gameOverPanel.ActiveSelf);
        c.next();
        g.Seconds(0.1);
        // The second press must change nothing: 60 becomes 61 and not 62, and round 1 becomes 2
        // and not 3.
        c.next();
        var atSetUp = UntilStarted(g, c);
        g.Seconds(1.0);
        Assert.Equal(first + 1, Number());
        Assert.Equal((first + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), c.stageTxt!.Text);
        Assert.Equal(atSetUp - 1, c.speedUpCount);
    }

    [Theory]
    [InlineData("LEVEL")]
    [InlineData("ARCADE")]
    [InlineData("CLASSIC")]
    public void A_top_out_found_while_paused_waits_for_resume_and_never_shares_the_screen_with_the_pause_card(string mode)
    {
        using var g = new TestGame();
        var c = EnterMode(g, mode);
        var audio = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        // The spawn place is taken: the piece after this lock tops out.
        c.grid[17, 5] = 1;
        c.grid[18, 5] = 1;
        c.parkBlock();
        g.Frames(1);
        c.pause();                                  // during the short wait after the piece landed
        g.Seconds(2);                               // the lock sequence runs on and spawns
        Assert.True(c.isPause && Shown(g, "pausePanel"));
        Assert.False(c.isContinueOpen || Shown(g, "continuePanel"), "the continue offer opened under the pause card");
        Assert.False(audio._activeMusic?.isPlaying ?? false);

        c.resume();
        Assert.False(Shown(g, "pausePanel"));
        // No frame has run since resume, so that call itself must open the held continue offer.
        Assert.True(c.gameEnd && c.isContinueOpen && Shown(g, "continuePanel"));
        Assert.False(audio._activeMusic?.isPlaying ?? false, "the music plays under the continue offer");
        g.Seconds(1);
        Assert.True(Shown(g, "continuePanel") && !Shown(g, "pausePanel"));

        // A replay from the offer's result starts clean: nothing held comes back.
        c.continueCloseBtnClick();
        c.replay();
        UntilStarted(g, c);
        g.Seconds(1);
        Assert.False(c.gameEnd || Shown(g, "continuePanel") );
    }

    [Theory]
    [InlineData("LEVEL")]
    [InlineData("ARCADE")]
    public void A_clear_won_while_paused_waits_for_resume(string mode)
    {
        using var g = new TestGame();
        var c = (Kolvane.Game.Modes.MissionGame)EnterMode(g, mode);
        // With both mission flags set by hand, landing the piece is enough to win and no row has
        // to be cleared.
        c.mManager.missionClear_1 = true;
        c.mManager.missionClear_2 = true;
        c.parkBlock();
        g.Frames(1);
        c.pause();
        g.Seconds(6);                               // longer than a whole clear with its strips
        Assert.True(c.isPause && Shown(g, "pausePanel"));
        Assert.False(c.gameEnd || Shown(g, "gameOverPanel"), "the clear ran under the pause card");
        c.resume();
        // The held clear starts inside resume: gameEnd is already set before another frame runs.
        Assert.True(c.gameEnd && !Shown(g, "pausePanel"));
        Assert.False(Kolvane.Game.Frontend.Audio.AudioManager.Instance!._activeMusic?.isPlaying ?? false);
    }

    [Theory]
    [InlineData("LEVEL", true, false)]
    [InlineData("ARCADE", false, true)]
    [InlineData("CLASSIC", false, false)]
    public void Developer_keys_0_raise_a_row_only_in_Stage_and_A_clear_only_in_Arcade(string mode, bool zeroRaises, bool aClears)
    {
        using var g = new TestGame(dev: true);
        var c = EnterMode(g, mode);
        // Counts the occupied cells of the bottom row; a raised row fills 10 of its 11.
        int Filled() => Enumerable.Range(0, 11).Count(col => c.grid[0, col] > 0);
        var before = Filled();
        g.App.Input.KeyDown(Key.Zero);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Zero);
        g.Frames(1);
        // A bottom row that already held 10 cells would prove nothing, so the count from before
        // the key is checked too.
        Assert.Equal(zeroRaises, Filled() == 10 && before != 10);
        g.App.Input.KeyDown(Key.A);
        g.Frames(1);
        g.App.Input.KeyUp(Key.A);
        g.Frames(1);
        Assert.Equal(aClears, c.gameEnd);
    }

    [Theory]
    [InlineData("CLASSIC")]
    [InlineData("ARCADE")]
    public void Music_that_starts_under_a_replay_advert_waits_for_it_to_close(string mode)
    {
        using var g = new TestGame();
        var c = EnterMode(g, mode);
        var music = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        g.Seconds(3);                                   // the interstitial has loaded
        // Game over empties bgmName, so a name that appears after the replay was asked for by the
        // new start, even though nothing is audible yet.
        c.gameOver();
        c.continueCloseBtnClick();
        c.replay();
        Fixture.Until(g, () => g.App.Find("adInterstitial") != null);
        // The start sequence runs on under the advert and asks for the music.
        Fixture.Until(g, () => music.bgmName.Length > 0);
        g.Seconds(1);
        Assert.NotNull(g.App.Find("adInterstitial"));
        Assert.False(music._activeMusic!.isPlaying, "the music plays under the advert");

        // The close control need not be there as soon as the advert is, so the test waits for it
        // and then sends press, release and click in the order of a real touch.
        Fixture.Until(g, () => g.App.FindTouchArea("adCloseBtn") != null);
        var close = g.App.FindTouchArea("adCloseBtn")!;
        close.Press();
        close.Release();
        close.Click();
        g.Frames(2);
        Assert.Null(g.App.Find("adInterstitial"));
        Assert.True(music._activeMusic.isPlaying, "the music did not start when the advert closed");
    }

    [Fact]
    public void Keys_leave_the_piece_and_the_hold_slot_alone_while_paused()
    {
        using var g = new TestGame();
        var c = Playing(g);
        g.Frames(1);
        c.pause();
        var before = (c.moveBlock.blockNum, c.moveBlock.rotNum, c.moveBlock.LocalPosition, c.isHold);
        foreach (var key in new[] { Key.Z, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down })
        {
            g.App.Input.KeyDown(key);
            g.Frames(1);
            g.App.Input.KeyUp(key);
            g.Frames(1);
        }
        Assert.True(c.isPause);
        Assert.Equal(before, (c.moveBlock.blockNum, c.moveBlock.rotNum, c.moveBlock.LocalPosition, c.isHold));

        // The same key fills the hold slot after resume, which shows that the pause was what held
        // it back.
        c.resume();
        g.App.Input.KeyDown(Key.Z);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Z);
        g.Frames(1);
        Assert.True(c.isHold);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_running_game_only()
    {
        using var g = new TestGame();
        var c = Playing(g);
        g.App.NotifyFocusLost();
        Assert.True(c.isPause && Shown(g, "pausePanel"));
        c.resumeGame();
        // Once the game has ended the continue card is open, and losing focus must not add the
        // pause card to it.
        TopOut(g, c);
        g.App.NotifyFocusLost();
        Assert.False(c.isPause);
    }

    [Theory]
    // A standing bar spawned on rows 15–18 is tested on rows 16–18 of column 5.
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(18, true)]
    public void The_top_out_test_looks_at_the_piece_as_placed_on_row_17(int occupiedRow, bool ends)
    {
        using var g = new TestGame();
        var c = Playing(g);
        // A block on row 15 lies under the spawned bar but below the tested rows, so play goes on;
        // on row 16 or 18 it ends the game.
        c.grid[occupiedRow, 5] = 1;
        // Fixes the next piece as the standing bar, kind 7 in rotation 1, and so has to come
        // before the spawn.
        c.ScriptNext(7, 1);
        c.makeMoveBlock();
        Assert.Equal(ends, c.gameEnd);
        Assert.Equal(ends, c.isContinueOpen);
    }

    [Fact]
    public void A_game_over_while_the_game_has_ended_is_ignored_by_the_reference()
    {
        using var g = new TestGame();
        var c = Playing(g);
        TopOut(g, c);
        // The top-out has already raised continueTime to 1; a second game over that was not
        // ignored would count again.
        c.gameOver();
        Assert.Equal(1, c.continueTime);
    }
}
