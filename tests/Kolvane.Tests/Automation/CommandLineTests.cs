/*
 * Checks how command-line arguments become options, and how those options pick the services a
 * headless or windowed game runs with. CommandLine is tested alone first; the later classes hand
 * parsed options to HostSetup and look at the services it returns or at an app run by a script.
 * Game state such as DevMode and GameStatics is static, so the tests that build an app shut it
 * down and call GameStatics.Reset in a finally block, or one case would leak into the next.
 */
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Tests.Automation;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings_and_unknown_ones_are_kept()
    {
        // Values come both as the next argument and after an equals sign. The seed is negative, so
        // `--seed=-7` also shows that a joined value may start with a dash.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--script", "s.txt", "--seed=-7", "--data-dir", "/tmp/d", "--dump", "out.jsonl", "--dev",
            "--server", "http://127.0.0.1:5000", "--level-url=https://levels.test/KOLVANE_NEW/", "--contact-sheet", "sheet.png",
            "--export-sounds", "wav", "--screenshot-dir", "shots", "--ads-off", "--realtime", "--window-size", "540x960", "--fullscreen", "--scale=2",
        });
        Assert.True(o.Headless);
        Assert.True(o.Dev);
        Assert.Equal(("s.txt", -7, "/tmp/d", "out.jsonl"), (o.ScriptPath, o.Seed!.Value, o.DataDir, o.DumpPath));
        Assert.Equal(("http://127.0.0.1:5000", "https://levels.test/KOLVANE_NEW/"), (o.ServerUrl, o.LevelUrl));
        Assert.Equal(("sheet.png", "wav", "shots"), (o.ContactSheet, o.ExportSounds, o.ScreenshotDir));
        Assert.True(o.AdsOff);
        Assert.True(o.Realtime);
        Assert.False(CommandLine.Parse(new[] { "--headless" }).AdsOff);
        Assert.False(CommandLine.Parse(new[] { "--headless" }).Realtime);
        Assert.True(CommandLine.Parse(new[] { "--script", "s.txt", "--realtime" }).Realtime); // a window script in real time
        // Options the parser does not know land in Extra under their name without dashes.
        // `--fullscreen` is followed by another option, so it is stored with a null value instead
        // of swallowing `--scale=2`.
        Assert.Equal("540x960", o.Extra["window-size"]);
        Assert.Null(o.Extra["fullscreen"]);
        Assert.Equal("2", o.Extra["scale"]);
        // An absent seed stays null at this stage; the headless default of 1 comes from
        // HostSetup.CreateServices.
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Seed);
    }

    /// <summary>
    /// Some cases are malformed in themselves, such as a missing value or a value given to a flag.
    /// Others are refused for what is missing beside them: `--realtime` fails alone, though the
    /// test above accepts it together with `--script`.
    /// </summary>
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
    [InlineData("--ads-off=1")]
    [InlineData("--realtime")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class HostSetupTests
{
    [Fact]
    public void Headless_runs_keep_prefs_in_memory_unless_given_a_data_dir()
    {
        using var dir = new Kolvane.Tests.Support.TempDir();
        var screen = new Kolvane.Game.Platform.HeadlessScreen();
        var audio = new Kolvane.Game.Platform.SilentAudioOutput();

        var plain = HostSetup.CreateServices(CommandLine.Parse(new[] { "--headless" }), screen, audio);
        Assert.IsNotType<Kolvane.Game.Platform.FilePreferenceStore>(plain.Prefs);
        Assert.IsType<Kolvane.Game.Platform.RecordingUrlOpener>(plain.Urls); // never a browser from a script
        Assert.Equal(1, plain.Seed);

        var withDir = HostSetup.CreateServices(
            CommandLine.Parse(new[] { "--headless", "--data-dir", dir.Path, "--seed", "9" }), screen, audio);
        var store = Assert.IsType<Kolvane.Game.Platform.FilePreferenceStore>(withDir.Prefs);
        Assert.Equal(dir.File("prefs.json"), store.FilePath);
        Assert.Equal(9, withDir.Seed);

        // Without `--headless` the same folder gives a window run, and that is what switches the
        // URL opener.
        var window = HostSetup.CreateServices(CommandLine.Parse(new[] { "--data-dir", dir.Path }), screen, audio);
        Assert.IsType<Kolvane.Game.Platform.DesktopUrlOpener>(window.Urls);
    }

    /// <summary>
    /// Sounds are kept only if both conditions hold: the run is headless or plays a script, and the
    /// host says it writes dumps.
    /// </summary>
    [Theory]
    [InlineData("--headless", true, true)]
    [InlineData("--script s.txt", true, true)] // a window playing a script dumps
    [InlineData("", true, false)]              // a window alone never dumps
    [InlineData("--headless", false, false)]   // a headless host that writes no dumps (the battle bot)
    public void Only_runs_that_write_dumps_keep_the_sounds_asked_for(string args, bool writesDumps, bool kept)
    {
        using var dir = new Kolvane.Tests.Support.TempDir();
        // RemoveEmptyEntries turns the empty case into no arguments at all, where a plain split
        // would pass one empty argument to the parser.
        var line = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(new[] { "--data-dir", dir.Path }).ToArray();
        var services = HostSetup.CreateServices(CommandLine.Parse(line),
            new Kolvane.Game.Platform.HeadlessScreen(), new Kolvane.Game.Platform.SilentAudioOutput(), writesDumps: writesDumps);
        Assert.Equal(kept, services.KeepSoundRequests);

        // This half sets the flag on a TestGame by hand, so it checks what AudioManager does with
        // the flag, apart from how HostSetup chose it.
        using var g = new Kolvane.Tests.Support.TestGame(keepSoundRequests: kept);
        var source = Kolvane.Game.Frontend.Audio.AudioManager.PlaySound("snd_btn", 0.5f);
        Assert.NotNull(source); // the effect plays either way
        Assert.Equal(kept ? new[] { ("snd_btn", 0.5f) } : [], Kolvane.Game.Frontend.Audio.AudioManager.Instance!.Requested);
    }
}

public class AdsOffTests
{
    [Theory]
    [InlineData(false, "shown", true)]
    [InlineData(true, "hidden", false)]
    public void Ads_off_on_the_command_line_keeps_every_advert_from_loading(bool off, string banner, bool video)
    {
        var args = off ? new[] { "--headless", "--ads-off" } : new[] { "--headless" };
        var app = HostSetup.CreateApp(new Kolvane.Game.Platform.AppServices { Options = CommandLine.Parse(args) });
        try
        {
            var output = new StringWriter();
            // Game time passes before and after the click, so adverts have had time to load when
            // the single dump is taken.
            var runner = new ScriptRunner(app, Script.Parse("wait 2\nclick classicBtn\nwait 2\ndump"), output);
            // Exit code 0 shows that the script reached its dump; a failed step would leave no
            // JSON to parse below.
            Assert.Equal(0, runner.RunToEnd(HeadlessHost.FrameSeconds));
            var ads = System.Text.Json.Nodes.JsonNode.Parse(output.ToString())!["ads"]!;
            Assert.Equal(banner, (string?)ads["banner"]);
            Assert.Equal(video, (bool)ads["videoLoaded"]!);
            Assert.Equal(video, (bool)ads["interstitialLoaded"]!);
        }
        finally
        {
            app.Shutdown();
            Kolvane.Game.GameStatics.Reset();
        }
    }
}

public class DevModeTests
{
    [Fact]
    public void Dev_mode_comes_from_dev_only_and_a_script_without_it_leaves_the_store_alone()
    {
        foreach (var dev in new[] { false, true })
        {
            var args = dev ? new[] { "--headless", "--dev" } : new[] { "--headless" };
            var prefs = new Kolvane.Game.Platform.MemoryPreferenceStore();
            var app = HostSetup.CreateApp(new Kolvane.Game.Platform.AppServices { Prefs = prefs, Options = CommandLine.Parse(args) });
            try
            {
                // The development reset (key 0) wipes every stored key, only in developer mode.
                var code = HeadlessHost.Run(app, Script.Parse("wait 1\npref keep 7\nkey tap Zero\nframes 2"), TextWriter.Null);
                Assert.Equal(0, code);
                Assert.Equal(dev, Kolvane.Game.Platform.DevMode.Enabled);
                // The script stores `keep` before it taps the key, so a missing key can only mean
                // the wipe ran: gone with `--dev`, still there without it.
                Assert.Equal(!dev, prefs.HasKey("keep"));
            }
            finally
            {
                app.Shutdown();
                Kolvane.Game.GameStatics.Reset();
            }
        }
    }
}
