using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>A private match by code between two real game processes on one real server, with a third one searching the open queue.</summary>
public sealed class PrivateMatchProcessTests
{
    /// <summary>Once the two have met: the opponent's record and the start in a dump, then home from the pause card.</summary>
    private const string MeetThenLeave = """
        until battle.isResponse true
        until flags.isStart true
        dump
        click pauseBtn
        click home
        wait 1

        """;

    [Fact]
    public void Two_games_meet_on_a_private_code_while_a_third_searching_the_open_queue_is_not_matched_with_them()
    {
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;

        // CAROL searches the open queue first and stays in it; the test stops her.
        var carolScript = BattleRun.SignInAndSearch("CAROL") + "until rooms.state searching\ndump\nwait 600\n";
        using var carol = BattleRun.StartGame(BattleRun.GameArgs(dir, "carol", address, carolScript, headless: true), headless: true);
        Assert.Equal("searching", (string)BattleRun.WaitForDumps(carol, dir, "carol", 1)[0]["rooms"]!["state"]!);

        // ALICE presses PRIVATE and reads her code out of the dump, as she would off the screen.
        var aliceScript = BattleRun.SignIn("ALICE") + "click privateMatch\nuntil rooms.state searching\ndump\n" + MeetThenLeave;
        using var alice = BattleRun.StartGame(BattleRun.GameArgs(dir, "alice", address, aliceScript, headless: true), headless: true);
        var shown = BattleRun.WaitForDumps(alice, dir, "alice", 1)[0]["battle"]!;
        var code = (int)shown["privateCode"]!;
        Assert.InRange(code, 100_000, 999_999);
        Assert.Equal(code, (int)shown["variant"]!);

        // BOB presses JOIN and types it: a wrong entry first, then the code and Enter.
        var bobScript = BattleRun.SignIn("BOB") + $"click joinMatch\ntext 0{code / 10}\nkey tap Enter\ninspect joinError\n"
            + string.Concat(Enumerable.Repeat("key tap Backspace\n", 6)) + $"text {code}\nkey tap Enter\n" + MeetThenLeave;
        using var bob = BattleRun.StartGame(BattleRun.GameArgs(dir, "bob", address, bobScript, headless: true), headless: true);

        Assert.True(alice.Wait(BattleRun.Limit) == 0, alice.Stderr);
        Assert.True(bob.Wait(BattleRun.Limit) == 0, bob.Stderr);
        // The entry starting with 0 was refused with its reason, and searched nothing.
        Assert.Equal("A code never starts with 0", (string)BattleRun.WaitForDumps(bob, dir, "bob", 1)[0]["text"]!);
        Assert.Single(bob.Stderr.Split('\n'), l => l.Contains("battle: joining private code", StringComparison.Ordinal));

        var a = BattleRun.WaitForDumps(alice, dir, "alice", 2)[1]["battle"]!;
        var b = BattleRun.WaitForDumps(bob, dir, "bob", 2)[1]["battle"]!;
        Assert.StartsWith("BOB^", (string)a["opponent"]!);
        Assert.StartsWith("ALICE^", (string)b["opponent"]!);
        Assert.Equal((code, code), ((int)b["privateCode"]!, (int)b["variant"]!));
        Assert.Contains($"battle: joining private code {code}", bob.Stderr);

        // CAROL is still in the open queue, and never heard of either of them.
        Assert.False(carol.Process.HasExited, carol.Stderr);
        var heard = carol.Stderr;
        Assert.DoesNotContain("battle: room connected", heard);
        Assert.DoesNotContain("battle: opponent found", heard);
        Assert.DoesNotContain("ALICE", heard);
        Assert.DoesNotContain("BOB", heard);
        carol.Stop();
        carol.Process.WaitForExit();
        Assert.False(Started.Runs(carol.Process.Id));
    }
}
