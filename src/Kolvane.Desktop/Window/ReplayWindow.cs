using System.Diagnostics;
using Kolvane.Game.Frontend.Title;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>Opens a replay from the title's replays card: this executable again, with --replay, in a window of its own.</summary>
internal static class ReplayWindow
{
    public static void Install(string? dataDir) => ReplaysCard.Launcher = path => Open(path, dataDir);

    private static bool Open(string path, string? dataDir)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return false;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started through the dotnet host, the game is the assembly beside this one.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ReplayWindow).Assembly.Location);
        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(path);
        // The same folder, so the painted pictures come from its cache.
        if (dataDir != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"replays: could not open the replay window ({e.Message})");
            return false;
        }
    }
}
