using Kolvane.Game.Hosting;
using Kolvane.Game.Modes.Bot;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Desktop;

/// <summary>
/// The game as a computer opponent (--bot): headless, paced to the wall clock, playing Battle on
/// the given server through <see cref="BattleBot"/> until its battles are played.
/// </summary>
public static class BotHost
{
    /// <summary>The command line of a bot: --bot brings --headless and --realtime with it.</summary>
    public static string[] Arguments(string[] args)
    {
        var list = new List<string>(args);
        if (!list.Contains("--headless")) list.Insert(0, "--headless");
        if (!list.Contains("--realtime")) list.Insert(0, "--realtime");
        return list.ToArray();
    }

    private static readonly TimeSpan MinSleep = TimeSpan.FromMilliseconds(1);

    public static bool Wanted(string[] args) => Array.IndexOf(args, "--bot") >= 0;

    public static int Run(CommandLine options)
    {
        BattleBotOptions bot;
        try
        {
            if (options.ServerUrl == null) throw new CommandLineException("--bot needs --server URL (the server whose rooms it plays in)");
            bot = BattleBotOptions.From(options.Extra, options.Seed ?? Environment.ProcessId);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"kolvane: {e.Message}");
            return CommandLine.BadArgumentsExitCode;
        }
        var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput(), writesDumps: false);
        var app = HostSetup.CreateApp(services);
        var driver = new BattleBot(app, bot);
        try
        {
            // Between frames the bot sleeps rather than spinning out the last millisecond: the pacer
            // keeps to the wall clock, so a frame that starts a little late is made up at the next,
            // and a machine can keep many bots running at little cost.
            var pacer = new FramePacer(HeadlessHost.FrameSeconds, sleep: s => Thread.Sleep(s > MinSleep ? s : MinSleep));
            while (!driver.Done)
            {
                pacer.WaitForNextFrame();
                driver.BeforeFrame();
                app.Step(HeadlessHost.FrameSeconds);
            }
            return driver.ExitCode;
        }
        finally
        {
            app.Shutdown();
            (services.Http as IDisposable)?.Dispose();
        }
    }
}
