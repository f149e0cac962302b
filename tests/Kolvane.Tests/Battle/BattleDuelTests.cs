using Kolvane.Game.Battle;
using Kolvane.Game.Data;
using Kolvane.Tests.Engine;

namespace Kolvane.Tests.Battle;

/// <summary>Two battle controllers in one game, playing each other through the rooms of this process.</summary>
public sealed class BattleDuelTests
{
    private static int[,] Kinds(BattleManager c, bool mirror)
    {
        var k = new int[19, 11];
        for (var i = 0; i < 19; i++)
        {
            for (var j = 0; j < 11; j++)
            {
                var occupied = mirror ? c.g_grid[i, j] > 0 : c.grid[i, j] > 0;
                k[i, j] = occupied ? (mirror ? c.g_blocks[i, j] : c.blocks[i, j]).blockNum : 0;
            }
        }
        return k;
    }

    /// <summary>Locks the falling piece where it is put and waits for the lock to end.</summary>
    private static void Lock(BattleKit kit, BattleManager c, int num, int rot, int row, int col)
    {
        Fixture.Put(c, num, rot, row, col);
        c.downMoveBlock();
        kit.Until(() => !c.isPark);
        kit.Frames(2);
    }

    [Fact]
    public void The_sides_introduce_themselves_and_start_3_s_after_the_first_record()
    {
        using var kit = new BattleKit(name: "ALICE");
        var b = kit.AddOpponent();
        kit.A.connect.findPlayer();
        Assert.True(kit.A.connectCancelBtn.ActiveSelf);
        Assert.True(kit.A.connect.findObj.ActiveInHierarchy);
        b.connect.findPlayer();
        kit.Until(() => kit.A.connect.isResponse && b.connect.isResponse);
        var presented = kit.App.Time;
        var ra = kit.RoomsA!;
        // One request a second from 1 s after the room connected, until the first record.
        var requests = ra.Sent.Where(s => s.Text == "REQUEST$user").ToList();
        Assert.NotEmpty(requests);
        var users = ra.SentTagged("USER").ToList();
        Assert.Equal(kit.RoomsA!.Received.Count(r => r.Text == "REQUEST$user"), users.Count);
        Assert.All(users, u => Assert.Equal("USER$ALICE^NULL^0^en^0^0^0", u));
        Assert.Equal("ALICE", kit.A.connect.connectGuestName.Text);
        Assert.True(kit.A.connect.guestObj.ActiveInHierarchy);
        Assert.False(kit.A.connect.findObj.ActiveInHierarchy);
        Assert.True(kit.A.connect.guestInfo.ActiveSelf);
        kit.Seconds(3);
        Assert.Equal(requests.Count, ra.Sent.Count(s => s.Text == "REQUEST$user")); // requests stopped
        Assert.False(kit.A.connectPanel.ActiveSelf);
        Assert.True(kit.A.readyImg.ActiveSelf);
        var started = kit.Until(() => kit.A.isStart && b.isStart);
        Assert.InRange(started - presented, 5.75, 5.85); // 3 s presentation + 2.8 s countdown
    }

