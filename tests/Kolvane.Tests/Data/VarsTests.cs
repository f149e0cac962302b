/*
 * Checks how the static player state in Vars is read from the preference store and written back,
 * together with its screen factor and text helpers. A test that needs stored data or a certain
 * window size hands it to TestGame first and calls Vars.loadVars afterwards, because loading turns
 * them into fields. The last test lets the TITLE scene do the loading.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Data;

public class VarsTests
{
    [Fact]
    public void A_fresh_install_loads_as_a_new_player()
    {
        using var g = new TestGame();
        Vars.loadVars();
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, new[] { Vars.bgm, Vars.snd, Vars.controllType, Vars.hand, Vars.curLevel, Vars.starCount });
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, new[] { Vars.arcadeBestScore, Vars.classicBestScore, Vars.multiWin, Vars.multiLose, Vars.multiPoint });
        Assert.Equal(1500, Vars.levelArr.Length);
        Assert.All(Vars.levelArr, v => Assert.Equal(0, v));
        Assert.Equal(120, g.Screen.TargetFrameRate);
        Assert.Empty(g.App.Prefs.Snapshot()); // loading writes nothing
    }

    [Fact]
    public void Clearing_stage_one_stores_the_full_list_and_replays_change_nothing_else()
    {
        using var g = new TestGame();
        Vars.loadVars();
        Vars.saveLevel(1);
        var text = g.App.Prefs.GetString("clearLevel");
        // All 1500 entries are written, each followed by a comma, the last one too; at two
        // characters each they make the 3000 below.
        Assert.Equal("1," + string.Concat(Enumerable.Repeat("0,", 1499)), text);
        Assert.Equal(3000, text.Length);
        Assert.Equal(1, Vars.curLevel);

        // Setting 7 by hand shows that saving stage 5 marks entry 4 without pulling curLevel down
        // to 5.
        Vars.curLevel = 7;
        Vars.saveLevel(5);
        Assert.Equal(7, Vars.curLevel);
        Assert.StartsWith("1,0,0,0,1,0,", g.App.Prefs.GetString("clearLevel"));

        Vars.isTest = true;
        Vars.saveLevel(9);
        Assert.Equal(0, Vars.levelArr[8]);
    }

    /// <summary>
    /// An unreadable item keeps its place: "1, 1,,1," gives 1, 0, 0, 1, as neither " 1" nor the
    /// empty item counts as cleared, so the highest stage is 4.
    /// </summary>
    [Theory]
    [InlineData("1,1,1,", 3, "1,1,1")]
    [InlineData("1,0,1,", 3, "1,0,1")]
    [InlineData("0,0,", 0, "0,0,0")]
    [InlineData("", 0, "0,0,0")]
    [InlineData("1,x,1,", 3, "1,0,1")] // a damaged item counts as not cleared
    [InlineData("1, 1,,1,", 4, "1,0,0,1")]
    public void Cur_level_is_the_highest_cleared_stage_of_the_stored_list(string stored, int curLevel, string firstEntries)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("clearLevel", stored);
        using var g = new TestGame(prefs: prefs);
        Vars.loadVars();
        Assert.Equal(curLevel, Vars.curLevel);
        var n = firstEntries.Split(',').Length;
        Assert.Equal(firstEntries, string.Join(',', Vars.levelArr.Take(n)));
        Assert.All(Vars.levelArr.Skip(4), v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_list_longer_than_the_stage_count_is_cut()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("clearLevel", string.Concat(Enumerable.Repeat("1,", 1600)));
        using var g = new TestGame(prefs: prefs);
        Vars.loadVars();
        Assert.Equal(1500, Vars.levelArr.Length);
        Assert.Equal(1500, Vars.curLevel);
    }

    /// <summary>
    /// The expected values are width over height, divided by 1080/1920: 1080/2160 is 0.5, and 0.5 /
    /// 0.5625 gives 0.8888889. A height of 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 0.8888889f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(720, 1280, 1.0f)]
    [InlineData(1080, 0, 1.0f)] // a minimised window
    public void Screen_factor_follows_the_aspect_ratio(int w, int h, float expected)
    {
        using var g = new TestGame(screen: new HeadlessScreen(w, h));
        Vars.loadVars();
        Assert.Equal(expected, Vars.screenWid);
    }

    [Theory]
    [InlineData("ab", "0110000101100010")]
    [InlineData("kr", "0110101101110010")]
    [InlineData("\u0100", "100000000")] // a code above 255 keeps all its digits
    public void Binary_helpers_convert_both_ways(string text, string binary)
    {
        Assert.Equal(binary, Vars.StringToBinary(text));
        // The nine digits of code 256 do not fit groups of eight, so only codes below 256 are
        // converted back.
        if (text[0] < 256) Assert.Equal(text, Vars.BinaryToString(binary));
    }

    /// <summary>
    /// The number holds two character codes, the first times 256 plus the second: 'k' is 107 and
    /// 'r' is 114, so 107 * 256 + 114 = 27506.
    /// </summary>
    [Theory]
    [InlineData("27506", "kr")]
    [InlineData("27248", "jp")]
    [InlineData("25966", "en")]
    public void Country_codes_come_from_their_numbers(string num, string code) =>
        Assert.Equal(code, Vars.loasIntToCountryCode(num));

    [Fact]
    public void A_later_scene_does_not_read_the_store_again()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        Assert.NotEqual(0, Vars.screenWid);
        Vars.bgm = 1;                    // changed in memory, not stored
        g.App.Prefs.SetInt("snd", 1);    // stored behind the game's back
        // A second read would set bgm back to 0 and snd to 1, so the values kept below show that
        // none took place.
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        Assert.Equal(1, Vars.bgm);
        Assert.Equal(0, Vars.snd);
    }
}
