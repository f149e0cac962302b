/*
 * Checks the board engine's rules for pace, rising rows, extra blocks and holding, and then the
 * timing of gravity and of board effects. The rule tests put a controller into a known state
 * through the fixture, call its methods directly and read the grid, the locks and the timer,
 * without running a frame. The clock tests instead advance a test game frame by frame, at 120
 * frames a second, and count the frames until something moves or is destroyed. Rows count upward
 * from 0 at the bottom, while boards are written top line first.
 */
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class PaceAndRowTests
{
    /// <summary>
    /// The 1000 s fall interval is set before Begin, so gravity stays out of the way of a test that
    /// arranges the board by hand. Tests about pace overwrite it afterwards.
    /// </summary>
    private static ReferenceController Playing(TestGame g)
    {
        var c = Fixture.Reference(g);
        c.downTime = 1000;
        c.Begin();
        return c;
    }

    [Fact]
    public void The_reference_speed_up_shortens_every_kth_spawn_down_to_the_floor()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // A level with "increaseSpeed" 3, "upSpeed" 5 and a 0.9 s start: the set-up starts the count at 4.
        c.downTime = 0.9f;
        c.maxSpeed = 0.78f;
        c.upSpeed = 5;
        c.increaseSpeed = 3;
        c.speedUpCount = 4;
        var after = new List<float>();
        for (var spawn = 1; spawn <= 9; spawn++)
        {
            c.makeMoveBlock();
            after.Add(c.downTime);
        }
        // The interval drops by 0.05 on spawns 3, 6 and 9. The ninth drop would reach 0.75, so
        // maxSpeed holds it at 0.78. Rounding to four places hides the float error that repeated
        // subtraction leaves.
        Assert.Equal(new[] { 0.9f, 0.9f, 0.85f, 0.85f, 0.85f, 0.8f, 0.8f, 0.8f, 0.78f }, after.Select(v => MathF.Round(v, 4)));
        Assert.Equal(c.downTime, c.timer);
    }

    [Fact]
    public void A_count_of_zero_never_speeds_up()
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.downTime = 0.9f;
        c.upSpeed = 5;
        c.speedUpCount = 0;
        for (var i = 0; i < 20; i++) c.makeMoveBlock();
        Assert.Equal(0.9f, c.downTime);
    }

    [Fact]
    public void A_rising_row_lifts_every_cell_with_its_lock_and_fills_row_0_but_one_hole()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "#2.........", "1#.......##");
        Fixture.Put(c, 4, 0, 2, 4); // clear of the stack: stays where it is
        var pos = Fixture.Pos(c);
        c.lineUp();
        // The three lines are rows 2, 1 and 0, so the first two must equal the board as it was
        // before the rise. A digit in the drawing is a filled cell with that lock count: the 2
        // drawn in row 1 is looked for in row 2 below.
        Assert.Equal(new[] { "#2.........", "1#.......##" }, Fixture.Rows(c, 3)[..2]);
        var row0 = Fixture.Rows(c, 3)[2];
        Assert.Equal(10, row0.Count(ch => ch == '#'));
        Assert.Equal(9, c.grid[0, row0.IndexOf('#')]); // grey
        Assert.Equal(0, c.grid[0, row0.IndexOf('.')]);
        Assert.Equal(2, c.blocks[2, 1].lockNum);
        Assert.Equal(1, c.blocks[1, 0].lockNum);
        Assert.Equal(0, c.blocks[0, 0].lockNum);
        Assert.Equal(pos, Fixture.Pos(c));
        Assert.Equal(1, Fixture.Sounds("snd_lineUp"));
    }

    [Fact]
    public void A_rising_row_pushes_an_overlapped_piece_up_and_hurries_its_gravity()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // The square rests on a cell in row 1. Rows rise one at a time from the top, and the test
        // before each row sees the overlap the row above it made: pushed once, after row 1 rose.
        Fixture.Board(c, "....#......", "...........");
        Fixture.Put(c, 4, 0, 2, 4);
        c.lineUp();
        Assert.Equal(c.CellPosition(3, 4), Fixture.Pos(c));
        // The timer goes from the long interval to 0.01 s, so the pushed piece takes its next
        // gravity step almost at once.
        Assert.Equal(0.01f, c.timer);
        Assert.Equal(1, c.grid[2, 4]);
    }

    [Fact]
    public void Extra_blocks_never_complete_a_row_and_never_land_in_the_top_three_rows()
    {
        using var g = new TestGame(seed: 9);
        var c = Playing(g);
        Fixture.Board(c, "##########.");
        // Row 0 lacks only column 10, so one block there would complete it. The 200 calls
        // outnumber the 176 cells of rows 0 to 15, which keeps the limits under test after the
        // board has become crowded.
        for (var i = 0; i < 200; i++) c.makeBlock();
        Assert.Equal(0, c.grid[0, 10]);
        for (var r = 16; r < 19; r++) Assert.True(c.isEmptyRow(r));
        Assert.All(Enumerable.Range(0, 16), r => Assert.False(c.isFullRow(r)));
    }

    [Fact]
    public void A_hold_may_overlap_the_stack_and_only_the_next_spawn_tests_the_top()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, Enumerable.Repeat("#####.#####", 2).Concat(Enumerable.Repeat("...........", 17)).ToArray());
        // Column 5 is the gap in the two top rows. Filling it from row 15 to 18 puts a block in
        // each of the four cells that the upright bar, piece 7 in rotation 1, will take.
        for (var r = 15; r < 19; r++) c.grid[r, 5] = 1;
        c.ScriptNext(7, 1);
        c.hold();
        Assert.False(c.gameEnd);
        Assert.Equal(new[] { (15, 5), (16, 5), (17, 5), (18, 5) }.ToHashSet(), Fixture.Cells(c));
        c.makeMoveBlock();
        Assert.True(c.gameEnd);
    }
}

