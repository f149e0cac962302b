using Kolvane.Game.Platform.Automation;

namespace Kolvane.Game.Platform;

/// <summary>
/// The services every host wires the same way from the command line: the preference file in
/// the data directory, the network fetcher, the URL opener and the seed. Each host brings its
/// own screen, audio output and capture.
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
        if (options.LevelUrl != null) Kolvane.Game.Modes.Levels.SetBaseAddress(options.LevelUrl);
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
}
