using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Kolvane.Desktop.Tests.Support;

/// <summary>
/// A real battle: the standalone game-services server on a free loopback port, and game
/// processes that sign in there and meet in its rooms.
/// </summary>
public static class BattleRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    public static string ServerExecutable => Path.Combine(Path.GetDirectoryName(DesktopProcess.Executable)!, "Kolvane.Server");

    /// <summary>Starts the server on a port picked free now; tries again on another if that one was taken meanwhile.</summary>
    public static (Started Server, Uri Address) StartServer(TempDir dir)
    {
        for (var attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var address = new Uri($"http://127.0.0.1:{port}");
            var server = new Started(ServerExecutable, ["--urls", address.ToString().TrimEnd('/'), "--db", dir.File($"server{attempt}.db")], withDisplay: false);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && !server.Process.HasExited && !server.Stdout.Contains("listening at") && !server.Stderr.Contains("listening at"))
                Thread.Sleep(50);
            if (server.Stdout.Contains("listening at") || server.Stderr.Contains("listening at")) return (server, address);
            var log = server.Stdout + server.Stderr;
            server.Dispose();
            if (attempt >= 3) Assert.Fail("the server did not start:\n" + log);
        }
    }

    /// <summary>The options of a game that plays against the server with a script.</summary>
    public static List<string> GameArgs(TempDir dir, string name, Uri server, string script, bool headless)
    {
        var path = dir.File(name + ".txt");
        File.WriteAllText(path, script);
        var args = new List<string>
        {
            "--server", server.ToString().TrimEnd('/'), "--dev", "--script", path,
            "--data-dir", dir.File(name + "-data"), "--dump", dir.File(name + ".jsonl"),
        };
        if (headless) args.Add("--headless");
        args.Add("--realtime");
        return args;
    }

    public static Started StartGame(IEnumerable<string> args, bool headless) =>
        new(DesktopProcess.Executable, args, withDisplay: !headless);

    public static JsonObject LastDump(TempDir dir, string name) =>
        JsonNode.Parse(File.ReadAllLines(dir.File(name + ".jsonl")).Last(l => l.Length > 0))!.AsObject();

    /// <summary>The battle messages a game logged, in order: "sent TEXT" or "received TEXT".</summary>
    public static List<string> Messages(string stderr) =>
        stderr.Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("[kolvane] battle: sent ", StringComparison.Ordinal) || l.StartsWith("[kolvane] battle: received ", StringComparison.Ordinal))
            .Select(l => l["[kolvane] battle: ".Length..])
            .ToList();

    /// <summary>The start of every script: sign in through the title's battle button and open the battle.</summary>
    public static string SignIn(string name) => $"""
        pref loadGame 1
        scene TITLE
        wait 0.5
        click multiBtn
        until visible signInPanel
        click nameField
        text {name}
        click signInOkBtn
        until services.signedIn true
        wait 0.5
        click multiBtn
        until scene MULTI
        wait 0.5

        """;

    /// <summary>Signed in, the battle open, and the search in the open queue.</summary>
    public static string SignInAndSearch(string name) => SignIn(name) + "click findPlayer\n";

    /// <summary>
    /// The first <paramref name="count"/> dumps a running game wrote, once it has written them;
    /// fails with its log when it ends or takes longer than <see cref="Limit"/> first.
    /// </summary>
    public static List<JsonObject> WaitForDumps(Started game, TempDir dir, string name, int count)
    {
        var path = dir.File(name + ".jsonl");
        var until = DateTime.UtcNow + Limit;
        while (true)
        {
            var lines = File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : [];
            // A line is whole once the next one has begun or the game has flushed it with its newline.
            if (lines.Count >= count && File.ReadAllText(path).EndsWith('\n'))
                return lines.Take(count).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
            if (game.Process.HasExited || DateTime.UtcNow > until)
                Assert.Fail($"{name} wrote {lines.Count} of {count} dumps (exited: {game.Process.HasExited})\n{game.Stderr}");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// The side that is attacked: it holds its game (the pause is its own; attacks still land)
    /// until the garbage row has risen, so no lock of its own crosses the rise, then drops every
    /// piece straight down until it tops out.
    /// </summary>
    public static string TakeTheAttackThenTopOut(string shotWithGarbage = "") =>
        "until flags.isStart true\nclick pauseBtn\nuntil grid.0 9\nclick resume\nwait 0.3\n"
        + (shotWithGarbage.Length > 0 ? $"screenshot {shotWithGarbage}\n" : "") + "dump\n"
        + "key down Down\nuntil battle.gameEnd true\nkey up Down\nwait 2\n";

    /// <summary>The attacking side: once both play, two rows at once, then it waits for the end.</summary>
    public static string AttackThenWait() =>
        "until flags.isStart true\nwait 0.5\n" + TwoRowAttack() + "until battle.gameEnd true\nwait 2\ndump\n";

    /// <summary>One piece chosen, moved by taps and dropped (the down key held until it locks).</summary>
    public static string Drop(int num, int rot, string moves, int count) =>
        $"next {num} {rot}\nkey tap One\n" + string.Concat(Enumerable.Repeat($"key tap {moves}\n", count))
        + "key down Down\nwait 0.8\nkey up Down\nwait 0.5\n";

    /// <summary>The attacker's play: five squares fill rows 0 and 1 but column 10, then a standing bar clears both.</summary>
    public static string TwoRowAttack() =>
        Drop(4, 0, "Left", 5) + Drop(4, 0, "Left", 3) + Drop(4, 0, "Left", 1) + Drop(4, 0, "Right", 1)
        + Drop(4, 0, "Right", 3) + Drop(7, 1, "Right", 5);

    /// <summary>Cell kinds of a dump's own board (the cell codes without their locks).</summary>
    public static int[][] Kinds(JsonObject dump, string field) =>
        dump[field]!.AsArray().Select(r => r!.AsArray().Select(c => field == "cells" ? (int)c! / 10 : (int)c!).ToArray()).ToArray();
}
