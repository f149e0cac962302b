/*
 * Checks what happens from the moment a piece locks until the next one spawns: scores, timing, row
 * clearing, falling cells, locked cells, sounds and effects. A test sets up rows with
 * Fixture.Board, places a piece where it cannot fall, and calls downMoveBlock, which raises
 * isPark; the rest of the lock runs as frames pass and ends when isPark drops. LockFrom wraps that
 * sequence. Boards are written top row first, with row 0 last and column 0 on the left; a dot is
 * empty, # a plain cell and a digit a cell with that many lock levels.
 */
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

public class LockTests
{
    /// <summary>
    /// One frame in seconds, used as the tolerance for measured times, because a wait can only be
    /// seen to end on a frame.
    /// </summary>
    private const double Frame = 1.0 / 120;

    /// <summary>
    /// The long downTime keeps gravity from moving the newly spawned piece while a test inspects
    /// the board.
    /// </summary>
    private static ReferenceController Playing(TestGame g)
    {
        var c = Fixture.Reference(g);
        c.downTime = 1000;
        c.Begin();
        return c;
    }

    /// <summary>Drops the piece from the given pivot and lets the lock run to the next spawn; returns its duration.</summary>
    private static double LockFrom(TestGame g, ReferenceController c, int num, int rot, int row, int col)
    {
        // The pivot must be a resting place: downMoveBlock is called once, and if the piece can
        // still fall it merely moves down a row and the isPark check fails.
        Fixture.Put(c, num, rot, row, col);
        var t0 = g.App.Time;
        c.downMoveBlock();
        Assert.True(c.isPark);
        return Fixture.Until(g, () => !c.isPark) - t0;
    }

    /// <summary>
    /// The simplest lock is a single pass: 0.1 s and then 0.2 s to the spawn. The square with pivot
    /// column 3 covers columns 3 and 4 of rows 0 and 1.
    /// </summary>
    [Fact]
    public void A_lock_that_fills_no_row_scores_8_and_spawns_after_0_3_s()
    {
        using var g = new TestGame();
        var c = Playing(g);
        var took = LockFrom(g, c, 4, 0, 0, 3);
        Assert.Equal(0.3, took, Frame);
        Assert.Equal(8, c.score);
        Assert.Equal("8", c.scoreTxt!.Text);
        Assert.Equal(new[] { "...........", "...##......", "...##......" }, Fixture.Rows(c, 3));
        Assert.Equal(c.SpawnPosition.X, Fixture.Pos(c).X);
        Assert.Equal(1, c.settled);
    }

