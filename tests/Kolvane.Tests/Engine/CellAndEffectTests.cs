/*
 * Checks the parts that make up and decorate the board: the cell model with its view, the lookup
 * from a position to a cell, the curve class and the short-lived effects. The cell tests need no
 * running game; they write to a model with a single view and expect the view to follow. The
 * lookup, effect and advert tests create a TestGame, and those that watch movement step it by
 * frames or seconds, since effects and falling pieces move only as game time runs.
 */
using System.Numerics;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class CellAndEffectTests
{
    /// <summary>A board model whose cell (0, 0) is drawn by one view with a lock overlay.</summary>
    private static (BoardModel Board, Block_BG View) OneViewBoard()
    {
        // Only slot (0, 0) gets a view and the others stay null, so tests on this board keep to
        // that one cell.
        var views = new Block_BG[BoardModel.H, BoardModel.W];
        var view = new Block_BG("c", withLock: true);
        views[0, 0] = view;
        return (new BoardModel { View = new BoardViews(views) }, view);
    }

    /// <summary>
    /// The tens of a code are the kind and the units the lock: 92 is kind 9 with lock 2 and reads
    /// back as 92. Code 5 has kind 0, so its lock is dropped and it reads back as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "block_0")]
    [InlineData(5, 0, 0, 0, "block_0")] // kind 0 empties the cell whatever its units
    [InlineData(40, 1, 4, 0, "block_4")]
    [InlineData(92, 1, 9, 2, "block_9")]
    [InlineData(81, 1, 8, 1, "block_8")]
    public void A_cell_code_sets_the_model_and_its_view_draws_kind_and_lock(int code, int value, int kind, int lockLevel, string sprite)
    {
        var (board, b) = OneViewBoard();
        board.SetCode(0, 0, 73); // what was there before goes, lock and all
        board.SetCode(0, 0, code);
        Assert.Equal((value, kind, lockLevel, kind * 10 + lockLevel), (board.Grid[0, 0], board.Kind[0, 0], board.Lock[0, 0], board.Code(0, 0)));
        Assert.Equal(kind != 0, b.img.Enabled);
        Assert.Equal((kind, lockLevel), (b.blockNum, b.lockNum));
        if (kind != 0) Assert.Equal(sprite, b.img.SpriteName);
        Assert.Equal(lockLevel > 0, b.LockShown);
        Assert.Equal(board.Code(0, 0), b.Code);
    }

    [Fact]
    public void Unlocking_steps_a_lock_down_once_per_call_and_the_overlay_follows()
    {
        var (board, b) = OneViewBoard();
        board.SetCode(0, 0, 92);
        // From lock 2 the calls leave 1, then 0, and both return true; the third finds no lock and
        // returns false.
        Assert.True(board.Unlock(0, 0));
        Assert.Equal((1, "lock_1", true), (board.Lock[0, 0], b.lockImg!.SpriteName, b.LockShown));
        Assert.True(board.Unlock(0, 0));
        Assert.Equal((0, false), (board.Lock[0, 0], b.LockShown));
        Assert.False(board.Unlock(0, 0));
        board.SetCode(0, 0, 93); // a lock of 3 is never lowered, so the cell can never be cleared
        Assert.False(board.Unlock(0, 0));
        Assert.Equal((3, 3), (board.Lock[0, 0], b.lockNum));
    }

    [Fact]
    public void Clearing_empties_the_view_and_piece_cells_have_no_overlay()
    {
        var (board, b) = OneViewBoard();
        board.SetCode(0, 0, 72);
        board.Clear(0, 0);
        Assert.Equal((0, 0, 0), (board.Grid[0, 0], board.Kind[0, 0], board.Lock[0, 0]));
        Assert.Equal((0, 0, false, false), (b.blockNum, b.lockNum, b.img.Enabled, b.LockShown));
        // A piece cell has no overlay, yet Show still records the lock number.
        var p = new Block_BG("p", withLock: false);
        p.Show(2, 2);
        Assert.Null(p.lockImg);
        Assert.Equal(2, p.lockNum);
    }

    [Fact]
    public void The_cell_lookup_finds_cells_strictly_inside_and_nothing_on_borders_or_off_the_board()
    {
        using var g = new TestGame();
        var c = Fixture.Reference(g);
        // Cell centres lie 42 apart starting at (-314, -257). In the result x is the row and y the
        // column, the other way round from the position.
        Assert.Equal((0, 0), (c.getGrid(new Vector3(-314, -257, 0))!.x, c.getGrid(new Vector3(-314, -257, 0))!.y));
        // Row 18, column 10 has its centre at -314 + 10 * 42 = 106 and -257 + 18 * 42 = 499. A
        // cell reaches 21 each way, so 20.9 off is still inside.
        var cell = c.getGrid(new Vector3(106 - 20.9f, 499 + 20.9f, 0))!;
        Assert.Equal((18, 10), (cell.x, cell.y));
        // Exactly 21 off the centre is the border, which belongs to no cell; x = 148 further down
        // is one whole step right of the last column.
        Assert.Null(c.getGrid(new Vector3(-314 + 21, -257, 0)));
        Assert.Null(c.getGrid(new Vector3(-314, -257 - 21, 0)));
        Assert.Null(c.getGrid(new Vector3(148, 0, 0)));
        Assert.Null(c.getGrid(GameControllerCore.ParkPosition));
        Assert.Equal("Line_7_3", c.blocks[7, 3].Name);
        Assert.Equal(new Vector3(-188, 37, 0), c.blocks[7, 3].LocalPosition);
    }

    [Fact]
    public void A_bezier_runs_from_start_to_end_and_follows_changed_control_values()
    {
        var p0 = new Vector3(1, 2, 3);
        var p3 = new Vector3(-50, 80, 0);
        var b = new Bezier(p0, new Vector3(30, -10, 5), new Vector3(0, 40, 0), p3);
        Assert.Equal(p0, b.GetPointAtTime(0));
        Assert.True(Vector3.Distance(p3, b.GetPointAtTime(1)) < 1e-3f);
        // The two middle arguments are offsets from the end points, not positions. With both zero
        // the curve is a straight line and time 0.5 gives its midpoint; taken as positions they
        // would give (1.25, 2.5).
        var straight = new Bezier(Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(10, 20, 0));
        Assert.True(Vector3.Distance(new Vector3(5, 10, 0), straight.GetPointAtTime(0.5f)) < 1e-4f);
        // The curve has already been read once, so nothing worked out from the old p3 may be used
        // again.
        straight.p3 = new Vector3(-10, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), straight.GetPointAtTime(0.5f)) < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 10)]
    [InlineData(18, 0)]
    [InlineData(18, 10)]
    [InlineData(9, 5)]
    public void Burst_shards_stay_inside_the_board_and_fade_at_its_edges(int row, int column)
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (GameControllerCore)g.App.ActiveScene!.Controller!;
        var burst = BoardEffects.Burst();
        burst.LocalPosition = c.CellPosition(row, column);
        c.effectPanel.Add(burst);
        var lo = c.CellPosition(0, 0) - new Vector3(GRID.half, GRID.half, 0);
        var hi = c.CellPosition(c.h - 1, c.w - 1) + new Vector3(GRID.half, GRID.half, 0);
        var shards = burst.Children.OfType<Sprite>().Where(s => s.Name.StartsWith("shard", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, shards.Count);
        // Set once a shard away from the edges is clearly drawn. Without it, shards that stay
        // invisible throughout would pass.
        var seenInside = false;
        while (!burst.IsDestroyed)
        {
            g.Frames(1);
            foreach (var s in shards)
            {
                // Shard positions are relative to the burst, so its own position is added before
                // comparing with the board edges.
                var p = burst.LocalPosition + s.LocalPosition;
                Assert.InRange(p.X - s.Width / 2, lo.X - 0.01f, hi.X + 0.01f);
                Assert.InRange(p.X + s.Width / 2, lo.X - 0.01f, hi.X + 0.01f);
                Assert.InRange(p.Y - s.Height / 2, lo.Y - 0.01f, hi.Y + 0.01f);
                Assert.InRange(p.Y + s.Height / 2, lo.Y - 0.01f, hi.Y + 0.01f);
                var touching = p.X - s.Width / 2 <= lo.X + 0.01f || p.X + s.Width / 2 >= hi.X - 0.01f
                    || p.Y - s.Height / 2 <= lo.Y + 0.01f || p.Y + s.Height / 2 >= hi.Y - 0.01f;
                if (touching) Assert.True(s.Alpha < 0.01f, $"shard at the edge drawn at alpha {s.Alpha}");
                else if (s.Alpha > 0.5f) seenInside = true;
            }
        }
        Assert.True(seenInside);
    }

    [Fact]
    public void Effects_remove_themselves_on_their_own_timers()
    {
        using var g = new TestGame();
        var root = g.App.Persistent.Add(new Node("effects"));
        var burst = root.Add(BoardEffects.Burst());
        var sweep = root.Add(BoardEffects.RowSweep());
        var chain = root.Add(BoardEffects.ChainFlash());
        var boom = root.Add(BoardEffects.Boom());
        // A name is added only when it differs from the last one, so each list ends up as the
        // order of images, not one entry per frame.
        var frames = new List<string>();
        var img = (Sprite)chain.Children[0];
        var boomImg = (Sprite)boom.Children[0];
        var boomFrames = new List<string>();
        while (g.App.Time < 1.05)
        {
            if (!chain.IsDestroyed && (frames.Count == 0 || frames[^1] != img.SpriteName)) frames.Add(img.SpriteName);
            if (!boom.IsDestroyed && (boomFrames.Count == 0 || boomFrames[^1] != boomImg.SpriteName)) boomFrames.Add(boomImg.SpriteName);
            g.Frames(1);
            // Each of these checks is a window 0.01 s wide. With frames of 1/120 s, about 0.0083
            // s, at least one frame falls into it.
            if (Math.Abs(g.App.Time - 0.36) < 0.005) Assert.True(boom.IsDestroyed);
            if (Math.Abs(g.App.Time - 0.42) < 0.005) Assert.True(burst.IsDestroyed && !sweep.IsDestroyed);
            if (Math.Abs(g.App.Time - 0.62) < 0.005) Assert.True(chain.IsDestroyed);
        }
        Assert.True(sweep.IsDestroyed);
        Assert.Equal(new[] { "chain01_01", "chain01_02", "chain01_03", "chain01_04" }, frames);
        Assert.Equal(new[] { "eff_present_2_1", "eff_present_2_2", "eff_present_2_3", "eff_present_2_4", "eff_present_2_5" }, boomFrames);
        Assert.Equal(0.3f, boomImg.LocalScale.X);
    }

    private sealed class Receiver : Behaviour
    {
        public int booms;
        /// <summary>
        /// This overrides nothing, so the projectile reaches it by its name; under another name
        /// booms would stay 0.
        /// </summary>
        public void boomBlock() => booms++;
    }

    [Fact]
    public void A_projectile_lands_after_half_a_second_and_tells_only_a_manager()
    {
        using var g = new TestGame();
        var mgr = g.App.Persistent.Add(new Node("mgr")).AddBehaviour<Receiver>();
        var told = g.App.Persistent.Add(BoardEffects.Projectile());
        var silent = g.App.Persistent.Add(BoardEffects.Projectile());
        told.LocalPosition = new Vector3(250, -150, 0);
        // One projectile gets a manager but no target, the other a position but no manager, so the
        // count can come only from the first.
        told.GetBehaviour<EffectScript1>()!.setTarget(null, mgr);
        silent.GetBehaviour<EffectScript1>()!.setTargetPos(new Vector3(250, -86, 0));
        g.Seconds(0.49);
        Assert.Equal(0, mgr.booms);
        g.Seconds(0.03);
        Assert.Equal(1, mgr.booms);
        Assert.True(Vector3.Distance(new Vector3(-103, -257, 0), told.LocalPosition) < 30);
        g.Seconds(0.35);
        Assert.True(told.IsDestroyed && silent.IsDestroyed);
        Assert.Equal(1, mgr.booms);
    }

    [Fact]
    public void Play_holds_while_a_full_window_advert_covers_the_board()
    {
        using var g = new TestGame();
        var c = Fixture.Reference(g);
        c.downTime = 0.05f;
        c.Begin();
        var advert = g.App.Persistent.Add(new Node("HouseAds")).Add(new Node("adInterstitial") { IsPanel = true });
        var pos = Fixture.Pos(c);
        // A drop is due about every 0.05 s, so a piece that was not held would move many times in
        // this second.
        g.Seconds(1);
        Assert.Equal(pos, Fixture.Pos(c));
        advert.Hide();
        g.Seconds(0.2);
        Assert.NotEqual(pos, Fixture.Pos(c));
    }
}
