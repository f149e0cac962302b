using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Window;

/// <summary>
/// The window as the game sees it: its screen size, frame rate, full screen and quitting.
/// The game's screen is the 720 × 1280 canvas (a phone's screen), whatever the window's size:
/// the window only letterboxes it, so the game lays itself out for the canvas and its screen
/// factor stays 1. The game's first frame may run while the window is still opening: requests
/// made until then are kept for when it is up.
/// </summary>
internal sealed class RaylibScreen : IScreen
{
    private int targetFps = 120;
    private volatile bool open;
    private bool pendingFullScreen;

    /// <summary>The window is up (window thread): requests made meanwhile take effect now.</summary>
    public void Opened()
    {
        open = true;
        Raylib.SetTargetFPS(targetFps);
        if (pendingFullScreen) FullScreen = true;
    }

    public bool IsOpen => open;

    public int Width => (int)Renderer.CanvasWidth;
    public int Height => (int)Renderer.CanvasHeight;

    public int TargetFrameRate
    {
        get => targetFps;
        set
        {
            // The game may ask for less; below 1 means "as fast as possible", which a window
            // should not do, so it keeps the default.
            targetFps = value > 0 ? value : 120;
            if (open) Raylib.SetTargetFPS(targetFps);
        }
    }

    /// <summary>Borderless full screen (a monitor-mode switch garbles resolutions on Linux).</summary>
    public bool FullScreen
    {
        get => open ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : pendingFullScreen;
        set
        {
            if (!open)
            {
                pendingFullScreen = value;
                return;
            }
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void Minimise()
    {
        if (open) Raylib.MinimizeWindow();
    }
}
