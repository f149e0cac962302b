using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>"vs CPU" on the connect panel: the game starts its own computer opponent, meets it, and never leaves it behind.</summary>
public sealed class VsCpuProcessTests
{
    private static string Script(string name, string leave) => BattleRun.SignIn(name) + $"""
        click cpuStrength
        click vsCpu
        until battle.isResponse true
        dump
        until flags.isStart true
        wait 3
        {leave}
        """;

    [Theory]
    [InlineData(false)] // the player goes home from the pause card
    [InlineData(true)] // the game itself is killed mid-battle
    public void Vs_cpu_starts_a_bot_meets_it_and_the_bot_ends_with_the_scene_or_the_game(bool killGame)
    {
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;
        var leave = killGame ? "dump\nwait 60\n" : "click pauseBtn\nclick home\nwait 1\ndump\n";
        var args = BattleRun.GameArgs(dir, "player", address, Script("PLAYER", leave), headless: true);
        using var game = BattleRun.StartGame(args, headless: true);

        // The first dump: the opponent met, its process named.
        var battle = BattleRun.WaitForDumps(game, dir, "player", killGame ? 2 : 1)[0]["battle"]!;
        // The strength control went from medium to strong, and that is whom the player meets.
        Assert.StartsWith("CPU (strong)^", (string)battle["opponent"]!);
        Assert.InRange((int)battle["variant"]!, 1, 99_999); // away from the open queue and the private codes
        var pid = (int)battle["cpuProcess"]!;
        Assert.True(Started.Runs(pid));

        if (killGame)
        {
            // The game dies without a word to its bot: the bot notices its parent gone and ends.
            game.Process.Kill(entireProcessTree: false);
            game.Process.WaitForExit();
            Started.WaitGone(pid, TimeSpan.FromSeconds(20));
            return;
        }
        Assert.True(game.Wait(BattleRun.Limit) == 0, game.Stderr);
        var last = BattleRun.LastDump(dir, "player");
        Assert.Null(last["battle"]); // back on the title
        Assert.Contains($"battle: computer opponent stopped (process {pid})", game.Stderr);
        Started.WaitGone(pid, TimeSpan.FromSeconds(5));

        // Its replay starts no process: the recorded opponent, on its variant, met and stopped where it was.
        var (code, _, error) = BattleReplays.Play(BattleReplays.Of(dir, "player"));
        Assert.True(code == 0, error);
        Assert.Contains($"battle: computer opponent strong started (process {pid}, variant {(int)battle["variant"]!})", error);
        Assert.Contains($"battle: computer opponent stopped (process {pid})", error);
    }

    [Fact]
    public void A_computer_opponent_that_cannot_start_is_reported_on_the_panel_and_the_search_is_cancelled()
    {
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;
        // The opponent's data folder is a file: the bot process ends at once with exit code 1.
        Directory.CreateDirectory(dir.File("player-data"));
        File.WriteAllText(dir.File("player-data/cpu-medium"), "not a folder");
        var script = BattleRun.SignIn("PLAYER") + """
            click vsCpu
            dump
            until battle.cpuProcess null
            inspect cpuStatusTxt
            inspect startObj
            dump

            """;
        using var game = BattleRun.StartGame(BattleRun.GameArgs(dir, "player", address, script, headless: true), headless: true);
        Assert.True(game.Wait(BattleRun.Limit) == 0, game.Stderr);
        var lines = BattleRun.WaitForDumps(game, dir, "player", 4);
        var pid = (int)lines[0]["battle"]!["cpuProcess"]!;
        Assert.InRange((int)lines[0]["battle"]!["variant"]!, 1, 99_999);
        Assert.Equal("The computer opponent did not connect", (string)lines[1]["text"]!);
        Assert.True((bool)lines[2]["active"]!); // back on the start screen
        Assert.Equal("left", (string)lines[3]["rooms"]!["state"]!);
        Assert.False((bool)lines[3]["battle"]!["isResponse"]!);
        Assert.Contains("battle: the computer opponent did not come; search cancelled", game.Stderr);
        Started.WaitGone(pid, TimeSpan.FromSeconds(5));
    }
}
