using Kolvane.Game.Platform.Replays;

namespace Kolvane.Desktop.Tests.Support;

/// <summary>The replays a battle's game processes wrote, played back headless by the game executable.</summary>
public static class BattleReplays
{
    /// <summary>The one replay a player's data folder holds.</summary>
    public static string Of(TempDir dir, string name) =>
        Assert.Single(Directory.GetFiles(Path.Combine(dir.File(name + "-data"), "replays"), "*" + Replay.Extension));

    /// <summary>Plays a replay with no window and no network; its exit code, its one dump line and its error output.</summary>
    public static (int Code, string Dump, string Error) Play(string path)
    {
        var result = DesktopProcess.Run(["--headless", "--replay", path], withDisplay: false);
        return (result.ExitCode, result.Stdout.Trim(), result.Stderr);
    }

    /// <summary>A copy of the player's replay with one received message changed; its path.</summary>
    public static string Tampered(TempDir dir, string name, string message, string instead)
    {
        var replay = Replay.Load(Of(dir, name));
        var at = replay.Events.FindIndex(e => e.Kind == "rooms" && (string?)e.Data?["text"] == message);
        Assert.True(at >= 0, $"{name}'s replay has no message {message}");
        var changed = (System.Text.Json.Nodes.JsonObject)replay.Events[at].Data!.DeepClone();
        changed["text"] = instead;
        replay.Events[at] = replay.Events[at] with { Data = changed };
        var path = dir.File(name + "-tampered" + Replay.Extension);
        File.WriteAllBytes(path, replay.ToBytes());
        return path;
    }

    /// <summary>The player's replay ends where its last dump was taken and plays back to that very dump.</summary>
    public static void AssertExact(TempDir dir, string name)
    {
        var file = Of(dir, name);
        var replay = Replay.Load(file);
        Assert.Equal("MULTI", replay.Mode);
        Assert.Contains(replay.Events, e => e.Kind == "rooms" && e.Text == "answer" && (string?)e.Data?["cb"] == "message");
        var (code, dump, error) = Play(file);
        Assert.True(code == 0, $"{name}'s replay did not play back:\n{error}");
        var original = File.ReadAllLines(dir.File(name + ".jsonl")).Last(l => l.Length > 0);
        Assert.Equal(original, dump);
    }
}
