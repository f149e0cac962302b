/*
 * Exercises missionManager outside any level scene. Tracker builds a persistent node with the four
 * displays and a label, points Source at two mission strings and a diamond total, and calls
 * setMission, which reads Source and fills the displays. The tests then report rows, blocks or
 * scores through checkLine, checkBlock and checkScore and read back the counts, clear flags, icons
 * and stamps. Each test needs a live TestGame first, because Tracker uses App.Current, and a
 * change of Source takes effect at the next setMission.
 */
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Missions;

public class MissionTrackerTests
{
    /// <summary>
    /// The strings have the form type_count: 2_10 asks for ten rows, 13_4 for four blocks of kind
    /// 3, and 0_0 is an empty slot. totalDia matters to type 8, which takes its count from there.
    /// </summary>
    private static missionManager Tracker(string m1, string m2, int totalDia = 0)
    {
        var root = new Node("missions");
        App.Current.DontDestroyOnLoad(root);
        var m = root.AddBehaviour<missionManager>();
        m.mission_1 = root.Add(missionManager.MakeDisplay("mission_1"));
        m.mission_2 = root.Add(missionManager.MakeDisplay("mission_2"));
        m.missionPreview_1 = root.Add(missionManager.MakeDisplay("missionPreview_1"));
        m.missionPreview_2 = root.Add(missionManager.MakeDisplay("missionPreview_2"));
        m.levelTxt = root.Add(new Label("levelTxt"));
        m.Source = () => (m1, m2, totalDia);
        // Displays and Source have to be set before this call, since it fills the one from the
        // other.
        m.setMission();
        return m;
    }

    /// <summary>Left and right edge of a preview display's icon-and-count unit, in card units.</summary>
    private static (float left, float right) Unit(Node display)
    {
        var img = (Sprite)display.Find("img")!;
        var count = (Label)display.Find("countTxt")!;
        // A Width of 0 means the sprite has no set size and is measured by its natural one.
        var iconW = img.Width > 0 ? img.Width : img.NaturalSize.X;
        var k = display.LocalScale.X;
        var x = display.LocalPosition.X;
        // The icon is placed by its centre and the count by its left edge. With the display at
        // -100 and scale 2, an icon 30 wide at -20 starts at -100 + 2 * (-20 - 15) = -170.
        return (x + k * (img.LocalPosition.X - iconW / 2), x + k * (count.LocalPosition.X + count.MeasuredWidth));
    }

    /// <summary>Left and right edge of a preview display's tile, in card units.</summary>
    private static (float left, float right) Tile(Node display)
    {
        var t = (Sprite)display.Find("tile")!;
        var half = t.Width * display.LocalScale.X / 2;
        return (display.LocalPosition.X - half, display.LocalPosition.X + half);
    }

    private static Node PreviewTracker(string m1, string m2)
    {
        var m = Tracker(m1, m2);
        // The tiles are added after Tracker has already laid the missions out, so setMission runs
        // again with them present.
        foreach (var p in new[] { m.missionPreview_1, m.missionPreview_2 }) p.Add(new Sprite("tile", "mission_slot"));
        m.setMission();
        return m.Node;
    }

    [Theory]
    [InlineData("2_10", "0_0")]
    [InlineData("1_5000", "2_7")]
    [InlineData("12_17", "2_11")]
    [InlineData("19_3", "1_30000")]
    public void Preview_shows_each_mission_as_one_unit_on_its_own_tile(string m1, string m2)
    {
        using var g = new TestGame();
        var m = PreviewTracker(m1, m2).GetBehaviour<missionManager>()!;
        var inside = missionManager.UnitGap * m.missionPreview_1.LocalScale.X;
        var one = Unit(m.missionPreview_1);
        // The tile must reach at least 10 units past the icon and count on both sides and stay
        // within 270 of the card's centre.
        Assert.InRange(Tile(m.missionPreview_1).left, -270, one.left - 10);
        Assert.InRange(Tile(m.missionPreview_1).right, one.right + 10, 270);
        if (m2 == "0_0")
        {
            Assert.False(m.missionPreview_2.ActiveSelf);
            // Centred on the card, within the allowance made for the heavy digits' extra width.
            Assert.InRange((one.left + one.right) / 2, -6f, 6f);
            return;
        }
        var two = Unit(m.missionPreview_2);
        Assert.Equal(m.missionPreview_1.LocalScale, m.missionPreview_2.LocalScale);
        // The space between the missions must be more than three times the scaled gap inside one,
        // so that each count reads as belonging to its own icon.
        Assert.True(two.left - one.right > 3 * inside, $"between {two.left - one.right}, inside {inside}");
        Assert.True(Tile(m.missionPreview_1).right < Tile(m.missionPreview_2).left);
        Assert.InRange(Tile(m.missionPreview_2).left, 0, two.left - 10);
        Assert.InRange(Tile(m.missionPreview_2).right, two.right + 10, 270);
    }

