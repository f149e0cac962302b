/*
 * Drives the game's controller through simulated keys, touch areas and direct calls, and checks
 * where the falling piece ends up and when. A test makes its own TestGame, gets a running
 * controller from Playing, sets a piece with Fixture.Put (piece number, rotation, row, column),
 * then advances time with g.Frames at 120 frames a second. Keys take effect when a frame runs,
 * while touch presses and direct calls act at once. The layout tests go another way: they store
 * preferences, load the CLASSIC scene and compare the button positions that result.
 */
using System.Numerics;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class InputTests
{
    /// <summary>
    /// Starts a game whose gravity stays out of the way: a downTime of 1000 lies far beyond the few
    /// dozen frames a test runs, so a piece that moves was moved by input. Tests that need gravity
    /// shorten the timer themselves or call downMoveBlock.
    /// </summary>
    private static ReferenceController Playing(TestGame g)
    {
        var c = Fixture.Reference(g);
        c.downTime = 1000;
        c.Begin();
        return c;
    }

    /// <summary>Frame indices (0 = the frame the key went down) at which the piece's position changed.</summary>
    private static List<int> StepFrames(TestGame g, ReferenceController c, Key key, int frames)
    {
        var steps = new List<int>();
        g.App.Input.KeyDown(key);
        for (var f = 0; f < frames; f++)
        {
            // The position is compared around a single frame, so f is exactly the frame that moved
            // the piece. A step refused by a wall or a taken cell leaves no entry, so callers need
            // a start with enough free room.
            var before = Fixture.Pos(c);
            g.Frames(1);
            if (Fixture.Pos(c) != before) steps.Add(f);
        }
        // The release needs a frame of its own to be processed; that frame is not recorded in the
        // result.
        g.App.Input.KeyUp(key);
        g.Frames(1);
        return steps;
    }

    /// <summary>
    /// Starting in column 0, the five steps end in column 5. The next step would fall on frame 52,
    /// outside the 50 frames that are run.
    /// </summary>
    [Fact]
    public void A_held_side_key_steps_at_once_after_0_2_s_and_then_at_the_short_delay()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 7, 1, 8, 0);
        var steps = StepFrames(g, c, Key.Right, 50);
        // At 120 frames a second: the key's own step, 24 frames of 0.2 s, then a 0.05 s delay,
        // which needs six frames of counting and a seventh to act (a call never counts and acts).
        Assert.Equal(new[] { 0, 24, 31, 38, 45 }, steps);
        Assert.Equal(c.CellPosition(8, 5), Fixture.Pos(c));
    }

    /// <summary>
    /// Row 16 leaves ample height for five steps down. The last step falls on frame 21, the last of
    /// the 22 frames run, so a repeat that is one frame slower shortens the list and fails the
    /// test.
    /// </summary>
    [Fact]
    public void A_held_down_key_steps_after_0_1_s_and_then_every_few_frames()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 4, 0, 16, 0);
        var steps = StepFrames(g, c, Key.Down, 22);
        // Down counts at double speed: 0.2 s in 12 frames, then 0.03 s in two frames plus the acting one.
        Assert.Equal(new[] { 0, 12, 15, 18, 21 }, steps);
    }

    /// <summary>
    /// Only one direction owns the repeat. Right is pressed on frame 0 and Left on frame 10;
    /// pressNum stays 1, the piece does not turn back, but both keys now run the same delay down.
    /// </summary>
    [Fact]
    public void A_second_direction_only_counts_the_delay_down_and_the_first_keeps_repeating()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 7, 1, 8, 2);
        g.App.Input.KeyDown(Key.Right);
        g.Frames(10);
        Assert.Equal(c.CellPosition(8, 3), Fixture.Pos(c));
        g.App.Input.KeyDown(Key.Left);
        g.Frames(1);
        Assert.Equal(c.CellPosition(8, 3), Fixture.Pos(c));
        Assert.Equal(1, c.pressNum);
        g.Frames(13);
        // The extra count brought the second step one frame early (frame 23, not 24); still toward +x.
        Assert.Equal(c.CellPosition(8, 4), Fixture.Pos(c));
        // With seven frames between short repeats, the step after frame 23 comes on frame 30, the
        // last frame of this batch.
        g.Frames(7);
        Assert.Equal(c.CellPosition(8, 5), Fixture.Pos(c));
        // Releasing either arrow stops all repeating, although the other is still held.
        g.App.Input.KeyUp(Key.Left);
        g.Frames(1);
        var held = Fixture.Pos(c);
        g.Frames(60);
        Assert.Equal(held, Fixture.Pos(c));
        Assert.Equal((0, 0f), (c.pressNum, c.padPressTime));
    }

    /// <summary>
    /// No frame runs between Press and the first check, so the touch area must call the controller
    /// directly. Note the direction: l_btn lowers the column from 5 to 4, whereas the controller's
    /// LEFT raises it.
    /// </summary>
    [Fact]
    public void Touch_controls_act_on_press_and_release_ends_the_repeat()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 7, 1, 8, 5);
        var area = g.App.FindTouchArea("l_btn")!;
        area.Press();
        Assert.Equal(c.CellPosition(8, 4), Fixture.Pos(c));
        Assert.Equal(1.1f, area.LocalScale.X, 3);
        // Thirty frames hold exactly one repeat: it is due after the 24 frames of 0.2 s, and the
        // next would need seven more.
        g.Frames(30);
        Assert.Equal(c.CellPosition(8, 3), Fixture.Pos(c));
        area.Release();
        g.Frames(30);
        Assert.Equal(c.CellPosition(8, 3), Fixture.Pos(c));
        Assert.Equal(1f, area.LocalScale.X);
        g.App.FindTouchArea("lotBtn")!.Press();
        Assert.Equal(2, c.moveBlock.rotNum);
    }

    /// <summary>
    /// Key, repeat and gravity would each be due within the 60 paused frames, since both downTime
    /// and timer are only 0.1 s. The key is still held when the game resumes.
    /// </summary>
    [Fact]
    public void While_paused_neither_a_key_nor_repeat_nor_gravity_moves_the_piece()
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.downTime = 0.1f;
        c.timer = 0.1f;
        Fixture.Put(c, 7, 1, 8, 5);
        c.pauseGame();
        g.App.Input.KeyDown(Key.Right);
        g.Frames(60);
        Assert.Equal(c.CellPosition(8, 5), Fixture.Pos(c));
        c.resumeGame();
        // The 0.1 s timer takes 12 frames, so 13 frames are enough for gravity to act, provided
        // the pause did not use the timer up or reset it.
        g.Frames(13);
        Assert.NotEqual(8, c.getGrid(Fixture.Pos(c))!.x);
    }

    /// <summary>
    /// Piece 1 rests on row 0, so one call of downMoveBlock starts the lock. The methods are called
    /// directly to show that they refuse by themselves, without relying on the key handling.
    /// </summary>
    [Fact]
    public void During_a_lock_down_up_and_turns_are_refused()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 1, 0, 0, 5);
        c.downMoveBlock();
        var pos = Fixture.Pos(c);
        c.DOWN();
        c.UP();
        c.ROTATE_PRESS();
        Assert.Equal((pos, 0), (Fixture.Pos(c), c.moveBlock.rotNum));
        // A refused direction must not register as held either, or it would start repeating on the
        // next piece.
        Assert.Equal(0, c.pressNum);
    }

    /// <summary>
    /// The first hold has nothing to swap with, so the preview piece comes into play and a new
    /// preview is drawn; a later hold exchanges the held and the moving piece. The hold control is
    /// fetched once and kept, because FindTouchArea returns null while it is disabled.
    /// </summary>
    [Fact]
    public void Hold_takes_the_preview_then_swaps_once_per_piece()
    {
        using var g = new TestGame(seed: 5);
        var c = Playing(g);
        c.ScriptNext(7, 1);
        // This replaces the piece already in play, so the test knows which number and rotation
        // must turn up in the hold slot.
        c.moveBlock.makeMoveBlock(2, 3);
        var hold = g.App.FindTouchArea("holdBtn")!;
        hold.Press();
        Assert.True(c.isHold);
        Assert.Equal((2, 3), (c.holdBlock!.blockNum, c.holdBlock.rotNum));
        Assert.Equal((7, 1), (c.moveBlock.blockNum, c.moveBlock.rotNum));
        // One row is 42 units high. A standing bar reaches two rows above its pivot, so at spawn
        // row 17 it would reach row 19, above top row 18; one row lower it covers rows 15 to 18.
        Assert.Equal(c.SpawnPosition - new System.Numerics.Vector3(0, 42, 0), Fixture.Pos(c)); // the standing bar one row lower
        Assert.NotEqual(7, c.nextBlock.blockNum);
        Assert.False(hold.Enabled);
        Assert.Equal(0.5f, hold.Children.OfType<Sprite>().First().Alpha);
        Assert.Null(g.App.FindTouchArea("holdBtn")); // switched off until the next spawn

        // The Z key calls hold whatever the control's state: it swaps.
        g.App.Input.KeyDown(Key.Z);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Z);
        Assert.Equal((2, 3), (c.moveBlock.blockNum, c.moveBlock.rotNum));
        Assert.Equal((7, 1), (c.holdBlock.blockNum, c.holdBlock.rotNum));
        Assert.Equal(c.SpawnPosition, Fixture.Pos(c));

        // The next spawn is what switches the control on again and takes its sprite from alpha 0.5
        // back to 1.
        c.makeMoveBlock();
        Assert.True(hold.Enabled);
        Assert.Equal(1f, hold.Children.OfType<Sprite>().First().Alpha);
    }

    /// <summary>
    /// Two states must block hold: a running lock (isPark) and a game that has not started (isStart
    /// false). Between them, the same key is shown to work, so the refusals are not due to the key
    /// itself.
    /// </summary>
    [Fact]
    public void Hold_acts_only_while_a_piece_is_in_play()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 4, 0, 0, 0);
        c.downMoveBlock();
        var next = c.nextBlock.blockNum;
        g.App.Input.KeyDown(Key.Z);
        g.Frames(1);
        g.App.Input.KeyUp(Key.Z);
        Assert.False(c.isHold);
        Assert.Equal(next, c.nextBlock.blockNum);
        Fixture.Until(g, () => !c.isPark);
        g.App.Input.KeyDown(Key.Z);
        g.Frames(1);
        Assert.True(c.isHold);
        // The hold just made has disabled the control; without this spawn, FindTouchArea would
        // return null below and Press would fail.
        c.makeMoveBlock();
        c.isStart = false; // a reset: the start sequence has not spawned yet
        var before = (c.holdBlock!.blockNum, c.moveBlock.blockNum, c.nextBlock.blockNum);
        g.App.FindTouchArea("holdBtn")!.Press();
        Assert.Equal(before, (c.holdBlock.blockNum, c.moveBlock.blockNum, c.nextBlock.blockNum));
        Assert.True(c.holdBtn!.Enabled);
    }

    /// <summary>
    /// Hold must not buy the player time, so the timer keeps its 0.37. The control is disabled by a
    /// hold and by a lock alike, but only a hold dims its sprite.
    /// </summary>
    [Fact]
    public void Hold_keeps_the_gravity_timer_and_a_lock_switches_the_control_off_undimmed()
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.timer = 0.37f;
        c.hold();
        Assert.Equal(0.37f, c.timer);
        // Spawning enables the control again, so that the disabled state checked below can only
        // come from the lock.
        c.makeMoveBlock();
        Fixture.Put(c, 4, 0, 0, 0);
        c.downMoveBlock();
        Assert.False(c.holdBtn!.Enabled);
        Assert.Equal(1f, c.holdBtn.Children.OfType<Sprite>().First().Alpha);
    }

    /// <summary>
    /// Plain copies of the positions and widths, so that they can be compared after the game they
    /// were read from has been disposed. Size stands for all three direction buttons.
    /// </summary>
    private sealed record Layout(Vector3 Rotate, Vector3 Down, Vector3 Left, Vector3 Right, Vector3 Box, float Size, float RotateSize);

    /// <summary>
    /// The preferences are written before the scene is loaded, because the layout is applied while
    /// the scene starts. The two width checks justify returning d_btn's width as the size of all
    /// three direction buttons.
    /// </summary>
    private static Layout LayoutFor(int type, int hand)
    {
        using var g = new TestGame();
        g.App.Prefs.SetInt("controllType", type);
        g.App.Prefs.SetInt("hand", hand);
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (Kolvane.Game.Engine.GameControllerCore)g.App.ActiveScene!.Controller!;
        Assert.Equal(c.d_btn.Width, c.l_btn.Width);
        Assert.Equal(c.d_btn.Width, c.r_btn.Width);
        return new Layout(c.lotBtn.LocalPosition, c.d_btn.LocalPosition, c.l_btn.LocalPosition, c.r_btn.LocalPosition,
            c.boxBtn.LocalPosition, c.d_btn.Width, c.lotBtn.Width);
    }

    /// <summary>
    /// Type and size come from the data rows, while the hand is varied inside the test: 1 puts the
    /// turn control at negative X, 0 at positive X.
    /// </summary>
    [Theory]
    [InlineData(0, 150f)] // a cross: left, box and right in a row, down below the box
    [InlineData(1, 130f)] // a row of three, the box over the middle one
    public void Controls_are_laid_out_by_type_and_mirrored_by_hand(int type, float size)
    {
        var right = LayoutFor(type, hand: 1);
        var left = LayoutFor(type, hand: 0);

        // The turn control sits on the side away from the hand's direction pad.
        Assert.True(right.Rotate.X < 0 && left.Rotate.X > 0);
        Assert.Equal(right.Rotate.Y, left.Rotate.Y);
        Assert.Equal(right.Rotate, LayoutFor(1 - type, hand: 1).Rotate); // the layout type moves only the pad
        // The direction pad of one hand is the other's, mirrored: left and right swap sides.
        Assert.Equal(-right.Right.X, left.Left.X);
        Assert.Equal(-right.Left.X, left.Right.X);
        Assert.Equal(-right.Down.X, left.Down.X);
        Assert.Equal(-right.Box.X, left.Box.X);
        // Left and Right trade places here as well: a mirrored button keeps its height but belongs
        // to the opposite direction.
        Assert.Equal((right.Left.Y, right.Right.Y, right.Down.Y, right.Box.Y), (left.Right.Y, left.Left.Y, left.Down.Y, left.Box.Y));

        foreach (var l in new[] { right, left })
        {
            Assert.Equal(size, l.Size);
            Assert.True(l.Left.X < l.Right.X);
            // Positions are button centres, so half the width is taken off or added to get the
            // edges. The box is left out of these bounds checks.
            foreach (var (p, s) in new[] { (l.Rotate, l.RotateSize), (l.Down, l.Size), (l.Left, l.Size), (l.Right, l.Size) })
            {
                Assert.InRange(p.X - s / 2, -360, 360); // on the 720-wide canvas
                Assert.InRange(p.X + s / 2, -360, 360);
                // Row 0 is centred on -257 and is 42 high. A button 150 wide must therefore have
                // its centre below -353, since -353 + 75 = -278.
                Assert.True(p.Y + s / 2 < -257 - 21, $"a control at {p} reaches into the board"); // row 0 ends at -278
            }
            if (type == 0)
            {
                Assert.Equal(l.Left.Y, l.Right.Y);
                Assert.Equal(l.Left.Y, l.Box.Y);
                // The box lies exactly halfway between left and right, which is what makes the
                // shape a cross.
                Assert.Equal(l.Box.X - l.Left.X, l.Right.X - l.Box.X);
                Assert.Equal(l.Box.X, l.Down.X);
                Assert.True(l.Down.Y < l.Box.Y);
            }
            else
            {
                var row = new[] { l.Left, l.Down, l.Right }.OrderBy(p => p.X).ToArray();
                Assert.All(row, p => Assert.Equal(l.Left.Y, p.Y));
                Assert.Equal(row[1].X - row[0].X, row[2].X - row[1].X);
                Assert.True(row[1].X - row[0].X >= size, "the buttons of the row overlap");
                // Down is the button nearest the middle of the screen; the box sits above the middle button.
                Assert.Equal(l.Down, row.MinBy(p => Math.Abs(p.X)));
                Assert.Equal(row[1].X, l.Box.X);
                Assert.True(l.Box.Y > l.Left.Y);
            }
        }
    }

    /// <summary>
    /// Types 0 and 1 are the ones that move the controls. For 2, l_btn keeps -20 and 150, which
    /// here are the scene's own values, so editing the scene changes this test.
    /// </summary>
    [Fact]
    public void An_unknown_layout_type_leaves_the_controls_where_the_scene_put_them()
    {
        using var g = new TestGame();
        g.App.Prefs.SetInt("controllType", 2);
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (Kolvane.Game.Engine.GameControllerCore)g.App.ActiveScene!.Controller!;
        Assert.Equal(-20, c.l_btn.LocalPosition.X);
        Assert.Equal(150, c.l_btn.Width);
    }

    /// <summary>
    /// BtnBoxClick and LEFT together set up a held direction; the release must clear all three
    /// fields that describe it, with -1 meaning no touch, or the piece would go on repeating.
    /// </summary>
    [Fact]
    public void Releasing_the_box_pad_ends_the_held_direction()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Put(c, 7, 1, 8, 2);
        c.BtnBoxClick();
        c.LEFT();
        Assert.True(c.btnDown);
        c.BtnBoxClickUp();
        Assert.Equal((false, 0, -1), (c.btnDown, c.pressNum, c.touch));
        Assert.Equal(1000, c.boxPoint!.LocalPosition.X);
    }
}
