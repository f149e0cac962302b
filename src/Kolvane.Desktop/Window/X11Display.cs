using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib carries on after a failed
/// platform start and then crashes, so an unreachable display must be caught first.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when the display answers, else why it cannot be used.</summary>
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
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing: install libx11-6";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
