using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Routes raylib's log lines into the game's log. Installing our own callback also stops raylib
/// from ending the process on a fatal line: we report it and fail in our own way.
/// </summary>
internal static unsafe class RaylibLog
{
    private static volatile bool fatalSeen;

    /// <summary>True once raylib reported a fatal error (the window could not be made, say).</summary>
    public static bool FatalSeen => fatalSeen;

    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Fatal:
                    fatalSeen = true;
                    Log.Error("raylib: " + message);
                    break;
                case TraceLogLevel.Error:
                    Log.Error("raylib: " + message);
                    break;
                default:
                    Log.Info("raylib: " + message);
                    break;
            }
        }
        catch (Exception e)
        {
            // An exception must never cross back into native code.
            Console.Error.WriteLine("[kolvane] raylib log line lost: " + e.Message);
        }
    }
}