    [Fact]
    public void Both_boards_agree_with_each_others_mirror_through_locks_clears_and_attacks()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.StartBattle();
        // A builds two rows with a gap in column 0 and clears them with a standing bar: B gets one row.
        Lock(kit, kit.A, 7, 0, 0, 2);   // flat bar, columns 1..4
        Lock(kit, kit.A, 7, 0, 0, 6);   // columns 5..8
        Lock(kit, kit.A, 4, 0, 0, 9);   // square, columns 9..10, rows 0..1
        Lock(kit, kit.A, 7, 0, 1, 2);
        Lock(kit, kit.A, 7, 0, 1, 6);
        Lock(kit, b, 6, 1, 0, 4);
        Lock(kit, kit.A, 7, 1, 1, 0);   // standing bar, rows 0..3: clears rows 0 and 1
        kit.Until(() => kit.RoomsB!.SentTagged("ATTACK").Any(), 5);
        kit.Seconds(1);
        Lock(kit, b, 3, 0, 5, 2);
        kit.Seconds(0.5);
        Assert.Contains("BOOM$1", kit.RoomsA!.SentTagged("BOOM").Select(t => "BOOM$" + t[5..]));
        Assert.Equal(10, Enumerable.Range(0, 11).Count(c => b.grid[0, c] == 9));
        Assert.Equal(Kinds(kit.A, mirror: false), Kinds(b, mirror: true));
        Assert.Equal(Kinds(b, mirror: false), Kinds(kit.A, mirror: true));
    }

    [Fact]
    public void A_park_sent_after_a_garbage_row_rose_shows_the_piece_one_row_lower_on_the_mirror()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.StartBattle();
        Fixture.Put(kit.A, 1, 0, 0, 4);
        kit.A.downMoveBlock();       // the lock has begun; its PARK follows 0.3 s later
        kit.A.lineUp();              // a garbage row rises first
        kit.Seconds(1);
        // On A the piece stands one row up, on B's mirror where it locked.
        Assert.Equal(1, kit.A.blocks[1, 4].blockNum);
        Assert.Equal(1, kit.A.blocks[2, 3].blockNum);
        Assert.Equal(1, b.g_blocks[0, 4].blockNum);
        Assert.Equal(1, b.g_blocks[1, 3].blockNum);
        Assert.Equal(0, b.g_grid[2, 3]);
        var sent = kit.RoomsA!.Sent.Select(s => s.Text).ToList();
        Assert.True(sent.FindIndex(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)) < sent.FindIndex(t => t.StartsWith("PARK$", StringComparison.Ordinal)));
    }

    [Fact]
    public void Both_sides_losing_before_either_end_arrives_both_keep_their_loss()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.StartBattle();
        kit.A.gameLose();
        b.gameLose();
        kit.Seconds(1);
        Assert.Equal("title_lose", kit.A.resultImg.SpriteName);
        Assert.Equal("title_lose", b.resultImg.SpriteName);
        Assert.Equal((0, 2, 2), (Vars.multiWin, Vars.multiLose, Vars.multiPoint));
        Assert.Equal(2, kit.App.Prefs.GetInt("multiPoint"));
        Assert.Contains(("leaderboard_multi", 2L), kit.Services.Submitted);
    }

    [Fact]
    public void A_loss_is_the_others_win_and_the_record_shows_in_all_three_places()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.StartBattle();
        // A tops out: a spawn onto a full top.
        Fixture.Board(kit.A, Enumerable.Repeat("#####.#####", 18).ToArray());
        Fixture.Put(kit.A, 4, 0, 18, 0);
        kit.A.makeMoveBlock();
        Assert.True(kit.A.gameEnd);
        kit.Frames(2);
        Assert.Equal("title_win", b.resultImg.SpriteName);
        Assert.True(b.gameOverPanel.ActiveSelf);
        Assert.Equal((1, 1, 6), (Vars.multiWin, Vars.multiLose, Vars.multiPoint));
        // The two sides share one store here, so the side that ended last shows both results.
        Assert.Equal(new[] { "1", "1", "6" }, new[] { b.connect.winCount.Text, b.connect.loseCount.Text, b.connect.pointCount.Text });
        Assert.Equal(new[] { "0", "1", "1" }, new[] { kit.A.connect.winCount.Text, kit.A.connect.loseCount.Text, kit.A.connect.pointCount.Text });
        foreach (var info in new[] { b.connect.myInfo, b.connect.resultMyInfo })
        {
            Assert.Equal("1", ((Kolvane.Game.Platform.Label)info.Find("winCount")!).Text);
            Assert.Equal("6", ((Kolvane.Game.Platform.Label)info.Find("pointCount")!).Text);
        }
        Assert.Equal(new[] { 1L, 6L }, kit.Services.Submitted.Where(s => s.Board == "leaderboard_multi").Select(s => s.Score));
    }

    [Fact]
    public void Rematch_starts_3_s_after_the_second_request_on_its_side_and_2_5_s_after_receiving_on_the_first()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.StartBattle();
        Lock(kit, b, 4, 0, 0, 0);
        kit.A.gameLose();
        kit.Frames(2);
        kit.A.replay();
        Assert.True(kit.A.isRequestReplay);
        Assert.False(kit.A.replayBtn.Enabled);
        Assert.True(kit.A.waitTxt.ActiveSelf);
        kit.Frames(2);
        Assert.True(b.reTryImg.ActiveSelf);
        Assert.True(b.isReceiveReplay);
        kit.Seconds(1);
        b.replay();
        var asked = kit.App.Time;
        var aAt = kit.Until(() => !kit.A.gameOverPanel.ActiveSelf, 5);
        var bAt = kit.Until(() => !b.gameOverPanel.ActiveSelf, 5);
        Assert.InRange(aAt - asked, 2.49, 2.53);
        Assert.InRange(bAt - asked, 2.99, 3.02);
        Assert.False(kit.A.isRequestReplay || kit.A.isReceiveReplay || b.isRequestReplay || b.isReceiveReplay);
        // Both boards and both mirrors are empty, and each side plays again at 0.5 s.
        Assert.All(new[] { kit.A, b }, c =>
        {
            Assert.Equal(0, c.grid.Cast<int>().Sum());
            Assert.Equal(0, c.g_grid.Cast<int>().Sum());
        });
        kit.Until(() => kit.A.isStart && b.isStart && !kit.A.gameEnd && !b.gameEnd, 8);
        Assert.Equal(0.5f, kit.A.downTime);
        Assert.True(kit.A.replayBtn.Enabled);
        Assert.False(kit.A.waitTxt.ActiveSelf);
    }

    [Fact]
    public void A_disconnect_before_the_first_game_is_a_win_and_the_pending_start_still_runs()
    {
        using var kit = new BattleKit();
        var b = kit.AddOpponent();
        kit.A.connect.findPlayer();
        b.connect.findPlayer();
        kit.Until(() => kit.A.connect.isResponse);
        var presented = kit.App.Time;
        b.leaveRoom();
        kit.Frames(2);
        Assert.True(kit.A.gameEnd);
        Assert.Equal("title_win", kit.A.resultImg.SpriteName);
        Assert.Equal(1, Vars.multiWin);
        Assert.False(kit.A.replayBtn.Enabled);
        // The start that was pending runs: the result goes and a game with no opponent begins.
        var started = kit.Until(() => !kit.A.gameOverPanel.ActiveSelf, 5);
        Assert.InRange(started - presented, 2.98, 3.02);
        kit.Until(() => kit.A.isStart && !kit.A.gameEnd, 5);
        Fixture.Board(kit.A, Enumerable.Repeat("#####.#####", 18).ToArray());
        kit.A.makeMoveBlock();
        Assert.Equal((1, 1), (Vars.multiWin, Vars.multiLose));
        // After the end a disconnect only disables the rematch.
        kit.A.peersDisconnected();
        Assert.Equal(1, Vars.multiWin);
    }
}
