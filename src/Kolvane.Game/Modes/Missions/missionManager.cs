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
            clear.GetBehaviour<Animator>()?.Stop();
            clear.LocalScale = new Vector3(2, 2, 1);
            clear.Alpha = 1;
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

        LayoutPreview(missionNum_2 != 0);
        if (levelTxt != null) levelTxt.Text = Vars.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Height of the preview's mission row on its card.</summary>
    public const float PreviewRowY = -85;

    /// <summary>Centre of the left and right tile when the preview shows two missions.</summary>
    public const float PreviewPairX = 132;

    /// <summary>Scale of a preview display: one mission alone is drawn larger than a pair.</summary>
    public const float PreviewScaleOne = 1.5f, PreviewScalePair = 1.1f;

    /// <summary>Tile size behind one preview mission, in card units (alone, and in a pair).</summary>
    public static readonly Vector2 PreviewTileOne = new(300, 120), PreviewTilePair = new(244, 110);

    /// <summary>Gap between a mission's icon and its count, in display units.</summary>
    public const float UnitGap = 10;

    /// <summary>
    /// One mission: centred on the card on its own tile. Two: side by side, each on a tile of its
    /// own with clear space between the tiles, so each icon reads with its own count.
    /// </summary>
    private void LayoutPreview(bool two)
    {
        if (two) missionPreview_2.Show();
        else missionPreview_2.Hide();
        var scale = two ? PreviewScalePair : PreviewScaleOne;
        var tile = two ? PreviewTilePair : PreviewTileOne;
        missionPreview_1.LocalPosition = new Vector3(two ? -PreviewPairX : 0, PreviewRowY, 0);
        missionPreview_2.LocalPosition = new Vector3(PreviewPairX, PreviewRowY, 0);
        foreach (var d in new[] { missionPreview_1, missionPreview_2 })
        {
            d.LocalScale = new Vector3(scale, scale, 1);
            if (d.Find("tile") is Sprite t)
            {
                t.Width = tile.X / scale;
                t.Height = tile.Y / scale;
            }
            CentreUnit(d);
        }
    }

    /// <summary>Places a display's icon and count as one unit centred on the display's origin.</summary>
    public static void CentreUnit(Node display)
    {
        if (display.Find("img") is not Sprite img || display.Find("countTxt") is not Label count) return;
        var iconW = img.Width > 0 ? img.Width : img.NaturalSize.X;
        // The outlined digits run about a tenth wider than the average advance the metric assumes.
        var countW = count.MeasuredWidth * 1.1f;
        var total = iconW + UnitGap + countW;
        img.LocalPosition = new Vector3(-total / 2 + iconW / 2, 0, 0);
        count.LocalPosition = new Vector3(-total / 2 + iconW + UnitGap, 0, 0);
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

    /// <summary>Length of the CLEAR stamp's landing, in seconds.</summary>
    public const float StampTime = 0.3f;

    /// <summary>The mission's icon and count give way to the CLEAR stamp, which lands with a short bounce.</summary>
    private void Complete(int slot)
    {
        if (slot == 1) missionClear_1 = true;
        else missionClear_2 = true;
        var d = slot == 1 ? mission_1 : mission_2;
        d.Find("img")?.Hide();
        d.Find("countTxt")?.Hide();
        if (d.Find("clearObj") is not Sprite clear) return;
        clear.Show();
        clear.GetBehaviour<Animator>()?.Play("stamp");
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
    /// A mission display: icon "img" on the left, "countTxt" beside it, the "clearObj" stamp that
    /// takes their place once the mission is complete, and a hidden "scoreObj". Its name decides its slot (see the field comments).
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
        clear.AddBehaviour<Animator>().Add(new AnimationClip("stamp", StampTime, (n, t) =>
        {
            // Drops in from a larger size, fading in, overshoots a little and settles at 2×.
            var s = 2f * (1.6f - 0.6f * Easing.Apply(Ease.OutBack, t));
            n.LocalScale = new Vector3(s, s, 1);
            ((Sprite)n).Alpha = MathF.Min(1, t * 2.5f);
        }));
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
