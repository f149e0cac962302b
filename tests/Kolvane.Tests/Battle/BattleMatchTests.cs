using Kolvane.Game.Battle;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Tests.Engine;

namespace Kolvane.Tests.Battle;

public sealed class BattleMatchTests
{
    private const string Sample = Panel_connectPanel.SampleRecord;

    /// <summary>Side A alone, its messages recorded, an opponent presented and the countdown run.</summary>
    private static (BattleKit Kit, RecordingRooms Rooms) Playing(int seed = 1)
    {
        var kit = new BattleKit(seed: seed);
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        rooms.Listener!.OnRoomConnected(true);
        rooms.Deliver("USER$" + Sample);
        kit.Until(() => kit.A.isStart, 10);
        return (kit, rooms);
    }

    [Fact]
    public void The_countdown_shows_one_two_three_go_for_0_7_s_each_then_play_at_a_constant_half_second()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        rooms.Deliver("USER$" + Sample);
        var shown = new List<(double, string)>();
        var start = kit.Until(() => kit.A.readyImg.ActiveSelf);
        while (!kit.A.isStart)
        {
            if (kit.A.readyImg.ActiveSelf && (shown.Count == 0 || shown[^1].Item2 != kit.A.readyImg.SpriteName))
                shown.Add((kit.App.Time, kit.A.readyImg.SpriteName));
            kit.Frames(1);
        }
        Assert.Equal(new[] { "num_1", "num_2", "num_3", "go" }, shown.Select(s => s.Item2));
        for (var i = 1; i < 4; i++) Assert.InRange(shown[i].Item1 - shown[i - 1].Item1, 0.69, 0.71);
        Assert.InRange(kit.App.Time - start, 2.79, 2.82);
        Assert.False(kit.A.readyImg.ActiveSelf);
        Assert.Equal(0.5f, kit.A.downTime);
        Assert.Equal("snd_bgm_arcade", Kolvane.Game.Frontend.Audio.AudioManager.Instance!.bgmName);

