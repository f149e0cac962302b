using Kolvane.Game.Platform.Automation;

namespace Kolvane.Tests.Automation;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings_and_unknown_ones_are_kept()
    {
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--script", "s.txt", "--seed=-7", "--data-dir", "/tmp/d", "--dump", "out.jsonl", "--dev",
            "--server", "http://127.0.0.1:5000", "--level-url=https://levels.test/KOLVANE_NEW/", "--contact-sheet", "sheet.png",
            "--export-sounds", "wav", "--screenshot-dir", "shots", "--window-size", "540x960", "--fullscreen", "--scale=2",
        });
        Assert.True(o.Headless);
        Assert.True(o.Dev);
        Assert.Equal(("s.txt", -7, "/tmp/d", "out.jsonl"), (o.ScriptPath, o.Seed!.Value, o.DataDir, o.DumpPath));
        Assert.Equal(("http://127.0.0.1:5000", "https://levels.test/KOLVANE_NEW/"), (o.ServerUrl, o.LevelUrl));
        Assert.Equal(("sheet.png", "wav", "shots"), (o.ContactSheet, o.ExportSounds, o.ScreenshotDir));
        Assert.Equal("540x960", o.Extra["window-size"]);
        Assert.Null(o.Extra["fullscreen"]);
        Assert.Equal("2", o.Extra["scale"]);
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Seed);
    }

    [Theory]
    [InlineData("--seed", "many")]
    [InlineData("--seed")]
    [InlineData("--script", "--headless")]
    [InlineData("--headless=yes")]
    [InlineData("stray")]
    [InlineData("-h")]
    [InlineData("--server", "file:///etc")]
    [InlineData("--dump", "out.jsonl")]
    [InlineData("--data-dir=")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
