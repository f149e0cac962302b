using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Tests.Support;

/// <summary>
/// The player's hands for the window tests: finds the game's window on the X display, clicks
/// in it through the XTest extension as a mouse would, and resizes it as a window manager would.
/// </summary>
internal static partial class XWindow
{
    /// <summary>Takes the keyboard focus away from every window, as switching to another program does.</summary>
    public static void TakeFocusAway() => OnDisplay(display =>
    {
        // Focus None, reverting to the root: no window of the game keeps it.
        XSetInputFocus(display, IntPtr.Zero, 1, 0);
        XSync(display, 0);
    });

    /// <summary>
    /// Gives the keyboard focus to the window titled <paramref name="title"/>, as clicking on it
    /// in a window manager does: keys then reach it wherever the pointer is.
    /// </summary>
    public static void Focus(string title) => OnWindow(title, (display, _, window) =>
    {
        // Reverting to the pointer root when it closes, so no focus is left behind for the next window.
        XSetInputFocus(display, window, 1, 0);
        XSync(display, 0);
    });

    /// <summary>Moves the mouse to a point of the window titled <paramref name="title"/>, without pressing.</summary>
    public static void MovePointer(string title, int x, int y) => OnWindow(title, (display, root, window) =>
    {
        XTranslateCoordinates(display, window, root, x, y, out var sx, out var sy, out _);
        XTestFakeMotionEvent(display, -1, sx, sy, 0);
        XSync(display, 0);
    });

    /// <summary>Resizes the window titled <paramref name="title"/>.</summary>
    public static void Resize(string title, int width, int height) => OnWindow(title, (display, _, window) =>
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
        XSync(display, 0);
    });

    /// <summary>Clicks the left button at a point of the window titled <paramref name="title"/>.</summary>
    public static void Click(string title, int x, int y) => OnWindow(title, (display, root, window) =>
    {
        XTranslateCoordinates(display, window, root, x, y, out var sx, out var sy, out _);
        // The server takes the move before the press, so the game sees them in that order.
        XTestFakeMotionEvent(display, -1, sx, sy, 0);
        XSync(display, 0);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XFlush(display);
        // Held over several frames, as a finger would be.
        Thread.Sleep(150);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    });

    /// <summary>Opens the X display for <paramref name="act"/> and closes it afterwards.</summary>
    private static void OnDisplay(Action<IntPtr> act)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            act(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Runs <paramref name="act"/> with the display, its root and the window titled <paramref name="title"/>.</summary>
    private static void OnWindow(string title, Action<IntPtr, IntPtr, IntPtr> act) => OnDisplay(display =>
    {
        var root = XDefaultRootWindow(display);
        var window = Find(display, root, title);
        Assert.True(window != IntPtr.Zero, $"no window titled \"{title}\" on the display");
        act(display, root, window);
    });

    private static IntPtr Find(IntPtr display, IntPtr window, string title)
    {
        if (XFetchName(display, window, out var namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            var name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, ulong time);
    [LibraryImport("libX11.so.6")] private static partial int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int dx, out int dy, out IntPtr child);

    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
