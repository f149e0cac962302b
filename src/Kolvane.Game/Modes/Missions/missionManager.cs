using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes;

/// <summary>
/// The two missions of the level being played: drawn in the game panel and in the pre-start
/// preview, counted down by the lock sequence, with one cleared flag per slot.
/// </summary>
public sealed class missionManager : Behaviour
{
    // In-game displays: their names carry "mission_1" / "mission_2", which is how a display knows
    // its slot. The preview displays must not carry those texts.
    public Node mission_1 = null!;
    public Node mission_2 = null!;
    public Node missionPreview_1 = null!;
    public Node missionPreview_2 = null!;
    public Label? levelTxt;

    public int missionNum_1, missionNum_2;
    public int missionCount_1, missionCount_2;
    public bool missionClear_1, missionClear_2;

    /// <summary>The level's mission texts and diamond total; by default the loaded level.</summary>
    public Func<(string m1, string m2, int totalDia)> Source { get; set; } = () =>
    {
        var lv = Levels.Instance!;
        return (lv.MissionText("mission1"), lv.MissionText("mission2"), lv.totalDia);
    };

    public bool AllClear => missionClear_1 && missionClear_2;

    private static string Country => NativeManager.Instance?.countryCode ?? "en";

    public void setMission()
    {
        missionNum_1 = missionNum_2 = 0;
        missionCount_1 = missionCount_2 = 0;
        missionClear_1 = missionClear_2 = false;

        foreach (var d in new[] { mission_1, mission_2 })
        {
            if (d.Find("clearObj") is not Sprite clear) continue;
            clear.SetSprite("clear3_" + Country);
            clear.LocalScale = new Vector3(2, 2, 1);
            clear.Hide();
        }

        var (m1, m2, dia) = Source();
        (missionNum_1, missionCount_1) = Split(m1);
        (missionNum_2, missionCount_2) = Split(m2);
        if (missionNum_1 == 8) missionCount_1 = dia;
        if (missionNum_2 == 8) missionCount_2 = dia;

        makeMission(mission_1, missionNum_1, missionCount_1);
        makeMission(mission_2, missionNum_2, missionCount_2);
        makeMission(missionPreview_1, missionNum_1, missionCount_1);
        makeMission(missionPreview_2, missionNum_2, missionCount_2);

        if (missionNum_2 != 0)
        {
            missionPreview_2.Show();
            missionPreview_1.LocalPosition = new Vector3(-100, -30, 0);
        }
        else
        {
            missionPreview_2.Hide();
            missionPreview_1.LocalPosition = new Vector3(0, -30, 0);
        }
        if (levelTxt != null) levelTxt.Text = Vars.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"2_10" → (2, 10); a missing or unreadable piece reads 0.</summary>
    public static (int type, int count) Split(string text)
    {
        var parts = text.Split('_');
        var type = int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        var count = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        return (type, count);
    }

    /// <summary>The icon of a mission type, or null for a type without one.</summary>
    public static string? IconOf(int type) => type switch
    {
        1 => "icon_score",
        2 => "icon_line",
        3 => "icon_x2",
        4 => "icon_x3",
        5 => "icon_x4",
        8 => "block_8",
        >= 11 and <= 17 => "block_" + (type - 10),
        19 => "block_9",
        _ => null,
    };

    public void makeMission(Node obj, int mType, int mCount)
    {
        obj.Show();
        var clear = obj.Find("clearObj") as Sprite;
        if (mType == 0)
        {
            if (clear != null)
            {
                clear.Show();
                clear.Enabled = false;
            }
            // An empty slot shows nothing: no icon or count left over from the previous level.
            obj.Find("img")?.Hide();
            obj.Find("countTxt")?.Hide();
            if (obj.Name.Contains("mission_1", StringComparison.Ordinal)) missionClear_1 = true;
            else if (obj.Name.Contains("mission_2", StringComparison.Ordinal)) missionClear_2 = true;
            return;
        }
        if (clear != null)
        {
            clear.Hide();
            clear.Enabled = true;
        }
        var img = obj.Find("img") as Sprite;
        var countTxt = obj.Find("countTxt") as Label;
        img?.Show();
        countTxt?.Show();
        obj.Find("scoreObj")?.Hide();
        if (countTxt != null) countTxt.Text = mType == 1 ? mCount.ToString(CultureInfo.InvariantCulture) : "x" + mCount;
        if (img != null)
        {
            if (IconOf(mType) is { } icon) img.SpriteName = icon;
            img.MakePixelPerfect();
        }
    }

    /// <summary>A cell of this kind was removed by a clear.</summary>
    public void checkBlock(int blockNum)
    {
        if (missionNum_1 == blockNum + 10 || (missionNum_1 == 8 && blockNum == 8)) countDown(1, 1);
        if (missionNum_2 == blockNum + 10 || (missionNum_2 == 8 && blockNum == 8)) countDown(2, 1);
    }

    /// <summary>A clearing pass removed this many rows.</summary>
    public void checkLine(int line)
    {
        if (line >= 2 && line <= 4)
        {
            var exact = line + 1;
            if (missionNum_1 == exact) countDown(1, 1);
            if (missionNum_2 == exact) countDown(2, 1);
        }
        if (missionNum_1 == 2) countDown(1, line);
        if (missionNum_2 == 2) countDown(2, line);
    }

    /// <summary>The score after a clearing pass.</summary>
    public void checkScore(int score)
    {
        if (missionNum_1 == 1 && missionCount_1 <= score) Complete(1);
        if (missionNum_2 == 1 && missionCount_2 <= score) Complete(2);
    }

    private void countDown(int slot, int by)
    {
        ref var count = ref slot == 1 ? ref missionCount_1 : ref missionCount_2;
        if (count <= 0) return;
        count -= by;
        if (count <= 0)
        {
            count = 0;
            Complete(slot);
        }
        if ((slot == 1 ? mission_1 : mission_2).Find("countTxt") is Label t) t.Text = "x" + count;
    }

    private void Complete(int slot)
    {
        if (slot == 1) missionClear_1 = true;
        else missionClear_2 = true;
        (slot == 1 ? mission_1 : mission_2).Find("clearObj")?.Show();
    }

    /// <summary>The "missions" field of a dump.</summary>
    public void WriteDump(JsonObject dump)
    {
        dump["missions"] = new JsonArray(
            Slot(1, missionNum_1, missionCount_1, missionClear_1),
            Slot(2, missionNum_2, missionCount_2, missionClear_2));
    }

    private static JsonObject Slot(int slot, int type, int count, bool clear) =>
        new() { ["slot"] = slot, ["type"] = type, ["count"] = count, ["clear"] = clear };

    /// <summary>
    /// A mission display: icon "img" on the left, "countTxt" beside it, the "clearObj" stamp over
    /// both and a hidden "scoreObj". Its name decides its slot (see the field comments).
    /// </summary>
    public static Node MakeDisplay(string name, int fontSize = 30)
    {
        var d = new Node(name);
        d.Add(new Sprite("img", "icon_line")).LocalPosition = new Vector3(-34, 0, 0);
        var count = new Label("countTxt", "", fontSize) { Outline = true, Align = TextAlign.Left };
        d.Add(count).LocalPosition = new Vector3(2, 0, 0);
        var score = d.Add(new Label("scoreObj", "", fontSize));
        score.Hide();
        var clear = new Sprite("clearObj", "clear3_en");
        d.Add(clear).Depth = 2;
        clear.Hide();
        d.AddBehaviour<MissionObj>();
        return d;
    }
}

/// <summary>A mission display's parts. Kept for the scene layout; the tracker reads the children by name.</summary>
public sealed class MissionObj : Behaviour
{
    public Label? scoreTxt;
    public Label? countTxt;
    public Sprite? img;
    public Sprite? clearImg;
    public Sprite? lockImg;
    public int count;

    public void setMission(string text) { }
}
