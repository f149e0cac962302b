using System.Runtime.InteropServices;

namespace Kolvane.Server.Hosting;

/// <summary>How many files and sockets this process may hold open at once (the soft RLIMIT_NOFILE).</summary>
internal static partial class DescriptorLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>
    /// How many more descriptors this process may open: the limit less those open now (every loaded
    /// assembly holds one, so a process starts with well over a hundred), or null where it cannot tell.
    /// </summary>
    public static long? Free()
    {
        if (Current() is not { } limit) return null;
        var folder = OperatingSystem.IsLinux() ? "/proc/self/fd" : "/dev/fd";
        try
        {
            return Math.Max(0, limit - Directory.EnumerateFileSystemEntries(folder).LongCount());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return limit;
        }
    }

    /// <summary>The current limit, or null where there is none to read (Windows) or the call fails.</summary>
    public static long? Current()
    {
        int resource;
        if (OperatingSystem.IsLinux()) resource = 7;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) resource = 8;
        else return null;
        try
        {
            if (GetRLimit(resource, out var limit) != 0) return null;
            // RLIM_INFINITY is all ones.
            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
