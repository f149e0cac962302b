using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib carries on after a failed
/// platform start and then crashes, so an unreachable display must be caught first.
/// </summary>
internal static partial class X11Display
{
    private static IntPtr checkConnection;

    /// <summary>
    /// Null when the display answers, else why it cannot be used. The connection the check made
    /// stays open until <see cref="ReleaseCheck"/>: an X server whose last client leaves resets
    /// itself (a bare virtual one does), and raylib's own connection would wait out the reset.
    /// </summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set. The window needs an X11 display (a desktop session, or a virtual one " +
                "such as Xvfb :99 with DISPLAY=:99); use --headless to run without a window.";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return $"cannot connect to the X display \"{name}\" (is the X server running, and may this user use it?)";
            ReleaseCheck();
            checkConnection = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing: install libx11-6";
        }
    }

    /// <summary>Closes the check's connection (once the window holds its own, or when none will be made).</summary>
    public static void ReleaseCheck()
    {
        var display = Interlocked.Exchange(ref checkConnection, IntPtr.Zero);
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
