/*
 * Plays one battle between a windowed game, ALICE, and a headless one, BOB, through a real server,
 * each following a script written before it starts. ALICE runs first, and BOB is started only when
 * her first dump shows that she has got as far as the search. Once both processes have ended, the
 * test reads her dumps by their position in the file and compares the state in them with the
 * screenshots taken at the same stages.
 */
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>A windowed game battling a headless one through a real server, seen through screenshots.</summary>
public sealed class BattleWindowTests
{
    [Fact]
    public void A_windowed_battle_shows_the_search_the_presentation_incoming_garbage_and_the_result()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        var (server, address) = BattleRun.StartServer(dir);
        using var _ = server;
        string Shot(string name) => dir.File(name + ".png");

        // The window (ALICE) searches first; BOB starts once she has signed in, and attacks once both play.
        var alice = BattleRun.SignInAndSearch("ALICE").Replace("click findPlayer\n", "dump\nclick findPlayer\n")
            + $"wait 0.3\nscreenshot {Shot("search")}\ndump\n"
            + $"until battle.isResponse true\nwait 1\nscreenshot {Shot("presentation")}\ndump\n"
            + BattleRun.TakeTheAttackThenTopOut(Shot("garbage"))
            + $"screenshot {Shot("result")}\ndump\n";
        var bob = BattleRun.SignInAndSearch("BOB") + BattleRun.AttackThenWait();

        using var a = BattleRun.StartGame(BattleRun.GameArgs(dir, "alice", address, alice, headless: false), headless: false);
        var until = DateTime.UtcNow.AddSeconds(60);
        // The dump slipped in before the findPlayer click is the first to reach alice.jsonl, so a
        // file with something in it means the sign-in is behind her. The loop gives up after 60
        // seconds, or at once if the process has ended.
        while (!File.Exists(dir.File("alice.jsonl")) || new FileInfo(dir.File("alice.jsonl")).Length == 0)
        {
            Assert.True(DateTime.UtcNow < until && !a.Process.HasExited, "the window did not get to the battle:\n" + a.Stderr);
            Thread.Sleep(50);
        }
        using var b = BattleRun.StartGame(BattleRun.GameArgs(dir, "bob", address, bob, headless: true), headless: true);
        Assert.True(a.Wait(BattleRun.Limit) == 0, a.Stderr);
        Assert.True(b.Wait(BattleRun.Limit) == 0, b.Stderr);

        var dumps = File.ReadAllLines(dir.File("alice.jsonl")).Where(l => l.Length > 0)
            .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!.AsObject()).ToList();
        // Dump 0 is the one from before the click and dump 3 the one that goes with the garbage
        // screenshot. Another dump in ALICE's script would shift these positions.
        var (search, presentation, result) = (dumps[1], dumps[2], dumps[^1]);
        Assert.False((bool)search["battle"]!["isResponse"]!);
        Assert.True((bool)presentation["battle"]!["isResponse"]!);
        Assert.Contains("connectPanel", presentation["visible"]!.AsArray().Select(v => (string)v!));
        Assert.True((bool)result["battle"]!["gameEnd"]!);
        Assert.Contains("gameOverPanel", result["visible"]!.AsArray().Select(v => (string)v!));
        Assert.Equal(1, (int)result["vars"]!["multiLose"]!);

        // The picture of the game shows the grey garbage row at the bottom of ALICE's board.
        var k = (float)result["vars"]!["screenWid"]!;
        var garbage = dumps[3];
        var row0 = garbage["grid"]![0]!.AsArray().Select(v => (int)v!).ToArray();
        // Any column holding a 9 will do. IndexOf gives -1 when there is none, which has to be
        // caught before the column goes into the pixel sum.
        var grey = Array.IndexOf(row0, 9);
        Assert.True(grey >= 0, "the garbage row had not risen");
        // Columns are 42 units apart with column 0 at -314, and row 0 lies at -257, all scaled by
        // k. A grey cell in column 2 is therefore looked up at x = k * -230.
        var (x, y) = Picture.CanvasPixel(k * (42 * grey - 314), k * -257);
        var (r, g, bl) = Picture.Load(Shot("garbage")).Mean(x, y, 3);
        // A grey cell: bright, and no channel far from the others.
        Assert.True(r > 90 && Math.Abs(r - bl) < 40 && Math.Abs(r - g) < 40, $"garbage cell {grey} looks ({r},{g},{bl})");
        foreach (var name in new[] { "search", "presentation", "garbage", "result" })
            Assert.True(Picture.Load(Shot(name)).ShareUnlikeCommonest() > 0.2, name + " looks blank");
        // Kept for a person to look at when asked for.
        var keep = Environment.GetEnvironmentVariable("KOLVANE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(dir.Path, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
    }
}
