using Kolvane.Desktop.Tests.Support;
using Kolvane.Game.Services.Net;

namespace Kolvane.Desktop.Tests;

/// <summary>A headless game against the computer opponent, each a real process on one real server.</summary>
public sealed class BotProcessTests
{
    /// <summary>The player's play once a battle has started: the down key held until the stack tops out.</summary>
    private const string ToppleOut = """
        until battle.isResponse true
        until flags.isStart true
        key down Down
        until battle.gameEnd true
        key up Down

        """;

    [Fact]
    public async Task A_game_battles_a_bot_to_the_end_and_through_a_rematch_then_the_bot_leaves()
    {
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;
        var alice = BattleRun.SignInAndSearch("ALICE") + ToppleOut
            + "wait 2\nclick replay\nuntil battle.gameEnd false\n" + ToppleOut + "wait 3\ndump\n";
        using var bot = BattleRun.StartGame(["--bot", "--server", address.ToString().TrimEnd('/'), "--strength", "strong",
            "--games", "2", "--data-dir", dir.File("bot-data")], headless: true);
        using var a = BattleRun.StartGame(BattleRun.GameArgs(dir, "alice", address, alice, headless: true), headless: true);
        Assert.True(a.Wait(BattleRun.Limit) == 0, a.Stderr);
        // After its second battle the bot leaves the room and ends by itself.
        Assert.True(bot.Wait(TimeSpan.FromSeconds(30)) == 0, bot.Stderr);

        var la = BattleRun.Messages(a.Stderr);
        var lb = BattleRun.Messages(bot.Stderr);
        // The bot speaks the player's protocol: it answers REQUEST with its record, plays, and asks for the rematch.
        Assert.Contains(la, m => m.StartsWith("received USER$CPU (strong)^", StringComparison.Ordinal));
        Assert.Contains(lb, m => m == "received REQUEST$user");
        Assert.Contains(la, m => m.StartsWith("received PARK$", StringComparison.Ordinal));
        Assert.Contains(la, m => m.StartsWith("received REPLAY$CPU (strong)^", StringComparison.Ordinal));
        Assert.Equal(2, la.Count(m => m == "sent END$LOSE"));
        // What one side sent the other received, in order.
        Assert.Equal(la.Where(m => m.StartsWith("sent ", StringComparison.Ordinal)).Select(m => m[5..]),
            lb.Where(m => m.StartsWith("received ", StringComparison.Ordinal)).Select(m => m[9..]));
        Assert.Contains("bot: done after 2 battles (2 won)", bot.Stderr);

        // Records: two losses for the player (2 points), two wins for the bot (10), on the battle leaderboard too.
        var da = BattleRun.LastDump(dir, "alice");
        Assert.Equal((0, 2, 2), ((int)da["vars"]!["multiWin"]!, (int)da["vars"]!["multiLose"]!, (int)da["vars"]!["multiPoint"]!));
        // The bot's rematch request carries its record after the first battle: one win, five points.
        Assert.EndsWith("^1^0^5", la.Single(m => m.StartsWith("received REPLAY$", StringComparison.Ordinal)));
        using var client = new GameServicesClient(address);
        Assert.NotNull(await client.SignInAsync(DeviceIdentity.CreateEphemeral(), "REFEREE"));
        var board = await client.GetLeaderboardAsync("leaderboard_multi");
        Assert.NotNull(board);
        Assert.Equal(new[] { ("CPU (strong)", 10L), ("ALICE", 2L) }, board!.Entries.Select(e => (e.Name, e.Score)));
    }
}
