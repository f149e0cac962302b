using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Ads;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Hosting;

/// <summary>
/// What every host (the window, the headless run, a replay, the bot) sets up the same way: the
/// services from the command line (the preference file in the data directory, the network
/// fetcher, the URL opener, the seed, the level server), then the game standing on its first
/// scene with the parts above the platform wired in (the adverts' options, the notice about
/// reset settings). Each host brings its own screen, audio output and capture.
/// </summary>
public static class HostSetup
{
    /// <summary>
    /// The services of one run. The sounds asked for are kept for dumps in headless runs and
    /// script runs; a window without a script writes no dumps and keeps none, and a host that
    /// writes none either (the battle bot) says so with <paramref name="writesDumps"/>.
    /// </summary>
    public static AppServices CreateServices(CommandLine options, IScreen screen, IAudioOutput audio, IScreenCapture? capture = null, bool writesDumps = true)
    {
        // A headless run without --data-dir must not touch the player's real settings, and
        // must start from the same state every time: it keeps its store in memory.
        string? dataDir = null;
        IPreferenceStore prefs;
        if (options.Headless && options.DataDir == null)
        {
            prefs = new MemoryPreferenceStore();
        }
        else
        {
            dataDir = DataDirectory.Ensure(options.DataDir);
            prefs = new FilePreferenceStore(dataDir);
        }
        // The level server of test mode (--level-url); the loader refuses anything but http(s).
        if (options.LevelUrl != null) Modes.Levels.SetBaseAddress(options.LevelUrl);
        return new AppServices
        {
            Prefs = prefs,
            Screen = screen,
            Audio = audio,
            Capture = capture,
            Http = new HttpFetcher(),
            // Headless runs never launch a browser; they record what would have opened.
            Urls = options.Headless ? new RecordingUrlOpener() : new DesktopUrlOpener(),
            Seed = options.Seed ?? (options.Headless ? 1 : Environment.TickCount),
            Locale = "en",
            DataDir = dataDir,
            Options = options,
            KeepSoundRequests = writesDumps && (options.Headless || options.ScriptPath != null),
        };
    }

    /// <summary>A fresh game (static state reset) standing on its first scene, not yet started.</summary>
    public static App CreateApp(AppServices services)
    {
        GameStatics.Reset();
        // Developer mode comes from the command line only; a script never switches it on.
        DevMode.Enabled = services.Options.Dev;
        var app = new App(services);
        // A session with a data folder of its own records its games (a replay plays one back
        // from memory and records nothing).
        if (services.DataDir != null) Platform.Replays.ReplayRecorder.Attach(app, new Platform.Replays.ReplayLibrary(services.DataDir));
        // The ads facade starts with the first scene's Vars.loadVars, so it is configured here.
        if (services.Options.AdsOff) AdMobManager.Instance?.Configure(new AdsSettings { AdsOff = true });
        var first = app.Scenes.NameOf(0);
        if (first != null) app.LoadSceneNow(first);
        // The player hears about settings that had to be reset or could not be read.
        if (services.Prefs is FilePreferenceStore { PlayerNotice: { } notice }) NoticeScreen.Show(notice.Title, notice.Text);
        return app;
    }
}
