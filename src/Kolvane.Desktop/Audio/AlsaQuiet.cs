using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kolvane.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error printing off the player's terminal: on a machine without a sound card
/// the device probe prints two dozen lines of configuration noise. Whether a device opened is
/// still reported once, in the game's log.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib will not find a device either, and says so.
        }
    }

    // ALSA's handler is variadic; the System V calling convention lets a fixed-argument
    // function stand in for it, as the extra arguments are simply left unread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