    /// <summary>
    /// The square fills columns 9 and 10 of both rows. The row effects come 0.2 s apart, at 0.1 s
    /// and 0.3 s, as the scan goes from row to row.
    /// </summary>
    [Fact]
    public void Two_full_rows_clear_with_their_effects_combo_and_a_second_pass()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "#########..", "#########..");
        Fixture.Put(c, 4, 0, 0, 9);
        var t0 = g.App.Time;
        c.downMoveBlock();
        var first = Fixture.Until(g, () => Fixture.Effects(c).Count(n => n == "lineClearEffect") >= 1) - t0;
        var second = Fixture.Until(g, () => Fixture.Effects(c).Count(n => n == "lineClearEffect") >= 2) - t0;
        Assert.Equal(0.1, first, Frame);
        Assert.Equal(0.3, second, Frame);
        var spawn = Fixture.Until(g, () => !c.isPark) - t0;
        // 0.1 + 2 × 0.2 scan + 0.2 collapse, then the second pass: 0.1 and 0.2 to the spawn.
        Assert.Equal(1.0, spawn, 2 * Frame);
        // Each of the two passes adds 8, and two rows cleared together pay 200 each, where a
        // single row pays 100: 8 + 400 + 8 = 416.
        Assert.Equal(8 + 2 * 200 + 8, c.score);
        Assert.Equal("x2", c.comboImg!.SpriteName);
        Assert.Contains("COMBO", c.comboImg.GetBehaviour<Animator>()!.Played);
        Assert.All(Fixture.Rows(c, 3), r => Assert.Equal("...........", r));
        Assert.Equal(2, Fixture.Sounds("snd_break"));
        // Two rows of 11 cells are counted, and although two passes ran, the lock settles only
        // once.
        Assert.Equal(22, c.clearedKinds.Count);
        Assert.Equal(1, c.settled);
    }

    [Fact]
    public void After_a_pass_every_cell_view_shows_exactly_the_occupied_cells_and_one_row_plays_no_combo()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c,
            "#.#.#2#.#.#",   // row 1: falls onto row 0
            "1#########.");  // row 0: cleared by the bar, its locked cell loses its lock and stays
        LockFrom(g, c, 7, 1, 1, 10); // standing bar in column 10, rows 0–3
        // Column 0 keeps its cell on the unlocked one; every other column falls a row.
        Assert.Equal(new[] { "...........", "..........#", "#.........#", "#.#.#2#.#.#" }, Fixture.Rows(c, 4));
        Assert.DoesNotContain("COMBO", c.comboImg!.GetBehaviour<Animator>()!.Played);
        // Every cell of the 19 by 11 board is compared, since the grid and the cell views hold the
        // same state separately and a collapse has to move both. A view left behind would show a
        // ghost cell or hide a real one.
        for (var r = 0; r < 19; r++)
        for (var j = 0; j < 11; j++)
        {
            var b = c.blocks[r, j];
            Assert.True(b.img.Enabled == c.grid[r, j] > 0, $"cell view ({r}, {j}) shows {b.img.Enabled} over grid {c.grid[r, j]}");
            Assert.Equal(c.grid[r, j] > 0, b.blockNum > 0);
            Assert.Equal(b.lockNum > 0, b.LockShown);
        }
    }

    /// <summary>
    /// Rows 3 and 5 clear, so row 4 falls by one and rows 6 and 7 by two, while rows 0 to 2 stay.
    /// The cleared rows need not touch to be paid as a pair.
    /// </summary>
    [Fact]
    public void Rows_between_and_above_cleared_rows_fall_by_the_rows_cleared_below_them()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c,
            "##.#.......",  // row 7
            "#.#.#......",  // row 6
            "##########.",  // row 5
            "#.#.#.#....",  // row 4
            "##########.",  // row 3
            "#.#........",  // row 2
            "#.........#",  // row 1
            "##.........");  // row 0
        LockFrom(g, c, 7, 1, 3, 10); // standing bar in column 10, rows 2–5
        Assert.Equal(new[]
        {
            "...........",
            "...........",
            "##.#.......", // row 7 → 5
            "#.#.#......", // row 6 → 4
            "#.#.#.#...#", // row 4 → 3, with the bar's cell
            "#.#.......#",
            "#.........#",
            "##.........",
        }, Fixture.Rows(c, 8));
        Assert.Equal(8 + 2 * 200 + 8, c.score);
    }

    /// <summary>
    /// The locked cell in column 0 survives with lock 0, so another clear would remove it. The
    /// square's upper two cells fall beside it into columns 9 and 10.
    /// </summary>
    [Fact]
    public void A_locked_cell_of_the_lowest_cleared_row_loses_a_level_and_stays()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "1########..");
        LockFrom(g, c, 4, 0, 0, 9);
        Assert.Equal(new[] { "...........", "#........##" }, Fixture.Rows(c, 2));
        Assert.Equal(0, c.blocks[0, 0].lockNum);
        Assert.False(c.blocks[0, 0].LockShown);
        Assert.Equal(10, c.clearedKinds.Count); // the survivor is not counted
        Assert.Equal(8 + 100 + 8, c.score);
    }

    /// <summary>
    /// Both rows are full, so the cell with lock 2 loses one level for its own row's clearing and
    /// then falls one row into the space left below.
    /// </summary>
    [Fact]
    public void A_lock_2_cell_above_a_cleared_row_falls_with_lock_1()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "2########..", "#########..");
        LockFrom(g, c, 4, 0, 0, 9);
        Assert.Equal(new[] { "...........", "1.........." }, Fixture.Rows(c, 2));
        Assert.Equal("lock_1", c.blocks[0, 0].lockImg!.SpriteName);
        Assert.True(c.blocks[0, 0].LockShown);
        Assert.Equal(9, c.blocks[0, 0].blockNum);
        Assert.Equal(9, c.grid[0, 0]); // a moved cell carries its kind into the grid
    }

    /// <summary>
    /// The cell in row 3 would fall by three rows to row 0. The survivor sits there, so it stops in
    /// row 1. The bar's top cell in column 9 meets nothing and does reach row 0.
    /// </summary>
    [Fact]
    public void A_cell_whose_target_holds_a_survivor_drops_into_the_lowest_free_row_above_it()
    {
        using var g = new TestGame();
        var c = Playing(g);
        // Three rows clear; the cell in row 3 column 0 has its target (row 0) held by the survivor,
        // so it takes the lowest free row of rows 2 and 1.
        Fixture.Board(c,
            "#..........",
            "#########.#",
            "#########.#",
            "1########.#");
        LockFrom(g, c, 7, 1, 1, 9); // standing bar in column 9, rows 0–3
        Assert.Equal(new[] { "...........", "...........", "#..........", "#........#." }, Fixture.Rows(c, 4));
        Assert.Equal("x3", c.comboImg!.SpriteName);
    }

    /// <summary>
    /// The sound count runs on over the whole game, so the three locks expect 1, 1 and 2. The first
    /// unlocks three cells at once and still adds only one sound.
    /// </summary>
    [Fact]
    public void The_chain_sound_plays_once_for_every_lock_however_many_cells_unlock()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "111######..");
        LockFrom(g, c, 4, 0, 0, 9);
        Assert.Equal(1, Fixture.Sounds("snd_chain"));
        Fixture.Board(c, "2.2######..");
        LockFrom(g, c, 4, 0, 0, 9);
        Assert.Equal(1, Fixture.Sounds("snd_chain")); // row 0 is not full: nothing unlocks
        Fixture.Board(c, "2#2######..");
        LockFrom(g, c, 4, 0, 0, 9);
        Assert.Equal(2, Fixture.Sounds("snd_chain"));
    }

    /// <summary>
    /// The order of the dump's keys is part of what is checked: isCrash must directly follow
    /// multiPoint, so a key added between them breaks the test.
    /// </summary>
    [Fact]
    public void The_dump_reads_the_controllers_chain_flag_where_vars_kept_it_and_false_without_a_controller()
    {
        using var g = new TestGame();
        var keys = Dumper.VarsObject().Select(kv => kv.Key).ToList();
        Assert.Equal(keys.IndexOf("multiPoint") + 1, keys.IndexOf("isCrash"));
        Assert.False((bool)Dumper.Build(g.App)["vars"]!["isCrash"]!);
        var c = Playing(g);
        c.isCrash = true;
        Assert.True((bool)Dumper.Build(g.App)["vars"]!["isCrash"]!);
        Fixture.Board(c, "2#2######..");
        // The cleared row leads to a second pass, which finds no full row and unlocks nothing, so
        // the flag is down by the time of the spawn.
        LockFrom(g, c, 4, 0, 0, 9); // a lock pass starts with the flag down
        Assert.False((bool)Dumper.Build(g.App)["vars"]!["isCrash"]!);
    }

    /// <summary>
    /// The grid ends at row 18, so of the bar's rows 17 to 20 only two are stored, and lockedCells
    /// must list just those. The taken cell in row 16 holds the bar up and makes it lock at once.
    /// </summary>
    [Fact]
    public void Piece_cells_above_the_top_row_are_lost()
    {
        using var g = new TestGame();
        var c = Playing(g);
        c.grid[16, 3] = 1;
        Fixture.Put(c, 7, 1, 18, 3); // rows 17–20
        c.downMoveBlock();
        Assert.Equal(new[] { 1, 1, 1 }, new[] { c.grid[16, 3], c.grid[17, 3], c.grid[18, 3] });
        Assert.Equal(new[] { 17, 18 }, c.lockedCells.Select(l => l.Row));
    }

    /// <summary>
    /// Ten bursts for eleven cells: the locked one in column 0 gets none and stays visible. The
    /// popup exists as soon as downMoveBlock returns, so its starting height can be read before any
    /// frame runs.
    /// </summary>
    [Fact]
    public void Burst_effects_hide_only_unlocked_cells_and_the_popup_rises()
    {
        using var g = new TestGame();
        var c = Playing(g);
        Fixture.Board(c, "1########..");
        Fixture.Put(c, 4, 0, 0, 9);
        c.downMoveBlock();
        var popup = c.effectPanel.Children.First(n => n.Name == "scoreEffect");
        var y0 = popup.LocalPosition.Y;
        g.Seconds(0.2 + Frame);
        Assert.Equal(10, Fixture.Effects(c).Count(n => n == "effect"));
        Assert.True(c.blocks[0, 0].img.Enabled);
        Assert.False(c.blocks[0, 5].img.Enabled);
        // Hiding the view and emptying the grid are separate steps; code that runs between them
        // must not take a hidden view for a free cell.
        Assert.Equal(1, c.grid[0, 5]); // value and kind stay until the collapse
        Assert.True(popup.LocalPosition.Y > y0);
        g.Seconds(0.6);
        Assert.True(popup.IsDestroyed);
    }
}
