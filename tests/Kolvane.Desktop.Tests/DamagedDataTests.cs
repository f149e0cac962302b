/*
 * Runs the real executable headless on a data folder spoiled beforehand and judges it from
 * outside, by exit code, output and the files left on disk. A damaged settings file must not stop
 * the game, while a data path that cannot be a folder must end it with exit code 1.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Desktop.Tests.Support;

namespace Kolvane.Desktop.Tests;

/// <summary>The real executable on a damaged data folder: it starts, and says what it found.</summary>
public sealed class DamagedDataTests
{
    [Fact]
    public void A_settings_file_with_an_invalid_byte_starts_the_game_with_the_notice_card_up()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The byte 0xFF never occurs in UTF-8, and here it sits inside the clearLevel string of
        // otherwise whole JSON. The star value beside it must still come through as 45.
        File.WriteAllBytes(Path.Combine(data, "prefs.json"),
            [.. Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"star\":45,\"clearLevel\":\"1,"), 0xFF, .. Encoding.UTF8.GetBytes(",\"}}")]);
        var script = dir.File("script.txt");
        File.WriteAllText(script, "frames 3\ndump\n");

        var run = DesktopProcess.Run(["--headless", "--data-dir", data, "--script", script], withDisplay: false);

        Assert.True(run.ExitCode == 0, run.ToString());
        var dump = JsonNode.Parse(run.Stdout.Split('\n').First(l => l.StartsWith('{')))!;
        Assert.Contains("noticeScreen", dump["visible"]!.AsArray().Select(v => v!.GetValue<string>()));
        Assert.Equal(45, dump["prefs"]!["star"]!.GetValue<int>());
        Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_with_a_clear_message()
    {
        using var dir = new TempDir();
        var file = dir.File("plain-file");
        File.WriteAllText(file, "mine");

        var run = DesktopProcess.Run(["--headless", "--data-dir", file], withDisplay: false);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("is a file, not a folder", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        // The file in the way belongs to the player, so its content must survive the failed start.
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
