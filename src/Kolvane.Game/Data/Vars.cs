using System.Globalization;
using System.Text;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Data;

/// <summary>
/// Every player setting and every piece of progress, plus the few values scenes hand each other.
/// Persistent fields are written to their preference key in the same step that changes them.
/// </summary>
public static class Vars
{
    public static SoundSource? soundSource;
    public static int bgm;
    public static int snd;
    public static int playTime;
    public static float screenWid;
    public static int starCount;
    public static int controllType;
    public static int hand;
    public static int[] levelArr = new int[1];
    public static int curLevel;
    public static int level;
    public static int maxLevel = 1500;
    public static int arcadeBestScore;
    public static int classicBestScore;
    public static int multiWin;
    public static int multiLose;
    public static int multiPoint;
    public static bool isTest;
    public static int testMaxLevel = 1500;

    private static IPreferenceStore Prefs => App.Current.Prefs;

    /// <summary>Back to the values of a fresh process (tests).</summary>
    public static void ResetForTests()
    {
        soundSource = null;
        bgm = snd = playTime = 0;
        screenWid = 0;
        starCount = controllType = hand = 0;
        levelArr = new int[1];
        curLevel = level = 0;
        maxLevel = 1500;
        arcadeBestScore = classicBestScore = 0;
        multiWin = multiLose = multiPoint = 0;
        isTest = false;
        testMaxLevel = 1500;
    }

    /// <summary>The screen factor: 16:9 portrait gives 1, taller screens less.</summary>
    public static float ScreenFactor(int widthPx, int heightPx)
    {
        // A minimised window can report a zero size; an infinite or NaN scale would wreck every
        // background, so such a screen counts as 16:9.
        if (widthPx <= 0 || heightPx <= 0) return 1f;
        return 1.7777778f / ((float)heightPx / widthPx);
    }

    /// <summary>True once <see cref="loadVars"/> has read the store (it sets the screen factor, which is never 0 after).</summary>
    public static bool IsLoaded => screenWid != 0;

    /// <summary>Reads every stored key, derives the progress values and starts the two facades.</summary>
    public static void loadVars()
    {
        var app = App.Current;
        app.Screen.TargetFrameRate = 120;
        if (screenWid == 0) screenWid = ScreenFactor(app.Screen.Width, app.Screen.Height);
        bgm = Prefs.GetInt("bgm");
        snd = Prefs.GetInt("snd");
        controllType = Prefs.GetInt("controllType");
        hand = Prefs.GetInt("hand");
        playTime = Prefs.GetInt("playTime");

        levelArr = new int[maxLevel];
        curLevel = 0;
        var text = Prefs.GetString("clearLevel");
        if (text.Length > 0)
        {
            var items = text.Split(',');
            var used = Math.Min(items.Length - 1, maxLevel);
            for (var i = 0; i < used; i++)
            {
                // The list is only ever written by saveLevel; an item that is not a decimal
                // integer (a hand-edited or damaged store) counts as not cleared.
                if (!int.TryParse(items[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                {
                    Log.Once("clearLevel-bad-item", $"progress list item {i + 1} is not a number; treated as not cleared");
                    v = 0;
                }
                levelArr[i] = v;
                if (v > 0) curLevel = i + 1;
            }
        }

        arcadeBestScore = Prefs.GetInt("arcadeBestScore");
        classicBestScore = Prefs.GetInt("classicBestScore");
        multiWin = Prefs.GetInt("multiWin");
        multiLose = Prefs.GetInt("multiLose");
        multiPoint = Prefs.GetInt("multiPoint");

        NativeManager.Instance?.Init();
        AdMobManager.Instance?.Init();

        if (isTest) maxLevel = testMaxLevel;
        starCount = Prefs.GetInt("star");
    }

    /// <summary>Records a cleared stage, raises the highest stage and reports a new one.</summary>
    public static void saveLevel(int level)
    {
        if (isTest) return;
        if (curLevel < level)
        {
            curLevel = level;
            NativeManager.Instance?.sendStage(curLevel);
        }
        if (level >= 1 && level <= levelArr.Length) levelArr[level - 1] = 1;
        Prefs.SetString("clearLevel", ProgressText(levelArr));
    }

    /// <summary>The stored form of the progress list: each entry in decimal followed by a comma.</summary>
    public static string ProgressText(int[] entries)
    {
        var sb = new StringBuilder(entries.Length * 2);
        foreach (var e in entries) sb.Append(e.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Writes the star count and its key together.</summary>
    public static void SetStars(int value)
    {
        starCount = value;
        Prefs.SetInt("star", value);
    }

    public static string StringToBinary(string data)
    {
        var sb = new StringBuilder();
        foreach (var ch in data) sb.Append(Convert.ToString(ch, 2).PadLeft(8, '0'));
        return sb.ToString();
    }

    public static string BinaryToString(string data)
    {
        var bytes = new byte[data.Length / 8];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = Convert.ToByte(data.Substring(i * 8, 8), 2);
        return Encoding.ASCII.GetString(bytes);
    }

    public static string loasIntToCountryCode(string num)
    {
        var n = long.Parse(num, CultureInfo.InvariantCulture);
        var bits = Convert.ToString(n, 2);
        if (bits.Length % 2 == 1) bits = "0" + bits;
        return BinaryToString(bits);
    }
}
