using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Window;

/// <summary>The window as the game sees it: its pixel size, frame rate, full screen and quitting.</summary>
internal sealed class RaylibScreen : IScreen
{
    private int targetFps = 120;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public int TargetFrameRate
    {
        get => targetFps;
        set
        {
            // The game may ask for less; below 1 means "as fast as possible", which a window
            // should not do, so it keeps the default.
            targetFps = value > 0 ? value : 120;
            Raylib.SetTargetFPS(targetFps);
        }
    }

    /// <summary>Borderless full screen (a monitor-mode switch garbles resolutions on Linux).</summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void Minimise() => Raylib.MinimizeWindow();
}
