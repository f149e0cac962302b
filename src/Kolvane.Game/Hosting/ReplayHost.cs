using System.Globalization;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Platform.Replays;

namespace Kolvane.Game.Hosting;

/// <summary>Starting a replay's game, for either host, and the headless playback.</summary>
public static class ReplayHost
{
    /// <summary>Reads the replay named on the command line; null (and the reason on standard error) when it cannot be played.</summary>
    public static Replay? Load(CommandLine options)
    {
        try
        {
            return Replay.Load(options.ReplayPath!);
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"kolvane: cannot play the replay {options.ReplayPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The command line the recorded session ran with, as far as it shapes the game.</summary>
    public static CommandLine OptionsOf(Replay replay, bool headless)
    {
        var args = new List<string> { "--seed", replay.Seed.ToString(CultureInfo.InvariantCulture) };
        if (headless) args.Add("--headless");
        if (replay.Dev) args.Add("--dev");
        if (replay.AdsOff) args.Add("--ads-off");
        if (replay.Country != null) args.AddRange(["--country", replay.Country]);
        if (replay.LevelUrl != null) args.AddRange(["--level-url", replay.LevelUrl]);
        return CommandLine.Parse(args);
    }

    /// <summary>A fresh game standing where the recorded session started.</summary>
    public static App CreateApp(Replay replay, AppServices host) => HostSetup.CreateApp(ReplayPlayer.CreateServices(replay, host));

    /// <summary>
    /// Why a replay could not go on, when <paramref name="e"/> is (or carries) a
    /// <see cref="ReplayException"/>: one raised inside a game object's named message arrives
    /// wrapped by the reflection that called it.
    /// </summary>
    public static ReplayException? Reason(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is ReplayException r) return r;
        }
        return null;
    }

    /// <summary>Plays the whole replay with no window and writes the final dump; the exit code.</summary>
    public static int RunHeadless(CommandLine options, TextWriter dumps)
    {
        if (Load(options) is not { } replay) return CommandLine.BadArgumentsExitCode;
        var replayOptions = OptionsOf(replay, headless: true);
        var host = HostSetup.CreateServices(replayOptions, new HeadlessScreen(), new SilentAudioOutput());
        var app = CreateApp(replay, host);
        var player = new ReplayPlayer(app, replay);
        try
        {
            player.RunToEnd(HeadlessHost.FrameGate(app));
            dumps.WriteLine(Dumper.Line(app));
            dumps.Flush();
            return 0;
        }
        catch (Exception e) when (Reason(e) is { } reason)
        {
            Console.Error.WriteLine($"kolvane: the replay stopped at frame {app.Frame}: {reason.Message}");
            return 1;
        }
        finally
        {
            player.Stop();
            app.Shutdown();
            (host.Http as IDisposable)?.Dispose();
        }
    }
}
