/*
 * Sends one key press and release to whichever window holds the keyboard focus, so a test that
 * needs the game to receive it gives that window the focus first.
 */
using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Tests.Support;

internal static partial class XWindow
{
    /// <summary>Presses and releases a key through XTest, by its X key name ("w", "space", "Left").</summary>
    public static void TapKey(string keysymName)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for the keyboard");
        try
        {
            var keysym = XStringToKeysym(keysymName);
            Assert.True(keysym != 0, $"no X key named \"{keysymName}\"");
            // A keycode stands for a physical key and no modifier is pressed here, so "A" taps the
            // same key as "a", without Shift.
            var code = XKeysymToKeycode(display, keysym);
            Assert.True(code != 0, $"the key \"{keysymName}\" is not on this display's keyboard");
            XTestFakeKeyEvent(display, code, 1, 0);
            // Pushes the buffered press out now; otherwise it could leave together with the
            // release, after the sleep.
            XFlush(display);
            // Held over several frames, as a finger would.
            Thread.Sleep(120);
            XTestFakeKeyEvent(display, code, 0, 0);
            // Waits until the server has handled the release before the connection closes.
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