    [Fact]
    public void A_completed_mission_gives_its_place_to_the_stamp_which_lands_and_settles()
    {
        using var g = new TestGame();
        var m = Tracker("13_2", "2_5");
        var d = m.mission_1;
        var stamp = (Sprite)d.Find("clearObj")!;
        // 13_2 needs two blocks of kind 3, so the first report leaves one to go and the stamp
        // hidden.
        m.checkBlock(3);
        Assert.False(stamp.ActiveSelf);
        Assert.True(d.Find("img")!.ActiveSelf && d.Find("countTxt")!.ActiveSelf);
        m.checkBlock(3);
        Assert.True(ClearShown(d));
        Assert.False(d.Find("img")!.ActiveSelf); // nothing of the icon or count peeks out
        Assert.False(d.Find("countTxt")!.ActiveSelf);
        Assert.True(stamp.LocalScale.X > 2.5f && stamp.Alpha < 0.5f); // it starts large and faint
        // The extra 0.1 seconds carries the animation past its end before the resting scale and
        // alpha are read.
        g.Seconds(missionManager.StampTime + 0.1);
        Assert.Equal(2, stamp.LocalScale.X, 3);
        Assert.Equal(1, stamp.Alpha, 3);
        Assert.True(m.mission_2.Find("img")!.ActiveSelf); // the other slot is untouched

        // The next level shows icon and count again, the stamp put away.
        m.Source = () => ("2_3", "0_0", 0);
        // The manager is reused here, so this call has to undo the cleared state left by the
        // mission before.
        m.setMission();
        Assert.False(stamp.ActiveSelf);
        Assert.True(d.Find("img")!.ActiveSelf && d.Find("countTxt")!.ActiveSelf);
        Assert.Equal("x3", Count(d));
    }

    private static string Count(Node display) => ((Label)display.Find("countTxt")!).Text;
    /// <summary>
    /// Either switch can hide the stamp, so both the node and its sprite must be on.
    /// </summary>
    private static bool ClearShown(Node display) => display.Find("clearObj")!.ActiveSelf && ((Sprite)display.Find("clearObj")!).Enabled;

    [Fact]
    public void One_row_mission_is_centred_in_the_preview_and_counts_rows_per_pass()
    {
        using var g = new TestGame();
        var m = Tracker("2_10", "0_0");
        Assert.False(m.missionPreview_2.ActiveSelf);
        // A lone mission sits centred on the card, lower than it once did, on its own tile, so the
        // card's lower part is no longer empty (the layout is checked in the preview test below).
        Assert.Equal(0, m.missionPreview_1.LocalPosition.X);
        // An empty slot counts as complete at once; otherwise AllClear below could not become true
        // with one mission.
        Assert.True(m.missionClear_2);
        Assert.False(ClearShown(m.mission_2)); // complete, but nothing drawn for an empty slot
        Assert.False(m.mission_2.Find("img")!.ActiveSelf);
        Assert.False(m.mission_2.Find("countTxt")!.ActiveSelf);
        Assert.Equal("x10", Count(m.mission_1));
        Assert.Equal("icon_line", ((Sprite)m.mission_1.Find("img")!).SpriteName);

        // The count runs 10 - 4 = 6, then 6 - 3 = 3, then 3 - 3 = 0.
        m.checkLine(4);
        Assert.Equal("x6", Count(m.mission_1));
        m.checkLine(3);
        m.checkLine(3);
        Assert.Equal("x0", Count(m.mission_1));
        Assert.True(m.AllClear);
        Assert.True(ClearShown(m.mission_1));
        Assert.Equal("x10", Count(m.missionPreview_1)); // only the in-game display counts down
    }

