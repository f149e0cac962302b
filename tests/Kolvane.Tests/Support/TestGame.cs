using Kolvane.Game.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kolvane.Tests.Support;

/// <summary>
/// A fresh headless game for one test: in-memory store, fixed 1/120 s frames, a fixed seed.
/// Dispose ends it so the next test starts clean.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Dt = 1f / 120f;

    /// <param name="dev">developer mode on, as with --dev (the development keys act)</param>
    /// <param name="audio">the audio output (silent by default)</param>
    public TestGame(int seed = 1, IPreferenceStore? prefs = null, HeadlessScreen? screen = null, TableHttpFetcher? http = null, bool dev = false,
        IAudioOutput? audio = null, bool keepSoundRequests = true)
    {
        Screen = screen ?? new HeadlessScreen();
        Http = http ?? new TableHttpFetcher();
        Urls = new RecordingUrlOpener();
        Kolvane.Game.GameStatics.Reset();
        ResetStatics?.Invoke();
        DevMode.Enabled = dev;
        App = new App(new AppServices
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Screen = Screen,
            Http = Http,
            Urls = Urls,
            Seed = seed,
            Audio = audio ?? new SilentAudioOutput(),
            KeepSoundRequests = keepSoundRequests,
        });
    }

    /// <summary>Hook for the game's static state (Vars, singletons) to reset between tests.</summary>
    public static Action? ResetStatics { get; set; }

    public App App { get; }
    public HeadlessScreen Screen { get; }
    public TableHttpFetcher Http { get; }
    public RecordingUrlOpener Urls { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) App.Step(Dt);
    }

    /// <summary>Runs whole frames until at least that much game time has passed.</summary>
    public void Seconds(double s)
    {
        var end = App.Time + s - 1e-9;
        while (App.Time < end) App.Step(Dt);
    }

    public void Dispose() => App.Shutdown();
}
