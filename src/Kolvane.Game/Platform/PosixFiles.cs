using System.Runtime.InteropServices;

namespace Kolvane.Game.Platform;

/// <summary>
/// The few file-system facts .NET does not give: flushing a folder's entries to disk, and the
/// type of a file (a named pipe or a device must never be opened as if it were a file: opening a
/// pipe blocks until someone writes to it). Linux only, through libc; elsewhere the flush is
/// skipped and every existing non-folder counts as a regular file.
/// </summary>
public static class PosixFiles
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;
    private const int CurrentFolder = -100;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    /// <summary>What a path names.</summary>
    public enum Kind { Missing, Regular, Folder, Other }

    /// <summary>Counts folder flushes (tests check that a save reaches its folder's entry).</summary>
    public static long FolderFlushes => Interlocked.Read(ref folderFlushes);

    private static long folderFlushes;

    /// <summary>
    /// Makes a rename or a new file in <paramref name="folder"/> survive a power loss: the folder
    /// itself is opened and fsync'd. Failures are ignored (the file's own data is already on disk).
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = open(folder, ReadOnly | CloseOnExec);
            if (fd < 0) return;
            try
            {
                if (fsync(fd) == 0) Interlocked.Increment(ref folderFlushes);
            }
            finally
            {
                close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The kind of file at <paramref name="path"/>, following links, without opening it.</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Folder;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        try
        {
            // statx's layout is the same on every Linux architecture (struct stat's is not).
            var buffer = new byte[256];
            if (statx(CurrentFolder, path, 0, TypeField, buffer) != 0) return Kind.Regular;
            var mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
            return mode switch
            {
                RegularType => Kind.Regular,
                FolderType => Kind.Folder,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Regular;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
