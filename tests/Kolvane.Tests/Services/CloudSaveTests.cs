/*
 * Checks saving and loading progress through the game services, from the text and its bytes to the
 * cover picture, toasts and title restart. Most tests start from SignedIn, call gameSave or
 * gameLoad on the NativeManager, run a few frames so the answers arrive, and then compare
 * preferences, Vars, the stored save and the toast history. A load must apply a text completely or
 * not at all. The byte and cover helpers of CloudSave are also tested directly.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Tests.Services;

public class CloudSaveTests
{
    /// <summary>
    /// The expected text for a player without progress: ten members in fixed order, with numbers
    /// written as quoted strings. The order matters because saves are compared as whole strings.
    /// </summary>
    private const string FreshText =
        "{\"bgm\":\"0\",\"snd\":\"0\",\"controllType\":\"0\",\"hand\":\"0\",\"clearLevel\":\"\",\"arcadeBestScore\":\"0\"," +
        "\"classicBestScore\":\"0\",\"multiWin\":\"0\",\"multiLose\":\"0\",\"multiPoint\":\"0\"}";

    /// <summary>
    /// Builds a text in the same member order; with the defaults it equals FreshText. It serves
    /// both as expected output and as the content of stored saves.
    /// </summary>
    private static string Text(int bgm = 0, int snd = 0, int controllType = 0, int hand = 0, string clearLevel = "", int arcade = 0,
        int classic = 0, int win = 0, int lose = 0, int point = 0) =>
        $"{{\"bgm\":\"{bgm}\",\"snd\":\"{snd}\",\"controllType\":\"{controllType}\",\"hand\":\"{hand}\",\"clearLevel\":\"{clearLevel}\"," +
        $"\"arcadeBestScore\":\"{arcade}\",\"classicBestScore\":\"{classic}\",\"multiWin\":\"{win}\",\"multiLose\":\"{lose}\",\"multiPoint\":\"{point}\"}}";

    /// <summary>A signed-in player who has already been offered the load, and the title standing by.</summary>
    private static (ServicesKit Kit, TitleProbe Title) SignedIn(MemoryPreferenceStore? prefs = null, InMemoryGameServices? services = null)
    {
        prefs ??= new MemoryPreferenceStore();
        // Without this mark the sign-in would open the load offer, as the first test shows, and
        // its panel would be in the way.
        prefs.SetInt("loadGame", 1);
        var k = new ServicesKit(prefs, services);
        k.App.LoadSceneNow("TITLE");
        k.SignInAs("Ann");
        // Listens beside the title's own handlers, which show and hide its saving indicator.
        var title = k.App.Find("TitleManager")!.AddBehaviour<TitleProbe>();
        return (k, title);
    }

    [Fact]
    public void The_first_sign_in_with_nothing_saved_offers_the_load_on_a_compact_card_with_one_button()
    {
        // The preferences are left without the loadGame mark here, so signing in opens the panel.
        using var k = new ServicesKit();
        k.App.LoadSceneNow("TITLE");
        k.SignInAs("Ann");                      // the first sign-in of this installation offers the load
        k.Game.Frames(2);
        Assert.True(k.Visible(SavedGamesScreen.PanelName));
        var panel = k.App.FindAny(SavedGamesScreen.PanelName)!;
        Assert.Equal("CONTINUE GAME?", ((Label)panel.Find("savedGamesTitle")!).Text);
        Assert.Equal(SavedGamesScreen.NothingToLoadWords, ((Label)panel.Find("savedGamesStatus")!).Text);
        var card = (Sprite)panel.Find("savedGamesCard")!;
        Assert.Equal("gs_dialog", card.SpriteName);
        Assert.True(card.Height < 700, $"the empty card is {card.Height} high");
        // The blocker behind the card is a live touch area too, so it is left out before counting
        // the buttons.
        var buttons = panel.Descendants().OfType<TouchArea>().Where(t => t.IsLive && t.Name != "platformBlocker").Select(t => t.Name).ToArray();
        Assert.Equal(["savedGamesCloseBtn"], buttons);
        k.Click("savedGamesCloseBtn");
        k.Game.Frames(1);
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
    }

    [Fact]
    public void A_fresh_player_saves_the_160_character_text_as_320_bytes_without_a_cover_headless()
    {
        var (k, title) = SignedIn();
        using var _ = k;
        k.Nm.gameSave();
        // The indicator message goes out during the call itself, before any frame runs; hideSaving
        // follows only once the save has been answered.
        Assert.Equal(["showSaving"], title.Heard);
        Assert.True(k.Visible("savingPanel"));
        k.Game.Frames(3);
        Assert.False(k.Visible("savingPanel"));

        var stored = k.Services.GetSave("SAVE_GAME")!.Value;
        Assert.Equal(160, FreshText.Length);
        // Two bytes per character: 160 * 2 = 320.
        Assert.Equal(320, stored.Data.Length);
        Assert.Equal(FreshText, k.Nm.GetString(stored.Data));
        Assert.Null(stored.Cover);
        Assert.Equal("SAVE_GAME", stored.Info.Description);
        Assert.Equal(["showSaving", "hideSaving"], title.Heard);
        Assert.Equal(["SAVE COMPLETE"], k.App.Toasts.History);
    }

    [Fact]
    public void A_full_progress_list_makes_a_3160_character_text_with_the_list_as_stored()
    {
        var prefs = new MemoryPreferenceStore();
        // 1500 entries of two characters add 3000 to the 160 of an empty list, giving 3160.
        var list = string.Concat(Enumerable.Repeat("1,", 1500));
        prefs.SetString("clearLevel", list);
        prefs.SetInt("bgm", 1);
        prefs.SetInt("arcadeBestScore", -5);
        // The star count is kept on the device and must not appear in the saved text.
        prefs.SetInt("star", 999);
        var (k, _) = SignedIn(prefs);
        using var __ = k;
        var text = k.Nm.GetString(k.Nm.GetBytes());
        Assert.Equal(Text(bgm: 1, clearLevel: list, arcade: -5).Length, text.Length);
        Assert.Equal(3160 + 1, text.Length); // the minus sign of the negative score over the all-zero form
        Assert.Equal(Text(bgm: 1, clearLevel: list, arcade: -5), text);
        Assert.DoesNotContain("star", text);

        prefs.SetInt("bgm", 0);
        prefs.SetInt("arcadeBestScore", 0);
        // The preferences were changed directly, so Vars has to read them again before the text is
        // rebuilt.
        Vars.loadVars();
        Assert.Equal(3160, k.Nm.GetString(k.Nm.GetBytes()).Length);
    }

    /// <summary>
    /// Each pair is low + 256 * high: 0x41, 0x01 gives 0x0141. A last byte without a partner counts
    /// as a low byte with high 0, so 0xFF becomes U+00FF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0x00, 0x42 }, "AB")]
    [InlineData(new byte[] { 0x41 }, "A")]
    [InlineData(new byte[] { 0x41, 0x01, 0xFF }, "\u0141\u00FF")]
    [InlineData(new byte[0], "")]
    public void Bytes_turn_back_into_text_low_byte_first_with_an_odd_last_byte_on_its_own(byte[] bytes, string text)
    {
        Assert.Equal(text, CloudSave.FromBytes(bytes));
    }

    [Fact]
    public void Text_to_bytes_is_two_bytes_per_character_low_first_without_a_mark()
    {
        // The first bytes belong to the brace, so no byte order mark is written in front.
        Assert.Equal(new byte[] { 0x7B, 0, 0x41, 0x01, 0x7D, 0 }, CloudSave.ToBytes("{\u0141}"));
        Assert.Equal("{\u0141}", CloudSave.FromBytes(CloudSave.ToBytes("{\u0141}")));
    }

    /// <summary>
    /// The y is the band's lower edge counted from the bottom of the screen. For 1080 x 1920 the
    /// centre is 1920 * 3 / 4 = 1440, and half of 468 below it is 1206.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1206, 468)]
    [InlineData(720, 1280, 804, 312)]
    [InlineData(1125, 2436, 1584, 487)]
    public void The_cover_band_is_centred_at_three_quarters_of_the_height(int w, int h, int y, int bandHeight)
    {
        Assert.Equal((y, bandHeight), CloudSave.CoverBand(w, h));
    }

    [Fact]
    public void The_cover_band_is_cut_from_the_right_rows_of_the_capture()
    {
        // Every row of the fake screen carries its number counted from the bottom in its red byte.
        const int w = 40, h = 200;
        // The 200 rows fit the 0 to 255 range of a byte, so every row keeps a number of its own.
        var rgb = new byte[w * h * 3];
        for (var top = 0; top < h; top++)
        for (var x = 0; x < w; x++)
            rgb[(top * w + x) * 3] = (byte)(h - 1 - top);
        var band = CloudSave.CutCoverBand(new RgbImage(w, h, rgb))!;
        var (y, bh) = CloudSave.CoverBand(w, h);
        Assert.Equal((w, bh), (band.Width, band.Height));
        // Picture data starts with the top row, while y counts upwards, so the first byte carries
        // the highest row number.
        Assert.Equal(y + bh - 1, band.Rgb[0]); // the band's top row
        Assert.Equal(y, band.Rgb[(bh - 1) * w * 3]); // its bottom row

        // A wide window: the band would reach above the top and is cut to the rows there are.
        var wide = CloudSave.CutCoverBand(new RgbImage(1280, 720, new byte[1280 * 720 * 3]))!;
        Assert.Equal((263, 554), CloudSave.CoverBand(1280, 720));
        // The band would end at 263 + 554 = 817, above the 720 rows there are, so 720 - 263 = 457
        // rows remain.
        Assert.Equal((1280, 720 - 263), (wide.Width, wide.Height));
    }

    private sealed class RowCodedScreen(int w, int h) : IScreenCapture
    {
        // Each row's red byte is its number counted from the bottom, so the cover shows which rows it took.
        public RgbImage? Capture()
        {
            var rgb = new byte[w * h * 3];
            for (var top = 0; top < h; top++)
            for (var x = 0; x < w; x++)
                rgb[(top * w + x) * 3] = (byte)(h - 1 - top);
            return new RgbImage(w, h, rgb);
        }
    }

    [Fact]
    public void In_the_window_the_save_carries_the_band_of_the_screen_as_its_png_cover()
    {
        // This test builds its App without the kit, so static state left by an earlier game is
        // cleared first.
        Kolvane.Game.GameStatics.Reset();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        // Supplying a capture is what gives the save a cover; the headless test above has none and
        // stores null.
        var app = new App(new AppServices { Prefs = prefs, Screen = new HeadlessScreen(90, 160), Capture = new RowCodedScreen(90, 160) });
        try
        {
            var services = new InMemoryGameServices { AccountName = "Ann" };
            NativeManager.Instance!.Configure(services);
            // Sign-in happens during the steps that follow, so the services and this setting must
            // be in place before them.
            prefs.SetInt("autoLogin", 1);
            Vars.loadVars();
            for (var i = 0; i < 3; i++) app.Step(1 / 120f);
            Assert.True(NativeManager.Instance.isConnected());

            NativeManager.Instance.gameSave();
            for (var i = 0; i < 3; i++) app.Step(1 / 120f);
            var cover = Png.Decode(services.GetSave("SAVE_GAME")!.Value.Cover!);
            var (y, h) = CloudSave.CoverBand(90, 160);
            Assert.Equal((90, h), (cover.Width, cover.Height));
            Assert.Equal(y + h - 1, cover.Rgba[0]);
            // Decoded rows are 90 * 4 bytes long, so this reads the red byte of the last row.
            Assert.Equal(y, cover.Rgba[(h - 1) * 90 * 4]);
            Assert.Equal(["SAVE COMPLETE"], app.Toasts.History);
        }
        finally
        {
            app.Shutdown();
        }
    }

    private sealed class NoisyScreen(int w, int h) : IScreenCapture
    {
        // Noise does not compress: the cover of a large screen would pass the server's cap.
        public RgbImage? Capture()
        {
            var rgb = new byte[w * h * 3];
            // The seed is fixed, so the capture measured by the test and the one taken by
            // getScreenshot hold the same noise.
            new Random(7).NextBytes(rgb);
            return new RgbImage(w, h, rgb);
        }
    }

    [Fact]
    public void A_cover_too_large_for_the_server_is_halved_until_it_fits_rather_than_losing_the_save()
    {
        Kolvane.Game.GameStatics.Reset();
        var app = new App(new AppServices { Capture = new NoisyScreen(1080, 1920) });
        try
        {
            var (_, h) = CloudSave.CoverBand(1080, 1920);
            // Confirms that the full-size cover really exceeds the cap; otherwise the halving
            // would not be exercised.
            Assert.True(Png.Encode(CloudSave.CutCoverBand(new NoisyScreen(1080, 1920).Capture()!)!).Length > NativeManager.MaxCoverBytes);
            var png = NativeManager.Instance!.getScreenshot()!;
            Assert.True(png.Length <= NativeManager.MaxCoverBytes);
            var cover = Png.Decode(png);
            // One halving is enough: 1080 x 468 becomes 540 x 234.
            Assert.Equal((540, h / 2), (cover.Width, cover.Height));
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public void Halving_averages_each_two_by_two_block()
    {
        // The red values of the first two columns are 10, 30, 50 and 70, which average to 40. The
        // third column has no partner and is dropped, so its 99s must not show.
        var image = new RgbImage(3, 2, [10, 0, 0, 30, 0, 0, 99, 0, 0, 50, 0, 0, 70, 0, 0, 99, 0, 0]);
        var half = CloudSave.Halve(image);
        Assert.Equal((1, 1), (half.Width, half.Height));
        Assert.Equal(40, half.Rgb[0]);
    }

    [Fact]
    public void A_failed_save_leaves_the_saving_indicator_up_and_says_nothing()
    {
        var (k, title) = SignedIn();
        using var _ = k;
        // Switched off only after signing in, so it is the save that fails and not the sign-in.
        k.Services.Offline = true;
        k.Nm.gameSave();
        k.Game.Frames(3);
        Assert.Equal(["showSaving"], title.Heard);
        Assert.Empty(k.App.Toasts.History);
        Assert.Null(k.Services.GetSave("SAVE_GAME"));
    }

    [Fact]
    public void A_save_the_stored_longer_played_game_wins_over_is_not_reported_as_complete()
    {
        var (k, title) = SignedIn();
        using var _ = k;
        // Calling the handler directly skips gameSave, so no showSaving is heard. This first save
        // succeeds and accounts for the single SAVE COMPLETE and hideSaving expected at the end.
        k.Nm.OnSavedGameOpened(SavedGameRequestStatus.Success, SavedGameMetadata.New("SAVE_GAME"));
        k.Game.Frames(2);
        k.Services.StoreSave("SAVE_GAME", CloudSave.ToBytes(Text(bgm: 1)), playedTimeMs: 60_000);
        // The marker splits the history: a toast wrongly shown for the second save would come
        // after it.
        k.App.Toasts.Show("marker");
        // Opened before the other device's longer game landed: its played time is 0.
        k.Nm.OnSavedGameOpened(SavedGameRequestStatus.Success, SavedGameMetadata.New("SAVE_GAME"));
        k.Game.Frames(2);
        Assert.Equal(["SAVE COMPLETE", "marker"], k.App.Toasts.History);
        Assert.Equal(Text(bgm: 1), CloudSave.FromBytes(k.Services.GetSave("SAVE_GAME")!.Value.Data));
        Assert.Equal(["hideSaving"], title.Heard);
    }

    [Fact]
    public void A_load_changes_music_and_sound_at_once_and_restarts_the_title_with_the_stars_unchanged()
    {
        // The local values differ from the stored save on purpose, so the assertions can tell
        // replaced values from kept ones. The stars and playTime are not part of the text and must
        // survive.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("star", 77);
        prefs.SetInt("playTime", 3);
        prefs.SetInt("arcadeBestScore", 99999);
        prefs.SetString("clearLevel", "1,1,1,1,");
        var services = new InMemoryGameServices();
        services.StoreSave("SAVE_GAME", CloudSave.ToBytes(Text(bgm: 1, snd: 1, hand: 1, arcade: 5000, win: 2)));
        var (k, _) = SignedIn(prefs, services);
        using var __ = k;
        // Four entries in the progress list put the player at level 4; the empty list in the save
        // brings this back to 0.
        Assert.Equal(4, Vars.curLevel);
        var titleBefore = k.App.ActiveScene;

        k.Nm.gameLoad();
        k.Game.Frames(2);
        Assert.True(k.Visible(SavedGamesScreen.PanelName));
        Assert.Equal("CONTINUE GAME?", ((Label)k.App.FindAny("savedGamesTitle")!).Text);
        // The stored name is this game's own; the player reads words of theirs.
        Assert.Equal(SavedGamesScreen.SavedProgressWords, ((Label)k.App.FindAny("savedGameDescription")!).Text);
        k.Click("savedGameSelectBtn");
        k.Game.Frames(3);

        Assert.Equal(["LOAD COMPLETE"], k.App.Toasts.History);
        // Both copies are checked: the live values in Vars and the stored preferences, which must
        // agree after a load.
        Assert.Equal((1, 1), (Vars.bgm, Vars.snd));
        Assert.Equal((1, 1), (prefs.GetInt("bgm"), prefs.GetInt("snd")));
        Assert.Equal(1, Vars.hand);
        Assert.Equal(5000, Vars.arcadeBestScore); // replaced outright, even though the local best was higher
        Assert.Equal(2, prefs.GetInt("multiWin"));
        Assert.Equal("", prefs.GetString("clearLevel"));
        Assert.Equal(0, Vars.curLevel);
        Assert.Equal(77, Vars.starCount);
        Assert.Equal(77, prefs.GetInt("star"));
        Assert.Equal(3, prefs.GetInt("playTime"));
        Assert.Equal("TITLE", k.App.ActiveScene!.Name);
        // The scene name stays TITLE, so only a different scene object proves that it was
        // restarted.
        Assert.NotSame(titleBefore, k.App.ActiveScene);
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
        // The restarted title shows the restored settings and the stars as they were.
        var tm = k.App.FindBehaviour<Kolvane.Game.Frontend.Title.TitleManager>()!;
        Assert.Equal(("bt_sound_02", "bt_sound_02"), (tm.bgmImg.SpriteName, tm.sndImg.SpriteName));
        Assert.Equal("77", tm.starCountTxt.Text);
    }

    [Fact]
    public void Backing_out_of_the_selection_changes_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("bgm", 0);
        var services = new InMemoryGameServices();
        services.StoreSave("SAVE_GAME", CloudSave.ToBytes(Text(bgm: 1, snd: 1)));
        var (k, _) = SignedIn(prefs, services);
        using var __ = k;
        // Copied after signing in, so whatever the sign-in wrote is already part of the state
        // compared later.
        var before = prefs.Snapshot().ToDictionary();
        var scene = k.App.ActiveScene;

        k.Nm.gameLoad();
        k.Game.Frames(2);
        k.Click("savedGamesCloseBtn");
        k.Game.Frames(3);
        Assert.False(k.Visible(SavedGamesScreen.PanelName));
        Assert.Equal(before, prefs.Snapshot().ToDictionary());
        Assert.Equal(0, Vars.bgm);
        Assert.Empty(k.App.Toasts.History);
        Assert.Same(scene, k.App.ActiveScene);
    }

    [Fact]
    public void The_selection_shows_at_most_one_saved_game_with_its_cover()
    {
        // Two saves are stored, and only the one under the game's own name may be listed. The 20 x
        // 9 cover identifies the picture shown as that save's.
        var services = new InMemoryGameServices();
        var cover = Png.Encode(new RgbImage(20, 9, new byte[20 * 9 * 3]));
        services.StoreSave("OTHER", CloudSave.ToBytes(Text()));
        services.StoreSave("SAVE_GAME", CloudSave.ToBytes(Text()), cover);
        var (k, _) = SignedIn(services: services);
        using var __ = k;
        k.Nm.gameLoad();
        k.Game.Frames(3);
        var screen = k.App.FindBehaviour<SavedGamesScreen>()!;
        Assert.Equal(["SAVE_GAME"], screen.Shown.Select(s => s.Name));
        Assert.Equal((20, 9), (screen.Cover!.Image!.Width, screen.Cover.Image.Height));
        Assert.True(screen.Cover.Enabled);
        Assert.Null(k.App.FindTouchArea("savedGameCreateBtn"));
        Assert.Null(k.App.FindTouchArea("savedGameDeleteBtn"));
    }

    /// <summary>
    /// The cases are an object with one of the ten members, plain words, an empty text, and valid
    /// JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"bgm\":\"1\"}")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void A_text_with_members_missing_applies_nothing_and_shows_no_toast(string text) => AssertRefused(text);

    /// <summary>
    /// Each case spoils one member of an otherwise complete text: a fraction, letters, a leading
    /// space, a number too large for 32 bits, an empty number, and a bad entry in the list.
    /// </summary>
    [Theory]
    [InlineData("bgm", "1.5")]
    [InlineData("snd", "abc")]
    [InlineData("hand", " 1")]
    [InlineData("multiPoint", "99999999999")]
    [InlineData("multiLose", "")]
    [InlineData("clearLevel", "1,x,")]
    public void A_text_with_a_member_that_is_not_a_decimal_integer_applies_nothing(string key, string value)
    {
        // Replace has to name the value Text wrote: "1" for bgm and snd, nothing for clearLevel,
        // "0" for the rest. For hand it turns "hand":"0" into "hand":" 1".
        var text = Text(bgm: 1, snd: 1, arcade: 5).Replace($"\"{key}\":\"{(key is "bgm" or "snd" ? "1" : key == "clearLevel" ? "" : "0")}\"", $"\"{key}\":\"{value}\"");
        // Replace returns the text unchanged when nothing matches, so this confirms the bad value
        // really went in.
        Assert.Contains($"\"{key}\":\"{value}\"", text);
        AssertRefused(text);
    }

    /// <summary>
    /// The value is still 0 and only its JSON type differs, so being a string is part of the rule.
    /// </summary>
    [Fact]
    public void A_number_written_without_quotes_is_refused_too() =>
        AssertRefused(Text(bgm: 1).Replace("\"snd\":\"0\"", "\"snd\":0"));

    /// <summary>
    /// Loads the text through the selection screen and then applies it directly, expecting no
    /// change either time. The local best of 1234 and the one-entry list differ from the save, so
    /// even a partial load would show.
    /// </summary>
    private static void AssertRefused(string text)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("arcadeBestScore", 1234);
        prefs.SetString("clearLevel", "1,");
        var services = new InMemoryGameServices();
        services.StoreSave("SAVE_GAME", CloudSave.ToBytes(text));
        var (k, _) = SignedIn(prefs, services);
        using var __ = k;
        var before = prefs.Snapshot().ToDictionary();
        var scene = k.App.ActiveScene;

        k.Nm.gameLoad();
        k.Game.Frames(2);
        k.Click("savedGameSelectBtn");
        k.Game.Frames(3);
        Assert.Equal(before, prefs.Snapshot().ToDictionary());
        Assert.Equal((0, 0, 1234), (Vars.bgm, Vars.snd, Vars.arcadeBestScore));
        Assert.Empty(k.App.Toasts.History);
        Assert.Same(scene, k.App.ActiveScene);
        // A successful load restarts the title, so no scene may be waiting to load after a
        // refusal.
        Assert.Null(k.App.PendingScene);

        // Applying it directly is refused the same way.
        k.Nm.loadData = text;
        k.Nm.setLoadData();
        Assert.Equal(before, prefs.Snapshot().ToDictionary());
        Assert.Null(k.App.PendingScene);
    }
}
