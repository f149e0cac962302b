/*
 * Drives the stage selection screen: the look and lock state of its 1500 buttons, where the list
 * scrolls to, dragging and the wheel, the star and video button, and the ways out. Open stores the
 * progress, loads the scene and returns its controller; Dump reads the state the panel reports
 * about itself. Scroll is where the list is now, while scrollTarget in the dump is where it is
 * heading, so tests that need the list at rest let some seconds pass first. The arithmetic of the
 * target is also checked without a scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.StageSelect;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.More;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.StageSelect;

public class StageSelectTests
{
    /// <summary>
    /// The progress has to be stored before the scene loads, because the panel reads it while being
    /// built. One frame is enough to build the list, but not for it to reach its target.
    /// </summary>
    private static SelectStagePanel Open(TestGame g, int cleared = 0)
    {
        StoreProgress(g.App.Prefs, cleared);
        g.App.LoadSceneNow("STAGESELECT");
        g.Frames(1);
        return (SelectStagePanel)g.App.ActiveScene!.Controller!;
    }

    private static JsonObject Dump(SelectStagePanel p)
    {
        var d = new JsonObject();
        p.WriteDump(d);
        return d;
    }

    /// <summary>
    /// Collects the stage buttons that are switched on. Rows out of view are inactive and drop out,
    /// whereas a locked stage on screen is still counted.
    /// </summary>
    private static List<TouchArea> LiveStageButtons(TestGame g) =>
        g.App.ActiveScene!.Root.Descendants().OfType<TouchArea>()
            .Where(t => t.Name.StartsWith("STAGE ", StringComparison.Ordinal) && t.ActiveInHierarchy).ToList();

    /// <summary>
    /// Ten cleared stages put stage 11 in row 10 / 4 = 2, so the target is 2 x 160 - 40 = 280. With
    /// all 1500 cleared the target stops at 59000 and there is no next stage, which the last column
    /// gives as 0.
    /// </summary>
    [Theory]
    //          cleared target  cleared next locked  next stage
    [InlineData(0, 0f, 0, 1, 1499, 1)]
    [InlineData(10, 280f, 10, 1, 1489, 11)]
    [InlineData(1500, 59000f, 1500, 0, 0, 0)]
    public void The_list_shows_each_stage_by_progress_and_scrolls_to_the_next_stage_row(
        int curLevel, float target, int cleared, int next, int locked, int nextStage)
    {
        using var g = new TestGame();
        var p = Open(g, curLevel);
        Assert.Equal(curLevel, Vars.curLevel);
        Assert.Equal(1500, p.stagebtns.Length);

        var d = Dump(p);
        Assert.Equal(target, (float)d["scrollTarget"]!);
        Assert.Equal(cleared, (int)d["stages"]!["cleared"]!);
        Assert.Equal(next, (int)d["stages"]!["next"]!);
        Assert.Equal(locked, (int)d["stages"]!["locked"]!);

        // Samples every 149th stage from 1 to 1491. With no progress stage 1 has the look of the
        // next stage; with ten cleared the samples pass from cleared at 1 to locked at 150.
        for (var n = 1; n <= 1500; n += 149)
        {
            var b = p.stagebtns[n - 1];
            Assert.Equal("STAGE " + n, b.Node.Name);
            Assert.Equal(n, b.stageNum);
            Assert.Equal(n.ToString(), b.stageTxt.Text);
            var expected = n <= curLevel ? "level_01" : n == curLevel + 1 ? "level_02" : "level_03";
            Assert.Equal(expected, b.stageImg.SpriteName);
            Assert.Equal(n <= curLevel, b.clearTxt.ActiveSelf);
            Assert.Equal(n <= curLevel + 1, b.Area.Enabled);
        }

        // The spring arrives and the next stage's row is on screen.
        g.Seconds(3);
        Assert.Equal(target, p.Scroll, 0.01f);
        if (nextStage > 0)
        {
            var btn = p.stagebtns[nextStage - 1];
            Assert.True(btn.Node.ActiveInHierarchy);
            Assert.Equal(nextStage < 100 ? 47 : StageBtn.NextSize(3), btn.stageTxt.FontSize);
            // Above the badge band, the same place in every look.
            Assert.Equal(new Vector3(0, StageBtn.NumberY, 0), btn.stageTxt.LocalPosition);
            Assert.True(btn.stageTxt.Outline);
        }
        // The footer counts the cleared stages, and its bar fills in proportion.
        Assert.Equal($"{curLevel} / 1500 CLEARED", p.progressTxt.Text);
        // With nothing cleared the fill may be switched off, which counts as a width of 0.
        Assert.Equal(SelectStagePanel.ProgressWidth * curLevel / 1500, p.progressFill.ActiveSelf ? p.progressFill.Width : 0, 3);
    }

    [Fact]
    public void Buttons_sit_four_to_a_row_on_fixed_columns()
    {
        using var g = new TestGame();
        var p = Open(g);
        // A button's column is its index modulo 4 and its row is the index divided by 4. Index
        // 1498 gives column 2 and row 374, and 375 rows of 160 make the height of 60000.
        float[] xs = { -230, -75, 80, 235 };
        Assert.Equal(new Vector3(xs[0], 320, 0), p.stagebtns[0].Node.LocalPosition);
        Assert.Equal(new Vector3(xs[3], 320, 0), p.stagebtns[3].Node.LocalPosition);
        Assert.Equal(new Vector3(xs[2], 320 - 160 * 374, 0), p.stagebtns[1498].Node.LocalPosition);
        Assert.Equal(60000, p.dragBg.Height);
    }

    [Fact]
    public void Pressing_stage_7_sets_the_level_and_opens_the_stage_mode()
    {
        using var g = new TestGame();
        StandIn(g, "LEVEL");
        Open(g, 6);
        // Lets the list settle before the tap: stage 7 is in row 6 / 4 = 1, so the target is 160 -
        // 40 = 120.
        g.Seconds(2);
        Tap(g, "STAGE 7");
        Assert.Equal(7, Vars.level);
        Assert.Equal("LEVEL", g.App.ActiveScene!.Name);
    }

    [Fact]
    public void A_locked_stage_cannot_be_pressed_by_pointer_or_script()
    {
        using var g = new TestGame();
        StandIn(g, "LEVEL");
        var p = Open(g, 0);
        // Index 1 is stage 2, the first locked one. It is on screen, yet its touch area is
        // disabled, so it is neither found by name nor hit by a tap at its position. The tap on
        // stage 1 afterwards shows that taps do work here.
        var locked = p.stagebtns[1];
        Assert.True(locked.Node.ActiveInHierarchy);
        Assert.Null(g.App.FindTouchArea("STAGE 2"));

        TapAt(g, new Vector2(locked.Node.WorldPosition.X, locked.Node.WorldPosition.Y));
        Assert.Equal("STAGESELECT", g.App.ActiveScene!.Name);
        Assert.Equal(0, Vars.level);

        Tap(g, "STAGE 1");
        Assert.Equal(1, Vars.level);
        Assert.Equal("LEVEL", g.App.ActiveScene!.Name);
    }

    [Fact]
    public void In_test_mode_every_stage_is_open()
    {
        using var g = new TestGame();
        // Must be set before Open, since the buttons take their state when the scene is built. The
        // counts are those of a player who has cleared 1499 stages.
        Vars.isTest = true;
        var p = Open(g, 0);
        var d = Dump(p);
        Assert.Equal(1499, (int)d["stages"]!["cleared"]!);
        Assert.Equal(1, (int)d["stages"]!["next"]!);
        Assert.Equal(0, (int)d["stages"]!["locked"]!);
        Assert.True(p.stagebtns[1499].Area.Enabled);
    }

    /// <summary>
    /// Row 0 needs no scrolling, so 3 gives 0. From there 7 gives row 1 and 160 - 40 = 120, and 8
    /// gives row 2 and 320 - 40 = 280. For 1496 the row is 374, and 59840 - 40 = 59800 is cut to
    /// 59000.
    /// </summary>
    [Theory]
    // Stage curLevel + 1 is in row curLevel / 4; a row after the first sits 40 below the top.
    [InlineData(3, 0f)]
    [InlineData(4, 120f)]
    [InlineData(7, 120f)]
    [InlineData(8, 280f)]
    [InlineData(11, 280f)]
    [InlineData(12, 440f)]
    [InlineData(1496, 59000f)] // past the last full view the target stays at the end
    [InlineData(1499, 59000f)]
    public void The_scroll_target_moves_a_row_at_each_fourth_stage(int curLevel, float target)
    {
        Assert.Equal(target, SelectStagePanel.ScrollTarget(curLevel, 1500));
    }

    [Fact]
    public void At_every_progress_the_next_stage_row_is_in_view_below_the_header()
    {
        // The furthest scroll is the height of the list, 375 rows, less the height of the view.
        // The division is exact, as 1500 is a multiple of 4.
        var maxScroll = 1500 / SelectStagePanel.Columns * SelectStagePanel.RowPitch
                        - (SelectStagePanel.ViewTop - SelectStagePanel.ViewBottom);
        var previous = 0f;
        for (var cur = 0; cur < 1500; cur++)
        {
            var t = SelectStagePanel.ScrollTarget(cur, 1500);
            Assert.InRange(t, 0, maxScroll);
            Assert.True(t >= previous, $"the target goes back at {cur}");
            previous = t;
            // Where the row ends up on screen: its place in the list raised by the scroll. For 8
            // cleared stages that is FirstRowY - 320 + 280, 40 below the place of the first row.
            var rowY = SelectStagePanel.FirstRowY - SelectStagePanel.RowPitch * (cur / SelectStagePanel.Columns) + t;
            // Its whole face clears the header; at the very end of the list its centre is still in view.
            Assert.InRange(rowY + SelectStagePanel.RowPitch / 2, SelectStagePanel.ViewBottom, SelectStagePanel.ViewTop);
            Assert.InRange(rowY, SelectStagePanel.ViewBottom, SelectStagePanel.ViewTop);
        }
    }

    [Fact]
    public void Only_the_rows_in_view_are_switched_on_while_the_list_scrolls()
    {
        using var g = new TestGame();
        var p = Open(g, 1500);
        // Looks at the list every third frame while it springs from the top towards 59000. One to
        // seven rows may be live, and a row may reach 80, half the pitch, past either edge of the
        // view.
        for (var i = 0; i < 40; i++)
        {
            g.Frames(3);
            var live = LiveStageButtons(g);
            Assert.InRange(live.Count, 4, 7 * 4);
            foreach (var t in live)
            {
                var y = t.WorldPosition.Y;
                Assert.InRange(y, SelectStagePanel.ViewBottom - 80, SelectStagePanel.ViewTop + 80);
            }
        }
        g.Seconds(3);
        var (first, last) = p.ShownRows;
        Assert.Equal(374, last);
        Assert.True(p.stagebtns[1499].Node.ActiveInHierarchy);
        Assert.False(p.stagebtns[0].Node.ActiveInHierarchy);
        // A difference of 5 or 6 means six or seven rows, which agrees with the limit of 7 x 4
        // buttons above.
        Assert.InRange(last - first, 5, 6);
    }

    [Fact]
    public void Dragging_moves_the_list_with_the_finger_and_a_drag_is_not_a_press()
    {
        using var g = new TestGame();
        StandIn(g, "LEVEL");
        var p = Open(g, 40);
        g.Seconds(3);
        var start = p.Scroll;
        // Index 40 is stage 41, the next one and therefore open, so a press would start it. That
        // makes the unchanged scene and level real proof that the drag was not taken for one.
        var btn = p.stagebtns[40];
        var at = new Vector2(btn.Node.WorldPosition.X, btn.Node.WorldPosition.Y);
        g.App.Input.Post(new PointerEvent(at, PointerAction.Down));
        for (var i = 1; i <= 10; i++) g.App.Input.Post(new PointerEvent(at + new Vector2(0, 20 * i), PointerAction.Move));
        g.App.Input.Post(new PointerEvent(at + new Vector2(0, 200), PointerAction.Up));
        g.Frames(2);

        Assert.Equal(start + 200, p.Scroll, 0.01f);
        // The target has to move along with the finger, or the spring would pull the list back
        // after the release.
        Assert.Equal(p.Scroll, (float)Dump(p)["scrollTarget"]!, 0.01f);
        Assert.Equal("STAGESELECT", g.App.ActiveScene!.Name);
        Assert.Equal(0, Vars.level);

        // Dragging far past the top stops at the first row.
        var view = g.App.FindTouchArea("dragArea")!;
        var v = new Vector2(view.WorldPosition.X, view.WorldPosition.Y);
        g.App.Input.Post(new PointerEvent(v, PointerAction.Down));
        // The list stood at 1560 + 200 = 1760, so a pull of 5000 goes well past the top and is cut
        // to 0.
        g.App.Input.Post(new PointerEvent(v - new Vector2(0, 5000), PointerAction.Move));
        g.App.Input.Post(new PointerEvent(v - new Vector2(0, 5000), PointerAction.Up));
        g.Frames(1);
        Assert.Equal(0, p.Scroll);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_a_row_per_notch_within_the_list()
    {
        using var g = new TestGame();
        var p = Open(g, 10);
        // A negative turn moves down the list: two notches of 160 add 320 to the 280 it opened
        // with. Forty notches the other way would give 600 - 6400, which is held at 0. The target
        // changes at once and Scroll follows it over time.
        g.App.Input.Post(new WheelEvent(-2));
        g.Frames(1);
        Assert.Equal(280 + 320, (float)Dump(p)["scrollTarget"]!);
        g.App.Input.Post(new WheelEvent(40));
        g.Frames(1);
        Assert.Equal(0, (float)Dump(p)["scrollTarget"]!);
        g.Seconds(3);
        Assert.Equal(0, p.Scroll, 0.01f);
    }

    [Fact]
    public void A_completed_video_adds_30_stars_to_the_label_and_the_store_at_once()
    {
        using var g = new TestGame();
        // Stored before Open so that the label starts from 12; the reward then makes 12 + 30 = 42
        // in the label, the store and Vars alike.
        g.App.Prefs.SetInt("star", 12);
        var p = Open(g);
        Assert.Equal("12", p.starCountTxt.Text);
        // The panel and its method are addressed by text, so renaming either breaks the call at
        // run time and not in the build.
        Assert.True(g.App.SendMessage("SelectStagePanel", "adWatchComplete"));
        Assert.Equal("42", p.starCountTxt.Text);
        Assert.Equal(42, g.App.Prefs.GetInt("star"));
        Assert.Equal(42, Vars.starCount);
    }

    [Fact]
    public void The_video_button_is_half_transparent_and_dead_until_a_video_has_loaded()
    {
        using var g = new TestGame();
        var p = Open(g);
        p.disableAdBtn();
        Assert.Null(g.App.FindTouchArea("showAd"));
        Assert.Equal(0.5f, p.adBtn.Find("adImg")!.As<Sprite>().Alpha);
        g.App.SendMessage("SelectStagePanel", "enableAdBtn");
        Assert.NotNull(g.App.FindTouchArea("showAd"));
        Assert.Equal(1f, p.adBtn.Find("adImg")!.As<Sprite>().Alpha);
        // Using the button turns it off again, so it needs another enableAdBtn before the next
        // video.
        Tap(g, "showAd");
        Assert.Null(g.App.FindTouchArea("showAd"));
    }

    [Fact]
    public void Escape_goes_back_to_the_title_and_the_sibling_button_opens_its_store_page()
    {
        using var g = new TestGame();
        Open(g);
        Tap(g, "getPelmo");
        // Single also makes sure that one tap opens one page and no more.
        Assert.Equal(StoreSettings.MarketDetails + StoreSettings.SiblingGame, Assert.Single(g.Urls.Opened));
        KeyTap(g, Key.Escape);
        Assert.Equal("TITLE", g.App.ActiveScene!.Name);
    }
}

internal static class NodeCast
{
    /// <summary>
    /// A plain cast: a node of another type throws here, so a wrong lookup fails at once.
    /// </summary>
    public static T As<T>(this Node n) where T : Node => (T)n;
}
