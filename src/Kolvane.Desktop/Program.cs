using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Desktop;

/// <summary>
/// The game executable: the window by default, the headless host with --headless.
/// Exit codes: 0 success, 1 a failed run or script step, 2 a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var bot = BotHost.Wanted(args);
        if (bot) args = BotHost.Arguments(args);
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"kolvane: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.BadArgumentsExitCode;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A headless run without --data-dir keeps everything in memory; every other run needs the folder.
        if ((options.DataDir != null || !options.Headless) && !DataDirectory.TryEnsure(options.DataDir, out _, out var folderProblem))
        {
            Console.Error.WriteLine($"kolvane: {folderProblem}");
            return 1;
        }
        // The contact sheet and the sound export belong to the window host's painter and
        // synthesizer, with or without --headless.
        if (options.ContactSheet != null || options.ExportSounds != null) return RaylibHost.Run(options);
        if (options.Extra.TryGetValue("export-icon", out var iconPath)) return RaylibHost.WriteAppIcon(iconPath, options.Extra.GetValueOrDefault("icon-size"));
        // A replay brings its own settings and runs on services kept in memory.
        if (options.ReplayPath != null && options.Headless) return RunHeadlessReplay(options);
        if (options.ReplayPath != null) return RaylibHost.Run(options);
        // The game-services server for this run (hosted in-process unless one is given or running).
        using var services = ServerConnection.Install(options);
        if (bot) return BotHost.Run(options);
        Kolvane.Game.Battle.CpuOpponent.Launcher = BotLauncher.Start;
        return options.Headless ? RunHeadless(options) : RaylibHost.Run(options);
    }

    private static int RunHeadlessReplay(CommandLine options)
    {
        TextWriter dumps;
        try
        {
            dumps = options.DumpPath == null ? Console.Out : new StreamWriter(options.DumpPath, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot write the dump file {options.DumpPath}: {e.Message}");
            return 1;
        }
        using (dumps as IDisposable) return ReplayHost.RunHeadless(options, dumps);
    }

    private static int RunHeadless(CommandLine options)
    {
        Script script;
        try
        {
            script = options.ScriptPath == null ? Script.Parse("", "(no script)") : Script.Load(options.ScriptPath);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"kolvane: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot read the script {options.ScriptPath}: {e.Message}");
            return 1;
        }

        TextWriter dumps;
        try
        {
            dumps = options.DumpPath == null
                ? Console.Out
                : new StreamWriter(options.DumpPath, append: false) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot write the dump file {options.DumpPath}: {e.Message}");
            return 1;
        }

        using (dumps as IDisposable)
        {
            var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput());
            var app = HostSetup.CreateApp(services);
            try
            {
                return HeadlessHost.Run(app, script, dumps);
            }
            finally
            {
                app.Shutdown();
                (services.Http as IDisposable)?.Dispose();
            }
        }
    }
}
