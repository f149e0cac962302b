namespace Kolvane.Game.Platform.Automation;

/// <summary>
/// Runs the game with no window and no audio device: fixed 1/120 s frames, as fast as the CPU
/// allows, driven by a script. The very same scenes and rules as the window.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 120f;

    /// <summary>A fresh game (static state reset) standing on its first scene, not yet started.</summary>
    public static App CreateApp(AppServices services)
    {
        GameStatics.Reset();
        if (services.Options.Dev) DevMode.Enabled = true;
        var app = new App(services);
        // The ads facade starts with the first scene's Vars.loadVars, so it is configured here.
        if (services.Options.AdsOff) global::Kolvane.Game.Services.AdMobManager.Instance?.Configure(new global::Kolvane.Game.Services.Ads.AdsSettings { AdsOff = true });
        var first = app.Scenes.NameOf(0);
        if (first != null) app.LoadSceneNow(first);
        return app;
    }

    /// <summary>Plays a script to its end; returns the exit code (0 success, 1 a failed step).</summary>
    public static int Run(App app, Script script, TextWriter dumps)
    {
        var runner = new ScriptRunner(app, script, dumps);
        var code = runner.RunToEnd(FrameSeconds);
        if (runner.Failure != null) Log.Error(runner.Failure.Message);
        return code;
    }

    /// <summary>Runs frames with no script (benchmarks, idle runs).</summary>
    public static void RunFrames(App app, long frames)
    {
        for (long i = 0; i < frames; i++) app.Step(FrameSeconds);
    }
}
