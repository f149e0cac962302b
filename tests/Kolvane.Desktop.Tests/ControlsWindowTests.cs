using System.Text.Json.Nodes;
using Kolvane.Desktop.Tests.Support;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Tests;

/// <summary>Rebound keys in the real window: the new key turns the piece and the old one no longer does.</summary>
public sealed class ControlsWindowTests
{
    [Fact]
    public void AReboundKeyDrivesTheGameAndTheOldKeyIsFree()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        var bindings = new KeyBindings();
        Assert.Equal(BindOutcome.Bound, bindings.TryBind(GameAction.Rotate, "W", isPad: false));
        bindings.Save(new FilePreferenceStore(dir.File("data")));

        // The window first takes the keyboard focus and the game says it has it, so the keys
        // reach it wherever the mouse is. Classic's first piece is in play after the start
        // sequence; the player then presses Space (no longer bound) and W (now rotate), and last
        // Z, which holds the piece: once the hold slot shows it, every key before Z has reached the game.
        File.WriteAllText(dir.File("keys.txt"),
            "dump\nuntil window.focused true\nscene CLASSIC\nuntil flags.isStart true\ndump\nuntil hold not null\ndump\n");
        var seen = 0;
        Exception? failure = null;
        var result = DesktopProcess.Run(["--script", dir.File("keys.txt"), "--data-dir", dir.File("data"), "--ads-off", "--seed", "1"], onLine: line =>
        {
            if (!line.StartsWith('{')) return;
            var nth = Interlocked.Increment(ref seen);
            try
            {
                if (nth == 1) XWindow.Focus("Kolvane");
                if (nth != 2) return;
                // With the old keys this would be two turns; with the new ones it is one.
                XWindow.TapKey("space");
                XWindow.TapKey("space");
                XWindow.TapKey("w");
                XWindow.TapKey("z");
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure != null) throw failure;
        Assert.True(result.ExitCode == 0, result.ToString());
        var dumps = result.Stdout.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!).Skip(1).ToList();
        Assert.Equal(2, dumps.Count);
        var before = (int)dumps[0]["piece"]!["rotNum"]!;
        var held = dumps[1]["hold"]!;
        Assert.Equal((int)dumps[0]["piece"]!["blockNum"]!, (int)held["blockNum"]!);
        Assert.Equal((before + 1) % 4, (int)held["rotNum"]!);
    }
}
