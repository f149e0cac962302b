using System.Text.Json.Nodes;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Window;

/// <summary>
/// The window in script dumps: <c>"window": {"width", "height", "fullScreen"}</c> in window pixels,
/// so a script can wait for what the window manager does (<c>until window.width 900</c>).
/// </summary>
internal sealed class WindowDump : Behaviour, IDumpSource
{
    private Func<(int Width, int Height, bool FullScreen)> read = () => (0, 0, false);

    public static void Attach(App app, Func<(int Width, int Height, bool FullScreen)> read)
    {
        var node = new Node("[window]");
        app.DontDestroyOnLoad(node);
        node.AddBehaviour<WindowDump>().read = read;
    }

    public void WriteDump(JsonObject dump)
    {
        var (w, h, full) = read();
        dump["window"] = new JsonObject { ["width"] = w, ["height"] = h, ["fullScreen"] = full };
    }
}