    [Theory]
    [InlineData("2_10", "13_4", 1)]
    [InlineData("13_4", "2_10", 2)]
    public void Row_mission_counts_every_cleared_row_in_either_slot(string m1, string m2, int slot)
    {
        using var g = new TestGame();
        var m = Tracker(m1, m2);
        var rows = slot == 1 ? m.mission_1 : m.mission_2;
        var other = slot == 1 ? m.mission_2 : m.mission_1;
        m.checkLine(1);
        m.checkLine(4);
        // 1 and 4 rows taken from 10 leave 5. The two passes of 3 below give 2 and then 0, not -1.
        Assert.Equal(5, slot == 1 ? m.missionCount_1 : m.missionCount_2);
        Assert.Equal("x5", Count(rows));
        Assert.Equal("x4", Count(other)); // the block mission in the other slot is untouched by rows
        m.checkLine(3);
        m.checkLine(3); // past the target: the count stops at 0
        Assert.Equal("x0", Count(rows));
        Assert.True(slot == 1 ? m.missionClear_1 : m.missionClear_2);
        Assert.False(slot == 1 ? m.missionClear_2 : m.missionClear_1);
        Assert.True(ClearShown(rows));
        Assert.False(ClearShown(other));
    }

    [Fact]
    public void Exact_pass_missions_count_only_passes_of_that_size()
    {
        using var g = new TestGame();
        // 3_2 asks for two passes of exactly 2 rows and 5_1 for one of exactly 4. Passes of 3, 1
        // and 4 therefore leave the first at 2 and complete the second.
        var m = Tracker("3_2", "5_1");
        Assert.True(m.missionPreview_2.ActiveSelf);
        Assert.True(m.missionPreview_1.LocalPosition.X < 0 && m.missionPreview_2.LocalPosition.X > 0);
        m.checkLine(3);
        m.checkLine(1);
        m.checkLine(4);
        Assert.Equal(2, m.missionCount_1);
        Assert.True(m.missionClear_2);
        m.checkLine(2);
        m.checkLine(2);
        Assert.True(m.missionClear_1);
        Assert.Equal("icon_x2", ((Sprite)m.mission_1.Find("img")!).SpriteName);
    }

    [Fact]
    public void Diamond_mission_uses_the_level_total_and_counts_only_removed_diamonds()
    {
        using var g = new TestGame();
        // The 99 in the text gives way to the level's total of 3.
        var m = Tracker("8_99", "19_2", totalDia: 3);
        Assert.Equal("x3", Count(m.mission_1));
        // A locked diamond that only loses its lock is never reported by the lock sequence;
        // removals of other kinds must not count either.
        m.checkBlock(1);
        // Kind 9 goes to the type 19 mission and takes it from 2 to 1; the two 8s below take the
        // diamonds from 3 to 1.
        m.checkBlock(9);
        m.checkBlock(8);
        m.checkBlock(8);
        Assert.Equal(1, m.missionCount_1);
        Assert.Equal(1, m.missionCount_2);
        m.checkBlock(8);
        m.checkBlock(8); // a count at 0 stays untouched
        Assert.Equal(0, m.missionCount_1);
        Assert.True(m.missionClear_1);
        Assert.False(m.missionClear_2);
    }

    [Theory]
    [InlineData("1_5000", "2_50", 1)]
    [InlineData("2_50", "1_5000", 2)]
    public void Score_mission_completes_at_the_first_pass_reaching_the_target_in_either_slot(string m1, string m2, int slot)
    {
        using var g = new TestGame();
        var m = Tracker(m1, m2);
        var display = slot == 1 ? m.mission_1 : m.mission_2;
        Assert.Equal("5000", Count(display));
        m.checkScore(4999);
        Assert.False(slot == 1 ? m.missionClear_1 : m.missionClear_2);
        m.checkScore(5000); // reaching the target exactly is enough
        Assert.True(slot == 1 ? m.missionClear_1 : m.missionClear_2);
        Assert.True(ClearShown(display));
        // A score target is shown without the x and stays at 5000, as it is not counted down.
        Assert.Equal("5000", Count(display));
        Assert.False(m.AllClear);
    }

    [Fact]
    public void Two_empty_slots_are_complete_from_the_start_and_a_new_level_resets_both()
    {
        using var g = new TestGame();
        var m = Tracker("0_0", "0_0");
        // No report has been made yet, so completion comes from setMission alone.
        Assert.True(m.AllClear);
        m.Source = () => ("13_4", "0_0", 0);
        m.setMission();
        Assert.False(m.missionClear_1);
        Assert.Equal("block_3", ((Sprite)m.mission_1.Find("img")!).SpriteName);
        m.checkBlock(3);
        Assert.Equal("x3", Count(m.mission_1));
    }
}