        // Gravity stays 0.5 s: many spawns later there is no speed-up.
        for (var i = 0; i < 12; i++)
        {
            Fixture.Put(kit.A, 4, 0, 17, 5);
            kit.A.downMoveBlock();
            kit.A.clearBoard();
            kit.Seconds(0.4);
        }
        Assert.Equal(0.5f, kit.A.downTime);
        // No score, no hold.
        Assert.Equal(0, kit.A.score);
        Assert.Null(kit.A.holdBtn);
    }

    [Fact]
    public void A_lock_sends_its_cells_as_park_when_the_next_piece_spawns()
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        // Piece 1 turned 0 (bar on top) with its single cell on column 4 of the bottom row.
        Fixture.Put(kit.A, 1, 0, 0, 4);
        var t0 = kit.App.Time;
        kit.A.downMoveBlock();
        var before = rooms.Sent.Count;
        kit.Until(() => rooms.Sent.Count > before);
        Assert.Equal("PARK$0,4,1|1,3,1|1,4,1|1,5,1|", rooms.Sent[^1].Text);
        // 0.1 s to write the piece, 0.2 s before the spawn.
        Assert.InRange(rooms.Sent[^1].Time - t0, 0.29, 0.32);
        Assert.False(kit.A.isPark);
        Assert.Empty(rooms.Tagged("BOOM"));
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "BOOM$1")]
    [InlineData(3, "BOOM$2")]
    [InlineData(4, "BOOM$3")]
    public void Clearing_n_rows_sends_n_minus_one_garbage_rows_before_the_park(int rows, string? boom)
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        var board = Enumerable.Repeat(".##########", rows).ToArray();
        Fixture.Board(kit.A, board);
        // A standing bar dropped into column 0.
        Fixture.Put(kit.A, 7, 1, 1, 0);
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (3, 0) }.ToHashSet(), Fixture.Cells(kit.A));
        var before = rooms.Sent.Count;
        kit.A.downMoveBlock();
        kit.Until(() => rooms.Tagged("PARK").Count() > 0 && rooms.Sent.Count > before && rooms.Sent[^1].Text.StartsWith("PARK$", StringComparison.Ordinal));
        var sent = rooms.Texts.Skip(before).ToList();
        Assert.Equal(boom == null ? new[] { "PARK$0,0,7|1,0,7|2,0,7|3,0,7|" } : new[] { boom, "PARK$0,0,7|1,0,7|2,0,7|3,0,7|" }, sent);
        // The cleared rows are gone from the own board (what is left of the bar fell into row 0).
        var left = 4 - rows;
        for (var r = 0; r < left; r++) Assert.True(kit.A.grid[r, 0] > 0);
        Assert.Equal(0, kit.A.grid[left, 0]);
        if (rows >= 2) Assert.Equal("x" + rows, kit.A.comboImg!.SpriteName);
    }

    [Fact]
    public void Incoming_rows_rise_0_3_s_apart_each_echoed_once_with_one_hole()
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        Fixture.Put(kit.A, 4, 0, 10, 5);
        rooms.Deliver("BOOM$3");
        var start = kit.App.Time;
        kit.Until(() => rooms.Tagged("ATTACK").Count() == 3, 5);
        kit.Seconds(0.5);
        var attacks = rooms.Sent.Where(s => s.Text.StartsWith("ATTACK$", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, attacks.Count);
        Assert.InRange(attacks[1].Time - attacks[0].Time, 0.29, 0.31);
        Assert.InRange(attacks[2].Time - attacks[1].Time, 0.29, 0.31);
        // The first lands when its projectile has flown (0.5 s).
        Assert.InRange(attacks[0].Time - start, 0.45, 0.6);
        for (var r = 0; r < 3; r++)
        {
            var filled = Enumerable.Range(0, 11).Where(c => kit.A.grid[r, c] == 9).ToList();
            Assert.Equal(10, filled.Count);
        }
        // Each message names the columns of the row it raised, bottom row last.
        Assert.Equal("ATTACK$" + string.Join("", Enumerable.Range(0, 11).Where(c => kit.A.grid[0, c] == 9).Select(c => c + ",")), attacks[2].Text);
        Assert.Equal(3, Fixture.Sounds("snd_effect"));
        Assert.Equal(3, Fixture.Sounds("snd_effect_boom"));
        // A bad count does nothing at all.
        rooms.Deliver("BOOM$x");
        kit.Seconds(1.5);
        Assert.Equal(3, rooms.Tagged("ATTACK").Count());
    }

    [Fact]
    public void A_garbage_row_pushing_a_cell_against_the_top_loses_at_once_and_still_completes_and_echoes()
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        kit.A.board.Put(18, 2, 1, 3);
        kit.A.board.Put(17, 2, 1, 4);
        Fixture.Put(kit.A, 4, 0, 5, 7);
        kit.A.lineUp();
        Assert.True(kit.A.gameEnd);
        Assert.Equal("title_lose", kit.A.resultImg.SpriteName);
        var tail = rooms.Texts.TakeLast(2).ToList();
        Assert.Equal("END$LOSE", tail[0]);
        Assert.StartsWith("ATTACK$", tail[1]);
        // The rise completed: row 17's cell moved up over the one that could not, and row 0 is grey.
        Assert.Equal(4, kit.A.blocks[18, 2].blockNum);
        Assert.Equal(10, Enumerable.Range(0, 11).Count(c => kit.A.grid[0, c] == 9));
        Assert.Equal(1, Vars.multiLose);
        Assert.Equal(1, Vars.multiPoint);
        // An END after the end changes nothing.
        rooms.Deliver("END$LOSE");
        Assert.Equal(0, Vars.multiWin);
    }

    [Fact]
    public void A_falling_piece_covered_by_rising_rows_is_raised_one_cell_per_row_step_it_overlaps()
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        Fixture.Board(kit.A, "##########.", "##########.");
        Fixture.Put(kit.A, 4, 0, 2, 5); // the square rests on row 1
        var y = Fixture.Pos(kit.A).Y;
        kit.A.lineUp();
        // Row 1 rose into the square's rows; at the next row step the square is pushed up a cell,
        // so it rests on the risen stack again without overlapping it.
        Assert.Equal(y + 42, Fixture.Pos(kit.A).Y);
        Assert.True(kit.A.enableMove(Fixture.Pos(kit.A)));
        Assert.Equal(0.01f, kit.A.timer, 3);
        Assert.False(kit.A.gameEnd);
    }

    [Fact]
    public void Pausing_holds_only_the_own_piece_while_attacks_still_land_and_can_end_the_game()
    {
        var (kit, rooms) = Playing();
        using var _ = kit;
        Fixture.Put(kit.A, 4, 0, 12, 5);
        kit.A.pause();
        Assert.True(kit.A.isPause);
        var y = Fixture.Pos(kit.A).Y;
        Fixture.Board(kit.A, Enumerable.Repeat("#####.#####", 17).ToArray());
        rooms.Deliver("BOOM$3");
        kit.Seconds(2);
        Assert.Equal(3, rooms.Tagged("ATTACK").Count());
        Assert.True(kit.A.gameEnd); // pushed out of the top while paused
        Assert.Contains("END$LOSE", rooms.Texts);
        Assert.True(Fixture.Pos(kit.A).Y >= y); // gravity held: only the rows pushed it
    }

    [Fact]
    public void The_back_key_does_nothing_before_and_during_the_countdown_then_pauses_resumes_and_leaves()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        void Back()
        {
            kit.App.Input.KeyDown(Key.Escape);
            kit.Frames(1);
            kit.App.Input.KeyUp(Key.Escape);
            kit.Frames(1);
        }
        Back();
        Assert.Equal("MULTI", kit.App.ActiveScene!.Name);
        Assert.False(kit.A.isPause);
        kit.A.connect.findPlayer();
        rooms.Deliver("USER$" + Sample);
        kit.Seconds(4);
        Assert.True(kit.A.readyImg.ActiveSelf);
        Back();
        Assert.False(kit.A.isPause);
        kit.Until(() => kit.A.isStart);
        Back();
        Assert.True(kit.A.isPause);
        Back();
        Assert.False(kit.A.isPause);
        kit.A.gameLose();
        Back();
        Assert.Equal(1, rooms.Leaves);
        kit.Until(() => kit.App.ActiveScene!.Name == "TITLE", 2);
    }

    [Fact]
    public void Up_works_during_a_lock_and_z_holds_nothing()
    {
        var (kit, _) = Playing();
        using var __ = kit;
        Fixture.Put(kit.A, 4, 0, 0, 5);
        kit.A.downMoveBlock();
        Assert.True(kit.A.isPark);
        var y = Fixture.Pos(kit.A).Y;
        kit.A.UP();
        Assert.Equal(y + 42, Fixture.Pos(kit.A).Y);
        kit.Seconds(1);
        kit.App.Input.KeyDown(Key.Z);
        kit.Frames(1);
        Assert.False(kit.A.isHold);
    }
}
