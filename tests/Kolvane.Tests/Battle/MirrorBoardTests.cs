using Kolvane.Game.Battle;

namespace Kolvane.Tests.Battle;

/// <summary>The mirror of the opponent's board, fed with PARK and ATTACK messages.</summary>
public sealed class MirrorBoardTests
{
    /// <summary>The mirror as text rows, top row first: '.' empty, the kind's digit otherwise.</summary>
    private static string[] Rows(BattleManager c, int count) =>
        Enumerable.Range(0, count).Select(k =>
        {
            var row = count - 1 - k;
            return new string(Enumerable.Range(0, 11).Select(j => c.g_grid[row, j] == 0 ? '.' : (char)('0' + c.g_blocks[row, j].blockNum)).ToArray());
        }).ToArray();

    /// <summary>Writes mirror rows from text (last line row 0) through PARK messages.</summary>
    private static void Fill(BattleManager c, params string[] rows)
    {
        var park = new System.Text.StringBuilder("PARK$");
        for (var k = 0; k < rows.Length; k++)
        {
            var row = rows.Length - 1 - k;
            for (var j = 0; j < rows[k].Length; j++)
            {
                if (rows[k][j] != '.') park.Append($"{row},{j},{rows[k][j]}|");
            }
        }
        c.receive(park.ToString());
    }

    [Fact]
    public void A_park_completing_two_rows_removes_both_in_one_pass_and_the_rest_drops_two_rows()
    {
        using var kit = new BattleKit();
        var c = kit.A;
        Fill(c,
            "...5.......",
            "..33.......",
            ".1111111111",
            ".2222222222");
        Assert.Equal("..33.......", Rows(c, 4)[1]);
        c.receive("PARK$0,0,7|1,0,7|3,6,6|");
        Assert.Equal(new[] { "...........", "...........", "...5..6....", "..33......." }, Rows(c, 4));
        // Kinds travel with their cells.
        Assert.Equal(6, c.g_blocks[1, 6].blockNum);
    }

    [Fact]
    public void Two_full_rows_apart_are_both_removed_in_the_same_single_pass()
    {
        using var kit = new BattleKit();
        var c = kit.A;
        Fill(c,
            ".4.........",
            "1111111111.",
            "..2........",
            "3333333333.");
        c.receive("PARK$0,10,5|2,10,5|");
        Assert.Equal(new[] { "...........", "...........", ".4.........", "..2........" }, Rows(c, 4));
    }

    [Fact]
    public void An_attack_raises_the_mirror_dropping_the_top_row_and_fills_the_listed_columns_grey()
    {
        using var kit = new BattleKit();
        var c = kit.A;
        c.receive("PARK$18,2,3|17,2,4|17,5,1|0,0,6|");
        c.receive("ATTACK$0,1,2,4,5,6,7,8,9,10,");
        Assert.Equal(4, c.g_blocks[18, 2].blockNum);   // row 17 took the top row's place
        Assert.Equal(1, c.g_blocks[18, 5].blockNum);
        Assert.Equal(0, c.g_grid[17, 2]);
        Assert.Equal(6, c.g_blocks[1, 0].blockNum);
        Assert.Equal("999.9999999", Rows(c, 1)[0]);
        Assert.Equal(3 + 10, c.g_grid.Cast<int>().Count(v => v > 0)); // the old top cell is gone
    }

    [Fact]
    public void Malformed_messages_change_what_they_say_they_change_and_nothing_more()
    {
        using var kit = new BattleKit();
        var c = kit.A;
        Fill(c, "1111111111.");
        // The bad entry stops the message: the cell before it stays, the full row is not removed.
        c.receive("PARK$0,10,2|5,x,1|5,5,5|");
        Assert.Equal("11111111112", Rows(c, 1)[0]);
        Assert.Equal(0, c.g_grid[5, 5]);
        // An attack with a bad number does not move anything.
        c.receive("ATTACK$0,1,zz,");
        Assert.Equal("11111111112", Rows(c, 1)[0]);
        // Unknown tags, off-board entries and off-board columns are dropped quietly.
        c.receive("park$0,0,1|");
        c.receive("ATTACK$11,-1,");
        Assert.Equal(new[] { "11111111112", "..........." }, Rows(c, 2));
        // The next whole PARK removes the row the cut-short one completed.
        c.receive("PARK$19,0,1|0,11,1|-1,0,1|");
        Assert.Equal(new[] { "...........", "..........." }, Rows(c, 2));
    }

    [Fact]
    public void The_dump_shows_the_mirror_the_battle_flags_and_the_last_messages()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        rooms.Deliver("USER$" + Panel_connectPanel.SampleRecord);
        rooms.Deliver("PARK$0,3,6|");
        kit.A.requestInfo();
        var d = Kolvane.Game.Platform.Automation.Dumper.Build(kit.App);
        Assert.Equal(6, (int)d["mirror"]![0]![3]!);
        Assert.Equal(19, d["mirror"]!.AsArray().Count);
        Assert.Equal(11, d["mirror"]![18]!.AsArray().Count);
        var b = d["battle"]!;
        Assert.True((bool)b["isResponse"]!);
        Assert.False((bool)b["gameEnd"]!);
        Assert.Equal(Panel_connectPanel.SampleRecord, (string)b["opponent"]!);
        Assert.Equal("REQUEST$user", (string)b["lastSent"]!);
        Assert.Equal("PARK$0,3,6|", (string)b["lastReceived"]!);
        Assert.NotNull(d["grid"]);
        Assert.NotNull(d["next"]);
    }
}