/// <summary>
/// Counts whole frames for timed behaviour, so a step or a removal that comes one frame early or
/// late fails.
/// </summary>
public class GravityClockTests
{
    [Theory]
    [InlineData(1.0f, 120)]
    [InlineData(0.5f, 60)]
    [InlineData(0.25f, 30)]
    [InlineData(0.75f, 90)]
    public void Gravity_steps_after_exactly_its_interval_in_whole_frames(float interval, int frames)
    {
        using var g = new TestGame();
        var c = Fixture.Reference(g);
        c.downTime = interval;
        c.Begin();
        var steps = new List<long>();
        var y = c.moveBlock.LocalPosition.Y;
        var start = g.App.Frame;
        // One frame more than three intervals is run, so a fourth step that follows too soon would
        // appear in the list. An interval of 0.75 s must give steps at frames 90, 180 and 270.
        for (var i = 0; i < frames * 3 + 1; i++)
        {
            g.Frames(1);
            if (c.moveBlock.LocalPosition.Y != y) steps.Add(g.App.Frame - start);
            y = c.moveBlock.LocalPosition.Y;
        }
        Assert.Equal(new long[] { frames, 2 * frames, 3 * frames }, steps);
    }

    [Theory]
    [InlineData("burst", 48)]
    [InlineData("row", 120)]
    public void Effects_live_exactly_their_lifetime_from_the_frame_they_appear(string kind, int frames)
    {
        using var g = new TestGame();
        Fixture.Reference(g);
        Node? effect = null;
        // Made during a frame, as the lock sequence makes them.
        var probe = new Node("probe");
        g.App.DontDestroyOnLoad(probe);
        probe.AddBehaviour<Probe>().Once = () =>
        {
            effect = kind == "burst" ? Kolvane.Game.Frontend.Effects.BoardEffects.Burst() : Kolvane.Game.Frontend.Effects.BoardEffects.RowSweep();
            g.App.ActiveScene!.UiRoot.Add(effect);
        };
        g.Frames(1);
        Assert.NotNull(effect);
        // The effect appears during the first frame. A burst must outlast 47 more frames and be
        // gone after the 48th, which is 0.4 s at 120 frames a second.
        g.Frames(frames - 1);
        Assert.False(effect!.IsDestroyed, "gone early");
        g.Frames(1);
        Assert.True(effect.IsDestroyed, $"still there {frames} frames after it appeared");
    }

    /// <summary>
    /// Runs an action inside a frame's update and then clears it, so that later frames don't make a
    /// second effect.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action? Once;

        protected internal override void Update(float dt)
        {
            Once?.Invoke();
            Once = null;
        }
    }
}
