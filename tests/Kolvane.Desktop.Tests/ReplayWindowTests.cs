/*
 * Records a scripted headless game, then plays its replay file in a window and checks the picture
 * saved from it. A second test passes a text file under the replay extension and expects exit code
 * 2 with a reason on the error output.
 */
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>A game recorded headless, watched in the window to its end.</summary>
public sealed class ReplayWindowTests
{
    [Fact]
    public void AHeadlessGamePlaysBackInTheWindowToItsLastFrame()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("game.txt"), "scene CLASSIC\nwait 4\nkey tap Left\nkey down Down\nwait 2\nkey up Down\nwait 1\n");
        var played = DesktopProcess.Run(["--headless", "--script", dir.File("game.txt"), "--data-dir", dir.File("data")], withDisplay: false);
        Assert.True(played.ExitCode == 0, played.ToString());
        // Fails unless the game left exactly one replay, and returns its path for the playback.
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir.File("data"), "replays"), "*.kvr"));

        var shot = dir.File("end.png");
        // Playback gets a data folder of its own, so a replays folder found there afterwards could
        // not come from the recorded game.
        var watched = DesktopProcess.Run(["--replay", replay, "--data-dir", dir.File("view"), "--replay-shot", shot]);
        Assert.True(watched.ExitCode == 0, watched.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
        Assert.True(picture.ShareUnlikeCommonest() > 0.05, "the replay's last frame is nearly blank");
        // Watching records nothing of its own.
        Assert.False(Directory.Exists(Path.Combine(dir.File("view"), "replays")));
    }

    [Fact]
    public void AFileThatIsNoReplayIsRefusedWithAReason()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.kvr"), "hello");
        var result = DesktopProcess.Run(["--replay", dir.File("bad.kvr")], withDisplay: false);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("not a replay file", result.Stderr);
    }
}
