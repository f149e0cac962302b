using System.Text.Json.Nodes;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Window;

/// <summary>
/// The window in script dumps: <c>"window": {"width", "height", "fullScreen", "focused",
/// "pointerInside", "mouseX", "mouseY"}</c>, sizes and the mouse in window pixels, so a script can
/// wait for what the window manager does (<c>until window.width 900</c>) and for the keyboard
/// focus or the real mouse to reach the window (<c>until window.focused true</c>). Focus and
/// pointer read false, and the mouse 0, until the first frame.
/// </summary>
internal sealed class WindowDump : Behaviour, IDumpSource
{
    private Func<(int Width, int Height, bool FullScreen, bool Focused, bool PointerInside, int MouseX, int MouseY)> read = () => (0, 0, false, false, false, 0, 0);

    public static void Attach(App app, Func<(int Width, int Height, bool FullScreen, bool Focused, bool PointerInside, int MouseX, int MouseY)> read)
    {
        var node = new Node("[window]");
        app.DontDestroyOnLoad(node);
        node.AddBehaviour<WindowDump>().read = read;
    }

    public void WriteDump(JsonObject dump)
    {
        var (w, h, full, focused, inside, mx, my) = read();
        dump["window"] = new JsonObject
        {
            ["width"] = w, ["height"] = h, ["fullScreen"] = full, ["focused"] = focused, ["pointerInside"] = inside,
            ["mouseX"] = mx, ["mouseY"] = my,
        };
    }
}
