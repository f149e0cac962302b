using Kolvane.Desktop.Tests.Support;
using Kolvane.Game.Services.Net;

namespace Kolvane.Desktop.Tests;

/// <summary>Two real game processes battling through one real server.</summary>
public sealed class BattleProcessTests
{
    [Fact]
    public async Task Two_headless_games_battle_to_the_end_through_the_servers_rooms()
    {
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;
        // BOB clears two rows at once (one row to ALICE), then ALICE tops out.
        var bob = BattleRun.SignInAndSearch("BOB") + BattleRun.AttackThenWait();
        var alice = BattleRun.SignInAndSearch("ALICE") + BattleRun.TakeTheAttackThenTopOut() + "dump\n";
        using var a = BattleRun.StartGame(BattleRun.GameArgs(dir, "alice", address, alice, headless: true), headless: true);
        using var b = BattleRun.StartGame(BattleRun.GameArgs(dir, "bob", address, bob, headless: true), headless: true);
        Assert.True(a.Wait(BattleRun.Limit) == 0, a.Stderr);
        Assert.True(b.Wait(BattleRun.Limit) == 0, b.Stderr);

        var la = BattleRun.Messages(a.Stderr);
        var lb = BattleRun.Messages(b.Stderr);
        // Each side asks, answers and is answered, then the play, in this order.
        static int At(List<string> log, string prefix) => log.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));
        foreach (var log in new[] { la, lb })
        {
            Assert.True(At(log, "sent REQUEST$user") >= 0, string.Join("\n", log));
            Assert.True(At(log, "sent USER$") > At(log, "received REQUEST$user"));
            Assert.True(At(log, "received USER$") >= 0);
            Assert.True(At(log, "sent PARK$") > At(log, "received USER$") || At(log, "received PARK$") > At(log, "received USER$"));
        }
        Assert.True(At(lb, "sent BOOM$1") > At(lb, "sent PARK$"), string.Join("\n", lb));
        Assert.True(At(la, "received BOOM$1") > 0);
        Assert.True(At(la, "sent ATTACK$") > At(la, "received BOOM$1"), string.Join("\n", la));
        Assert.True(At(lb, "received ATTACK$") > At(lb, "sent BOOM$1"));
        Assert.True(At(la, "sent END$LOSE") > At(la, "sent ATTACK$"));
        Assert.True(At(lb, "received END$LOSE") > At(lb, "received ATTACK$"));
        // What one side sent the other received, in the same order.
        Assert.Equal(la.Where(m => m.StartsWith("sent ", StringComparison.Ordinal)).Select(m => m[5..]),
            lb.Where(m => m.StartsWith("received ", StringComparison.Ordinal)).Select(m => m[9..]));
        Assert.Equal(lb.Where(m => m.StartsWith("sent ", StringComparison.Ordinal)).Select(m => m[5..]),
            la.Where(m => m.StartsWith("received ", StringComparison.Ordinal)).Select(m => m[9..]));

        // Both boards agree with the other side's mirror of them.
        var da = BattleRun.LastDump(dir, "alice");
        var db = BattleRun.LastDump(dir, "bob");
        Assert.Equal(BattleRun.Kinds(da, "cells"), BattleRun.Kinds(db, "mirror"));
        Assert.Equal(BattleRun.Kinds(db, "cells"), BattleRun.Kinds(da, "mirror"));
        Assert.Contains(9, BattleRun.Kinds(da, "cells").SelectMany(r => r)); // ALICE's board has BOB's garbage row

        // The records: a loss (+1 point) and a win (+5), stored and on the battle leaderboard.
        Assert.Equal((0, 1, 1), ((int)da["vars"]!["multiWin"]!, (int)da["vars"]!["multiLose"]!, (int)da["vars"]!["multiPoint"]!));
        Assert.Equal((1, 0, 5), ((int)db["vars"]!["multiWin"]!, (int)db["vars"]!["multiLose"]!, (int)db["vars"]!["multiPoint"]!));
        Assert.Equal(5, (int)db["prefs"]!["multiPoint"]!);
        using var client = new GameServicesClient(address);
        Assert.NotNull(await client.SignInAsync(DeviceIdentity.CreateEphemeral(), "REFEREE"));
        var board = await client.GetLeaderboardAsync("leaderboard_multi");
        Assert.NotNull(board);
        Assert.Equal(new[] { ("BOB", 5L), ("ALICE", 1L) }, board!.Entries.Select(e => (e.Name, e.Score)));

        // Each side's replay plays the battle back to the same final dump, with no server and no opponent.
        server.Stop();
        BattleReplays.AssertExact(dir, "alice");
        BattleReplays.AssertExact(dir, "bob");
        // One attack row more than BOB sent, and ALICE's game no longer matches its recording.
        var (code, dump, error) = BattleReplays.Play(BattleReplays.Tampered(dir, "alice", "BOOM$1", "BOOM$2"));
        Assert.True(code == 1 && dump.Length == 0, $"exit {code}\n{error}");
        Assert.Contains("went another way", error);
    }
}
